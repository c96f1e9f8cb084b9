using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Benchmarks.Game;

/// <summary>
/// The player's road on the headless host with the real content, in wall-clock time: from a new
/// engine to the main menu taking input (content built for a version without a promotion row), and
/// from a card press of the 20-sound mod to its stage taking input. Frames run back to back with the
/// real time that passed as their duration, so the figures are loading, reading and building, not
/// frame pacing.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class RoadBenchmarks
{
    private const string VersionWithoutPromotion = "9.9.9";
    private const int TwentySoundMod = 3;
    private string _content = string.Empty;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _content = BenchContent.BuiltForVersion(VersionWithoutPromotion);
        GameLog.DebugLevel = EDebugLevel.Error;
        Quorvel.Engine.Diagnostics.Log.WriteToConsole = false;
        ModListTable.IsNetworkReachable = static () => false;
    }

    [IterationCleanup(Target = nameof(StartToMainMenu))]
    public void CloseStart() => Close();

    /// <summary>A new engine, the first scene, start-up, to the main menu taking input.</summary>
    [Benchmark]
    public int StartToMainMenu()
    {
        Open();
        return Until(() => MenuTakesInput());
    }

    [IterationSetup(Target = nameof(CardToStage))]
    public void OpenMenu()
    {
        Open();
        Until(MenuTakesInput);
    }

    [IterationCleanup(Target = nameof(CardToStage))]
    public void CloseCard() => Close();

    /// <summary>A press on the 20-sound mod's card to its stage built and taking input; prints when the asset set was ready.</summary>
    [Benchmark]
    public int CardToStage()
    {
        var watch = Stopwatch.StartNew();
        MainLayer menu = Menu()!;
        // Pressed inside a frame, as the pointer does, so the press's awaits come back on the main thread.
        _host!.Engine.Post(() => menu.SongItems.Single(c => c.Data!.modID == TwentySoundMod).btn!.Press());
        double ready = -1;
        int frames = Until(() =>
        {
            if (ready < 0 && GameLoadLayer.s_instance is { IsSucceed: true })
            {
                ready = watch.Elapsed.TotalMilliseconds;
            }

            return GameLayer.s_instance is { } stage && GameLoadLayer.s_instance == null && stage.GameItems.Count == 20;
        });
        Console.WriteLine($"// asset set ready after {ready:F0} ms, stage taking input after {watch.Elapsed.TotalMilliseconds:F0} ms");
        return frames;
    }

    private void Open()
    {
        _host = new HeadlessHost(HeadlessHost.CreateTestOptions(_content));
        _host.Engine.Screen.SetSize(1280, 720);
        _ = GameStartup.Start(_host.Engine);
    }

    private void Close()
    {
        GameResourceManager.Instance.Release();
        _host?.Dispose();
        _host = null;
    }

    private static MainLayer? Menu() =>
        LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? m) && m.IsAlive ? (MainLayer)m : null;

    private static bool MenuTakesInput() => Menu() is { SceneObject.ActiveInHierarchy: true } && LoadLayer.s_instance == null;

    private int Until(Func<bool> condition)
    {
        int frames = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The road did not get there within a minute.");
            }

            // Frames carry the real time that passed, as in the window: the screens' bars run on
            // it while files load on worker threads.
            double now = clock.Elapsed.TotalSeconds;
            _host!.Engine.RunFrame(now - last);
            last = now;
            frames++;
        }

        return frames;
    }
}

/// <summary>
/// Peak memory of the process while the 20-sound mod plays with all eight performers: the
/// stage from the real content, eight sounds placed, two loops played. Reported as the peak
/// resident set (VmHWM) and the managed heap after the run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class PlayingMemoryBenchmarks
{
    [Benchmark]
    public long PlayTwentySoundModWithEightPerformers()
    {
        HeadlessHost host = StageBench.OpenStage(3, out GameLayer stage);
        for (int i = 0; i < 8; i++)
        {
            StageBench.Drop(stage, i, i);
        }

        host.RunSeconds(stage.timeTimer * 2 + 1);
        long peak = PeakResidentBytes();
        Console.WriteLine($"// peak resident {peak / (1024 * 1024)} MB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB while playing mod 3 with 8 performers");
        StageBench.Close(host);
        return peak;
    }

    private static long PeakResidentBytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
        }

        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
