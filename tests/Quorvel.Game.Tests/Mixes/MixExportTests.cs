/*
 * Exports a deliberately overloaded mix in each format and decodes it to check sample rate, length
 * and peak, then cancels an export midway. LoudMix fills the slots with the s_loud clip, and the
 * clip callback returns that clip for any mod and sound. Progress arrives through SyncProgress on
 * the rendering thread, which lets a test collect ordered reports or cancel at a known stage.
 */
using Quorvel.Engine.Audio;
using Quorvel.Engine.Audio.Encoding;
using Quorvel.Game.Mixes;
using static Quorvel.Game.Tests.Mixes.MixFixtures;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>Export files: their length, their level under −1 dBFS, and nothing left behind by a cancel.</summary>
public sealed class MixExportTests
{
    // Eight full-scale square waves on top of each other: the limiter works hard and the file's
    // headroom is what keeps it under −1 dBFS.
    private static readonly AudioClip s_loud = Square();

    private static AudioClip Square()
    {
        var data = new float[Loop * 2];
        for (int i = 0; i < Loop; i++)
        {
            // The sign flips every 48 frames: frames 0 to 47 are 1, 48 to 95 are -1. A period is
            // 96 frames, so the 4800-frame loop holds exactly 50 and repeats without a jump. Both
            // channels get the same value.
            data[2 * i] = data[2 * i + 1] = (i / 48) % 2 == 0 ? 1f : -1f;
        }

        return AudioClip.FromLevels("loud", data, 2, MixRecording.SampleRate);
    }

    private static MixRecording LoudMix()
    {
        var events = new List<MixEvent>();
        for (int slot = 0; slot < MixRecording.MaxSlots; slot++)
        {
            // Every slot is placed and joined at sample 0, so the waves line up and their levels
            // add instead of cancelling.
            events.Add(MixEvent.Place(0, 0, slot, "loud"));
            events.Add(MixEvent.Join(0, 0, slot, 0));
        }

        // Five loops of 4800 plus 1234 samples make 25234, so the export also has to cover a last
        // loop that is cut short.
        return Recording(5, 1234, [.. events]);
    }

    [Theory]
    [InlineData("mix.wav", MixAudioFormat.Wav16)]
    [InlineData("mix.wav", MixAudioFormat.Wav24)]
    [InlineData("mix.ogg", MixAudioFormat.Ogg)]
    public void AnExportHasTheMixsLengthAndPeaksUnderMinusOneDb(string name, MixAudioFormat format)
    {
        using var temp = new TempFolder();
        MixRecording mix = LoudMix();
        string path = temp.File(name);
        var reports = new List<double>();
        MixExporter.Export(mix, (_, _) => s_loud, path, format, new SyncProgress(reports.Add));

        AudioClip decoded = AudioDecoder.Decode(File.ReadAllBytes(path), name);
        Assert.Equal(MixRecording.SampleRate, decoded.Frequency);
        Assert.Equal(mix.LengthSamples, decoded.Samples);
        float peak = 0;
        foreach (float v in decoded.ToLevels())
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        // Rounding may lift a decoded sample slightly over MaxPeak: one step of 1/32767 is allowed
        // for 16-bit WAV, half a FullScale step plus float error for the others. The lower bound
        // of 0.5 rules out a file that is merely quiet.
        Assert.InRange(peak, 0.5f, MixExporter.MaxPeak + (format == MixAudioFormat.Wav16 ? 1f / 32767 : 0.5f / AudioClip.FullScale + 1e-6f));
        Assert.Equal(1.0, reports[^1], 3);
        // Equal to its own sorted copy, so progress never goes backwards.
        Assert.Equal(reports.Order(), reports);
        // The folder holds the finished file alone, with no temporary file beside it.
        Assert.Equal([name], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void ACancelledExportLeavesNoFile()
    {
        using var temp = new TempFolder();
        using var cancel = new CancellationTokenSource();
        string path = temp.File("mix.wav");
        Assert.Throws<OperationCanceledException>(() =>
            MixExporter.Export(LoudMix(), (_, _) => s_loud, path, MixAudioFormat.Wav16, new SyncProgress(p =>
            {
                // Cancelling from inside a report guarantees that rendering has begun and is not
                // yet complete, so there is partial work to clean up.
                if (p > 0.3)
                {
                    cancel.Cancel();
                }
            }), cancel.Token));
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    /// <summary>Reports on the rendering thread itself, in order (Progress posts to the thread pool).</summary>
    private sealed class SyncProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
