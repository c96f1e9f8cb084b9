using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Benchmarks.Game;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;
using Quorvel.Tests.Shared;

namespace Quorvel.Benchmarks.Desktop;

/// <summary>
/// Music time in the real window, against the sound device's own clock (needs an X display and
/// PulseAudio; plays into a private null sink and records its monitor):
/// <list type="bullet">
/// <item>boundary displacement: three performers of a 4 s mod for 100 loops; each loop-long piece of
/// the recording against the first, the shift (samples) at which it matches best and the normalised
/// correlation at lag 0. Goal: 0 samples at every boundary.</item>
/// <item>drop to audible: two sounds dropped while the clock runs; from the release (the drop's frame)
/// to the output frame on which the new part leaves the mixer, against the boundary it was due on,
/// plus the device latency. Goal: the next boundary exactly.</item>
/// </list>
/// One long run; the figures are printed ("// ..." lines), the measured time is only the run's length.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LoopTimingBenchmarks
{
    private const int ModId = 3;
    private const int Loops = 100;
    private PrivateSink _sink = null!;
    private GameEngine _engine = null!;
    private DesktopHost _host = null!;
    private GameLayer _stage = null!;
    private string _data = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _sink = PrivateSink.Open();
        string content = BenchContent.BuiltContentFolder();
        var texts = new InMemoryTableTexts();
        foreach (string file in Directory.GetFiles(Path.Combine(BenchContent.SourceFolder(), "tables"), "*.tsv"))
        {
            texts.Add(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        QuorvelTableParser.TextSource = texts;
        FirstScene.RegisterGameComponents();
        _data = Path.Combine(Path.GetTempPath(), "quorvel-bench-loops", Guid.NewGuid().ToString("N"));
        _engine = new GameEngine(new EngineOptions { DataDirectory = _data, ContentDirectory = content, LogToFile = false, RandomSeed = 1 });
        _host = new DesktopHost(_engine, new DesktopOptions { Width = 1280, Height = 720 });
        ModListTable.IsNetworkReachable = static () => false;
        ModListTable.Instance.Reload();
        var init = _engine.Assets.InitializeAsync();
        Until(() => init.IsDone, "the catalogue");
        FirstScene.BuildCanvases();
        ModListTableData record = ModListTable.Instance.GetItem(ModId) ?? throw new InvalidOperationException($"No mod {ModId}.");
        Task? prepare = null;
        _engine.Post(() => prepare = GameResourceManager.Instance.InitData(record, null));
        Until(() => prepare is { IsCompleted: true }, "the mod's asset set");
        Task? show = null;
        _engine.Post(() => show = LayerManager.ShowLayer(Quorvel.Game.Core.QuorvelConsts.Layer.GameLayer));
        Until(() => show is { IsCompleted: true }, "the stage");
        _stage = GameLayer.s_instance ?? throw new InvalidOperationException("The stage did not open.");
        _stage.Init(record);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameResourceManager.Instance.Release();
        _host.Dispose();
        _engine.Dispose();
        _sink.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public int HundredLoopsInTheWindow()
    {
        AudioMixerClock mixer = new(_engine);
        StageBench.Drop(_stage, 0, 1);
        Until(() => _stage.IsStartTime && _stage.CurrentLoop >= 1, "the first boundary");

        // Two drops at uneven moments of running loops: each must leave the mixer on its boundary.
        (int Icon, int Slot, double Into)[] joins = [(1, 3, 1.3), (2, 5, 2.9)];
        foreach (var (icon, slot, into) in joins)
        {
            long loop = _stage.CurrentLoop;
            Until(() => _stage.CurrentLoop == loop && _stage.LoopTime >= into || _stage.CurrentLoop > loop, "a moment into the loop");
            long released = _engine.Audio.RenderedFrames;
            var watch = Stopwatch.StartNew();
            StageBench.Drop(_stage, icon, slot);
            long due = _stage.Clock.BoundaryFrame(_stage.Clock.LoopIndexAt(released) + 1);
            ModPlayerItem performer = _stage.GamePlayerItems[slot];
            Until(() => performer.audioSource!.IsPlaying, "the joining part");
            long started = _engine.Audio.RenderedFrames - performer.audioSource!.TimeSamples % _stage.Clock.LoopFrames;
            double leftMixer = watch.Elapsed.TotalMilliseconds - (_engine.Audio.RenderedFrames - started) * 1000.0 / mixer.Rate;
            Until(() => performer.isFirstPlay, "the join heard");
            Console.WriteLine($"// drop to audible, performer {slot}: due on boundary frame {due}, left the mixer on frame {started} ({started - due:+0;-0;0} samples); release to leaving the mixer {(started - released) * 1000.0 / mixer.Rate:F1} ms of mixer time, {leftMixer:F1} ms of wall time; heard {mixer.LatencyMs:F1} ms later (device latency)");
        }

        long settled = _stage.CurrentLoop + 1;
        Until(() => _stage.CurrentLoop > settled, "a settled loop");
        string raw = Path.Combine(_data, "loops.raw");
        using (Process parec = Process.Start(new ProcessStartInfo("parec", ["-d", _sink.Monitor, "--format=float32le", "--rate=48000", "--channels=2", "--raw", raw]) { UseShellExecute = false })!)
        {
            long wanted = (long)((Loops + 1.5) * _stage.timeTimer * 48_000 * 2 * sizeof(float));
            var watch = Stopwatch.StartNew();
            while ((File.Exists(raw) ? new FileInfo(raw).Length : 0) < wanted && watch.Elapsed.TotalSeconds < Loops * _stage.timeTimer * 3 + 60)
            {
                _host.RunFrame();
            }

            parec.Kill();
            parec.WaitForExit();
        }

        var recording = new LoopRecording(LoopRecording.ReadRaw(raw), _stage.Clock.LoopFrames, startFrame: 24_000);
        int moved = 0, largest = 0;
        double lowest = 1;
        var shifts = new List<int>();
        for (int k = 1; k < recording.Loops; k++)
        {
            int d = recording.Displacement(k, search: 1200, window: 12_000);
            shifts.Add(d);
            moved += d != 0 ? 1 : 0;
            largest = Math.Max(largest, Math.Abs(d));
            lowest = Math.Min(lowest, recording.Correlation(k));
        }

        // A device starved by a loaded machine plays silence and then goes on where it was: every
        // later loop arrives later, so its shifts only ever grow. A timing fault moves them both ways.
        Console.WriteLine($"// shift of each loop against the first (samples): {string.Join(' ', shifts)}");
        Console.WriteLine($"// boundary displacement over {recording.Loops - 1} loops in the window: {moved} loops moved, largest {largest} samples; lowest correlation with the first loop at lag 0 {lowest:F6}; late starts in the mixer {_engine.Audio.LateStarts}; device latency {_engine.Audio.OutputLatencyFrames} frames");
        return moved;
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException($"Waiting for {what} took over 60 s.");
            }

            _host.RunFrame();
        }
    }

    private readonly record struct AudioMixerClock(GameEngine Engine)
    {
        public int Rate => Engine.Audio.SampleRate;

        public double LatencyMs => Engine.Audio.OutputLatencyFrames * 1000.0 / Rate;
    }
}
