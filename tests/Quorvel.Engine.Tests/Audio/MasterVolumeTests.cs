/*
 * Checks the mixer's master volume by comparing two mixers that play the same slow sine. The
 * reference stays at full volume while the other is turned down between renders, so dividing its
 * output by the reference's gives the gain applied at each frame. The last part tests the setter
 * alone: a value above the range is clamped and NaN is refused.
 */
using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Tests.Audio;

public sealed class MasterVolumeTests
{
    // One slow cycle a second: between two frames the wave itself hardly moves, so any step in the
    // output comes from the gain.
    private static (AudioMixer Mixer, AudioCapture Capture) Playing()
    {
        var mixer = new AudioMixer(48000);
        var capture = new AudioCapture(mixer);
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestClips.Sine(48000, 1, 0.5f);
        voice.Loop = true;
        voice.Play();
        mixer.EndFrame();
        return (mixer, capture);
    }

    [Fact]
    public void TheMasterVolumeScalesTheWholeOutputAndGlidesWithoutAJump()
    {
        (AudioMixer reference, AudioCapture plain) = Playing();
        (AudioMixer mixer, AudioCapture scaled) = Playing();
        using (reference)
        using (mixer)
        {
            // One render of 14400 frames lines up with the three of 4800 below, so equal indices
            // mean equal moments.
            plain.Render(14400);
            scaled.Render(4800);
            mixer.MasterVolume = 0.25f;
            scaled.Render(4800);
            mixer.MasterVolume = 0f;
            scaled.Render(4800);

            ReadOnlySpan<float> a = plain.Samples, b = scaled.Samples;
            for (int f = 0; f < 4800; f++)
            {
                Assert.Equal(a[2 * f], b[2 * f]);
            }

            float previousRatio = 1f;
            for (int f = 4800; f < 9600; f++)
            {
                float ratio = b[2 * f] / a[2 * f];
                // The 0.75 drop must take at least 64 frames, and the small negative bound leaves
                // room for rounding.
                Assert.True(previousRatio - ratio is >= -1e-4f and <= (0.75f / 64), $"the gain jumped at frame {f}: {previousRatio} to {ratio}");
                previousRatio = ratio;
            }

            Assert.Equal(0.25f, previousRatio, 3);
            // The first 200 frames are skipped so the glide to zero can finish.
            for (int f = 9600 + 200; f < 14400; f++)
            {
                Assert.Equal(0f, b[2 * f]);
            }
        }

        var m = new AudioMixer(48000);
        m.MasterVolume = 7f;
        Assert.Equal(1f, m.MasterVolume);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.MasterVolume = float.NaN);
        m.Dispose();
    }
}
