using Quorvel.Engine.Audio;

namespace Quorvel.Game.Mixes;

/// <summary>
/// Plays a recording through a mixer of its own, as fast as the processor allows: the engine's
/// <see cref="AudioMixer"/>, the very code the stage plays through, driven with the same voice
/// changes at the same output samples as the stage made them. Each performer is one looping voice,
/// in slot order (the stage's performers own their voices in that order too, so the mix sums alike).
/// </summary>
/// <remarks>
/// What the stage does to a performer's loop, by event: a join starts it at its recorded clip
/// position at full volume; every loop boundary re-seeks each sounding loop to its start (a clip of
/// two loop periods alternates its halves, counted from the performer's own join); mute and unmute
/// set its volume; remove, clear and switch stop it. Memory does not grow with the mix's length.
/// </remarks>
public sealed class MixRenderer : IDisposable
{
    // A clip this much longer than the loop holds two loop periods (the stage's own margin, 0.5 s).
    private const int TwoPeriodMarginSamples = MixRecording.SampleRate / 2;

    private readonly MixRecording _mix;
    private readonly Func<int, string, AudioClip> _clips;
    private readonly MixTimeline _timeline;
    private readonly AudioMixer _mixer = new(MixRecording.SampleRate, MixRecording.MaxSlots);
    private readonly Performer[] _slots = new Performer[MixRecording.MaxSlots];
    private int _nextEvent;
    private int _nextBoundaryLoop = 1;
    private int _modId;
    private bool _started;

    /// <param name="mix">The recording.</param>
    /// <param name="clips">The loop of a mod's sound; throws when the install lacks it (see <see cref="MixCompatibility"/>).</param>
    public MixRenderer(MixRecording mix, Func<int, string, AudioClip> clips)
    {
        _mix = mix ?? throw new ArgumentNullException(nameof(mix));
        _clips = clips ?? throw new ArgumentNullException(nameof(clips));
        _timeline = new MixTimeline(mix);
        _modId = mix.ModId;
        for (int i = 0; i < _slots.Length; i++)
        {
            AudioVoice voice = _mixer.CreateVoice();
            voice.Loop = true;
            _slots[i] = new Performer(voice);
        }
    }

    /// <summary>Stereo frames the whole mix renders to.</summary>
    public long TotalFrames => _timeline.EndSample;

    /// <summary>Frames rendered so far.</summary>
    public long Position { get; private set; }

    /// <summary>Frames by which the output lags the events (the master limiter's look-ahead), as on the stage.</summary>
    public int LatencyFrames => _mixer.LatencyFrames;

    /// <summary>
    /// Renders the next frames of the mix into <paramref name="output"/> (interleaved stereo) and
    /// returns how many frames it wrote: fewer than asked only at the end, 0 past it.
    /// </summary>
    public int Render(Span<float> output)
    {
        if (!_started)
        {
            _started = true;
            StartStage();
        }

        int wanted = (int)Math.Min(output.Length / AudioMixer.OutputChannels, TotalFrames - Position);
        int done = 0;
        while (done < wanted)
        {
            long next = ApplyDueChanges();
            int n = (int)Math.Min(wanted - done, next - Position);
            _mixer.Render(output.Slice(done * AudioMixer.OutputChannels, n * AudioMixer.OutputChannels));
            done += n;
            Position += n;
        }

        return done;
    }

    public void Dispose() => _mixer.Dispose();

    // Applies every boundary and event due at the current sample, hands them to the mixer as one
    // batch (as the stage's frame does) and returns the sample of the next change.
    private long ApplyDueChanges()
    {
        bool changed = false;
        while (true)
        {
            long boundary = _nextBoundaryLoop < _timeline.LoopCount ? _timeline.LoopStart(_nextBoundaryLoop) : long.MaxValue;
            long ev = _nextEvent < _mix.Events.Count ? SampleOf(_mix.Events[_nextEvent]) : long.MaxValue;
            if (boundary <= Position && boundary <= ev)
            {
                RestartLoops();
                _nextBoundaryLoop++;
                changed = true;
            }
            else if (ev <= Position)
            {
                Apply(_mix.Events[_nextEvent]);
                _nextEvent++;
                changed = true;
            }
            else
            {
                if (changed)
                {
                    _mixer.EndFrame();
                }

                return Math.Min(Math.Min(boundary, ev), TotalFrames);
            }
        }
    }

    private long SampleOf(MixEvent e) => _timeline.SampleOf(e.Loop, e.Offset);

    private void StartStage()
    {
        foreach (MixSlotState s in _mix.Stage)
        {
            Performer p = _slots[s.Slot];
            p.SetClip(_clips(_modId, s.Sound), _timeline.LoopSamples);
            if (s.Playing)
            {
                p.Join(s.Position, _timeline.LoopSamples);
            }

            p.Voice.Volume = s.Muted ? 0f : 1f;
        }

        _mixer.EndFrame();
    }

    private void RestartLoops()
    {
        foreach (Performer p in _slots)
        {
            if (p.Joined)
            {
                p.Voice.PositionFrames = p.NextStart(_timeline.LoopSamples);
            }
        }
    }

    private void Apply(in MixEvent e)
    {
        switch (e.Kind)
        {
            case MixEventKind.Place:
                _slots[e.Slot].SetClip(_clips(_modId, e.Sound!), _timeline.LoopSamples);
                break;
            case MixEventKind.Join:
                _slots[e.Slot].Join(e.Position, _timeline.LoopSamples);
                break;
            case MixEventKind.Mute:
                _slots[e.Slot].Voice.Volume = 0f;
                break;
            case MixEventKind.Unmute:
                _slots[e.Slot].Voice.Volume = 1f;
                break;
            case MixEventKind.Remove:
                _slots[e.Slot].Stop();
                break;
            case MixEventKind.Clear:
                foreach (Performer p in _slots)
                {
                    p.Stop();
                }

                break;
            case MixEventKind.Switch:
                foreach (Performer p in _slots)
                {
                    p.Stop();
                }

                _modId = e.ModId;
                break;
        }
    }

    /// <summary>One performer's loop: its voice and which half of a two-period clip the next boundary plays.</summary>
    private sealed class Performer(AudioVoice voice)
    {
        private bool _twoPeriods;
        private bool _nextIsFirstHalf = true;

        public AudioVoice Voice { get; } = voice;

        public bool Joined { get; private set; }

        public void SetClip(AudioClip clip, long loopSamples)
        {
            Joined = false;
            _nextIsFirstHalf = true;
            _twoPeriods = clip.Samples > loopSamples + TwoPeriodMarginSamples;
            if (!ReferenceEquals(Voice.Clip, clip))
            {
                Voice.Clip = clip;
            }
        }

        public void Join(long position, long loopSamples)
        {
            if (Voice.Clip is not { } clip)
            {
                return;
            }

            Joined = true;
            // Joined in the first half: the next boundary plays the second, and the other way round.
            _nextIsFirstHalf = _twoPeriods && position >= loopSamples;
            Voice.PositionFrames = Math.Min(position, clip.Samples);
            Voice.Volume = 1f;
            Voice.Play();
        }

        public long NextStart(long loopSamples)
        {
            if (!_twoPeriods)
            {
                return 0;
            }

            long start = _nextIsFirstHalf ? 0 : Math.Min(loopSamples, Voice.Clip!.Samples - 1);
            _nextIsFirstHalf = !_nextIsFirstHalf;
            return start;
        }

        // As on the stage, a performer that gives its sound up fades out over the mixer's volume
        // ramp; its silent voice is replaced at the next placing.
        public void Stop()
        {
            Joined = false;
            if (Voice.Clip != null)
            {
                Voice.Volume = 0f;
            }
        }
    }
}
