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
/// offset until stopped, or until <see cref="MaxSamples"/>. Times are output frames of the mixer's
/// clock, counted from the stage's own loop boundaries, so they are the samples each change was
/// heard at.
/// </summary>
public sealed class MixRecorder : IDisposable
{
    /// <summary>Ten minutes: the longest recording.</summary>
    public const long MaxSamples = 10L * 60 * MixRecording.SampleRate;

    private readonly GameLayer _stage;
    private readonly MixRecording _mix;
    private readonly List<(long Frame, MixEvent Event)> _events = new();

    // The clock's run being recorded: its loop 0 began on output frame _origin and is loop
    // _baseLoop of the recording. A restart of the clock after standing idle starts a new run.
    private long _origin;
    private int _baseLoop;
    private long _begin;

    public MixRecorder(GameLayer stage, MixModInfo mod, string modVersion, DateTimeOffset created)
    {
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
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
        stage.LoopRestarted += OnLoopRestarted;
        stage.ClockStarted += OnClockStarted;
        stage.StageChanged += OnStageChanged;
    }

    public MixRecorderState State { get; private set; } = MixRecorderState.Armed;

    /// <summary>The output frame on which the recording began (its sample 0).</summary>
    public long BeganAt => _begin;

    /// <summary>Samples recorded so far.</summary>
    public long RecordedSamples => State switch
    {
        MixRecorderState.Recording => Math.Max(0, _stage.AudioNow - _begin),
        MixRecorderState.Stopped => _mix.LengthSamples,
        _ => 0,
    };

    /// <summary>The recording, once stopped.</summary>
    public MixRecording? Result => State == MixRecorderState.Stopped ? _mix : null;

    /// <summary>Raised once when the recording stops, by <see cref="Stop"/>, the time limit or a switch to a mod of another loop length.</summary>
    public event Action<MixRecording?>? Stopped;

    /// <summary>Ends the recording here and returns it; null when it never began (armed only).</summary>
    public MixRecording? Stop()
    {
        if (State == MixRecorderState.Stopped)
        {
            return _mix;
        }

        bool began = State == MixRecorderState.Recording;
        if (began)
        {
            long end = Math.Max(_stage.AudioNow, _events.Count > 0 ? _events[^1].Frame : 0);
            (_mix.EndLoop, _mix.EndOffset) = At(end);
            _mix.Events.AddRange(_events.Select(e => e.Event));
        }

        State = MixRecorderState.Stopped;
        Detach();
        MixRecording? result = began ? _mix : null;
        Stopped?.Invoke(result);
        return result;
    }

    /// <summary>Stops at the time limit; the stage's screen calls it every frame.</summary>
    public void Update()
    {
        if (State == MixRecorderState.Recording && _stage.AudioNow - _begin >= MaxSamples)
        {
            Stop();
        }
    }

    public void Dispose() => Detach();

    private void Detach()
    {
        _stage.LoopRestarted -= OnLoopRestarted;
        _stage.ClockStarted -= OnClockStarted;
        _stage.StageChanged -= OnStageChanged;
    }

    private (int Loop, long Offset) At(long frame)
    {
        long since = Math.Max(0, frame - _origin);
        return (_baseLoop + (int)(since / _mix.LoopSamples), since % _mix.LoopSamples);
    }

    private void Begin(long origin)
    {
        State = MixRecorderState.Recording;
        _begin = _origin = origin;
        _baseLoop = 0;
        foreach (ModPlayerItem slot in _stage.GamePlayerItems.Values)
        {
            ModPlayerItemData d = slot.GetData();
            if (!d.IsSetData || string.IsNullOrEmpty(d.TableData?.modName))
            {
                continue;
            }

            bool playing = slot.IsJoined;
            _mix.Stage.Add(new MixSlotState(d.Index, d.TableData.modName, playing, playing ? slot.ClipFrameOn(origin) : 0, d.IsMute, d.IsOnlyListen));
        }
    }

    // An armed recording begins with the heard boundary: every performer is found where the new loop starts it.
    private void OnLoopRestarted()
    {
        if (State == MixRecorderState.Armed)
        {
            Begin(_stage.Clock.BoundaryFrame(_stage.CurrentLoop));
        }
    }

    private void OnClockStarted()
    {
        long origin = _stage.Clock.Origin;
        if (State == MixRecorderState.Armed)
        {
            Begin(origin);
        }
        else if (State == MixRecorderState.Recording)
        {
            (int loop, long offset) = At(origin);
            Insert(origin, MixEvent.Of(loop, offset, MixEventKind.Start));
            _origin = origin;
            _baseLoop = loop + 1;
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

        long frame = Math.Max(_begin, e.Frame >= 0 ? e.Frame : _stage.AudioNow);
        (int loop, long offset) = At(frame);
        Insert(frame, new MixEvent(loop, offset, e.Kind, e.Slot, e.Sound, e.Position, e.ModId));
    }

    // A join is reported when it is heard, a frame or so after its scheduled frame, when other changes
    // of that frame may be in already: events are kept in the order of their frames.
    private void Insert(long frame, in MixEvent e)
    {
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Frame > frame)
        {
            at--;
        }

        _events.Insert(at, (frame, e));
    }
}
