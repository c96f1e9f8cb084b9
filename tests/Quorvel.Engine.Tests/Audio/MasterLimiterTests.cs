using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Tests.Audio;

public sealed class MasterLimiterTests
{
    public static TheoryData<string> Signals => new() { "sine", "square", "noise", "burst" };

    private static AudioClip FullScale(string kind, int seed)
    {
        const int frames = 9600;
        var random = new Random(seed);
        var data = new float[frames * 2];
        for (int p = 0; p < frames; p++)
        {
            float v = kind switch
            {
                "sine" => (float)Math.Sin(2 * Math.PI * 220 * p / 48000.0),
                "square" => (p / 109) % 2 == 0 ? 1f : -1f,
                "noise" => (float)(random.NextDouble() * 2 - 1),
                // Silence, then a full-scale hit: the attack the look-ahead exists for.
                _ => p < 4800 ? 0f : (float)Math.Sin(2 * Math.PI * 440 * p / 48000.0),
            };
            data[2 * p] = v;
            data[2 * p + 1] = -v;
        }

        return AudioClip.FromLevels(kind, data, 2, 48000);
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void EightFullScaleLoopsStayWithinRangeAndTheGainMovesSmoothly(string kind)
    {
        using var mixer = new AudioMixer(48000);
        var capture = new AudioCapture(mixer);
        var clips = new AudioClip[8];
        for (int i = 0; i < clips.Length; i++)
        {
            // Noise differs per voice; the periodic signals add up in phase, the worst case.
            clips[i] = FullScale(kind, seed: i);
            AudioVoice v = mixer.CreateVoice();
            v.Clip = clips[i];
            v.Loop = true;
            v.Play();
        }

        mixer.EndFrame();
        for (int i = 0; i < 24; i++)
        {
            capture.Render(800);
        }

        ReadOnlySpan<float> output = capture.Samples;
        int latency = mixer.LatencyFrames;
        float previousGain = float.NaN;
        int previousFrame = 0;
        float lowestGain = 1f;
        for (int f = latency; f < capture.FrameCount; f++)
        {
            Assert.InRange(output[2 * f], -1f, 1f);
            Assert.InRange(output[2 * f + 1], -1f, 1f);

            int p = (f - latency) % clips[0].Samples;
            float input = 0f;
            foreach (AudioClip c in clips)
            {
                input += c.Level(2 * p);
            }

            if (MathF.Abs(input) < 0.5f)
            {
                continue;
            }

            // A hard clipper would flatten the tops: its implied gain jumps from sample to sample.
            float gain = output[2 * f] / input;
            Assert.InRange(gain, 0f, 1.0001f);
            // The look-ahead glides the gain down over `latency` frames before a peak is played, so it
            // is already down when the first loud sample arrives; from then on it may move at most
            // about 1/latency per frame.
            if (!float.IsNaN(previousGain))
            {
                float allowed = (f - previousFrame) * 1.5f / latency;
                Assert.True(MathF.Abs(gain - previousGain) <= allowed, $"gain jumped from {previousGain} to {gain} at frame {f}");
            }

            previousGain = gain;
            previousFrame = f;
            lowestGain = MathF.Min(lowestGain, gain);
        }

        Assert.True(lowestGain < 0.2f, $"the limiter never reduced the gain below {lowestGain}");
        Assert.True(MathF.Abs(output.ToArray().Max()) > 0.9f, "the limited output should still reach near full scale");
    }

    [Fact]
    public void QuietMixPassesUnchanged()
    {
        using var mixer = new AudioMixer(48000);
        var capture = new AudioCapture(mixer);
        AudioClip clip = TestClips.Sine(4800, 30, 0.1f);
        for (int i = 0; i < 8; i++)
        {
            AudioVoice v = mixer.CreateVoice();
            v.Clip = clip;
            v.Play();
        }

        mixer.EndFrame();
        capture.Render(4800);
        ReadOnlySpan<float> output = capture.Samples;
        for (int f = mixer.LatencyFrames; f < capture.FrameCount; f++)
        {
            Assert.Equal(clip.Level(2 * (f - mixer.LatencyFrames)) * 8, output[2 * f], 5);
        }
    }
}
