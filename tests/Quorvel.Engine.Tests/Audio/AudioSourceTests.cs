/*
 * Drives AudioSource components through a headless engine and checks both what they report and
 * what is rendered. Each test builds sources on scene objects, runs whole engine frames on the
 * host, and reads the capture, which collects the output from the host's first frame on. Ramp
 * clips let Positions turn output samples back into clip positions, so timing can be checked to
 * the sample. A change made between runs is heard only after the mixer's latency, which the
 * expected offsets include.
 */
using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Audio;

/// <summary>
/// LoopClock reaches the engine through the static GameEngine.Current, so these tests must not
/// overlap with others that run an engine; xUnit runs the classes of one collection in sequence.
/// </summary>
[Collection(OneEngineCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private const int FrameSamples = 800; // 1/60 s at 48 kHz
    /// <summary>
    /// Five engine frames of 800 samples, after which a looping ramp wraps. Clips and Positions
    /// must use the same length, or the decoded positions are wrong.
    /// </summary>
    private const int ClipFrames = 4000;

    private readonly HeadlessHost _host = new();
    private readonly AudioCapture _capture;

    public AudioSourceTests() => _capture = new AudioCapture(_host);

    public void Dispose()
    {
        // The capture is attached to the host, so it goes first.
        _capture.Dispose();
        _host.Dispose();
    }

    private static AudioSource Source(string name, AudioClip clip, bool loop = true)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// Gives one clip position per output frame for the chosen channel, with -1 where that channel
    /// is silent.
    /// </summary>
    private int[] Positions(int channel)
    {
        ReadOnlySpan<float> s = _capture.Samples;
        var result = new int[_capture.FrameCount];
        for (int f = 0; f < result.Length; f++)
        {
            result[f] = TestClips.RampPosition(s[2 * f + channel], ClipFrames);
        }

        return result;
    }

    /// <summary>Restarts its sources from the start in one update, as the stage does at a loop boundary.</summary>
    private sealed class LoopClock : Component
    {
        public AudioSource[] Sources = Array.Empty<AudioSource>();
        public int RestartFrame;
        public bool MuteSecond;

        protected override void OnUpdate()
        {
            // Acts in exactly one update, so the seek, the start and the mute all fall in the same
            // engine frame.
            if (GameEngine.Current.Time.FrameCount != RestartFrame)
            {
                return;
            }

            foreach (AudioSource s in Sources)
            {
                // The seek comes first and applies to playing sources too; only stopped ones also
                // need a start.
                s.Time = 0f;
                if (!s.IsPlaying)
                {
                    s.Play();
                }
            }

            // Needs at least two sources, and is written only in the restart frame, so the test
            // can unmute later without being overruled.
            Sources[1].Mute = MuteSecond;
        }
    }

    [Theory]
    [InlineData(false, false)] // both start at the boundary
    [InlineData(true, false)]  // both already playing, out of step: the boundary seek aligns them
    [InlineData(true, true)]   // a muted source keeps playing in step and is heard in step when unmuted
    public void SourcesRestartedInOneUpdateRunOnTheSameSamples(bool playingBefore, bool muteSecond)
    {
        AudioSource left = Source("left", TestClips.Ramp(ClipFrames, 0));
        AudioSource right = Source("right", TestClips.Ramp(ClipFrames, 1));
        var clock = new SceneObject("clock").AddComponent<LoopClock>();
        clock.Sources = new[] { left, right };
        clock.MuteSecond = muteSecond;
        if (playingBefore)
        {
            // Three frames' head start puts the left source 2400 samples ahead of the right.
            left.Play();
            _host.RunFrames(3);
            right.Play();
        }

        _host.RunFrames(2);
        // The restart falls in the third frame from here. Two are run first, so that the output
        // length just before the restart, plus the latency, gives the sample where it must be
        // heard.
        clock.RestartFrame = (int)_host.Engine.Time.FrameCount + 3;
        _host.RunFrames(2);
        int boundary = _capture.FrameCount + _host.Engine.Audio.LatencyFrames;
        _host.RunFrames(1);
        Assert.Equal(FrameSamples, left.TimeSamples);
        Assert.True(left.IsPlaying && right.IsPlaying);
        if (muteSecond)
        {
            // The muted source has to keep advancing unheard for these frames; the unmute is
            // picked up in the next run.
            _host.RunFrames(4);
            right.Mute = false;
        }

        _host.RunFrames(10);

        int[] l = Positions(0);
        int[] r = Positions(1);
        Assert.Equal(0, l[boundary]);
        if (playingBefore)
        {
            // Proves the sources really were out of step, without which the later agreement would
            // show nothing.
            Assert.NotEqual(l[boundary - 1], r[boundary - 1]);
        }

        // After the boundary both run frame for frame together (wherever the right one is audible;
        // an unmute fades in over a few milliseconds, during which the ramp value is scaled).
        int audible = Array.FindIndex(r, muteSecond ? boundary + FrameSamples : boundary, p => p >= 0);
        // Skips 256 samples, about 5 ms, of fade-in. For the muted case the search above begins
        // one engine frame after the boundary, so the tail of the old sound fading out is not
        // taken for the unmute.
        int fadeEnd = muteSecond ? audible + 256 : audible;
        int heard = 0;
        for (int f = boundary; f < l.Length; f++)
        {
            Assert.Equal((f - boundary) % ClipFrames, l[f]);
            if (f >= fadeEnd)
            {
                Assert.Equal(l[f], r[f]);
                heard++;
            }
        }

        // Ensures that more than 4000 samples, a full pass of the clip, were compared.
        Assert.True(heard > FrameSamples * 5, $"the second source was heard for only {heard} frames");
        if (muteSecond)
        {
            Assert.Equal(-1, r[boundary + FrameSamples]);
        }
        else
        {
            Assert.Equal(0, r[boundary]);
        }

        // What the main thread reads agrees with what was rendered: one frame's worth further on.
        Assert.Equal(left.TimeSamples, right.TimeSamples);
    }

    [Theory]
    [InlineData(48000, 4.8f, 230400)]
    [InlineData(44100, 4.8f, 211680)]
    [InlineData(48000, 0f, 0)]
    [InlineData(48000, 9.6f, 460800)] // the very end of a two-period clip
    public void TimeSetsTheFrameItNames(int frequency, float seconds, int frame)
    {
        // Silent samples are enough here, since only positions are read.
        var clip = new AudioClip("two_periods", new short[(int)(9.6 * frequency)], 1, frequency);
        AudioSource source = Source("slot", clip);

        // A float cannot hold these times exactly: 4.8f is slightly above 4.8, and 9.6f slightly
        // above the clip's length, yet each must land on its exact frame. The end position,
        // 460800, is one past the last sample and still allowed.
        source.Time = seconds;

        Assert.Equal(frame, source.TimeSamples);
        Assert.Equal(seconds, source.Time, 5);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => source.Time = 9.7f);
        Assert.Contains("two_periods", error.Message);
        Assert.Contains("slot", error.Message);
    }

    [Fact]
    public void PauseKeepsThePlaceAndDisableOrDestroyStopsTheVoice()
    {
        AudioSource source = Source("s", TestClips.Ramp(ClipFrames, 0));
        AudioMixer mixer = _host.Engine.Audio;
        source.Play();
        _host.RunFrames(2);
        Assert.Equal(2 * FrameSamples, source.TimeSamples);

        source.Pause();
        _host.RunFrames(2);
        Assert.False(source.IsPlaying);
        // Two more frames ran while paused, so an unchanged position shows that the voice stood
        // still.
        Assert.Equal(2 * FrameSamples, source.TimeSamples);
        source.UnPause();
        _host.RunFrames(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(3 * FrameSamples, source.TimeSamples);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play(); // refused while inactive
        _host.RunFrames(2);
        Assert.False(source.IsPlaying);
        // Looks only at the second of the two frames, leaving the first for the latency and
        // fade-out.
        int silentFrom = _capture.FrameCount - FrameSamples;
        Assert.Equal(-1, _capture.FirstFrameAbove(0f, silentFrom));

        source.SceneObject.SetActive(true);
        source.Play();
        _host.RunFrames(1);
        Assert.True(source.IsPlaying);
        int voices = mixer.VoiceCount;
        SceneObject.Destroy(source.SceneObject);
        // The destroyed object gives its voice back within one engine frame.
        _host.RunFrames(1);
        Assert.Equal(voices - 1, mixer.VoiceCount);
        int after = _capture.FrameCount;
        _host.RunFrames(1);
        Assert.Equal(-1, _capture.FirstFrameAbove(0f, after));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayOnAwakeStartsTheSourceWhenItsObjectBecomesActive(bool playOnAwake)
    {
        var obj = new SceneObject("performer");
        // Deactivated before the component is added, so that PlayOnAwake can be set before the
        // source first becomes active.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = TestClips.Ramp(ClipFrames, 0);
        source.PlayOnAwake = playOnAwake;
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        _host.RunFrames(1);

        Assert.Equal(playOnAwake, source.IsPlaying);
        // The ramp's first sample is already above zero, so the first audible frame is exactly the
        // latency; -1 means nothing was heard.
        Assert.Equal(playOnAwake ? _host.Engine.Audio.LatencyFrames : -1, _capture.FirstFrameAbove(0f));
    }
}
