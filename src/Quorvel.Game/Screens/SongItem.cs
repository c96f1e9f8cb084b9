using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// One card of the main menu: a mod that opens its loading screen when pressed, or a promotion
/// entry that opens an address outside the game.
/// </summary>
public sealed class SongItem : Component
{
    public const string PackagedAtlas = "LocalUI/Atlas/mainLayer";
    public const string RemoteAtlas = "Assets/RemoteResources/Remote/Atlas/RemoteUI";

    /// <summary>Showings of the menu during which promotion entries stay hidden (a new player sees mods first).</summary>
    public const int PromotionHiddenShowings = 4;

    public Image? icon;
    public Text? modName;
    public Button? btn;
    public Button? adBtn;
    public SceneObject? adRoot;
    public SceneObject? hotBg;

    private MainLayer? _mainLayer;
    private ModListTableData? _data;
    private int _index;
    private List<string> _tagLst = new();
    private bool _adSubscribed;
    private Engine.Assets.SpriteAtlas? _heldRemoteAtlas;
    private bool _holdingRemote;
    private bool _playSubscribed;
    private bool _mirrored;

    // The name's size as the template gave it, before a long name was shrunk to fit.
    private float _nameFontSize;

    /// <summary>Smallest size a long mod name shrinks to before it is cut, in canvas units: still readable on a card.</summary>
    public const float MinNameFontSize = 16f;

    // The parts that sit on one side of the card: they change sides when the language reads right to left.
    private static readonly string[] s_sidedParts = ["Hot", "AdRoot", "AdRoot/Pill", "PlayBtn/Icon", PlayerMods.PlayerModRemoveButton.ObjectName];

    /// <summary>The entry the card shows.</summary>
    public ModListTableData? Data => _data;

    /// <summary>The card's position in the list.</summary>
    public int Index => _index;

    /// <summary>The entry's tag ids as text, split at commas (empty pieces kept).</summary>
    public IReadOnlyList<string> Tags => _tagLst;

    /// <summary>Binds the card to an entry of the mod list.</summary>
    public void QuorvelInitData(ModListTableData data, MainLayer? mainLayer, int index)
    {
        if (data.IsPromotion && (QuorvelGameData.ShowMainCnt <= PromotionHiddenShowings || QuorvelGameData.ClickAdItemCnt > 1 || !HasAddress(data)))
        {
            // Binding only ever hides a card; choosing a tag shows it again.
            SceneObject.SetActive(false);
        }

        _mainLayer = mainLayer;
        _data = data;
        _index = index;
        _tagLst = (data.tags ?? string.Empty).Split(',').ToList();
        if (modName != null)
        {
            // One line under the cover: a long name (a player's mod may have forty letters) shrinks,
            // then ends in "…", rather than wrapping over the cover and out of the card.
            if (_nameFontSize <= 0)
            {
                _nameFontSize = modName.FontSize;
            }

            modName.Wrap = false;
            modName.FontSize = _nameFontSize;
            LineFit.Shrink(modName, data.modName ?? string.Empty, MinNameFontSize);
        }

        hotBg?.SetActive(data.p1 != 0);
        LoadCover(data.modCover);
        if (mainLayer != null && PlayerMods.PlayerModLibrary.IsPlayerModId(data.modID) && SceneObject.Find(PlayerMods.PlayerModRemoveButton.ObjectName) == null)
        {
            PlayerMods.PlayerModRemoveButton.AddTo(SceneObject, data.modID, mainLayer);
            if (_mirrored && SceneObject.Find(PlayerMods.PlayerModRemoveButton.ObjectName)?.RectTransform is { } remove)
            {
                RightToLeftLayout.Mirror(remove);
            }
        }

        if (data.IsPromotion)
        {
            if (adBtn != null && !_adSubscribed)
            {
                adBtn.OnClick.AddListener(OnAdClick);
                _adSubscribed = true;
            }

            if (adBtn != null)
            {
                adBtn.SceneObject.SetActive(true);
                adBtn.Enabled = true;
            }

            if (btn != null)
            {
                btn.Enabled = false;
            }

            adRoot?.SetActive(true);
        }
        else
        {
            hotBg?.SetActive(index == 0 && data.p1 != 0);
            if (adBtn != null)
            {
                // The promotion button lies over the whole card; off, it must not take the card's presses.
                adBtn.Enabled = false;
                adBtn.SceneObject.SetActive(false);
            }

            if (btn != null)
            {
                if (!_playSubscribed)
                {
                    btn.OnClick.AddListener(OnPlayClick);
                    _playSubscribed = true;
                }

                btn.Enabled = true;
                btn.SceneObject.SetActive(true);
            }

            adRoot?.SetActive(false);
        }

        FollowReadingDirection();
    }

    /// <summary>Puts the card's badges and play icon on the sides the current language reads from.</summary>
    public void FollowReadingDirection()
    {
        bool rtl = LanguagesTable.HasInstance && LanguagesTable.Instance.IsRightToLeft;
        if (rtl == _mirrored)
        {
            return;
        }

        _mirrored = rtl;
        foreach (string path in s_sidedParts)
        {
            if (SceneObject.Find(path)?.RectTransform is { } part)
            {
                RightToLeftLayout.Mirror(part);
            }
        }
    }

    /// <summary>Shows the card exactly when its tags hold the tag id as a whole piece.</summary>
    public void OnTagChoice(int tagId) =>
        SceneObject.SetActive(_tagLst.Contains(tagId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            && (_data == null || !_data.IsPromotion || HasAddress(_data)));

    // A promotion that leads nowhere is not shown at all.
    private static bool HasAddress(ModListTableData data) => QuorvelGlobalFunc.ResolveLink(data.lockSlot) != null;

    protected override void OnDestroy()
    {
        if (_heldRemoteAtlas != null)
        {
            AddressableUtil.Instance.Assets.Release(_heldRemoteAtlas);
            _heldRemoteAtlas = null;
        }

        btn?.OnClick.RemoveListener(OnPlayClick);
        adBtn?.OnClick.RemoveListener(OnAdClick);
    }

    private void LoadCover(string? cover)
    {
        if (string.IsNullOrEmpty(cover) || icon == null)
        {
            return;
        }

        Image target = icon;
        // A player mod brings its cover in an atlas of its own.
        string atlas = _data != null && PlayerMods.PlayerModLibrary.IsPlayerModId(_data.modID) ? PlayerMods.PlayerModLibrary.CoverAtlas(_data.modID) : PackagedAtlas;
        AddressableUtil.Instance.LoadSprite(atlas, cover, (sprite, ok) =>
        {
            if (ok && sprite != null)
            {
                SetIcon(target, sprite);
                return;
            }

            AddressableUtil.Instance.LoadSprite(RemoteAtlas, cover, (remote, ok2) =>
            {
                if (ok2 && remote != null)
                {
                    SetIcon(target, remote);
                    HoldRemoteAtlas();
                }
            });
        });
    }

    // The promotion dialog shares this atlas and gives it back when it closes, which freed the
    // picture of a card that took its cover from it meanwhile (drawn blank until the menu was
    // built again): the card keeps a load of its own while it lives.
    private async void HoldRemoteAtlas()
    {
        if (_holdingRemote)
        {
            return;
        }

        _holdingRemote = true;
        try
        {
            Engine.Assets.SpriteAtlas? atlas = await AddressableUtil.Instance.Assets.LoadAsync<Engine.Assets.SpriteAtlas>(RemoteAtlas + AddressableUtil.AtlasExtension);
            if (atlas != null && !IsAlive)
            {
                AddressableUtil.Instance.Assets.Release(atlas);
                return;
            }

            _heldRemoteAtlas = atlas;
        }
        catch (Exception e)
        {
            GameLog.Warn($"The card of {_data?.modName} could not keep the atlas of its cover: {e.Message}");
        }
    }

    private static void SetIcon(Image image, Engine.Assets.Sprite sprite)
    {
        if (image.IsAlive)
        {
            image.Sprite = sprite;
        }
    }

    private async void OnPlayClick()
    {
        long pressedAt = Stopwatch.GetTimestamp();
        ModListTableData? data = _data;
        if (data == null || data.IsPromotion)
        {
            return;
        }

        try
        {
            if (QuorvelGameData.ClickPlayCnt == 0)
            {
                AnalyticDataHelper.Track("nu_click_play");
            }

            QuorvelGameData.ClickPlayCnt++;
            AnalyticDataHelper.Track("click_play", new Dictionary<string, object> { ["mod_id"] = data.modID });
            GameLoadLayer? loading = await LayerManager.ShowLayer<GameLoadLayer>(QuorvelConsts.Layer.GameLoadLayer);
            loading?.QuorvelInit(data, pressedAt);
        }
        catch (Exception e)
        {
            GameLog.Error("Opening mod " + data.modID + " failed: " + e);
        }
    }

    private void OnAdClick()
    {
        ModListTableData? data = _data;
        if (data == null || string.IsNullOrEmpty(data.lockSlot))
        {
            return;
        }

        AnalyticDataHelper.Track("click_cp_modlist", new Dictionary<string, object> { ["url"] = data.lockSlot });
        if (QuorvelGlobalFunc.ResolveLink(data.lockSlot) is { } address)
        {
            QuorvelGlobalFunc.OpenLink(address);
        }

        QuorvelGameData.ClickAdItemCnt++;
        if (QuorvelGameData.ClickAdItemCnt > 1)
        {
            _mainLayer?.RefreshQuorvelSongItems();
        }
    }
}
