using Quorvel.ContentBuilder.Audio;

namespace Quorvel.ContentBuilder.Tests.Audio;

/// <summary>The meters and shapers that set every part's level and edges.</summary>
public sealed class LevelTests
{
    private static float[] Sine(int frames, double hz, double amplitude) =>
        Enumerable.Range(0, frames).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / 48000))).ToArray();

    [Theory]
    // A 1 kHz sine in both channels at -20 dBFS peak reads -20 LUFS (the K-weighting gains 0.69 dB there).
    [InlineData(0.1, 0, -20.0)]
    // Gating: the silent half of a 2 s loop does not count; only the six 400 ms blocks that straddle
    // its edges (a quarter to three quarters sounding) pull the level down, by 1.14 dB.
    [InlineData(0.1, 0.5, -21.14)]
    [InlineData(0.01, 0, -40.0)]
    public void Loudness_follows_bs1770_with_its_gates(double amplitude, double silentShare, double expectedLufs)
    {
        float[] x = Sine(96000, 1000, amplitude);
        Array.Clear(x, 0, (int)(x.Length * silentShare));
        Assert.InRange(Loudness.Lufs(x, x), expectedLufs - 0.05, expectedLufs + 0.05);
    }

    [Fact]
    public void The_part_limiter_keeps_every_sample_under_its_ceiling_round_the_loop_without_steps()
    {
        // Loud bursts, one straddling the loop point, on a quiet bed.
        int n = 48000;
        double[] l = Sine(n, 220, 0.1).Select(v => (double)v).ToArray();
        foreach (int at in new[] { 1000, 20000, n - 40 })
        {
            for (int i = 0; i < 300; i++)
            {
                l[(at + i) % n] += 0.9 * Math.Sin(2 * Math.PI * 3000 * i / 48000);
            }
        }
        double[] before = (double[])l.Clone();
        double[] r = (double[])l.Clone();
        double peak = before.Max(Math.Abs);
        double reduction = PartLimiter.Apply(l, r, 0.4);

        Assert.Equal(20 * Math.Log10(peak / 0.4), reduction, 1);
        Assert.All(l, v => Assert.InRange(Math.Abs(v), 0, 0.4 + 1e-9));
        // The bed far from any burst is untouched, and the gain never jumps between neighbouring samples.
        Assert.InRange(l[19000] / before[19000], 0.99, 1.0);
        for (int i = 1; i < n; i++)
        {
            double g0 = before[i - 1] == 0 ? 1 : l[i - 1] / before[i - 1];
            double g1 = before[i] == 0 ? 1 : l[i] / before[i];
            if (Math.Abs(before[i]) > 0.05 && Math.Abs(before[i - 1]) > 0.05)
            {
                Assert.True(Math.Abs(g1 - g0) < 0.05, $"gain steps from {g0:F3} to {g1:F3} at {i}");
            }
        }
    }

    [Fact]
    public void Every_note_fades_in_within_a_millisecond_and_out_over_seven()
    {
        // A note cut hard at both ends, added across the loop point.
        var buf = new LoopBuffer(48000);
        double[] note = Enumerable.Repeat(1.0, 4800).ToArray();
        buf.Add(46000, note, 1, 0);
        double At(int i) => buf.Left[(46000 + i) % 48000];

        Assert.True(At(0) < 0.01, $"starts at {At(0)}");
        Assert.True(At(48) > 0.99, "fully in after 1 ms");
        Assert.True(At(4799) < 0.01, $"ends at {At(4799)}");
        Assert.True(At(4799 - 300) > 0.02 && At(4799 - 300) < 0.98, "still fading 6 ms before the end");
        Assert.True(At(4799 - 340) > 0.99, "the fade takes no more than 7 ms");
        // A texture as long as the loop runs round it with no fade at all.
        var bed = new LoopBuffer(1000);
        bed.AddStereo(0, Enumerable.Repeat(0.5, 1000).ToArray(), Enumerable.Repeat(0.5, 1000).ToArray(), 1);
        Assert.All(bed.Left, v => Assert.Equal(0.5, v, 9));
    }
}
