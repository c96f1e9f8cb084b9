using System.Text.Json.Nodes;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Ads;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Screens;

/// <summary>The game's real content for an app version (the packaged configuration's file names carry it).</summary>
internal static class RealContent
{
    public static string For(string appVersion) => BuiltContent.For(appVersion);
}

/// <summary>
/// One run of the game on the headless host with the real content: the first scene as the app
/// builds it. The game's state belongs to the engine's run (its <c>GameSession</c>), so each run starts
/// from nothing.
/// </summary>
internal sealed class GameRun : IDisposable
{
    /// <param name="dataDirectory">The player's data folder; a fresh one when null (give the same one to see a second start).</param>
    public GameRun(string appVersion = "9.9.9", Action<Engine.Services.SettingsStore>? presetSettings = null, string? contentDirectory = null, Action? beforeStart = null, string? dataDirectory = null)
    {
        _listener = new OwnLogListener(OnLog);
        string content = contentDirectory ?? RealContent.For(appVersion);
        Engine.EngineOptions options = HeadlessHost.CreateTestOptions(content);
        Host = new HeadlessHost(dataDirectory == null ? options : new Engine.EngineOptions
        {
            DataDirectory = dataDirectory,
            ContentDirectory = options.ContentDirectory,
            Headless = options.Headless,
            LogToFile = options.LogToFile,
            RandomSeed = options.RandomSeed,
        });
        // The run's own settings: everything else of the game's state starts fresh with the engine.
        AppInfo.Version = appVersion;
        ModListTable.IsNetworkReachable = static () => false;
        beforeStart?.Invoke();
        Host.Engine.Screen.SetSize(1280, 720);
        presetSettings?.Invoke(Host.Engine.Settings);
        Start = GameStartup.Start(Host.Engine);
    }

    private readonly List<string> _log = new();
    private readonly OwnLogListener _listener;

    public HeadlessHost Host { get; }

    /// <summary>The log lines of this run.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log)
            {
                return _log.ToList();
            }
        }
    }

    private void OnLog(Quorvel.Engine.Diagnostics.LogLevel level, string line)
    {
        lock (_log)
        {
            _log.Add(level + " " + line);
        }
    }

    public Task Start { get; }

    public Engine.GameEngine Engine => Host.Engine;

    public MainLayer? Menu => LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? m) && m.IsAlive ? (MainLayer)m : null;

    public bool MenuTakesInput => Menu is { SceneObject.ActiveInHierarchy: true } && LoadLayer.s_instance == null;

    public T? Find<T>() where T : class => Engine.Scenes.FindComponent<T>();

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 1200, double seconds = 60)
    {
        // Worker threads (file reads, decoding) answer in real time: each frame gives them a moment.
        bool met = condition();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        for (int i = 0; !met && i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            Host.Step();
            met = condition();
            if (!met && Engine.MainThread.Pending == 0)
            {
                WaitForQueuedWork();
            }
        }

        Assert.True(met, "Timed out waiting for " + what + "; the log ends:\n" + string.Join("\n", LogLines.TakeLast(25)));
    }

    // On a busy machine (other test classes loading beside this one) the thread pool can hold
    // the run's reads and decodes in its queue for seconds; frames stepped meanwhile would spend
    // the frame budget, and the game's own frame-time limits, on nothing. While work waits for a
    // thread the next frame waits too, a little at a time, so that the frames keep pace with the
    // work they wait for; the real-time deadline still bounds the whole wait.
    private static void WaitForQueuedWork()
    {
        Thread.Sleep(1);
        for (int i = 0; i < 50 && ThreadPool.PendingWorkItemCount > 0; i++)
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs until the main menu is up and takes input (no promotion row for the default version).</summary>
    public MainLayer ToMainMenu()
    {
        RunUntil(() => MenuTakesInput, "the main menu");
        return Menu!;
    }

    /// <summary>Clicks the centre of a control with the pointer, as a player would.</summary>
    public void Click(Component target)
    {
        RectTransform rect = target.SceneObject.RectTransform ?? throw new InvalidOperationException(target + " has no rectangle");
        var corners = new System.Numerics.Vector2[4];
        rect.GetWorldCorners(corners);
        System.Numerics.Vector2 centre = (corners[0] + corners[2]) / 2;
        Engine.Input.QueuePointerDown(centre);
        Host.Step();
        Engine.Input.QueuePointerUp(centre);
        Host.Step();
    }

    /// <summary>The analytics events written so far, by name, in order.</summary>
    public List<JsonObject> Events()
    {
        AnalyticDataHelper.Service.FlushAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        string path = AnalyticDataHelper.Service.EventsPath;
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => (JsonObject)JsonNode.Parse(l)!).Where(l => l["type"]?.GetValue<string>() == "track").ToList()
            : [];
    }

    public List<string> EventNames() => Events().Select(e => e["name"]!.GetValue<string>()).ToList();

    public void Dispose()
    {
        Host.Dispose();
        _listener.Dispose();
    }
}
