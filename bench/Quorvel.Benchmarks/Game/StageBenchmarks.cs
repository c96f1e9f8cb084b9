using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.UI;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Benchmarks.Game;

/// <summary>
/// The stage of the first-party mod 1 from the built content with all eight performers dancing and
/// playing: one engine frame (input, updates of the stage, slots, icons and animators, routines,
/// layout, the frame's audio batch) plus the draw list a host builds after it. Allocations per
/// operation are allocations per frame. Needs content/build (made by the content builder).
/// </summary>
[MemoryDiagnoser]
public class StageBenchmarks
{
    private const int Mod = 1;
    private readonly List<UIDrawCommand> _commands = new(1024);
    private HeadlessHost _host = null!;
    private GameLayer _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = StageBench.OpenStage(Mod, out _stage);
        for (int i = 0; i < 8; i++)
        {
            StageBench.Drop(_stage, i, i);
        }

        // Past the entries and one loop boundary, so every performer plays and dances.
        _host.RunSeconds(_stage.timeTimer + 1);
        foreach (ModPlayerItem slot in _stage.GamePlayerItems.Values)
        {
            if (!slot.audioSource!.IsPlaying)
            {
                throw new InvalidOperationException($"Performer {slot.GetData().Index} does not play.");
            }
        }

        // Warm the draw list to its full size.
        _host.Engine.UI.BuildDrawList(_commands);
    }

    [GlobalCleanup]
    public void Cleanup() => StageBench.Close(_host);

    /// <summary>One frame of the stage with eight dancing performers, and its draw list.</summary>
    [Benchmark]
    public int FrameWithEightPerformers()
    {
        _host.Step();
        _host.Engine.UI.BuildDrawList(_commands);
        return _commands.Count;
    }
}

/// <summary>
/// A drop onto an empty performer until its first audible sample: the CPU cost of the drop and the
/// frames of its entry, with the rendered audio telling when the sound starts. The engine time of
/// that path is printed once (it is fixed by the entry transition and the frame step).
/// </summary>
public class StageDropBenchmarks
{
    private HeadlessHost _host = null!;
    private GameLayer _stage = null!;
    private AudioCapture _capture = null!;
    private bool _printed;

    [IterationSetup]
    public void Setup()
    {
        _host = StageBench.OpenStage(1, out _stage, playSound: false);
        _capture = new AudioCapture(_host);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _capture.Dispose();
        StageBench.Close(_host);
    }

    [Benchmark]
    public int DropToFirstAudibleSample()
    {
        _capture.Clear();
        StageBench.Drop(_stage, 0, 0);
        int frames = 0;
        int onset = -1;
        while (onset < 0 && frames < 120)
        {
            _host.Step();
            frames++;
            onset = _capture.FirstFrameAbove(1e-4f);
        }

        if (onset < 0)
        {
            throw new InvalidOperationException("The dropped sound never became audible.");
        }

        if (!_printed)
        {
            _printed = true;
            Console.WriteLine($"// drop to first audible sample: {onset} samples = {onset * 1000.0 / _capture.SampleRate:F1} ms of engine time ({frames} frames)");
        }

        return onset;
    }
}

internal static class StageBench
{
    /// <param name="playSound">Renders the mixer every frame; false where the caller attaches its own capture.</param>
    public static HeadlessHost OpenStage(int modId, out GameLayer stage, bool playSound = true)
    {
        string content = BenchContent.BuiltContentFolder();
        var texts = new InMemoryTableTexts();
        foreach (string file in Directory.GetFiles(Path.Combine(BenchContent.SourceFolder(), "tables"), "*.tsv"))
        {
            texts.Add(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        QuorvelTableParser.TextSource = texts;
        FirstScene.RegisterGameComponents();
        var host = new HeadlessHost(HeadlessHost.CreateTestOptions(content));
        if (playSound)
        {
            PlayIntoNothing(host);
        }

        ModListTable.IsNetworkReachable = static () => false;
        ModListTable.Instance.Reload();
        var init = host.Engine.Assets.InitializeAsync();
        Until(host, () => init.IsDone);
        FirstScene.BuildCanvases();
        ModListTableData record = ModListTable.Instance.GetItem(modId) ?? throw new InvalidOperationException($"No mod {modId} in the tables.");
        Task? prepare = null;
        host.Engine.Post(() => prepare = GameResourceManager.Instance.InitData(record, null));
        Until(host, () => prepare is { IsCompleted: true });
        Task? show = null;
        host.Engine.Post(() => show = LayerManager.ShowLayer(Quorvel.Game.Core.QuorvelConsts.Layer.GameLayer));
        Until(host, () => show is { IsCompleted: true });
        stage = GameLayer.s_instance ?? throw new InvalidOperationException("The stage did not open.");
        stage.Init(record);
        host.Step();
        return host;
    }

    /// <summary>
    /// Renders the mixer after every frame as a sound card would, the output thrown away: starts are
    /// scheduled on the mixer's clock, which only rendering moves, and a mixer nothing renders keeps
    /// every frame's changes waiting.
    /// </summary>
    public static void PlayIntoNothing(HeadlessHost host)
    {
        float[] device = new float[800 * AudioMixer.OutputChannels];
        host.FrameCompleted += _ => host.Engine.Audio.Render(device);
    }

    public static void Drop(GameLayer stage, int iconKey, int slotKey)
    {
        ModItem icon = stage.GameItems[iconKey];
        var (minX, maxX, minY, maxY) = stage.GamePlayerItems[slotKey].DropArea;
        Vector2 c = new((minX + maxX) / 2, (minY + maxY) / 2);
        stage.QuorvelItemBeginDrag(icon);
        stage.QuorvelItemDrag(icon, c.X, c.Y);
        stage.QuorvelItemEndDrag(icon);
    }

    public static void Close(HeadlessHost host)
    {
        GameResourceManager.Instance.Release();
        host.Dispose();
    }

    private static void Until(HeadlessHost host, Func<bool> condition)
    {
        if (!host.RunUntil(condition, int.MaxValue, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("The stage set-up did not finish in 60 s.");
        }
    }
}
