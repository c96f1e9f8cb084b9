using System.Diagnostics;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Tests.Shared;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>
/// Music time in the real window: the device plays on its own clock, the frames run on theirs, and
/// every loop the sink receives must be the first one again, sample for sample.
/// </summary>
[Trait("Category", "Window")]
public sealed class LoopTimingWindowTests : IDisposable
{
    private const double RecordSeconds = 30;

    private readonly ITestOutputHelper _output;
    private GameWindow? _w;

    public LoopTimingWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// Three performers dragged on with the mouse; once all three are heard, 30 s from the null sink
    /// cut into loop-long pieces: each matches the first at lag 0 (normalised correlation ≥ 0.999).
    /// A mix displaced at a boundary by even a few samples falls far below that.
    /// </summary>
    [WindowFact]
    public void EveryLoopHeardFromTheWindowIsTheFirstLoopAgain()
    {
        // A 150 ms device buffer rides out a machine loaded by parallel test runs; the timing under
        // test is the same at any buffer size.
        GameWindow w = _w = new GameWindow(_output, deviceBufferMilliseconds: 150);
        MainLayer menu = w.ToMenu();
        GameLayer stage = w.ToStage(menu, 3);
        int[] slots = [1, 3, 5];
        for (int i = 0; i < slots.Length; i++)
        {
            w.Drag(stage.GameItems[i], stage.GamePlayerItems[slots[i]]);
            Assert.True(stage.GamePlayerItems[slots[i]].GetData().IsSetData, $"performer {slots[i]} did not take icon {i}");
        }

        // All three heard, then one whole loop more for the limiter to settle.
        w.WaitUntil(() => slots.All(s => stage.GamePlayerItems[s] is { isFirstPlay: true, audioSource.IsPlaying: true }), "all three performers heard", 60);
        long settled = stage.CurrentLoop + 1;
        w.WaitUntil(() => stage.CurrentLoop > settled, "a settled loop", 60);

        _output.WriteLine($"output latency the device reports: {w.Engine.Audio.OutputLatencyFrames} frames");
        string raw = Path.Combine(w.DataFolder, "loops.raw");
        using (Process parec = GameWindow.Run("parec", "-d", w.Sink.Monitor, "--format=float32le", "--rate=48000", "--channels=2", "--raw", raw))
        {
            w.WaitRecorded(raw, RecordSeconds);
            parec.Kill();
            parec.WaitForExit();
        }

        // The first half second is the recorder's own start; the pieces may begin anywhere in a loop.
        var recording = new LoopRecording(LoopRecording.ReadRaw(raw), stage.Clock.LoopFrames, startFrame: 24_000);
        Assert.True(recording.Loops >= 6, $"only {recording.Loops} whole loops were recorded");
        Assert.True(recording.Peak() > 0.05f, $"the recording is nearly silent (peak {recording.Peak():F3})");
        var correlations = new List<double>();
        for (int k = 1; k < recording.Loops; k++)
        {
            double c = recording.Correlation(k);
            correlations.Add(c);
            _output.WriteLine($"loop {k}: correlation with the first at lag 0 {c:F6}, best match at {recording.Displacement(k)} samples");
        }

        Assert.All(correlations, c => Assert.True(c >= 0.999, $"a loop differs from the first (correlation {c:F6})"));
        GameWindow.MarkPassed(nameof(EveryLoopHeardFromTheWindowIsTheFirstLoopAgain));
    }
}
