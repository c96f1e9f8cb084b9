using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private const int Rate = 48000;

    /// <summary>Renders <paramref name="frames"/> in chunks of <paramref name="chunk"/>, as a device would.</summary>
    // Two voices whose samples are their clip positions, one on each channel, so the output shows
    // where each voice stands at every sample.
    private static (AudioVoice Left, AudioVoice Right) RampPair(AudioMixer mixer, int clipFrames)
    {
        AudioVoice left = mixer.CreateVoice();
        AudioVoice right = mixer.CreateVoice();
        left.Clip = TestClips.Ramp(clipFrames, 0);
        right.Clip = TestClips.Ramp(clipFrames, 1);
        return (left, right);
    }

    private static void RenderChunks(AudioCapture capture, int frames, int chunk)
    {
        // The last chunk is cut to fit, so exactly frames are rendered: 1000 in chunks of 512
        // gives 512 and then 488.
        for (int done = 0; done < frames; done += chunk)
        {
            capture.Render(Math.Min(chunk, frames - done));
        }
    }

    private static int[] Positions(AudioCapture capture, int channel, int clipFrames)
    {
        // Samples are interleaved stereo, so frame f of a channel is at 2 * f + channel.
        // clipFrames must equal the length the ramps were made with, or the values decode to wrong
        // positions.
        ReadOnlySpan<float> s = capture.Samples;
        var result = new int[capture.FrameCount];
        for (int f = 0; f < result.Length; f++)
        {
            result[f] = TestClips.RampPosition(s[2 * f + channel], clipFrames);
        }

        return result;
    }

    [Theory]
    [InlineData(800, 800)]   // headless host: one frame of audio per engine frame
    [InlineData(512, 1000)]  // device callback chunks, render running ahead of the frames
    [InlineData(37, 333)]    // odd chunks that never line up with the frame
    public void VoicesStartedInOneFrameStartOnTheSameOutputSample(int chunk, int leadIn)
    {
        const int clipFrames = 2000;
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        (AudioVoice left, AudioVoice right) = RampPair(mixer, clipFrames);
        // Hands over the new clips without a start, so the lead-in is rendered with both voices
        // silent.
        mixer.EndFrame();
        RenderChunks(capture, leadIn, chunk);

        // The render thread runs between the two calls; neither start may reach it before the frame ends.
        left.Play();
        RenderChunks(capture, chunk * 2, chunk);
        right.Play();
        // The main thread sees both starts at once, although the renderer has not been given them
        // yet.
        Assert.True(left.IsPlaying && right.IsPlaying);
        // Taken before EndFrame, this is the output frame at which the batch is handed over. In
        // the first case it is 800 + 2 * 800 = 2400, so both voices must start at 2400 plus the
        // latency.
        int frameEnd = capture.FrameCount;
        mixer.EndFrame();
        RenderChunks(capture, 1600, chunk);

        int[] l = Positions(capture, 0, clipFrames);
        int[] r = Positions(capture, 1, clipFrames);
        int startL = Array.FindIndex(l, p => p >= 0);
        int startR = Array.FindIndex(r, p => p >= 0);
        Assert.Equal(frameEnd + mixer.LatencyFrames, startL);
        Assert.Equal(startL, startR);
        Assert.Equal(0, l[startL]);
        Assert.Equal(Enumerable.Range(0, 1000), l[startL..(startL + 1000)]);
        // Compares everything after the start as well, so the voices must stay in step and not
        // merely begin together.
        Assert.Equal(l[startL..], r[startR..]);
    }

    /// <summary>
    /// A start scheduled on the mixer's clock lands on its own output frame whatever the device's
    /// block size; one that arrives late starts as far into the clip as it is late; any later word on
    /// the voice (stop, a new clip) cancels a start still waiting.
    /// </summary>
    [Theory]
    [InlineData(441, 5000, 0, 4410)]     // well ahead, inside a block
    [InlineData(1024, 4096, 700, 3072)]  // on a block edge, from inside the clip
    [InlineData(37, 3001, 1999, 37)]     // the clip's last frame, then its loop wraps
    [InlineData(512, 1000, 10, 1300)]    // arrives 300 frames after its frame: starts 300 further in
    public void AScheduledStartLandsOnItsOutputFrame(int chunk, long at, int clipFrame, int renderedBefore)
    {
        const int clipFrames = 2000;
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        (AudioVoice left, AudioVoice right) = RampPair(mixer, clipFrames);
        left.Loop = true;
        mixer.EndFrame();
        RenderChunks(capture, renderedBefore, chunk);
        // How far the rendered output has already passed the scheduled frame. Only the last case
        // is late: 1300 rendered against a start at 1000 gives 300.
        int late = (int)Math.Max(0, renderedBefore - at);

        left.PlayAt(at, clipFrame);
        // Scheduled at least 100 frames beyond what has been rendered, while only 50 more are
        // rendered before Stop, so the start is still waiting when it is cancelled.
        right.PlayAt(Math.Max(at, renderedBefore) + 100, 0);
        // A start whose time has passed counts as playing right away, whereas one still ahead does
        // not.
        Assert.Equal(late > 0, left.IsPlaying);
        mixer.EndFrame();
        RenderChunks(capture, 50, chunk);
        right.Stop();
        mixer.EndFrame();
        RenderChunks(capture, 5000, chunk);

        int[] l = Positions(capture, 0, clipFrames);
        // The voice is heard from the scheduled frame, or from the present one if that is later,
        // shifted by the mixer's latency.
        int start = Math.Max((int)at, renderedBefore) + mixer.LatencyFrames;
        Assert.All(l[..start], p => Assert.Equal(-1, p));
        for (int f = start; f < l.Length; f++)
        {
            // A late start skips what it missed: the last case begins at 10 + 300 = 310. The third
            // case begins at 1999, and its next frame is 2000 % 2000 = 0, which tests the wrap.
            Assert.Equal((clipFrame + late + f - start) % clipFrames, l[f]);
        }

        // The cancelled voice must not be heard at any point, even though rendering runs well past
        // its scheduled frame.
        Assert.All(Positions(capture, 1, clipFrames), p => Assert.Equal(-1, p));
    }

    [Fact]
    public void AScheduledStartTakesItsVolumeOnItsFrameAndANewClipCancelsIt()
    {
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        (AudioVoice left, AudioVoice right) = RampPair(mixer, 2000);
        // The voice is silenced now and the scheduled start carries its own volume. Ramp samples
        // decode correctly only at full volume, so reading position 0 on the start frame shows
        // that the volume applied there at once, without a fade.
        left.Volume = 0f;
        left.PlayAt(600, 0, volume: 1f);
        right.PlayAt(600, 0);
        mixer.EndFrame();
        capture.Render(100);
        // Replaced after 100 frames, well before the start at 600. The new clip has the same
        // content, so it is the assignment itself that must cancel the start.
        right.Clip = TestClips.Ramp(2000, 1);
        mixer.EndFrame();
        capture.Render(1000);

        int[] l = Positions(capture, 0, 2000);
        int start = 600 + mixer.LatencyFrames;
        Assert.Equal(-1, l[start - 1]);
        Assert.Equal(0, l[start]);
        // Positions advance by one per frame, so the last captured frame must be as far into the
        // clip as it is from the start.
        Assert.Equal(l.Length - 1 - start, l[^1]);
        Assert.All(Positions(capture, 1, 2000), p => Assert.Equal(-1, p));
        Assert.True(left.IsPlaying);
        Assert.False(right.IsPlaying);
    }

    [Theory]
    [InlineData(800, 100, 1500)]
    [InlineData(512, 0, 0)]
    [InlineData(37, 1999, 3)]
    public void VoicesSeekedInOneFrameJumpOnTheSameOutputSample(int chunk, int seekLeft, int seekRight)
    {
        const int clipFrames = 2000;
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        (AudioVoice left, AudioVoice right) = RampPair(mixer, clipFrames);
        // Looping keeps both voices sounding to the end of the capture, including the seek to
        // 1999, which wraps on the next frame.
        left.Loop = right.Loop = true;
        left.Play();
        right.Play();
        mixer.EndFrame();
        RenderChunks(capture, 700, chunk);

        left.PositionFrames = seekLeft;
        // Renders between the two seeks, so a seek that reached the renderer before EndFrame would
        // break the lockstep checked below.
        RenderChunks(capture, chunk, chunk);
        right.PositionFrames = seekRight;
        // Reads return the requested positions immediately, before any output has jumped.
        Assert.Equal(seekLeft, left.PositionFrames);
        Assert.Equal(seekRight, right.PositionFrames);
        int frameEnd = capture.FrameCount;
        mixer.EndFrame();
        RenderChunks(capture, 900, chunk);

        int at = frameEnd + mixer.LatencyFrames;
        int[] l = Positions(capture, 0, clipFrames);
        int[] r = Positions(capture, 1, clipFrames);
        // Up to the jump both voices must advance together without a break. The loop starts one
        // frame after the first audible one because each check looks back a frame.
        for (int f = mixer.LatencyFrames + 1; f < at; f++)
        {
            Assert.Equal((l[f - 1] + 1) % clipFrames, l[f]);
            Assert.Equal(l[f], r[f]);
        }

        Assert.Equal(seekLeft, l[at]);
        Assert.Equal(seekRight, r[at]);
        // After the jump each voice is compared only with its own previous frame, since the two
        // were sent to different places.
        for (int f = at + 1; f < capture.FrameCount; f++)
        {
            Assert.Equal((l[f - 1] + 1) % clipFrames, l[f]);
            Assert.Equal((r[f - 1] + 1) % clipFrames, r[f]);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(37, true)]
    [InlineData(480, true)]
    [InlineData(4096, true)]
    [InlineData(37, false)]
    public void LoopWrapsWithoutAGapAndAnUnloopedClipEnds(int chunk, bool loop)
    {
        // 480 frames holding exactly ten periods: a seamless wrap continues the sine exactly.
        AudioClip clip = TestClips.Sine(480, 10, 0.5f);
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Play();
        mixer.EndFrame();
        RenderChunks(capture, 3000, chunk);
        mixer.EndFrame();

        ReadOnlySpan<float> s = capture.Samples;
        int latency = mixer.LatencyFrames;
        for (int f = latency; f < capture.FrameCount; f++)
        {
            int p = f - latency;
            float expected = loop || p < clip.Samples ? clip.Level(2 * (p % clip.Samples)) : 0f;
            Assert.Equal(expected, s[2 * f]);
            Assert.Equal(expected, s[2 * f + 1]);
        }

        Assert.Equal(loop, voice.IsPlaying);
        Assert.Equal(loop ? 3000 % 480 : 0, voice.PositionFrames);
    }

    /// <summary>
    /// A voice at a steady level stopped, paused, released or given another clip mid-play: the
    /// output glides to silence within one volume ramp instead of dropping from the level to zero
    /// in one sample (a click), at the native rate and resampled.
    /// </summary>
    [Theory]
    [InlineData("stop", 48000)]
    [InlineData("pause", 48000)]
    [InlineData("release", 48000)]
    [InlineData("new clip", 48000)]
    [InlineData("release", 44100)]
    public void AVoiceLeftWhileSoundingFadesOutInsteadOfClicking(string how, int frequency)
    {
        const float level = 0.5f;
        var steady = new float[2 * 4800];
        Array.Fill(steady, level);
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = AudioClip.FromLevels("steady", steady, 2, frequency);
        voice.Loop = true;
        voice.Play();
        mixer.EndFrame();
        RenderChunks(capture, 1000, 100);
        switch (how)
        {
            case "stop": voice.Stop(); break;
            case "pause": voice.Pause(); break;
            case "release": voice.Dispose(); break;
            default: voice.Clip = AudioClip.FromLevels("silent", new float[2 * 4800], 2, frequency); voice.Play(); break;
        }

        mixer.EndFrame();
        RenderChunks(capture, 1000, 100);

        ReadOnlySpan<float> s = capture.Samples;
        int latency = mixer.LatencyFrames;
        float largestStep = 0f;
        for (int f = latency + 1; f < capture.FrameCount; f++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(s[2 * f] - s[2 * (f - 1)]));
        }

        Assert.Equal(level, s[2 * (latency + 999)], 3);
        Assert.InRange(largestStep, 0f, 2 * level / 128);
        for (int f = latency + 1000 + 128; f < capture.FrameCount; f++)
        {
            Assert.Equal(0f, s[2 * f]);
        }
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(24000)]
    [InlineData(44100)]
    public void ClipPlaysForItsLengthAtItsOwnRate(int frequency)
    {
        // A tenth of a second at the clip's own rate, such as 4410 frames at 44100 Hz, so the
        // output length is the same in each case.
        AudioClip clip = TestClips.Sine(frequency / 10, 44, 0.5f, channels: 1, frequency: frequency);
        Assert.Equal(0.1f, clip.Length, 6);
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        mixer.EndFrame();
        capture.Render(2400);
        mixer.EndFrame();
        // 2400 output frames are half of the 4800 the clip lasts, so the voice should be halfway,
        // at 2205 of 4410 for 44100 Hz. One frame of tolerance allows for rate conversion.
        Assert.Equal(clip.Samples / 2, voice.PositionFrames, 1.0);
        capture.Render(4800);
        mixer.EndFrame();
        Assert.False(voice.IsPlaying);

        // 0.1 s of sound is 4800 output frames whatever the clip's rate; the last sample nearly is.
        ReadOnlySpan<float> s = capture.Samples;
        int latency = mixer.LatencyFrames;
        float loudest = 0f;
        for (int f = latency; f < latency + 4790; f++)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s[2 * f]));
        }

        // The sine peaks at 0.5, but converted samples can fall beside a peak, hence the lower
        // bound of 0.45.
        Assert.InRange(loudest, 0.45f, 0.5f);
        // The sound fills 4800 frames after the latency; one further frame is left unchecked, and
        // beyond it the output must be exactly zero.
        for (int f = latency + 4801; f < capture.FrameCount; f++)
        {
            Assert.Equal(0f, s[2 * f]);
        }
    }

    [Fact]
    public void AMixerNothingRendersLetsGoOfDeadChangesAndStillPlaysWhatIsLeft()
    {
        // A headless host without a capture: frames end, nothing renders. Every frame a sound comes
        // and goes and the kept voice is rescheduled; the gone sounds' clips must not stay reachable
        // through the waiting changes, and what is left must play as if every change had been applied.
        using var mixer = new AudioMixer(Rate);
        (AudioVoice left, AudioVoice right) = RampPair(mixer, 2000);
        left.Loop = true;
        var gone = new List<WeakReference>();
        for (int frame = 0; frame < 3000; frame++)
        {
            gone.Add(PlayAndDropOne(mixer));
            left.PlayAt(10_000 + frame, 0, volume: 1f);
            right.Volume = frame % 2;
            mixer.EndFrame();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(gone.Count(w => w.IsAlive) < 100, $"{gone.Count(w => w.IsAlive)} dropped clips are still held");

        // A device starts: the waiting batches go first, then the one that kept collecting.
        var capture = new AudioCapture(mixer);
        capture.Render(100);
        mixer.EndFrame();
        left.PlayAt(400, 50, volume: 1f);
        right.Play();
        mixer.EndFrame();
        RenderChunks(capture, 1900, 441);
        int[] l = Positions(capture, 0, 2000);
        int start = 400 + mixer.LatencyFrames;
        Assert.Equal(-1, l[start - 1]);
        Assert.Equal(50, l[start]);
        Assert.Equal(50 + 1000, l[start + 1000]);
        int[] r = Positions(capture, 1, 2000);
        Assert.Equal(10, r[100 + mixer.LatencyFrames + 10]);
    }

    private static WeakReference PlayAndDropOne(AudioMixer mixer)
    {
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestClips.Ramp(64, 0);
        voice.Play();
        var clip = new WeakReference(voice.Clip);
        voice.Dispose();
        return clip;
    }

    [Fact]
    public void MainThreadSeesItsOwnChangesAndOneStateWithinAFrame()
    {
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestClips.Sine(48000, 100, 0.5f);
        voice.Play();
        Assert.True(voice.IsPlaying);
        Assert.Equal(0, voice.PositionFrames);
        mixer.EndFrame();
        capture.Render(800);

        // Rendering more within the frame does not move what the frame reads.
        Assert.Equal(800, voice.PositionFrames);
        // The read above has settled on 800 for this frame, so these extra 800 frames become
        // visible only after the next EndFrame, as 1600.
        capture.Render(800);
        Assert.Equal(800, voice.PositionFrames);
        Assert.Equal(800.0 / 48000, voice.PositionSeconds, 9);
        mixer.EndFrame();
        Assert.Equal(1600, voice.PositionFrames);

        // Pausing shows in IsPlaying at once and keeps the position, and the 800 frames rendered
        // afterwards must not move it.
        voice.Pause();
        Assert.False(voice.IsPlaying);
        Assert.Equal(1600, voice.PositionFrames);
        mixer.EndFrame();
        capture.Render(800);
        mixer.EndFrame();
        Assert.Equal(1600, voice.PositionFrames);

        // The start and the seek belong to one batch, so playback resumes from 24000 and stands at
        // 24800 after 800 frames.
        voice.Play();
        voice.PositionFrames = 24000;
        mixer.EndFrame();
        Assert.Equal(24000, voice.PositionFrames); // not rendered yet: the command is what counts
        capture.Render(800);
        mixer.EndFrame();
        Assert.Equal(24800, voice.PositionFrames);

        voice.Stop();
        Assert.Equal(0, voice.PositionFrames);
        Assert.False(voice.IsPlaying);
        // The clip has 48000 frames, so 48001 is the first position beyond its end.
        Assert.Throws<ArgumentOutOfRangeException>(() => voice.PositionFrames = 48001);
        voice.Dispose();
        Assert.Throws<ObjectDisposedException>(() => voice.Play());
    }

    [Fact]
    public void BatchesStayWholeWhileTheRenderThreadRunsConcurrently()
    {
        const int clipFrames = 4000;
        using var mixer = new AudioMixer(Rate);
        (AudioVoice left, AudioVoice right) = RampPair(mixer, clipFrames);
        left.Loop = right.Loop = true;
        left.Play();
        right.Play();
        mixer.EndFrame();

        // A real second thread renders in device-sized chunks while the main thread restarts both
        // voices 300 times at random moments, with busy work between the two calls of each frame.
        var output = new float[Rate * 20 * 2];
        // Counts floats, not frames: each pass renders 1024 floats, or 512 stereo frames. The
        // renderer publishes it after filling the samples, and the main thread reads it only to
        // detect progress.
        int rendered = 0;
        using var stop = new ManualResetEventSlim();
        var renderer = new Thread(() =>
        {
            // The renderer also stops when the 20-second buffer is full, which ends the overlap
            // early but never writes past the array.
            while (!stop.IsSet && rendered + 1024 <= output.Length)
            {
                mixer.Render(output.AsSpan(rendered, 1024));
                Volatile.Write(ref rendered, rendered + 1024);
            }
        });
        renderer.Start();
        // The fixed seed repeats the targets and spin lengths, although the interleaving of the
        // threads still differs from run to run.
        var random = new Random(7);
        int concurrent = 0;
        for (int restart = 0; restart < 300; restart++)
        {
            int before = Volatile.Read(ref rendered);
            int target = random.Next(clipFrames);
            left.PositionFrames = target;
            Thread.SpinWait(random.Next(2000));
            right.PositionFrames = target;
            mixer.EndFrame();
            Thread.SpinWait(random.Next(20000));
            // Counts the restarts during which the renderer advanced. Without enough of them the
            // final comparison would pass without having tested concurrency.
            concurrent += Volatile.Read(ref rendered) != before ? 1 : 0;
        }

        stop.Set();
        // Waits for the last chunk to finish, so rendered and the samples no longer change when
        // they are read below.
        renderer.Join();
        Assert.True(concurrent > 10, $"rendering overlapped only {concurrent} of 300 frames");
        output = output[..rendered];
        // Both voices play equal ramps on opposite channels and are sent to the same targets, so
        // the channels differ on any frame where only one of the two seeks has been applied.
        for (int f = mixer.LatencyFrames; f < output.Length / 2; f++)
        {
            Assert.Equal(output[2 * f], output[2 * f + 1]);
        }
    }

    /// <summary>What a screen waits for before it counts the old clips as let go by the render thread.</summary>
    [Fact]
    public void ABatchCountsAsAppliedOnlyOnceARenderHasTakenIt()
    {
        using var mixer = new AudioMixer(Rate);
        var capture = new AudioCapture(mixer);
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestClips.Ramp(100, 0);
        voice.Play();
        mixer.EndFrame();
        long handed = mixer.HandedOverBatch;
        Assert.True(handed > 0);

        mixer.EndFrame();
        Assert.Equal(handed, mixer.HandedOverBatch);
        Assert.True(mixer.AppliedBatch < handed, "nothing has rendered yet");

        voice.Dispose();
        mixer.EndFrame();
        long released = mixer.HandedOverBatch;
        Assert.True(released > handed);
        capture.Render(800);
        mixer.EndFrame();
        Assert.Equal(released, mixer.AppliedBatch);
    }
}
