using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Services;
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
/// The stage on which the player mixes one mod: the tray of sound icons, the performer slots of the
/// template, one loop clock that restarts every performer together at each loop boundary, the
/// selection with its solo / mute / remove panel, the stage-wide buttons and the rating occasions.
/// </summary>
public sealed partial class GameLayer : LayerBase
{
    /// <summary>Loop length (seconds) until <see cref="Init"/> reads the mod's own.</summary>
    public const float DefaultLoopSeconds = 4.8f;

    /// <summary>The costumes' dance state, one loop (or two halves) long.</summary>
    public const string DanceState = "anim1";

    public const string UiAtlas = "LocalUI/Atlas/gameUILayer";

    // Seconds between a first sound being accepted and the loop clock running.
    private const float ClockStartDelaySeconds = 0.2f;

    // Seconds on a first stage visit after which the rating prompt opens (once per run).
    private const float FirstVisitRateSeconds = 75f;

    // How far ahead of a boundary its restarts go to the mixer (seconds): more than a stalled frame
    // plus a device period, so the mixer has them before the boundary's frame is rendered.
    private const double ScheduleAheadSeconds = 0.25;

    /// <summary>
    /// Least time (seconds) between handing a start to the mixer and its output frame: the device
    /// may already be rendering a period (and a frame) ahead of what the stage last saw, and a start
    /// that arrives after its frame is no longer exact.
    /// </summary>
    public const double StartLeadSeconds = 0.05;

    public static GameLayer? s_instance { get => GameSession.Current.Get<RunSlot<GameLayer>>().Value; set => GameSession.Current.Get<RunSlot<GameLayer>>().Value = value; }

    public Transform? bgRoot;
    public Transform? gameItemRoot;
    public ObjectTemplate? gameItemPref;
    public SceneObject? btnPanel;
    public SceneObject? clickBtnMask;
    public Button? listenBtn;
    public Button? muteBtn;
    public Button? outBtn;
    public Button? clearBtn;
    public Button? homeBtn;
    public Button? switchBtn;
    public Image? progerssImg;
    public Image? switchBtnIcon;
    public Blocker? blocker;
    public Text? timerTxt;
    public Text? switchTxt;
    public SceneObject? loadPanel;

    /// <summary>Loop length in seconds.</summary>
    public float timeTimer = DefaultLoopSeconds;

    private readonly Dictionary<int, ModItem> _gameItems = new();
    private readonly Dictionary<int, ModPlayerItem> _gamePlayerItems = new();
    private readonly List<ModPlayerItem> _found = new();
    private int _curModId;
    private int _switchModId;
    private float _time;
    private float _totalTime;
    private float _hintBackAt;
    private ModItem? _curDragItem;
    // Stage variant number; every variant-dependent asset name is formed with it. Only variant 0 exists.
    private readonly int _curState = 0;
    private bool _isStartTime;
    private int _setModCnt;
    private RectTransform? _btnPanelRT;
    private FocusScope? _panelScope;
    private SceneObject? _bgObj;
    private ModPlayerItem? _curSelectItem;

    // Music time: the loop clock on the mixer's output frames, the heard frame on which the clock
    // runs (0.2 s after the first sound), the last loop whose boundary was heard and the last loop
    // whose restarts went to the mixer.
    private LoopClock? _clock;
    private long _runFrame;
    private long _heardLoop;
    private long _scheduledLoop;

    /// <summary>The tray icons by key.</summary>
    public IReadOnlyDictionary<int, ModItem> GameItems => _gameItems;

    /// <summary>The performer slots by key.</summary>
    public IReadOnlyDictionary<int, ModPlayerItem> GamePlayerItems => _gamePlayerItems;

    /// <summary>The loop clock runs.</summary>
    public bool IsStartTime => _isStartTime;

    /// <summary>Position of the loop clock within the current loop (seconds), as heard.</summary>
    public float LoopTime => _time;

    /// <summary>
    /// The music clock: loop boundaries on the mixer's output frames. Set when the first sound is
    /// placed (loop 0 begins as it is heard), cleared when the stage falls idle.
    /// </summary>
    public LoopClock Clock => _clock ??= new LoopClock(Engine.Audio.SampleRate);

    /// <summary>The mixer's clock now: output frames handed to the device (the same all frame long).</summary>
    public long AudioNow => Engine.Audio.RenderedFrames;

    /// <summary>The output frame being heard now: <see cref="AudioNow"/> less the device's output latency.</summary>
    public long HeardNow => Engine.Audio.HeardFrames;

    /// <summary>The loop being heard (its boundary has been heard); 0 before the first boundary.</summary>
    public long CurrentLoop => _heardLoop;

    /// <summary>Output frames from the start of the heard loop to the frame heard now.</summary>
    public long LoopPositionFrames => Clock.IsSet ? Clock.PositionInLoop(HeardNow) : 0;

    /// <summary>Seconds on the stage since the last <see cref="Init"/>.</summary>
    public float TotalTime => _totalTime;

    /// <summary>Sounds placed since the last <see cref="Init"/>.</summary>
    public int SetModCnt => _setModCnt;

    public int CurModId => _curModId;

    public ModPlayerItem? CurSelectItem => _curSelectItem;

    /// <summary>The background instance.</summary>
    public SceneObject? BgObj => _bgObj;

    /// <summary>Raised once each loop boundary is heard, after every performer has restarted with it (<see cref="CurrentLoop"/> is the new loop).</summary>
    public event Action? LoopRestarted;

    /// <summary>Raised at each loop boundary just before the performers restart: the new loop begins.</summary>
    public event Action? LoopBoundary;

    /// <summary>Raised when the loop clock starts running after standing idle.</summary>
    public event Action? ClockStarted;

    /// <summary>
    /// Raised for each change of the mix on this stage (a recording keeps them): sounds placed and
    /// removed, performers joining, muted and unmuted, solo, clear, switch.
    /// </summary>
    public event Action<StageEvent>? StageChanged;

    internal void Report(in StageEvent e) => StageChanged?.Invoke(e);

    protected override void OnCreate()
    {
        s_instance = this;
        listenBtn?.OnClick.AddListener(OnListenBtnClick);
        muteBtn?.OnClick.AddListener(OnMuteBtnClick);
        outBtn?.OnClick.AddListener(OnOutBtnClick);
        clearBtn?.OnClick.AddListener(OnClearBtnClick);
        homeBtn?.OnClick.AddListener(OnHomeBtnClick);
        switchBtn?.OnClick.AddListener(OnSwitchBtnClick);
        blocker?.RegisterEvent(BlockerCallBack);
        timerTxt?.SceneObject.SetActive(false);
        if (loadPanel != null && loadPanel.GetComponent<LoadPanel>() == null)
        {
            loadPanel.AddComponent<LoadPanel>();
        }

        _btnPanelRT = btnPanel?.RectTransform;
        // The selection's panel is modal: a press outside it (the sky, the tray, the top bar) only
        // closes it, Escape closes it. A press on a performer's costume still counts as inside, so a
        // tap moves the selection and a second tap on the selected one removes its sound.
        _panelScope = btnPanel?.GetComponent<FocusScope>();
        if (_panelScope != null)
        {
            _panelScope.OnCancel.AddListener(BlockerCallBack);
            _panelScope.AlsoInside = static t => t.SceneObject.GetComponentInParent<Blocker>() != null;
        }
        QuorvelGameData.EnterGameCnt++;
        if (QuorvelGameData.IsShowRate)
        {
            bool english = QuorvelGameData.SystemLanguage == SystemLanguage.English;
            int plays = QuorvelGameData.ClickPlayCnt;
            if ((english && plays == 4) || (!english && plays == 5))
            {
                ShowRate(2);
            }
        }
    }

    protected override void OnDestroy()
    {
        listenBtn?.OnClick.RemoveListener(OnListenBtnClick);
        muteBtn?.OnClick.RemoveListener(OnMuteBtnClick);
        outBtn?.OnClick.RemoveListener(OnOutBtnClick);
        clearBtn?.OnClick.RemoveListener(OnClearBtnClick);
        homeBtn?.OnClick.RemoveListener(OnHomeBtnClick);
        switchBtn?.OnClick.RemoveListener(OnSwitchBtnClick);
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    /// <summary>Opens the rating prompt; <paramref name="showTime"/> names the occasion (1: 75 s into a first visit, 2: at entry).</summary>
    public void ShowRate(int showTime)
    {
        QuorvelGameData.ShowRateTime = showTime;
        AnalyticDataHelper.Track("show_rate_wnd", new Dictionary<string, object> { ["time"] = showTime });
        _ = LayerManager.ShowLayer(QuorvelConsts.Layer.RateLayer);
    }

    /// <summary>Builds, or on a switch rebuilds, the stage for the mod's catalogue record.</summary>
    public void Init(ModListTableData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (QuorvelGameData.EnterGameCnt == 1)
        {
            AnalyticDataHelper.Track("nu_enter_ingame");
        }

        AnalyticDataHelper.Track("enter_ingame", new Dictionary<string, object> { ["mod_id"] = data.modID, ["ingame_type"] = "ad" });
        _curModId = data.modID;
        _switchModId = data.mod2ID;
        _totalTime = 0;
        _hintBackAt = 0f;
        _setModCnt = 0;
        timeTimer = data.loopTime;

        _found.Clear();
        _found.AddRange(SceneObject.GetComponentsInChildren<ModPlayerItem>());
        int slots = _found.Count;
        if (slots > ModPlayerItem.MaxSlots)
        {
            GameLog.Error($"The stage template has {slots} performer slots; only the first {ModPlayerItem.MaxSlots} are used.");
            slots = ModPlayerItem.MaxSlots;
        }

        for (int i = 0; i < slots; i++)
        {
            _gamePlayerItems[i] = _found[i];
            _found[i].InitData(this, _curModId, _curState, i, data.defaultType);
        }

        if (data.mod2ID != 0)
        {
            bool horror = data.modID > data.mod2ID;
            AddressableUtil.Instance.LoadSprite(UiAtlas, horror ? "qv_yxn_btn_sun" : "qv_yxn_btn_moon", (sprite, _) =>
            {
                if (switchBtnIcon is { IsAlive: true })
                {
                    switchBtnIcon.Sprite = sprite;
                }
            });
            if (switchTxt != null)
            {
                switchTxt.Content = LanguagesTable.Instance.QuorvelName(horror ? "swap_normal" : "swap_horror");
            }
        }
        else
        {
            switchBtnIcon?.SceneObject.SetActive(false);
        }

        ResetCombos();
        SetQuorvelBg();
        CreateQuorvelGameItems();
        CoverWithBackground();
        MirrorForRightToLeft();
        _laidOutIcons = -1;
        LayoutStage();
        if (GameResourceManager.Instance.SilentSounds.Count > 0)
        {
            TellSilent(GameResourceManager.Instance.SilentSounds);
        }
    }

    /// <summary>Tells the player which sounds are damaged, so their silent performers have an explanation.</summary>
    public static void TellSilent(IReadOnlyList<string> sounds)
    {
        string names = string.Join(", ", sounds.Take(3).Select(SoundNames.Display)) + (sounds.Count > 3 ? ", …" : string.Empty);
        string text = LanguagesTable.Instance.QuorvelName("silent_sound", names);
        GameLog.Warn("Told the player: " + text);
        TipWindow.Instance.QuorvelShow(text, SaveTroubleNotice.LifeSeconds, translate: false);
        s_instance?.HideHintFor(SaveTroubleNotice.LifeSeconds);
    }

    // A tip drifts up through the place of the drag hint; the hint steps aside while it does, so
    // the two texts are never drawn over each other.
    private void HideHintFor(float seconds)
    {
        _hintBackAt = _totalTime + seconds;
        clickBtnMask?.SetActive(false);
    }

    private void BringHintBack()
    {
        if (_hintBackAt > 0f && _totalTime >= _hintBackAt)
        {
            _hintBackAt = 0f;
            clickBtnMask?.SetActive(!_isStartTime);
        }
    }

    private void SetQuorvelBg()
    {
        if (_bgObj != null)
        {
            SceneObject.DestroyImmediate(_bgObj);
            _bgObj = null;
        }

        string name = string.Format(CultureInfo.InvariantCulture, "bg_{0}", _curState);
        ObjectTemplate template = GameResourceManager.Instance.CreatePref(name)
            ?? throw new InvalidOperationException($"Mod {_curModId}: the asset set has no background template \"{name}\".");
        _bgObj = template.Instantiate(Required(bgRoot, nameof(bgRoot)));
        _bgObj.Transform.SetAsFirstSibling();
    }

    private void CreateQuorvelGameItems()
    {
        Dictionary<int, ModTableData> sounds = ModTable.Instance.GetModTableDatas(_curModId);
        bool hadIcons = _gameItems.Count > 0;
        int k = 0;
        foreach (ModTableData sound in sounds.Values)
        {
            // Icons are made at the first Init and reused by key afterwards; a key the earlier mod
            // did not have gets a new icon.
            if (!hadIcons || !_gameItems.TryGetValue(k, out ModItem? item))
            {
                ObjectTemplate template = Required(gameItemPref, nameof(gameItemPref));
                SceneObject instance = template.Instantiate(Required(gameItemRoot, nameof(gameItemRoot)));
                item = instance.GetComponent<ModItem>()
                    ?? throw new InvalidOperationException($"The icon template \"{template.Address}\" has no ModItem component.");
                _gameItems[k] = item;
            }

            item.InitData(sound, _curModId, _curState, k, this);
            k++;
        }
    }

    /// <summary>A press on an icon: every icon leaves the tray for the stage, keeping its place on screen.</summary>
    public void QuorvelItemBeginDrag(ModItem item)
    {
        // A new drag starts with no slot hovered: a press without movement must not drop into the
        // slot a previous drag left hovered, nor with the previous drag's icon.
        _curDragItem = item;
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            slot.SetInSize(false);
        }

        foreach (ModItem icon in _gameItems.Values)
        {
            icon.SetIsRay(false);
            icon.Transform.SetParent(Transform, keepWorldPosition: true);
        }
    }

    /// <summary>The hover test, once per frame of a drag, at the icon's reference point (screen pixels).</summary>
    public void QuorvelItemDrag(ModItem item, float x, float y)
    {
        _curDragItem = item;
        bool hit = false;
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            if (hit)
            {
                slot.SetInSize(false);
                continue;
            }

            slot.CheckInSize(x, y);
            hit = slot.isInSize;
        }
    }

    /// <summary>The drop: the first hovered empty slot takes the sound, or every icon goes back to the tray.</summary>
    public void QuorvelItemEndDrag(ModItem item)
    {
        ModTableData? sound = _curDragItem?.GetData().TableData;
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            if (slot.isInSize && !slot.GetData().IsSetData && sound != null && slot.SetData(sound, false))
            {
                _setModCnt++;
                RefreshQuorvelDragItem(slot);
                return;
            }
        }

        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            slot.SetInSize(false);
        }

        foreach (ModItem icon in _gameItems.Values)
        {
            icon.SetIsRay(true);
            icon.Transform.SetParent(gameItemRoot, keepWorldPosition: true);
            icon.RefreshState();
        }
    }

    /// <summary>After a slot accepted a sound: marks the icon used and, if the clock is idle, starts it.</summary>
    public void RefreshQuorvelDragItem(ModPlayerItem slot)
    {
        _curDragItem?.RefreshData(true);
        if (!_isStartTime)
        {
            slot.isFirstPlay = true;
            // Heard as its entry ends: scheduled that far ahead less what the device still holds.
            long now = AudioNow;
            long latency = Engine.Audio.OutputLatencyFrames;
            long start = Math.Max(now + Frames(StartLeadSeconds), now - latency + Frames(ModPlayerItem.EntrySeconds));
            if (!Clock.IsSet)
            {
                _time = 0;
                Clock.SetLoopSeconds(timeTimer);
                Clock.Start(start);
                _runFrame = now - latency + Frames(ClockStartDelaySeconds);
                _heardLoop = 0;
                _scheduledLoop = 0;
            }

            slot.StartInStep(start, 1f);
        }

        foreach (ModItem icon in _gameItems.Values)
        {
            icon.Transform.SetParent(gameItemRoot, keepWorldPosition: true);
            icon.RefreshState();
        }
    }

    internal long Frames(double seconds) => (long)Math.Round(seconds * Clock.SampleRate);

    protected override void OnUpdate()
    {
        LayoutStage();
        HandleStageKeys();

        // Going back from the stage is the home button: the same events, the menu comes back.
        if (Engine.Input.BackPressed && SceneObject.ActiveInHierarchy)
        {
            OnHomeBtnClick();
            return;
        }

        float dt = Engine.Time.DeltaTime;
        _totalTime += dt;
        BringHintBack();
        _comboScene?.Update(dt);
        if (QuorvelGameData.ShowRateTime == 0 && _totalTime >= FirstVisitRateSeconds
            && QuorvelGameData.IsShowRate && QuorvelGameData.EnterGameCnt == 1)
        {
            ShowRate(1);
        }

        if (_clock is not { IsSet: true } clock)
        {
            return;
        }

        // Music time comes from the mixer, never from frame times: the device plays at its own
        // rate, and a clock summed from frames parts from it by milliseconds every loop.
        long heard = HeardNow;
        if (!_isStartTime)
        {
            if (heard < _runFrame)
            {
                return;
            }

            _isStartTime = true;
            clickBtnMask?.SetActive(false);
            progerssImg?.SceneObject.SetActive(true);
            ClockStarted?.Invoke();
        }

        ScheduleNextBoundary(clock);
        long loop = clock.LoopIndexAt(heard);
        if (loop > _heardLoop)
        {
            _heardLoop = loop;
            PlayAll();
        }

        _time = clock.PositionInLoop(heard) / (float)clock.SampleRate;
        RefreshProgress();
    }

    /// <summary>Hands the next boundary's restarts to the mixer once it is near enough to be certain.</summary>
    private void ScheduleNextBoundary(LoopClock clock)
    {
        long now = AudioNow;
        long loop = clock.NextLoopFrom(now);
        long frame = clock.BoundaryFrame(loop);
        if (loop <= _scheduledLoop || frame - now > Frames(Math.Min(ScheduleAheadSeconds, timeTimer / 2)))
        {
            return;
        }

        _scheduledLoop = loop;
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            slot.ScheduleLoopStart(loop, frame);
        }
    }

    private void RefreshProgress()
    {
        if (_time > timeTimer)
        {
            _time = timeTimer;
        }

        if (progerssImg != null)
        {
            progerssImg.FillAmount = timeTimer > 0 ? _time / timeTimer : 0f;
        }
    }

    /// <summary>The heard loop boundary: every performer restarts its dance, the waiting ones join.</summary>
    private void PlayAll()
    {
        LoopBoundary?.Invoke();
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            slot.PlayAudio(true);
        }

        CheckCombos();
        LoopRestarted?.Invoke();
    }

    /// <summary>A tap on a performer's costume: selects it, or removes its sound on a second tap while the panel shows.</summary>
    public void ClickPlayer(ModPlayerItem item)
    {
        if (!ReferenceEquals(item, _curSelectItem) || btnPanel is not { ActiveSelf: true })
        {
            SelectPlayerMod(item);
        }
        else
        {
            RemovePlayerItemData(item);
        }
    }

    /// <summary>Selects the performer and puts the action panel on its pivot.</summary>
    public void SelectPlayerMod(ModPlayerItem item)
    {
        SetSelection(item);
        if (btnPanel == null || _btnPanelRT == null)
        {
            return;
        }

        _btnPanelRT.SetParent(item.Transform, keepWorldPosition: true);
        _btnPanelRT.AnchoredPosition = Vector2.Zero;
        _btnPanelRT.SetParent(Transform, keepWorldPosition: true);
        KeepInsideParentWidth(_btnPanelRT);
        btnPanel.SetActive(true);
        RefreshPanelState();
    }

    // The end performers stand closer to the stage's edge than half the panel's width: the panel slides
    // inward just enough to keep all its buttons on screen, with a little room so its frame does not
    // touch the window's edge, still hanging over the performer's head.
    private static void KeepInsideParentWidth(RectTransform rt)
    {
        RectF parent = rt.ParentRect;
        RectF own = rt.Rect;
        float lowest = parent.XMin - own.XMin + PanelEdgeGap;
        float highest = parent.XMax - own.XMax - PanelEdgeGap;
        Vector3 pivot = rt.LocalPosition;
        if (lowest > highest)
        {
            return;
        }

        float x = Math.Clamp(pivot.X, lowest, highest);
        if (x != pivot.X)
        {
            rt.LocalPosition = new Vector3(x, pivot.Y, pivot.Z);
        }
    }

    /// <summary>Room kept between the action panel and the stage's side edges, in canvas units.</summary>
    public const float PanelEdgeGap = 12f;

    private void BlockerCallBack()
    {
        btnPanel?.SetActive(false);
        SetSelection(null);
    }

    /// <summary>Removes one performer's sound, or with null clears the whole stage.</summary>
    public void RemovePlayerItemData(ModPlayerItem? item)
    {
        if (item == null)
        {
            ClearAll();
            return;
        }

        int withSound = 0;
        int audibleOthers = 0;
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            ModPlayerItemData d = slot.GetData();
            if (!d.IsSetData)
            {
                continue;
            }

            withSound++;
            if (!d.IsMute && !ReferenceEquals(slot, _curSelectItem))
            {
                audibleOthers++;
            }
        }

        if (withSound == 1)
        {
            StopClock();
        }
        else if (audibleOthers == 0)
        {
            bool everySlotHasSound = withSound == _gamePlayerItems.Count;
            if (everySlotHasSound || _curSelectItem?.GetData().IsOnlyListen == true)
            {
                foreach (ModPlayerItem slot in _gamePlayerItems.Values)
                {
                    slot.PlayAudio(false);
                }
            }
        }

        SetSelection(null);
        btnPanel?.SetActive(false);
        ModTableData? sound = item.GetData().TableData;
        foreach (ModItem icon in _gameItems.Values)
        {
            if (ReferenceEquals(icon.GetData().TableData, sound))
            {
                icon.RefreshData(false);
                break;
            }
        }

        item.SetData(null, false);
    }

    private void ClearAll()
    {
        Report(new StageEvent(MixEventKind.Clear));
        StopClock();
        btnPanel?.SetActive(false);
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            slot.SetData(null, true);
        }

        foreach (ModItem icon in _gameItems.Values)
        {
            if (icon.GetData().IsSet)
            {
                icon.RefreshData(false);
            }
        }
    }

    private void StopClock()
    {
        _isStartTime = false;
        _clock?.Stop();
        clickBtnMask?.SetActive(_hintBackAt == 0f);
        progerssImg?.SceneObject.SetActive(false);
    }

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The stage \"{Name}\" has no {field} set in its template.");
}
