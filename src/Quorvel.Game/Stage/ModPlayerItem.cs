using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Timing;
using Quorvel.Engine.UI;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Mixes;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

/// <summary>
/// One performer position on the stage: the default costume with idle animations while empty; the
/// sound's costume and loop, kept in step with the stage's loop clock, once an icon is dropped on it.
/// Also the stage's drop test (its drop area in screen pixels) and its drop highlight.
/// </summary>
public sealed class ModPlayerItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Slots a stage can hold: one clear delay each.</summary>
    public const int MaxSlots = 8;

    // Clear delays (seconds) by slot key: the default costumes come back in a wave, slots 5-7 first,
    // then 3-4, then 0-2.
    private static readonly float[] s_delayTimes = [0.07f, 0.07f, 0.07f, 0.035f, 0.035f, 0f, 0f, 0f];

    // Idle state names "1" ... "N", made once so that picking an idle animation allocates nothing.
    private static string[] s_idleNames = [];

    // Entry and leave transition steps (seconds): long enough for the slot animator's
    // "normal_out" / "set_in" / "set_out" / "normal_in" states.
    private const float NormalOutSeconds = 0.15f;
    private const float SetInSeconds = 0.1f;
    private const float SetOutSeconds = 0.1f;
    private const float NormalInSeconds = 0.15f;

    /// <summary>Length of the entry transition (seconds): a first sound is heard as it ends.</summary>
    public const float EntrySeconds = NormalOutSeconds + SetInSeconds;

    // A clip this much longer than the loop holds two loop periods (seconds).
    private const float TwoPeriodMargin = 0.5f;

    public RectTransform? itemRT;
    public Transform? defaultRoot;
    public Transform? setRoot;
    public AudioSource? audioSource;
    public Animator? animator;

    /// <summary>A dragged icon hovers over the slot.</summary>
    public bool isInSize;

    /// <summary>False: waits for the next loop boundary before it becomes audible; true: has started or may start at once.</summary>
    public bool isFirstPlay;

    /// <summary>Delay of the clear animation (seconds), by slot key.</summary>
    public float delayTime;

    // The selected performer's floor: the warm yellow of the focus ring.
    private static readonly Color SelectedFloor = new(1f, 0.83f, 0.29f, 1f);

    private readonly ModPlayerItemData _data = new();
    private readonly List<int> _defalutAni = new();
    private bool _selected;
    private Image? _floor;
    private Color? _floorColor;
    private float _minX;
    private float _maxX;
    private float _minY;
    private float _maxY;
    private GameLayer? _layer;
    private readonly StageScale _scale = new();
    private int _curState;
    private SceneObject? _defaultMod;
    private SceneObject? _setMod;
    private SceneObject? _defaultSelectObj;
    private Animator? _curAnimator;
    private Button? _curBtn;
    private SceneObject? _curPauseObj;
    private RectMask2D? _mask;

    // Idle period (seconds): an idle animation starts every second period.
    private const float IdlePeriodSeconds = 2f;
    private float _time;
    private bool _isPlay;
    private bool _isAniPlaying;
    private bool _isFirst = true;
    private bool _missingClipLogged;

    // Music time of this performer on the stage's loop clock: the loop its own first loop is (a
    // two-period clip plays its first half on loops an even number after it), the boundary a
    // waiting performer's start is scheduled for, and whether its clip plays, or is scheduled to
    // start, in step (the clip it started; a clip put in its place since has not).
    private long _firstLoop = -1;
    private long _joinLoop = -1;
    private AudioClip? _startedClip;
    private bool _joined;

    // Where the clip's last start was scheduled: the output frame and the clip frame it starts from.
    private long _startFrame;
    private long _startClipFrame;

    /// <summary>Drop area in screen pixels (left, right, bottom, top), as computed at the last <see cref="InitData"/>.</summary>
    public (float MinX, float MaxX, float MinY, float MaxY) DropArea => (_minX, _maxX, _minY, _maxY);

    /// <summary>A transition runs; audio calls are ignored meanwhile.</summary>
    public bool IsAniPlaying => _isAniPlaying;

    /// <summary>The sound costume on show, or null.</summary>
    public SceneObject? SetMod => _setMod;

    /// <summary>The default costume instance.</summary>
    public SceneObject? DefaultMod => _defaultMod;

    /// <summary>The performer holds a sound whose clip is damaged: it cannot be heard.</summary>
    public bool IsSilent => _data.IsSetData && GameResourceManager.Instance.IsSilent(_data.TableData?.modName);

    /// <summary>The muted marker of the sound costume, or null (a silent performer's carries a <see cref="SilentMark"/>).</summary>
    public SceneObject? PauseObj => _curPauseObj;

    /// <summary>The animator of the costume on show.</summary>
    public Animator? CurAnimator => _curAnimator;

    public ModPlayerItemData GetData() => _data;

    protected override void OnCreate()
    {
        setRoot?.SceneObject.SetActive(true);
        _time = Engine.Random.NextSingle() * 2f * IdlePeriodSeconds;
    }

    protected override void OnDestroy()
    {
        if (_curBtn != null)
        {
            _curBtn.OnClick.RemoveListener(OnBtnClick);
        }
    }

    public void InitData(GameLayer layer, int arrayIndex, int state, int index, int defaultType)
    {
        if ((uint)index >= MaxSlots)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Performer slot key {index} on \"{Name}\": a stage has at most {MaxSlots} slots.");
        }

        _layer = layer;
        _scale.Attach(layer.SceneObject.RectTransform);
        SetSize();
        _curState = state;
        _data.Index = index;
        _data.ArrayIndex = arrayIndex;
        _data.defaultType = defaultType;
        InitDefault();
        delayTime = s_delayTimes[index];
        RefreshShow(false);
    }

    /// <summary>The drop area in screen pixels from the slot's rect (and its scale), measured in the stage rect.</summary>
    public void SetSize()
    {
        RectTransform rt = Required(itemRT, nameof(itemRT));
        Vector2 stage = _scale.StageSize;
        Vector2 p = rt.AnchoredPosition;
        Vector2 a = rt.AnchorMax;
        // The stage scales its performers down on narrow windows: the drop area is the drawn one.
        Vector3 k = rt.LocalScale;
        Vector2 s = rt.SizeDelta * new Vector2(k.X, k.Y);
        Vector2 v = rt.Pivot;
        _minX = (p.X + a.X * stage.X - s.X * v.X) / _scale.X;
        _maxX = (p.X + a.X * stage.X + s.X * (1 - v.X)) / _scale.X;
        _minY = (p.Y + a.Y * stage.Y - s.Y * v.Y) / _scale.Y;
        _maxY = (p.Y + a.Y * stage.Y + s.Y * (1 - v.Y)) / _scale.Y;
    }

    public void CheckInSize(float x, float y) => SetInSize(_minX <= x && x <= _maxX && _minY <= y && y <= _maxY);

    public void SetInSize(bool inSize)
    {
        isInSize = inSize;
        _defaultSelectObj?.SetActive(inSize || (_selected && !_data.IsSetData));
    }

    /// <summary>Whether the performer is the selected one: its floor lights up, and an empty one shows its highlight.</summary>
    public bool IsSelected => _selected;

    /// <summary>Marks the performer as the selected one (or not).</summary>
    public void SetSelected(bool selected)
    {
        _selected = selected;
        _floor ??= SceneObject.Find("Floor")?.GetComponent<Image>();
        if (_floor != null)
        {
            _floorColor ??= _floor.Color;
            _floor.Color = selected ? SelectedFloor : _floorColor.Value;
        }

        SetInSize(isInSize);
    }

    /// <summary>Takes a sound (entry transition) or gives it up (leave transition); true when done.</summary>
    public bool SetData(ModTableData? sound, bool clear)
    {
        SetInSize(false);
        if (sound != null)
        {
            SetTableData(sound);
            StartRoutine(PlayAni(true, false));
            if (IsSilent)
            {
                GameLayer.TellSilent([sound.modName!]);
            }

            return true;
        }

        if (!clear && _data.IsSetData)
        {
            Report(MixEventKind.Remove);
        }

        _data.TableData = null;
        _data.IsSetData = false;
        if (_setMod == null)
        {
            // Removed during its entry: a start already scheduled must not sound.
            DestroyAudio();
        }

        StartRoutine(PlayAni(false, clear));
        return true;
    }

    /// <summary>
    /// At a heard loop boundary (<paramref name="isSet"/>): restarts the dance with the loop, and
    /// makes a performer whose start was scheduled for this boundary audible. Otherwise makes the
    /// performer audible, starting it at once, in step, if it was not playing. Clips never jump
    /// here: every start is scheduled on the mixer's clock.
    /// </summary>
    public void PlayAudio(bool isSet)
    {
        if (!_data.IsSetData || _isAniPlaying)
        {
            return;
        }

        GameLayer? stage = Stage;
        if (isSet)
        {
            long loop = stage?.CurrentLoop ?? 0;
            if (!isFirstPlay && _joinLoop > loop)
            {
                return; // its start is scheduled for a later boundary
            }

            if (stage != null)
            {
                SyncDance(stage.Clock.BoundaryFrame(loop));
            }

            if (isFirstPlay)
            {
                if (audioSource != null && !AudioStarted && stage != null)
                {
                    StartInStep(stage.AudioNow, audioSource.Volume);
                    ReportJoin();
                }

                return;
            }
        }

        bool joins = !_joined && audioSource?.Clip != null;
        bool startNow = audioSource != null && (!AudioStarted || (!isSet && !isFirstPlay));
        if (_data.IsMute)
        {
            Report(MixEventKind.Unmute);
        }

        _data.IsMute = false;
        if (audioSource != null)
        {
            audioSource.Volume = 1f; // full level again: muting sets 0 so the loop stays in step
        }

        isFirstPlay = true;
        if (_mask != null)
        {
            _mask.Enabled = false;
        }

        RefreshShow(false);
        if (stage == null)
        {
            return;
        }

        if (startNow)
        {
            // A waiting performer made audible between boundaries: its own first loop is this one.
            _joinLoop = -1;
            _firstLoop = -1;
            StartInStep(stage.AudioNow, 1f);
        }

        if (!isSet && (joins || startNow))
        {
            SyncDance(stage.HeardNow);
        }

        if (joins || startNow)
        {
            ReportJoin();
        }
    }

    // The performer is heard from now on, its clip at this clip frame.
    private void ReportJoin()
    {
        if (audioSource?.Clip == null)
        {
            return;
        }

        _joined = true;
        _layer?.Report(new StageEvent(MixEventKind.Join, _data.Index, Position: _startClipFrame, Frame: _startFrame));
    }

    private void Report(MixEventKind kind) => _layer?.Report(new StageEvent(kind, _data.Index));

    /// <summary>Silences the performer; its loop plays on at volume 0 so that it stays in step.</summary>
    public void MuteAudio()
    {
        if (!_data.IsSetData)
        {
            return;
        }

        if (!_data.IsMute)
        {
            Report(MixEventKind.Mute);
        }

        _data.IsMute = true;
        if (audioSource != null)
        {
            audioSource.Volume = 0f;
        }

        if (_mask != null)
        {
            _mask.Enabled = true;
        }

        RefreshShow(false);
    }

    /// <summary>Gives the audio source the sound's clip if it has none.</summary>
    public void InitAudio()
    {
        if (!_data.IsSetData || audioSource == null || audioSource.Clip != null)
        {
            return;
        }

        string name = _data.TableData?.modName ?? string.Empty;
        AudioClip? clip = GameResourceManager.Instance.CreateAudio(name);
        if (clip == null && !_missingClipLogged)
        {
            _missingClipLogged = true;
            GameLog.Warn($"Performer {_data.Index}: the mod's asset set has no clip \"{name}\"; the performer stays silent.");
        }

        audioSource.Clip = clip;
    }

    /// <summary>
    /// Starts the clip on output frame <paramref name="frame"/> of the mixer's clock, at the place
    /// the stage's loop has reached there, taking <paramref name="volume"/> on that frame.
    /// </summary>
    public void StartInStep(long frame, float volume)
    {
        InitAudio();
        GameLayer? stage = Stage;
        AudioClip? clip = audioSource?.Clip;
        if (clip == null || stage == null || !stage.Clock.IsSet)
        {
            return;
        }

        if (_firstLoop < 0)
        {
            _firstLoop = Math.Max(0, stage.Clock.LoopIndexAt(frame));
        }

        Schedule(frame, ClipFrameAt(clip, stage.Clock, frame), volume);
    }

    private void Schedule(long frame, long clipFrame, float volume)
    {
        audioSource!.PlayScheduled(frame, clipFrame, volume);
        _startedClip = audioSource.Clip;
        _startFrame = frame;
        _startClipFrame = clipFrame;
    }

    /// <summary>Whether the performer's loop is heard (it has joined the mix, muted or not).</summary>
    public bool IsJoined => _joined && _data.IsSetData;

    /// <summary>The clip frame this performer's loop, in step, sounds on output frame <paramref name="frame"/>; 0 without a clip.</summary>
    public long ClipFrameOn(long frame) =>
        audioSource?.Clip is { } clip && Stage is { Clock.IsSet: true } stage ? ClipFrameAt(clip, stage.Clock, frame) : 0;

    /// <summary>A performer that waits: its start is scheduled on the next boundary, where it joins at full level.</summary>
    private void ScheduleJoin()
    {
        InitAudio();
        GameLayer? stage = Stage;
        if (audioSource?.Clip is not { } clip || stage == null || !stage.Clock.IsSet)
        {
            return;
        }

        long loop = Math.Max(1, stage.Clock.NextLoopFrom(stage.AudioNow + stage.Frames(GameLayer.StartLeadSeconds)));
        _joinLoop = loop;
        _firstLoop = loop;
        long frame = stage.Clock.BoundaryFrame(loop);
        Schedule(frame, ClipFrameAt(clip, stage.Clock, frame), 1f);
    }

    /// <summary>
    /// Called by the stage ahead of each boundary: a clip that is not exactly one or two loops long
    /// cannot loop in step by itself, so it is restarted on the boundary's output frame. Exact clips
    /// loop inside the mixer and are left alone.
    /// </summary>
    public void ScheduleLoopStart(long loop, long frame)
    {
        GameLayer? stage = Stage;
        if (!_data.IsSetData || !isFirstPlay || !AudioStarted || stage == null || audioSource?.Clip is not { } clip)
        {
            return;
        }

        if (LoopsByItself(clip, stage.Clock))
        {
            return;
        }

        audioSource.PlayScheduled(frame, ClipFrameAt(clip, stage.Clock, frame));
    }

    /// <summary>Whether the clip, looping in the mixer, stays on the loop clock's boundaries for ever.</summary>
    private bool LoopsByItself(AudioClip clip, LoopClock clock) =>
        audioSource is { Loop: true } && clip.Frequency == clock.SampleRate
        && (clip.Samples == clock.LoopFrames || clip.Samples == 2 * clock.LoopFrames);

    private bool IsTwoPeriod(AudioClip clip) => clip.Length > (Stage?.timeTimer ?? GameLayer.DefaultLoopSeconds) + TwoPeriodMargin;

    // Which half a two-period clip plays in a loop: the first on its own first loop, then alternating.
    private int HalfOf(long loop) => _firstLoop < 0 ? 0 : (int)(((loop - _firstLoop) % 2 + 2) % 2);

    /// <summary>The clip frame that sounds on output frame <paramref name="frame"/> when the performer is in step.</summary>
    private long ClipFrameAt(AudioClip clip, LoopClock clock, long frame)
    {
        long loop = Math.Max(0, clock.LoopIndexAt(frame));
        long output = clock.PositionInLoop(frame) + (IsTwoPeriod(clip) ? HalfOf(loop) * clock.LoopFrames : 0);
        long position = clip.Frequency == clock.SampleRate ? output : (long)Math.Round(output * (double)clip.Frequency / clock.SampleRate);
        if (position >= clip.Samples)
        {
            position = audioSource is { Loop: true } ? position % clip.Samples : clip.Samples - 1;
        }

        return position;
    }

    /// <summary>Puts the costume's dance where the music is on output frame <paramref name="frame"/>; the dance spans both halves of a two-period clip.</summary>
    private void SyncDance(long frame)
    {
        GameLayer? stage = Stage;
        AudioClip? clip = audioSource?.Clip;
        if (_curAnimator == null || clip == null || stage == null)
        {
            return;
        }

        LoopClock clock = stage.Clock;
        long loop = frame < clock.Origin ? Math.Max(0, _firstLoop) : clock.LoopIndexAt(frame);
        float inLoop = clock.PositionInLoop(frame) / (float)clock.LoopFrames;
        if (IsTwoPeriod(clip))
        {
            int half = HalfOf(loop);
            _isFirst = half == 1; // the next loop plays the other half
            if (_curAnimator.HasState(GameLayer.DanceState, 0))
            {
                _curAnimator.Play(GameLayer.DanceState, 0, (half + inLoop) / 2f);
            }

            return;
        }

        _curAnimator.Play(GameLayer.DanceState, 0, inLoop);
    }

    private GameLayer? Stage => _layer ?? GameLayer.s_instance;

    private bool AudioStarted => _startedClip != null && ReferenceEquals(audioSource?.Clip, _startedClip);

    public void OnBtnClick() => _layer?.ClickPlayer(this);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_data.IsSetData)
        {
            _layer?.RemovePlayerItemData(this);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    protected override void OnUpdate()
    {
        FollowScreenSize();
        if (_data.IsSetData)
        {
            return;
        }

        if (_time >= IdlePeriodSeconds)
        {
            _time = 0;
            RandomPlayDefaultAni();
        }
        else
        {
            _time += Engine.Time.DeltaTime;
        }
    }

    private void RandomPlayDefaultAni()
    {
        _isPlay = !_isPlay;
        if (!_isPlay || _curAnimator == null || _defalutAni.Count == 0)
        {
            return;
        }

        int r = _defalutAni[Engine.Random.Next(_defalutAni.Count)];
        _curAnimator.Play(IdleName(r), 0, 0f);
    }

    private void SetTableData(ModTableData sound)
    {
        if (audioSource?.Clip != null)
        {
            // The sound before this one was still fading out.
            DestroyAudio();
        }

        _data.TableData = sound;
        _layer?.Report(new StageEvent(MixEventKind.Place, _data.Index, sound.modName));
        _data.IsMute = false;
        _data.IsOnlyListen = false;
        _data.IsSetData = true;
        isFirstPlay = false;
        _isFirst = true;
        _firstLoop = -1;
        _joinLoop = -1;
        _joined = false;
        if (QuorvelGameData.SetModCnt == 0)
        {
            AnalyticDataHelper.Track("nu_ingame_taptoplay");
        }

        QuorvelGameData.SetModCnt++;
        AnalyticDataHelper.Track("ingame_taptoplay", new Dictionary<string, object> { ["mod_id"] = _data.ArrayIndex });
    }

    private IEnumerator PlayAni(bool isSet, bool clear)
    {
        Animator slotAnimator = Required(animator, nameof(animator));
        _isAniPlaying = true;
        if (isSet)
        {
            slotAnimator.Play("normal_out", 0, 0f);
            yield return Wait.Seconds(NormalOutSeconds);
            RefreshShow(false);
            slotAnimator.Play("set_in", 0, 0f);
            yield return Wait.Seconds(SetInSeconds);
            _isAniPlaying = false;
            InitAudio();
            if (isFirstPlay)
            {
                PlayAudio(false);
            }
            else
            {
                MuteAudio();
                ScheduleJoin();
            }

            yield break;
        }

        if (_setMod != null)
        {
            // The loop fades out over the mixer's volume ramp first: stopping it dead would click.
            if (audioSource != null)
            {
                audioSource.Volume = 0f;
            }

            slotAnimator.Play("set_out", 0, 0f);
            yield return Wait.Seconds(SetOutSeconds);
            if (!_data.IsSetData)
            {
                DestroyAudio();
            }

            RefreshShow(clear);
        }

        if (clear)
        {
            yield return Wait.Seconds(delayTime);
            defaultRoot?.SceneObject.SetActive(true);
        }

        slotAnimator.Play("normal_in", 0, 0f);
        yield return Wait.Seconds(NormalInSeconds);
        _isAniPlaying = false;
    }

    private void RefreshShow(bool clear)
    {
        if (_data.IsSetData)
        {
            defaultRoot?.SceneObject.SetActive(false);
            if (_setMod == null)
            {
                BuildSoundCostume();
            }

            // A performer whose sound is damaged wears the marker too, struck through in red: it is
            // silent like a muted one, but no button will bring it back.
            _curPauseObj?.SetActive(_data.IsMute || IsSilent);
            if (_curPauseObj != null)
            {
                SilentMark.Show(_curPauseObj, IsSilent);
            }

            return;
        }

        if (_curBtn != null)
        {
            _curBtn.OnClick.RemoveListener(OnBtnClick);
            _curBtn = null;
        }

        if (_setMod != null)
        {
            SceneObject.DestroyImmediate(_setMod);
            _setMod = null;
            _curPauseObj = null;
            _mask = null;
        }

        if (!clear)
        {
            defaultRoot?.SceneObject.SetActive(true);
        }

        _curAnimator = _defaultMod?.Find("image")?.GetComponent<Animator>();
    }

    private void BuildSoundCostume()
    {
        string name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", _data.TableData?.modName, _curState);
        ObjectTemplate template = GameResourceManager.Instance.CreatePref(name)
            ?? throw new InvalidOperationException($"Performer {_data.Index}: the mod's asset set has no costume template \"{name}\".");
        SceneObject costume = template.Instantiate(Required(setRoot, nameof(setRoot)));
        SceneObject? pause = costume.Find("pause");
        SceneObject? image = costume.Find("mask/image");
        if (pause == null || image == null)
        {
            SceneObject.DestroyImmediate(costume);
            throw new InvalidOperationException($"Costume template \"{name}\" needs the children \"pause\" and \"mask/image\".");
        }

        _setMod = costume;
        costume.AddComponent<Blocker>();
        Button button = costume.AddComponent<Button>();
        button.OnClick.AddListener(OnBtnClick);
        _curBtn = button;
        _curAnimator = image.GetComponent<Animator>();
        _curPauseObj = pause;
        _mask = costume.Find("mask")?.GetComponent<RectMask2D>();
    }

    private void InitDefault()
    {
        if (_defaultMod != null)
        {
            SceneObject.DestroyImmediate(_defaultMod);
            _defaultMod = null;
        }

        int k = _data.defaultType == 1 ? _data.Index : _curState;
        string name = "default_" + k.ToString(CultureInfo.InvariantCulture);
        ObjectTemplate template = GameResourceManager.Instance.CreatePref(name)
            ?? throw new InvalidOperationException($"Performer {_data.Index}: the mod's asset set has no default costume template \"{name}\".");
        SceneObject costume = template.Instantiate(Required(defaultRoot, nameof(defaultRoot)));
        costume.Transform.LocalPosition = Vector3.Zero;
        _defaultMod = costume;
        _defaultSelectObj = costume.Find("select")
            ?? throw new InvalidOperationException($"Default costume template \"{name}\" has no child \"select\".");
        SceneObject image = costume.Find("image")
            ?? throw new InvalidOperationException($"Default costume template \"{name}\" has no child \"image\".");
        _curAnimator = image.GetComponent<Animator>();
        _defalutAni.Clear();
        int clips = _curAnimator?.ClipCount ?? 0;
        for (int i = 1; i <= clips; i++)
        {
            _defalutAni.Add(i);
        }

        EnsureIdleNames(clips);
    }

    private void DestroyAudio()
    {
        if (audioSource != null)
        {
            audioSource.Pause();
            audioSource.Clip = null;
        }

        _startedClip = null;
        _joinLoop = -1;
        _joined = false;
    }

    // A desktop window can be resized while the stage is open: the drop area, in screen pixels,
    // follows (the canvases have been refitted by the time updates run).
    private void FollowScreenSize()
    {
        if (_scale.FollowScreenSize())
        {
            SetSize();
        }
    }

    private static string IdleName(int r) => r < s_idleNames.Length ? s_idleNames[r] : r.ToString(CultureInfo.InvariantCulture);

    private static void EnsureIdleNames(int count)
    {
        if (count < s_idleNames.Length)
        {
            return;
        }

        var names = new string[count + 1];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        s_idleNames = names;
    }

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"Performer slot \"{Name}\" has no {field} set in its template.");
}
