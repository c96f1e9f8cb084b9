using Quorvel.Engine.Audio;
using Quorvel.Game.Mixes;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>Small recordings and clips whose every sample says which clip frame it is.</summary>
internal static class MixFixtures
{
    /// <summary>A tenth of a second: the shortest loop a mix file accepts.</summary>
    public const int Loop = 4800;

    // The first frames count up from a level of 0.01 one 16-bit step at a time to just under the
    // limiter's ceiling, the later ones likewise on the negative side: 63 346 frames told apart.
    private const int BaseSample = 328;
    private const int TopSample = 32000;
    private const int FramesPerSide = TopSample - BaseSample + 1;

    public static MixRecording Recording(int endLoop = 2, long endOffset = 0, params MixEvent[] events)
    {
        var mix = new MixRecording
        {
            Name = "Harbour jam",
            Created = new DateTimeOffset(2026, 12, 24, 16, 40, 0, TimeSpan.Zero),
            ModId = 1,
            ModTitle = "Neon Harbor",
            ModVersion = "1.0.0.1",
            LoopSamples = Loop,
            EndLoop = endLoop,
            EndOffset = endOffset,
        };
        mix.Events.AddRange(events);
        return mix;
    }

    /// <summary>
    /// A stereo clip of <paramref name="frames"/> frames that sounds on one channel only (0 left, 1
    /// right), each sample encoding its own frame index, quiet enough for the limiter to pass it unchanged.
    /// </summary>
    public static AudioClip Indexed(string name, int frames, int channel)
    {
        if (frames > 2 * FramesPerSide)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, $"An indexed clip tells at most {2 * FramesPerSide} frames apart.");
        }

        var data = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            data[2 * i + channel] = (short)(i < FramesPerSide ? BaseSample + i : -(BaseSample + i - FramesPerSide));
        }

        return new AudioClip(name, data, 2, MixRecording.SampleRate);
    }

    /// <summary>Which clip frame sounds on <paramref name="channel"/> at output frame <paramref name="t"/>, or -1 for silence.</summary>
    public static int FrameAt(ReadOnlySpan<float> output, long t, int channel)
    {
        int s = (int)MathF.Round(output[(int)(2 * t + channel)] * AudioClip.FullScale);
        return Math.Abs(s) < BaseSample / 2 ? -1 : s > 0 ? s - BaseSample : FramesPerSide - s - BaseSample;
    }

    public static float[] RenderAll(MixRecording mix, Func<int, string, AudioClip> clips, int block = 1000)
    {
        using var r = new MixRenderer(mix, clips);
        var output = new float[r.TotalFrames * 2];
        int at = 0;
        int n;
        while ((n = r.Render(output.AsSpan(at * 2, Math.Min(block, (int)r.TotalFrames - at) * 2))) > 0)
        {
            at += n;
        }

        return output;
    }
}
