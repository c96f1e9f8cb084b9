using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Tests.Audio;

/// <summary>Small synthetic clips whose samples tell where in the clip they came from.</summary>
internal static class TestClips
{
    /// <summary>Amplitude of the position ramps: two of them on separate channels never reach the limiter.</summary>
    public const float RampPeak = 0.4f;

    /// <summary>Stereo clip that sounds on one channel only, with value RampPeak·(p+1)/frames at frame p.</summary>
    public static AudioClip Ramp(int frames, int channel, int frequency = 48000)
    {
        var data = new float[frames * 2];
        for (int p = 0; p < frames; p++)
        {
            data[2 * p + channel] = RampPeak * (p + 1) / frames;
        }

        return AudioClip.FromLevels($"ramp{channel}", data, 2, frequency);
    }

    /// <summary>The clip frame that produced <paramref name="value"/> on a ramp of <paramref name="frames"/>, or −1 for silence.</summary>
    public static int RampPosition(float value, int frames) => value == 0f ? -1 : (int)Math.Round(value / RampPeak * frames) - 1;

    public static AudioClip Sine(int frames, double cyclesPerClip, float amplitude, int channels = 2, int frequency = 48000)
    {
        var data = new float[frames * channels];
        for (int p = 0; p < frames; p++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * cyclesPerClip * p / frames);
            for (int c = 0; c < channels; c++)
            {
                data[p * channels + c] = v;
            }
        }

        return AudioClip.FromLevels("sine", data, channels, frequency);
    }
}
