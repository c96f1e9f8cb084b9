/*
 * Renders presets with the synthesiser, encodes them to Ogg, decodes them again and judges the
 * decoded samples rather than the synthesised ones. The theory takes its cases from the
 * synthesiser's own preset lists, so a newly listed preset is tested without an edit here. It
 * checks length, channel count, peak, audible level, alignment with the source and the step across
 * the loop point. A separate test compares encoded bytes to show that rendering is repeatable and
 * that a sound's name affects the result.
 */
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;

namespace Quorvel.ContentBuilder.Tests.Audio;

public sealed class SynthTests
{
    // 100 bpm, 8 beats: 4.8 s, 230400 samples per period.
    private static ModDescriptor Mod(bool horror = false) => new()
    {
        ModId = 900,
        Title = "Fixture",
        Bpm = 100,
        BeatsPerLoop = 8,
        Key = "A",
        Mode = horror ? "phrygian" : "minor",
        Progression = [1, 6, 3, 7],
        Horror = horror,
    };

    public static TheoryData<SoundKind, string, int, bool> EveryPreset()
    {
        var data = new TheoryData<SoundKind, string, int, bool>();
        foreach (SoundKind kind in Enum.GetValues<SoundKind>())
        {
            // The counter restarts for each kind, so a kind's first preset is a normal two-period
            // sound, the second a dark one-period sound, the third a normal one-period sound and
            // the fourth a dark two-period sound.
            int i = 0;
            foreach (string preset in Synth.Presets(kind))
            {
                // Every preset once; every third as a two-period sound, alternating normal and dark timbres.
                data.Add(kind, preset, i % 3 == 0 ? 2 : 1, i % 2 == 1);
                i++;
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryPreset))]
    public void Decoded_loop_is_exact_length_seamless_and_under_minus_one_dbfs(SoundKind kind, string preset, int periods, bool horror)
    {
        var sound = new SoundDescriptor { Name = $"t_{preset}", Kind = kind, Preset = preset, Periods = periods };
        RenderedSound rendered = Synth.Render(Mod(horror), sound);
        Assert.Equal(230400 * periods, rendered.Length);

        // The decoded array interleaves left and right, hence the halving for frames and the 2 * i
        // indexing further down.
        float[] decoded = Decode(OggWriter.EncodeUnderPeak(rendered.Left, rendered.Right), out int channels);
        Assert.Equal(2, channels);
        int frames = decoded.Length / 2;
        Assert.Equal(rendered.Length, frames);

        double peak = decoded.Max(v => Math.Abs(v));
        // 0.8913 is 10^(-1/20), which is -1 dBFS as a linear amplitude.
        Assert.True(peak <= 0.8913, $"peak {20 * Math.Log10(peak):F2} dBFS");
        double rms = Math.Sqrt(decoded.Average(v => (double)v * v));
        // An RMS of 0.005 is about -46 dBFS; without this floor a silent render would pass the
        // peak and seam checks.
        Assert.True(rms > 0.005, $"{preset} is nearly silent (rms {rms})");

        // Decoded audio lines up with what was synthesised: no shift by the encoder's 1024-frame lead-in.
        double aligned = Correlation(decoded, rendered.Left, 0);
        Assert.True(aligned > 0.5, $"decoded audio does not follow the source (r = {aligned:F2})");
        // At lag 1024 a decoded frame is compared with the source 1024 frames later, which would
        // match better if the decoded audio ran ahead by that much.
        Assert.True(aligned > Correlation(decoded, rendered.Left, 1024));

        // Seamless: the step across the loop point is no larger than the steps inside the loop.
        double maxStep = 0;
        // The largest step between neighbouring frames of the left channel is the yardstick for
        // the wrap, so a bright or percussive sound is allowed a larger jump at the seam than a
        // smooth one.
        for (int i = 1; i < frames; i++)
        {
            maxStep = Math.Max(maxStep, Math.Abs(decoded[2 * i] - decoded[2 * i - 2]));
        }
        double wrap = Math.Abs(decoded[0] - decoded[2 * (frames - 1)]);
        Assert.True(wrap <= maxStep, $"click at the loop point: {wrap} > {maxStep}");
    }

    [Fact]
    public void Same_descriptor_gives_the_same_bytes_and_names_change_the_part()
    {
        var mod = Mod();
        var a = new SoundDescriptor { Name = "lead_a", Kind = SoundKind.Melody, Preset = "lead" };
        var b = new SoundDescriptor { Name = "lead_b", Kind = SoundKind.Melody, Preset = "lead" };
        // The two sounds differ only in name, so unequal bytes can come only from the name.
        byte[] first = Encode(Synth.Render(mod, a));
        Assert.Equal(first, Encode(Synth.Render(mod, a)));
        Assert.NotEqual(first, Encode(Synth.Render(mod, b)));
    }

    /// <summary>
    /// Normalised correlation of the left channel with the source, reading every third frame to
    /// save time. The source index wraps because the sound is a loop, and the 1e-30 keeps silent
    /// input from dividing by zero, giving 0 instead.
    /// </summary>
    private static double Correlation(float[] interleaved, float[] source, int lag)
    {
        double xy = 0, xx = 0, yy = 0;
        int n = source.Length;
        for (int i = 0; i < n; i += 3)
        {
            double x = interleaved[2 * i];
            double y = source[(i + lag) % n];
            xy += x * y;
            xx += x * x;
            yy += y * y;
        }
        return xy / Math.Sqrt(xx * yy + 1e-30);
    }

    private static byte[] Encode(RenderedSound s) => OggWriter.Encode(s.Left, s.Right);

    internal static float[] Decode(byte[] ogg, out int channels)
    {
        var (samples, ch, _) = OggReader.Decode(ogg);
        channels = ch;
        return samples;
    }
}
