using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.PlayerMods;

/// <summary>
/// The small remove button in the corner of a player mod's card. The first press asks ("Remove?"),
/// a second press within a few seconds deletes the mod's package and takes the card away, so one
/// stray click never loses a mod.
/// </summary>
public sealed class PlayerModRemoveButton : Component
{
    /// <summary>The button's object name on its card.</summary>
    public const string ObjectName = "RemoveMod";

    private const float ConfirmSeconds = 4f;

    private int _modId;
    private MainLayer? _menu;
    private LocalizationText? _label;
    private float _armedFor;
    private Text? _text;
    private string? _fitted;

    // The badge's width: at least its idle size, at most what the card's top leaves beside the
    // corner's other badge.
    private const float MinWidth = 96f;
    private const float MaxWidth = 148f;
    private const float Padding = 10f;
    private const float FontSize = 20f;

    /// <summary>Puts a remove button on the card <paramref name="card"/> of player mod <paramref name="modId"/>.</summary>
    public static PlayerModRemoveButton AddTo(SceneObject card, int modId, MainLayer menu)
    {
        var root = new SceneObject(ObjectName, isRect: true);
        root.Transform.SetParent(card.Transform, keepWorldPosition: false);
        RectTransform rt = root.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1f, 1f);
        // Inset like the card's other corner badges: nearer the edge its square corner stuck out
        // past the card's rounded rim.
        rt.AnchoredPosition = new Vector2(-14f, -14f);
        rt.SizeDelta = new Vector2(96f, 36f);
        Image back = root.AddComponent<Image>();
        back.Color = new Color(0.55f, 0.12f, 0.18f, 0.92f);
        Button button = root.AddComponent<Button>();
        var text = new SceneObject("Text", isRect: true);
        text.Transform.SetParent(root.Transform, keepWorldPosition: false);
        RectTransform tr = text.RectTransform!;
        tr.AnchorMin = Vector2.Zero;
        tr.AnchorMax = Vector2.One;
        tr.SizeDelta = Vector2.Zero;
        Text label = text.AddComponent<Text>();
        label.FontSize = FontSize;
        label.Color = new Color(1f, 0.96f, 0.92f, 1f);
        label.Alignment = Alignment.MiddleCenter;
        label.RaycastTarget = false;
        label.Wrap = false;
        PlayerModRemoveButton remove = root.AddComponent<PlayerModRemoveButton>();
        remove._modId = modId;
        remove._menu = menu;
        // The label follows a change of language made while the card is up.
        var localized = text.AddComponent<LocalizationText>();
        localized.text = label;
        remove._label = localized;
        remove._text = label;
        remove.ShowIdle();
        button.OnClick.AddListener(remove.OnPress);
        return remove;
    }

    protected override void OnUpdate()
    {
        FitToText();
        if (_armedFor > 0)
        {
            _armedFor -= Engine.Time.UnscaledDeltaTime;
            if (_armedFor <= 0)
            {
                ShowIdle();
            }
        }
    }

    private void OnPress()
    {
        if (_armedFor <= 0)
        {
            _armedFor = ConfirmSeconds;
            _label?.ChangeKey("mod_remove_confirm");

            return;
        }

        string title = PlayerModLibrary.Instance.Rows.FirstOrDefault(r => r.modID == _modId)?.modName ?? _modId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PlayerModLibrary.Instance.Remove(_modId))
        {
            TipWindow.Instance.QuorvelShow(LanguagesTable.Instance.QuorvelName("mod_removed", title), 4f, translate: false);
            _menu?.RebuildCatalogue(PlayerModLibrary.TagId);
        }
    }

    // The question is longer than the word in some languages ("Entfernen?"): the badge grows
    // with its text so it stays on one line inside it, and past the widest the text shrinks.
    private void FitToText()
    {
        if (_text == null || _text.Content == _fitted || SceneObject.RectTransform is not { } rt)
        {
            return;
        }

        _fitted = _text.Content;
        _text.FontSize = FontSize;
        rt.SizeDelta = new Vector2(Math.Clamp(_text.PreferredWidth + (2 * Padding), MinWidth, MaxWidth), rt.SizeDelta.Y);
        if (_text.PreferredWidth > rt.SizeDelta.X - (2 * Padding))
        {
            LineFit.Shrink(_text, _fitted, 14f);
            _fitted = _text.Content;
        }
    }

    private void ShowIdle()
    {
        _armedFor = 0;
        _label?.ChangeKey("mod_remove");
    }
}
