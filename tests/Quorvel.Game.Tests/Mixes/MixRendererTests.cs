using Quorvel.Engine.Audio;
using Quorvel.Game.Mixes;
using static Quorvel.Game.Tests.Mixes.MixFixtures;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>
/// The offline renderer plays the stage's rules on exact samples: which clip frame sounds at each
/// output sample, with clips whose samples name their own frame.
/// </summary>
public sealed class MixRendererTests
{
    private static readonly AudioClip s_kick = Indexed("kick", Loop, 0);
    // Two loop periods and then some: the stage counts a clip as two periods past the loop plus 0.5 s.
    private static readonly AudioClip s_twoPeriods = Indexed("scratch", 2 * Loop + MixRecording.SampleRate / 2 + 1, 1);

    private static AudioClip Clips(int mod, string sound) => sound switch
    {
        "kick" => s_kick,
        "scratch" => s_twoPeriods,
        _ => throw new KeyNotFoundException(sound),
    };

    private static int Latency()
    {
        using var m = new AudioMixer();
        return m.LatencyFrames;
    }

    /// <summary>Clip frame heard at a recording sample (the output lags by the limiter's look-ahead).</summary>
    private static int Heard(float[] output, long sample, int channel) => FrameAt(output, sample + Latency(), channel);

    [Fact]
    public void LoopsJoinAtTheirSampleAndRestartAtEveryBoundary()
    {
        MixRecording mix = Recording(3, 0,
            MixEvent.Place(0, 100, 0, "kick"),
            MixEvent.Join(0, 1000, 0, 0),
            MixEvent.Place(0, 200, 1, "scratch"),
            MixEvent.Join(1, 0, 1, 0));
        float[] output = RenderAll(mix, Clips);

        Assert.Equal(3 * Loop * 2, output.Length);
        Assert.Equal(-1, Heard(output, 999, 0));
        Assert.Equal(0, Heard(output, 1000, 0));
        Assert.Equal(Loop - 1 - 1000, Heard(output, Loop - 1, 0));
        Assert.Equal(0, Heard(output, Loop, 0));            // re-seeked at the boundary, not played on
        Assert.Equal(-1, Heard(output, Loop - 1, 1));
        Assert.Equal(0, Heard(output, Loop, 1));
        Assert.Equal(Loop, Heard(output, 2 * Loop, 1));     // a two-period clip plays its second half next
        Assert.Equal(2 * Loop - Latency() - 1, Heard(output, 3 * Loop - Latency() - 1, 1));
    }

    [Fact]
    public void MuteRemoveClearAndARestartedClockAct()
    {
        const int Restart = 3000;
        MixRecording mix = Recording(3, 500,
            MixEvent.Place(0, 0, 0, "kick"),
            MixEvent.Join(0, 0, 0, 0),
            MixEvent.Of(0, 2000, MixEventKind.Mute, 0),
            MixEvent.Of(1, 100, MixEventKind.Unmute, 0),
            MixEvent.Of(1, 1000, MixEventKind.Remove, 0),
            MixEvent.Of(1, Restart, MixEventKind.Start),
            MixEvent.Place(2, 0, 3, "kick"),
            MixEvent.Join(2, 0, 3, 0));
        float[] output = RenderAll(mix, Clips, block: 333);

        // A mute glides to silence over 128 samples and the loop plays on beneath it.
        Assert.Equal(-1, Heard(output, 2000 + 128, 0));
        Assert.Equal(-1, Heard(output, Loop - 1, 0));
        Assert.InRange(output[2 * (Loop + 100 + 128 + Latency())], 0.005f, 0.02f);
        // A removal glides out the same way.
        Assert.NotEqual(-1, Heard(output, Loop + 1000, 0));
        Assert.Equal(-1, Heard(output, Loop + 1000 + 128, 0));
        long loop2 = Loop + Restart;
        Assert.Equal(loop2 + Loop + 500, output.Length / 2);
        Assert.Equal(-1, Heard(output, loop2 - 1, 0));
        Assert.Equal(0, Heard(output, loop2, 0));
        Assert.Equal(0, Heard(output, loop2 + Loop, 0));
    }

    [Fact]
    public void HowTheOutputIsCutIntoCallsChangesNoSample()
    {
        MixRecording mix = Recording(4, 77,
            MixEvent.Place(0, 10, 0, "kick"),
            MixEvent.Join(0, 10, 0, 0),
            MixEvent.Place(0, 20, 1, "scratch"),
            MixEvent.Join(0, 2345, 1, 0),
            MixEvent.Of(2, 17, MixEventKind.Mute, 1),
            MixEvent.Of(3, 4000, MixEventKind.Clear));
        Assert.Equal(RenderAll(mix, Clips, block: 4096), RenderAll(mix, Clips, block: 7));
    }
}
