using System.Numerics;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Stage;

/// <summary>
/// The game's own content as the app ships it (built once per version of the sources and the
/// builder, shared with every other test), plus the plain table sources the builder enciphers.
/// </summary>
internal static class StageContent
{
    /// <summary>The same app version the whole-game runs use, so both share one build.</summary>
    private const string AppVersion = "9.9.9";

    public static string Root => BuiltContent.For(AppVersion);

    public static string Sources => BuiltContent.Sources;

    public static InMemoryTableTexts Tables()
    {
        var texts = new InMemoryTableTexts();
        foreach (string file in Directory.GetFiles(Path.Combine(Sources, "tables"), "*.tsv"))
        {
            texts.Add(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        return texts;
    }
}

/// <summary>
/// A headless game with the real content: canvases, the catalogue, the tables, a mod's asset set
/// and the stage opened for it, with the rendered audio captured.
/// </summary>
internal sealed class StageHarness : IDisposable
{
    private readonly ITableTextSource? _previousTables = QuorvelTableParser.TextSource;

    /// <param name="renderEachFrame">
    /// True: the capture renders each frame's length of audio after the frame (800 samples per
    /// 1/60 s). False: nothing renders until a device (<see cref="SimulatedAudioDevice"/>) is attached.
    /// </param>
    public StageHarness(int width = 1280, int height = 720, bool renderEachFrame = true)
    {
        FirstScene.RegisterGameComponents();
        Host = new HeadlessHost(HeadlessHost.CreateTestOptions(StageContent.Root));
        Host.Engine.Screen.SetSize(width, height);
        QuorvelTableParser.TextSource = StageContent.Tables();
        ModListTable.IsNetworkReachable = static () => false;
        ModListTable.Instance.Reload();
        var init = Host.Engine.Assets.InitializeAsync();
        Assert.True(Host.RunUntil(() => init.IsDone, 1_000_000), "the packaged catalogue did not initialise");
        FirstScene.BuildCanvases();
        Capture = renderEachFrame ? new AudioCapture(Host) : new AudioCapture(Host.Engine.Audio);
    }

    public HeadlessHost Host { get; }

    public AudioCapture Capture { get; }

    public GameLayer Stage => GameLayer.s_instance ?? throw new InvalidOperationException("No stage is open.");

    public ModListTableData Record(int modId) => ModListTable.Instance.GetItem(modId) ?? throw new InvalidOperationException($"No mod {modId}.");

    /// <summary>Prepares the mod's asset set, opens the stage and initialises it, as the mod loading screen does.</summary>
    public GameLayer Open(int modId) => Open(Record(modId));

    /// <summary>Opens the stage of a catalogue row that the table does not hold (a player's mod).</summary>
    public GameLayer Open(ModListTableData record)
    {
        int modId = record.modID;
        bool? ok = null;
        Await(() => GameResourceManager.Instance.InitData(record, r => ok = r), "preparing the mod's asset set");
        Assert.True(ok, $"mod {modId} failed to prepare");
        Await(() => LayerManager.ShowLayer(QuorvelConsts.Layer.GameLayer), "opening the stage");
        GameLayer stage = Stage;
        stage.Init(record);
        Host.Step();
        return stage;
    }

    /// <summary>
    /// Starts game work inside a frame, where its continuations come back to the main thread, and
    /// runs frames until it completes.
    /// </summary>
    public void Await(Func<Task> start, string what)
    {
        Task? task = null;
        Host.Engine.Post(() => task = start());
        Assert.True(Host.RunUntil(() => task is { IsCompleted: true }, 1_000_000), what + " did not finish");
        task!.GetAwaiter().GetResult();
    }

    public List<ReportBuffer> Events => AnalyticDataHelper.reportDatas;

    public List<string> EventNames => AnalyticDataHelper.reportDatas.Select(e => e.eventName).ToList();

    public ModPlayerItem Slot(int key) => Stage.GamePlayerItems[key];

    public ModItem Icon(int key) => Stage.GameItems[key];

    /// <summary>The centre of a slot's drop area, in screen pixels.</summary>
    public Vector2 SlotCentre(int key)
    {
        var (minX, maxX, minY, maxY) = Slot(key).DropArea;
        return new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
    }

    /// <summary>The icon's centre on screen, in pixels.</summary>
    public Vector2 IconOnScreen(int key)
    {
        var r = Icon(key).SceneObject.RectTransform!.WorldRect;
        return r.Center;
    }

    /// <summary>Drags an icon with the mouse from its centre to <paramref name="target"/> and releases it there.</summary>
    public void DragIconTo(int iconKey, Vector2 target, int steps = 6)
    {
        Vector2 press = IconOnScreen(iconKey);
        var input = Host.Engine.Input;
        input.QueuePointerDown(press);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            input.QueuePointerMove(Vector2.Lerp(press, target, i / (float)steps));
            Host.Step();
        }

        input.QueuePointerUp(target);
        Host.Step();
    }

    /// <summary>Places a sound directly through the stage's drop path (hover test, then drop).</summary>
    public void Drop(int iconKey, int slotKey)
    {
        ModItem icon = Icon(iconKey);
        Stage.QuorvelItemBeginDrag(icon);
        Vector2 c = SlotCentre(slotKey);
        Stage.QuorvelItemDrag(icon, c.X, c.Y);
        Stage.QuorvelItemEndDrag(icon);
    }

    public void Seconds(double s) => Host.RunSeconds(s);

    public void Dispose()
    {
        Capture.Dispose();
        GameResourceManager.Instance.Release();
        QuorvelTableParser.TextSource = _previousTables;
        Host.Dispose();
    }
}
