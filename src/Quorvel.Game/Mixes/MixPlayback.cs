using Quorvel.Game.Core;
using Quorvel.Game.Stage;

namespace Quorvel.Game.Mixes;

/// <summary>
/// Plays a recording back on the stage: its sounds are placed on the performers and its events
/// happen at their samples, through the stage's own operations, so the performers take their
/// costumes and sing as they did. The recording's sample 0 is the loop clock's start.
/// </summary>
public sealed class MixPlayback
{
    private readonly GameLayer _stage;
    private readonly MixRecording _mix;
    private readonly MixTimeline _timeline;
    private int _next;
    private long _origin = -1;
    private Task? _switch;
    private long _switchAt = -1;

    public MixPlayback(GameLayer stage, MixRecording mix)
    {
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
        _mix = mix ?? throw new ArgumentNullException(nameof(mix));
        _timeline = new MixTimeline(mix);
    }

    /// <summary>A mix to play once its mod's stage is open.</summary>
    public static MixRecording? Pending { get => GameSession.Current.Get<RunSlot<MixRecording>>().Value; set => GameSession.Current.Get<RunSlot<MixRecording>>().Value = value; }

    public bool IsFinished { get; private set; }

    /// <summary>Samples played so far.</summary>
    public long Position => _origin < 0 ? 0 : Math.Max(0, _stage.AudioNow - _origin);

    /// <summary>Empties the stage and places the sounds the recording began with.</summary>
    public void Start()
    {
        _stage.RemovePlayerItemData(null);
        foreach (MixSlotState s in _mix.Stage)
        {
            _stage.PlaceSound(s.Slot, s.Sound);
        }
    }

    /// <summary>Applies what is due; the stage's screen calls it every frame.</summary>
    public void Update()
    {
        if (IsFinished || _switch is { IsCompleted: false })
        {
            return;
        }

        if (_switchAt >= 0)
        {
            // The alternate mod took a moment to prepare: the rest of the mix follows from now.
            _origin = _stage.AudioNow - _switchAt;
            _switchAt = -1;
            _switch = null;
        }

        if (_origin < 0)
        {
            // The recording's first sample is where the stage's clock starts for its first sounds.
            if (!_stage.Clock.IsSet)
            {
                return;
            }

            _origin = _stage.Clock.Origin;
            foreach (MixSlotState s in _mix.Stage)
            {
                Apply(new MixEvent(0, 0, s.Muted ? MixEventKind.Mute : MixEventKind.Unmute, s.Slot));
                if (s.Solo)
                {
                    _stage.SetSolo(s.Slot, true);
                }
            }
        }

        long now = _stage.AudioNow - _origin;
        while (_next < _mix.Events.Count && _timeline.SampleOf(_mix.Events[_next].Loop, _mix.Events[_next].Offset) <= now)
        {
            MixEvent e = _mix.Events[_next++];
            if (e.Kind == MixEventKind.Switch)
            {
                _switchAt = _timeline.SampleOf(e.Loop, e.Offset);
                _switch = _stage.SwitchForPlayback();
                return;
            }

            Apply(e);
        }

        if (_next >= _mix.Events.Count && now >= _timeline.EndSample)
        {
            Stop();
        }
    }

    /// <summary>Ends the playback and empties the stage.</summary>
    public void Stop()
    {
        if (!IsFinished)
        {
            IsFinished = true;
            _stage.RemovePlayerItemData(null);
        }
    }

    private void Apply(in MixEvent e)
    {
        ModPlayerItem? slot = e.Slot >= 0 && _stage.GamePlayerItems.TryGetValue(e.Slot, out ModPlayerItem? s) ? s : null;
        switch (e.Kind)
        {
            case MixEventKind.Place:
                _stage.PlaceSound(e.Slot, e.Sound!);
                break;
            case MixEventKind.Remove when slot is { } && slot.GetData().IsSetData:
                _stage.RemovePlayerItemData(slot);
                break;
            case MixEventKind.Mute when slot is { } && !slot.GetData().IsMute:
                slot.MuteAudio();
                break;
            case MixEventKind.Unmute when slot is { } && slot.GetData().IsMute && !slot.IsAniPlaying:
                slot.PlayAudio(false);
                break;
            case MixEventKind.Solo:
                _stage.SetSolo(e.Slot, true);
                break;
            case MixEventKind.Unsolo:
                _stage.SetSolo(e.Slot, false);
                break;
            case MixEventKind.Clear:
                _stage.RemovePlayerItemData(null);
                break;
        }
    }
}
