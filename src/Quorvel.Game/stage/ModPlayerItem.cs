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

    /// <summary>Drop area in screen pixels (left, right, bottom, top), as computed at the last <see cref="InitData"/>.</summary>
    public (float MinX, float MaxX, float MinY, float MaxY) DropArea => (_minX, _maxX, _minY, _maxY);

    /// <summary>A transition runs; audio calls are ignored meanwhile.</summary>
    public bool IsAniPlaying => _isAniPlaying;

    /// <summary>The sound costume on show, or null.</summary>
    public SceneObject? SetMod => _setMod;

    /// <summary>The default costume instance.</summary>
    public SceneObject? DefaultMod => _defaultMod;

    /// <summary>The muted marker of the sound costume, or null.</summary>
    public SceneObject? PauseObj => _curPauseObj;

    /// <summary>The animator of the costume on show.</summary>
    public Animator? CurAnimator => _curAnimator;

    public ModPlayerItemData GetData() => _data;

    protected override void OnCreate()
    {
        setRoot?.SceneObject.SetActive(true);
        _time = GameEngine.Current.Random.NextSingle() * 2f * IdlePeriodSeconds;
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

    /// <summary>The drop area in screen pixels from the slot's rect, measured in the stage rect.</summary>
    public void SetSize()
    {
        RectTransform rt = Required(itemRT, nameof(itemRT));
        Vector2 stage = _scale.StageSize;
        Vector2 p = rt.AnchoredPosition;
        Vector2 a = rt.AnchorMax;
        Vector2 s = rt.SizeDelta;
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
            return true;
        }

        _data.TableData = null;
        _data.IsSetData = false;
        StartRoutine(PlayAni(false, clear));
        return true;
    }

    /// <summary>
    /// At a loop boundary (<paramref name="isSet"/>): re-seeks a started loop, or starts a waiting
    /// performer. Otherwise makes the performer audible, starting it at once if it was not playing.
    /// </summary>
    public void PlayAudio(bool isSet)
    {
        if (!_data.IsSetData || _isAniPlaying)
        {
            return;
        }

        if (isSet)
        {
            SetAudioTime();
            if (isFirstPlay)
            {
                if (audioSource == null || audioSource.IsPlaying)
                {
                    return;
                }

                audioSource.Play();
                return;
            }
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
        if (audioSource != null && !audioSource.IsPlaying)
        {
            if (!isSet)
            {
                SetAudioTime();
            }

            audioSource.Play();
        }
    }

    /// <summary>Silences the performer; its loop plays on at volume 0 so that it stays in step.</summary>
    public void MuteAudio()
    {
        if (!_data.IsSetData)
        {
            return;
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

    /// <summary>Puts the clip at the position the next loop starts from; a two-period clip alternates halves.</summary>
    public void SetAudioTime()
    {
        float offset = (_layer ?? GameLayer.s_instance)?.BoundaryOffset ?? 0f;
        AudioClip? clip = audioSource?.Clip;
        if (clip == null)
        {
            return;
        }

        float loop = (_layer ?? GameLayer.s_instance)?.timeTimer ?? GameLayer.DefaultLoopSeconds;
        if (clip.Length > loop + TwoPeriodMargin)
        {
            bool hasDance = _curAnimator != null && _curAnimator.HasState(GameLayer.DanceState, 0);
            if (_isFirst)
            {
                audioSource!.Time = offset;
                if (hasDance)
                {
                    _curAnimator!.Play(GameLayer.DanceState, 0, offset / (2 * loop));
                }

                _isFirst = false;
            }
            else
            {
                audioSource!.Time = MathF.Min(loop + offset, clip.Length - 1f / clip.Frequency);
                if (hasDance)
                {
                    _curAnimator!.Play(GameLayer.DanceState, 0, 0.5f + offset / (2 * loop));
                }

                _isFirst = true;
            }

            return;
        }

        audioSource!.Time = MathF.Min(offset, clip.Length - 1f / clip.Frequency);
        _curAnimator?.Play(GameLayer.DanceState, 0, loop > 0 ? offset / loop : 0f);
    }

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
            _time += GameEngine.Current.Time.DeltaTime;
        }
    }

    private void RandomPlayDefaultAni()
    {
        _isPlay = !_isPlay;
        if (!_isPlay || _curAnimator == null || _defalutAni.Count == 0)
        {
            return;
        }

        int r = _defalutAni[GameEngine.Current.Random.Next(_defalutAni.Count)];
        _curAnimator.Play(IdleName(r), 0, 0f);
    }

    private void SetTableData(ModTableData sound)
    {
        _data.TableData = sound;
        _data.IsMute = false;
        _data.IsOnlyListen = false;
        _data.IsSetData = true;
        isFirstPlay = false;
        _isFirst = true;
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
            }

            yield break;
        }

        if (_setMod != null)
        {
            DestroyAudio();
            slotAnimator.Play("set_out", 0, 0f);
            yield return Wait.Seconds(SetOutSeconds);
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

            _curPauseObj?.SetActive(_data.IsMute);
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
