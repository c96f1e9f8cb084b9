using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Shaping;
using Quorvel.Engine.Timing;
using Quorvel.Engine.UI;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// The catalogue screen: one card per mod-list entry, a tag bar that filters them, and the settings
/// panel (privacy and terms links, version, language choice). Cached by the layer manager; it is
/// hidden while a mod is played and refreshes its cards each time it is shown again.
/// </summary>
public sealed class MainLayer : LayerBase
{
    /// <summary>Canvas units the tag bar's visible area is narrower than the reference width (its margins).</summary>
    public const float TagBarMargin = 66f;

    /// <summary>Seconds after the tags are built before the bar is scrolled to the chosen one (its layout settles first).</summary>
    public const float TagScrollDelaySeconds = 0.1f;

    // The tag bar keeps the chosen tag clear of its arrows: 55 units of tag padding, 68 on the left
    // (arrow and margin) and 101 on the right.
    private const float TagPadding = 55f;
    private const float LeftEdge = 68f;
    private const float RightEdge = 101f;

    public ObjectTemplate? songItemPref;
    public Transform? songItemRoot;
    public Button? setBtn;
    public Button? privacyBtn;
    public Button? termsBtn;
    public Text? versionTxt;
    public SceneObject? setPanel;
    public Blocker? blocker;
    public CanvasGroup? canvasGroup;
    public ObjectTemplate? tagPrefab;
    public Transform? tagRoot;
    public ScrollRect? tagRect;
    public SceneObject? leftObj;
    public SceneObject? rightObj;

    // The language choice of the settings panel.
    public Button? quitBtn;
    public Button? langBtn;
    public Text? langTxt;
    public SceneObject? langPanel;
    public Transform? langRoot;
    public ObjectTemplate? langItemPref;

    public List<ModListTableData> modDatas = new();

    private bool _quitOpening;

    private readonly List<SongItem> _songItems = new();
    private readonly List<TagItem> _tagItems = new();
    private readonly List<Button> _langButtons = new();
    private readonly List<(string Id, Text Label, Color Normal)> _langLabels = new();
    private float _viewportWidth;
    private RectTransform? _choiceRect;
    private LanguagesTable.LanguageChangeHandler? _languageHandler;
    private bool _settingsRoutineRunning;

    // Once per menu: what the start read and built (tables, catalogue, templates) is garbage once
    // the menu stands, but the collector would keep its pages committed.
    private bool _startCompacted;

    /// <summary>Seconds after the menu first shows that the start's leftovers are given back: the menu is up and idle by then.</summary>
    public const float StartCompactionDelaySeconds = 0.5f;

    /// <summary>How long the compaction after the stage waits at most for the audio thread (it stalls only without a device).</summary>
    public const float StageAudioWaitSeconds = 0.5f;

    /// <summary>The cards, in list order.</summary>
    public IReadOnlyList<SongItem> SongItems => _songItems;

    /// <summary>The tag buttons, in tag-table order.</summary>
    public IReadOnlyList<TagItem> TagItems => _tagItems;

    /// <summary>The language buttons of the settings panel, in the table's column order.</summary>
    public IReadOnlyList<Button> LanguageButtons => _langButtons;

    /// <summary>Width of the tag bar's visible area, in canvas units.</summary>
    public float ViewportWidth => _viewportWidth;

    protected override void OnCreate()
    {
        CreateQuorvelSongItems();
        setBtn?.OnClick.AddListener(OnSetBtn);
        quitBtn?.OnClick.AddListener(AskQuit);
        privacyBtn?.OnClick.AddListener(QuorvelGlobalFunc.Privacy);
        termsBtn?.OnClick.AddListener(QuorvelGlobalFunc.TermOfService);
        // A link without a page to open is not offered.
        privacyBtn?.SceneObject.SetActive(QuorvelGlobalFunc.HasPrivacy);
        termsBtn?.SceneObject.SetActive(QuorvelGlobalFunc.HasTerms);
        if (versionTxt != null)
        {
            versionTxt.Content = AppInfo.Version;
        }

        blocker?.RegisterEvent(HideSetPanel);
        // Escape, or a press outside, closes the language list first, then the settings panel.
        blocker?.SceneObject.GetComponent<FocusScope>()?.OnCancel.AddListener(HideSetPanel);
        langPanel?.GetComponent<FocusScope>()?.OnCancel.AddListener(() => langPanel.SetActive(false));
        tagRect?.HorizontalScrollbar?.OnValueChanged.AddListener(OnRectValueChange);
        _viewportWidth = CanvasWidth() - TagBarMargin;
        CreateTags();
        CreateLanguageChoice();
        SceneObject.AddComponent<PlayerMods.PlayerModDropTarget>();
        MirrorForRightToLeft();

        _languageHandler = OnLanguageChanged;
        LanguagesTable.Instance.OnLanguageChange += _languageHandler;
    }

    protected override void OnEnable()
    {
        QuorvelGameData.ShowMainCnt++;
        if (LayerManager.curLastLayer == QuorvelConsts.Layer.GameLayer)
        {
            GameResourceManager.Instance.Release();
            StartRoutine(CompactOnceTheStageIsGone());
        }
        else if (!_startCompacted)
        {
            _startCompacted = true;
            StartRoutine(CompactAfterStart());
        }

        RefreshQuorvelSongItems();
    }

    protected override void OnUpdate()
    {
        // M mutes and unmutes the whole game from the menu (on the stage M belongs to the performer).
        if (Engine.Input.GetKeyDown(Key.M) && SceneObject.ActiveInHierarchy && !CoveredByAnotherScreen())
        {
            SoundSettings.ToggleMute();
        }

        // Open panels and dialogs take the back key first (their focus scopes); with nothing open
        // the menu asks whether to quit.
        if (Engine.Input.BackPressed && SceneObject.ActiveInHierarchy && !CoveredByAnotherScreen())
        {
            if (setPanel is { ActiveSelf: true })
            {
                HideSetPanel();
            }
            else
            {
                AskQuit();
            }
        }
    }

    // A screen opened over the menu (after it, under the same parent) takes the back key itself.
    private bool CoveredByAnotherScreen()
    {
        Transform? parent = Transform.Parent;
        if (parent == null)
        {
            return false;
        }

        for (int i = Transform.SiblingIndex + 1; i < parent.ChildCount; i++)
        {
            SceneObject other = parent.GetChild(i).SceneObject;
            if (other.ActiveSelf && other.GetComponent<LayerBase>() != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Opens the dialog that asks whether to quit the game.</summary>
    public void AskQuit()
    {
        if (QuitLayer.s_instance is not { IsAlive: true } && !_quitOpening)
        {
            _ = OpenQuit();
        }
    }

    private async Task OpenQuit()
    {
        _quitOpening = true;
        try
        {
            await LayerManager.ShowLayer(QuorvelConsts.Layer.QuitLayer);
        }
        finally
        {
            _quitOpening = false;
        }
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        setBtn?.OnClick.RemoveListener(OnSetBtn);
        quitBtn?.OnClick.RemoveListener(AskQuit);
        privacyBtn?.OnClick.RemoveListener(QuorvelGlobalFunc.Privacy);
        termsBtn?.OnClick.RemoveListener(QuorvelGlobalFunc.TermOfService);
        langBtn?.OnClick.RemoveListener(ToggleLanguagePanel);
        tagRect?.HorizontalScrollbar?.OnValueChanged.RemoveListener(OnRectValueChange);
        if (_languageHandler != null && LanguagesTable.HasInstance)
        {
            LanguagesTable.Instance.OnLanguageChange -= _languageHandler;
        }
    }

    /// <summary>Called by a tag button that became chosen: filters the cards and scrolls the bar to it.</summary>
    public void ToggleChoice(int tagId, RectTransform? tagRectTransform)
    {
        foreach (SongItem item in _songItems)
        {
            item.OnTagChoice(tagId);
        }

        _choiceRect = tagRectTransform;
        CheckPos(_choiceRect);
    }

    /// <summary>
    /// Builds the cards and tags again from the catalogue (a mod of the player's own came or went)
    /// and chooses <paramref name="tagId"/> when it is among the tags, else the first tag.
    /// </summary>
    public void RebuildCatalogue(int tagId)
    {
        foreach (SongItem item in _songItems)
        {
            SceneObject.Destroy(item.SceneObject);
        }

        foreach (TagItem tag in _tagItems)
        {
            SceneObject.Destroy(tag.SceneObject);
        }

        _songItems.Clear();
        _tagItems.Clear();
        CreateQuorvelSongItems();
        CreateTags();
        TagItem? chosen = _tagItems.FirstOrDefault(t => t.TagId == tagId) ?? _tagItems.FirstOrDefault();
        chosen?.SetTogTure();
    }

    /// <summary>Re-reads the mod list and re-binds every card to the entry at its position.</summary>
    public void RefreshQuorvelSongItems()
    {
        modDatas = ModListTable.Instance.GetGameTableDatas();
        int count = Math.Min(modDatas.Count, _songItems.Count);
        for (int i = 0; i < count; i++)
        {
            _songItems[i].QuorvelInitData(modDatas[i], this, i);
        }
    }

    /// <summary>Scrolls the tag bar so the given tag is fully visible; returns the value set, or null when nothing moved.</summary>
    public float? CheckPos(RectTransform? tag)
    {
        RectTransform? content = tagRect?.Content;
        Scrollbar? bar = tagRect?.HorizontalScrollbar;
        if (tag == null || content == null || bar == null)
        {
            return null;
        }

        _viewportWidth = CanvasWidth() - TagBarMargin;
        float contentWidth = content.Size.X;
        if (contentWidth < _viewportWidth)
        {
            return null;
        }

        if (_rtl is { IsMirrored: true } && tagRect != null)
        {
            // The measures below count from the bar's left end; a row that runs from the right is
            // brought into view by the scroll view itself.
            float before = bar.Value;
            tagRect.ScrollIntoView(tag);
            return bar.Value != before ? bar.Value : null;
        }

        float contentX = content.LocalPosition.X;
        float tagX = tag.LocalPosition.X;
        float tagW = tag.Size.X;
        float scrollable = contentWidth - _viewportWidth;
        float value;
        float left = contentX + tagX - 0.5f * tagW - TagPadding;
        if (left < LeftEdge)
        {
            float d = LeftEdge - (tagX - 0.5f * tagW - TagPadding);
            value = d > 0 ? 0 : MathF.Max(0, -d / scrollable);
        }
        else
        {
            float w = CanvasWidth();
            float right = contentX + tagX + 0.5f * tagW + TagPadding;
            if (right <= w - RightEdge)
            {
                return null;
            }

            value = MathF.Min(1, -((w - RightEdge) - (tagX + 0.5f * tagW + TagPadding)) / scrollable);
        }

        bar.Value = value;
        GameLog.Info("Tag bar scrolled to " + value);
        return value;
    }

    // The canvas is as wide as the reference only at 16:9; on narrower windows the scaler makes it
    // narrower, and measuring against the reference width left tags cut off at the right edge with no
    // mark and no scrolling to a chosen one. The canvas's own width is the width the bar really has.
    private static float CanvasWidth()
    {
        float actual = LayerManager.canvas?.SceneObject.RectTransform?.Size.X ?? 0;
        return actual > 0 ? actual : LayerManager.width;
    }

    /// <summary>Shows the arrow marks for tags beyond the left or right edge of the bar.</summary>
    public void OnRectValueChange(float value)
    {
        RectTransform? content = tagRect?.Content;
        _viewportWidth = CanvasWidth() - TagBarMargin;
        if (content == null || content.Size.X < _viewportWidth)
        {
            return;
        }

        // Rounded to two decimals so a bar resting a hair away from its end shows no mark.
        double r = Math.Round(value * 100.0, MidpointRounding.ToEven) / 100.0;
        rightObj?.SetActive(r < 1);
        leftObj?.SetActive(r > 0);
    }

    /// <summary>Hides the settings panel (the blocker's callback and the back key).</summary>
    public void HideSetPanel()
    {
        setPanel?.SetActive(false);
        langPanel?.SetActive(false);
    }

    private void CreateQuorvelSongItems()
    {
        modDatas = ModListTable.Instance.GetGameTableDatas();
        if (songItemPref == null || songItemRoot == null)
        {
            GameLog.Error("The main menu's template has no card template or card container; no cards are shown.");
            return;
        }

        for (int i = 0; i < modDatas.Count; i++)
        {
            SongItem? item = songItemPref.Instantiate(songItemRoot).GetComponent<SongItem>();
            if (item == null)
            {
                GameLog.Error("The card template " + songItemPref.Address + " has no SongItem; no cards are shown.");
                return;
            }

            item.QuorvelInitData(modDatas[i], this, i);
            _songItems.Add(item);
        }
    }

    private void CreateTags()
    {
        if (tagPrefab == null || tagRoot == null)
        {
            GameLog.Error("The main menu's template has no tag template or tag container; no tags are shown.");
            return;
        }

        int mainTag = QuorvelGameData.MainTag;
        foreach (TagTableData tag in TagTable.Instance.GetTagTableDatas().Values)
        {
            TagItem? item = tagPrefab.Instantiate(tagRoot).GetComponent<TagItem>();
            if (item == null)
            {
                GameLog.Error("The tag template " + tagPrefab.Address + " has no TagItem; no tags are shown.");
                return;
            }

            item.InitData(tag.tagid, this);
            _tagItems.Add(item);
            if (tag.tagid == mainTag)
            {
                item.SetTogTure();
            }
        }

        StartRoutine(ScrollToChoiceLater());
    }

    private IEnumerator ScrollToChoiceLater()
    {
        yield return Wait.Seconds(TagScrollDelaySeconds);
        CheckPos(_choiceRect);
        if (tagRect?.Content is { } content && content.Size.X < _viewportWidth)
        {
            // The tags fit now that they are laid out: whatever a choice made against the rows
            // before them (a player mod's tag that went) showed, the marks are hidden, as in the template.
            leftObj?.SetActive(false);
            rightObj?.SetActive(false);
        }
        else if (tagRect?.HorizontalScrollbar is { } bar)
        {
            OnRectValueChange(bar.Value);
        }
    }

    private void OnSetBtn()
    {
        if (setPanel == null)
        {
            return;
        }

        if (canvasGroup == null || canvasGroup.Alpha != 0)
        {
            setPanel.SetActive(true);
            return;
        }

        if (!_settingsRoutineRunning)
        {
            StartRoutine(FirstShowSetPanel());
        }
    }

    // The stage is destroyed at the end of this frame, and its voices let go of the loops only once
    // the audio thread has taken that frame's changes: a compaction before then kept every loop
    // alive through it, and the collector held on to their pages after they died.
    private IEnumerator CompactOnceTheStageIsGone()
    {
        yield return null;
        long released = Engine.Audio.HandedOverBatch;
        long giveUp = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(StageAudioWaitSeconds * System.Diagnostics.Stopwatch.Frequency);
        yield return Wait.Until(() => Engine.Audio.AppliedBatch >= released || System.Diagnostics.Stopwatch.GetTimestamp() > giveUp);
        MemoryCompaction.Compact();
    }

    // The first showing blinks the panel over five frames so its layout is built before it turns opaque.
    private static IEnumerator CompactAfterStart()
    {
        yield return Wait.RealSeconds(StartCompactionDelaySeconds);
        MemoryCompaction.Compact();
    }

    private IEnumerator FirstShowSetPanel()
    {
        _settingsRoutineRunning = true;
        setPanel!.SetActive(true);
        yield return null;
        setPanel.SetActive(false);
        yield return null;
        setPanel.SetActive(true);
        yield return null;
        setPanel.SetActive(false);
        yield return null;
        setPanel.SetActive(true);
        canvasGroup!.Alpha = 1;
        _settingsRoutineRunning = false;
    }

    private void CreateLanguageChoice()
    {
        langBtn?.OnClick.AddListener(ToggleLanguagePanel);
        langPanel?.SetActive(false);
        ShowCurrentLanguage();
    }

    private void ToggleLanguagePanel()
    {
        if (langPanel == null)
        {
            return;
        }

        bool show = !langPanel.ActiveSelf;
        if (show)
        {
            BuildLanguageButtons();
        }

        langPanel.SetActive(show);
    }

    // Built when first opened: the table's languages are known only once the configuration is loaded.
    private void BuildLanguageButtons()
    {
        if (_langButtons.Count > 0 || langItemPref == null || langRoot == null)
        {
            return;
        }

        LanguagesTable table = LanguagesTable.Instance;
        List<string> ids = table.SupportedList();
        List<string> names = table.SupportedListShow();
        for (int i = 0; i < ids.Count; i++)
        {
            string id = ids[i];
            SceneObject item = langItemPref.Instantiate(langRoot);
            item.Name = "Lang_" + id;
            Text? label = item.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null)
            {
                label.Content = Displayable(i < names.Count && names[i].Length > 0 ? names[i] : id);
                _langLabels.Add((id, label, label.Color));
            }

            Button? button = item.GetComponent<Button>() ?? item.GetComponentInChildren<Button>(includeInactive: true);
            if (button != null)
            {
                button.OnClick.AddListener(() => ChooseLanguage(id));
                _langButtons.Add(button);
            }
        }

        MarkCurrentLanguage();
    }

    // The player's language reads in the chosen tag's yellow, so the open list shows where they are.
    private void MarkCurrentLanguage()
    {
        foreach ((string id, Text label, Color normal) in _langLabels)
        {
            label.Color = id == QuorvelGameData.Language ? CurrentLanguageColor : normal;
        }
    }

    /// <summary>Colour of the player's language in the settings panel's list.</summary>
    public static readonly Color CurrentLanguageColor = new(1f, 0.76f, 0.2f, 1f);

    /// <summary>Stores the language and reloads the language table, so every text switches now.</summary>
    public void ChooseLanguage(string language)
    {
        if (!LanguagesTable.Instance.SupportedList().Contains(language))
        {
            GameLog.Warn("Language \"" + language + "\" is not in the language table; the choice is ignored.");
            return;
        }

        QuorvelGameData.Language = language;
        LanguagesTable.Instance.QuorvelInitLanguage();
        langPanel?.SetActive(false);
        GameLog.Info("Language switched to " + language);
    }

    // Arabic mirrors the menu: the top bar, the tag and card rows, the settings panel and its rows.
    private void MirrorForRightToLeft()
    {
        _rtl ??= SceneObject.GetComponent<RightToLeftLayout>() ?? SceneObject.AddComponent<RightToLeftLayout>();
        if (_rtl.mirrored.Count == 0)
        {
            foreach (string path in s_mirroredPaths)
            {
                if (SceneObject.Find(path)?.RectTransform is { } rt)
                {
                    _rtl.mirrored.Add(rt);
                }
            }
        }

        _rtl.Apply();
        SceneObject.GetComponentInChildren<VolumeControl>(includeInactive: true)?.SetRightToLeft(_rtl.IsMirrored);
    }

    private static readonly string[] s_mirroredPaths =
    [
        "Top/Logo", "Top/Title", "Top/SetBtn", "Top/MixesBtn", "SetPanel/Panel", "SetPanel/Panel/LangPanel",
        "SetPanel/Panel/LangBtn/Label", "SetPanel/Panel/LangBtn/Value", "SetPanel/Panel/VersionLabel", "SetPanel/Panel/Version",
        "SetPanel/Panel/Sound/MuteBtn", "SetPanel/Panel/Sound/Volume", "SetPanel/Panel/Sound/Value",
        // The tag row hangs from the bar's right end: at rest the first tag shows there and the row
        // overflows to the left.
        "TagBar/Viewport/Content",
    ];

    private RightToLeftLayout? _rtl;

    private void OnLanguageChanged()
    {
        MirrorForRightToLeft();
        ShowCurrentLanguage();
        foreach (TagItem tag in _tagItems)
        {
            tag.RefreshName();
        }

        foreach (SongItem card in _songItems)
        {
            card.FollowReadingDirection();
        }
    }

    // Display names come from the table as written; an Arabic one is shaped like every Arabic text
    // so it reads right to left whatever the current language.
    private static string Displayable(string name) =>
        name.AsSpan().IndexOfAnyInRange('\u0600', '\u06FF') >= 0 ? ArabicShaper.Shape(name) : name;

    private void ShowCurrentLanguage()
    {
        if (langTxt != null && LanguagesTable.HasInstance)
        {
            string shown = LanguagesTable.Instance.GetLanguageStr();
            langTxt.Content = Displayable(shown.Length > 0 ? shown : QuorvelGameData.Language);
        }

        MarkCurrentLanguage();
    }
}
