using Quorvel.Game.Stage;

namespace Quorvel.Game.Mixes;

public enum MixRecorderState
{
    /// <summary>Waiting for the next loop boundary (or the clock's start) to begin.</summary>
    Armed,

    Recording,

    /// <summary>Done: <see cref="MixRecorder.Result"/> holds the recording.</summary>
    Stopped,
}

/// <summary>
/// Records the mix on a stage: armed, it begins at the next loop boundary (or when an idle clock
/// starts) with the stage as it stands, then keeps every stage event at its loop index and sample
/// offset until stopped, or until <see cref="MaxSamples"/>. Sample times come from the clock given
/// (the mixer's output position), so they are the samples the stage's changes were heard at.
/// </summary>
public sealed class MixRecorder : IDisposable
{
    /// <summary>Ten minutes: the longest recording.</summary>
    public const long MaxSamples = 10L * 60 * MixRecording.SampleRate;

    private readonly GameLayer _stage;
    private readonly Func<long> _clock;
    private readonly MixRecording _mix;
    private int _loop;
    private long _loopStart;
    private long _begin;

    /// <param name="stage">The stage to record.</param>
    /// <param name="clock">The output sample the stage's changes of this frame are heard at.</param>
    public MixRecorder(GameLayer stage, Func<long> clock, MixModInfo mod, string modVersion, DateTimeOffset created)
    {
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentNullException.ThrowIfNull(mod);
        _mix = new MixRecording
        {
            Name = MixStore.DefaultName(mod.Title, created),
            Created = created,
            ModId = mod.ModId,
            ModTitle = mod.Title,
            ModVersion = modVersion,
            LoopSamples = mod.LoopSamples,
        };
        stage.LoopBoundary += OnLoopBoundary;
        stage.LoopRestarted += OnLoopRestarted;
        stage.ClockStarted += OnClockStarted;
        stage.StageChanged += OnStageChanged;
    }

    public MixRecorderState State { get; private set; } = MixRecorderState.Armed;

    /// <summary>The clock's sample at which the recording began (its sample 0).</summary>
    public long BeganAt => _begin;

    /// <summary>Samples recorded so far.</summary>
    public long RecordedSamples => State switch
    {
        MixRecorderState.Recording => _clock() - _begin,
        MixRecorderState.Stopped => _mix.LengthSamples,
        _ => 0,
    };

    /// <summary>The recording, once stopped.</summary>
    public MixRecording? Result => State == MixRecorderState.Stopped ? _mix : null;

    /// <summary>Raised once when the recording stops, by <see cref="Stop"/>, the time limit or a switch to a mod of another loop length.</summary>
    public event Action<MixRecording?>? Stopped;

    /// <summary>
    /// Ends the recording here and returns it; null when it never began (armed only) and nothing was kept.
    /// </summary>
    public MixRecording? Stop()
    {
        if (State == MixRecorderState.Stopped)
        {
            return _mix;
        }

        bool began = State == MixRecorderState.Recording;
        if (began)
        {
            (_mix.EndLoop, _mix.EndOffset) = Now();
        }

        State = MixRecorderState.Stopped;
        Detach();
        MixRecording? result = began ? _mix : null;
        Stopped?.Invoke(result);
        return result;
    }

    /// <summary>Stops at the time limit; the stage calls it every frame.</summary>
    public void Update()
    {
        if (State == MixRecorderState.Recording && _clock() - _begin >= MaxSamples)
        {
            Stop();
        }
    }

    public void Dispose() => Detach();

    private void Detach()
    {
        _stage.LoopBoundary -= OnLoopBoundary;
        _stage.LoopRestarted -= OnLoopRestarted;
        _stage.ClockStarted -= OnClockStarted;
        _stage.StageChanged -= OnStageChanged;
    }

    private (int Loop, long Offset) Now() => (_loop, _clock() - _loopStart);

    private void Begin()
    {
        State = MixRecorderState.Recording;
        _begin = _loopStart = _clock();
        _loop = 0;
        foreach (ModPlayerItem slot in _stage.GamePlayerItems.Values)
        {
            ModPlayerItemData d = slot.GetData();
            if (!d.IsSetData || string.IsNullOrEmpty(d.TableData?.modName))
            {
                continue;
            }

            bool playing = slot.isFirstPlay && slot.audioSource is { IsPlaying: true };
            long position = playing ? slot.audioSource!.TimeSamples : 0;
            _mix.Stage.Add(new MixSlotState(d.Index, d.TableData.modName, playing, position, d.IsMute, d.IsOnlyListen));
        }
    }

    // A new loop begins before the performers restart, so that the joins of the boundary count in it.
    private void OnLoopBoundary()
    {
        if (State == MixRecorderState.Recording)
        {
            _loop++;
            _loopStart = _clock();
        }
    }

    // An armed recording begins once the boundary's restarts are made: it finds every performer
    // where the new loop starts it.
    private void OnLoopRestarted()
    {
        if (State == MixRecorderState.Armed)
        {
            Begin();
        }
    }

    private void OnClockStarted()
    {
        if (State == MixRecorderState.Armed)
        {
            Begin();
        }
        else if (State == MixRecorderState.Recording)
        {
            Add(new StageEvent(MixEventKind.Start));
            _loop++;
            _loopStart = _clock();
        }
    }

    private void OnStageChanged(StageEvent e)
    {
        if (State != MixRecorderState.Recording)
        {
            return;
        }

        if (e.Kind == MixEventKind.Switch)
        {
            MixModInfo? next = TableMixLibrary.Instance.FindMod(e.ModId);
            if (next == null || next.LoopSamples != _mix.LoopSamples)
            {
                // One loop length per mix: the recording ends where the stage changed its loop.
                Stop();
                return;
            }
        }

        Add(e);
    }

    private void Add(in StageEvent e)
    {
        (int loop, long offset) = Now();
        _mix.Events.Add(new MixEvent(loop, offset, e.Kind, e.Slot, e.Sound, e.Position, e.ModId));
    }
}
