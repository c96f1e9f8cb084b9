/*
 * Lays out the menu, stage, loading screens, pop-ups and list items as trees of Node objects.
 * Build hands them out as address and template pairs, followed by those of MixTemplates, while
 * LoadLayerScene returns the start-up scene on its own. Each screen method makes a root, gives it
 * a component whose fields hold path strings made by Ref, and adds the children those paths name.
 * Nothing here checks a path against the tree, so a node that is renamed or moved needs its
 * references changed with it. No state passes between the methods: every call builds a new tree.
 */
using Quorvel.ContentBuilder.Art;
using static Quorvel.ContentBuilder.Templates.Node;

namespace Quorvel.ContentBuilder.Templates;

/// <summary>
/// The screens' templates, laid out on the 1280 x 720 reference canvas. Field names of the screen
/// components are the names the screen code declares; paths in "ref" are relative to the template root.
/// </summary>
internal static class ScreenTemplates
{
    /// <summary>
    /// Address prefixes with the slash included, because names are appended directly. Build uses
    /// them for the addresses it yields and the TemplateRef fields use them to point at those same
    /// addresses, so both sides stay in step as long as they share these constants.
    /// </summary>
    public const string Layers = "LocalUI/Prefabs/Layers/";
    public const string Items = "LocalUI/Prefabs/Items/";
    /// <summary>
    /// A complete address, not a prefix, and not among those Build yields; the tree for the first
    /// scene comes from LoadLayerScene.
    /// </summary>
    public const string LoadScene = "LocalUI/Scenes/LoadLayer";

    /// <summary>
    /// Colours are written as RRGGBBAA, so a trailing FF is opaque and the "#FFFFFF00" used further
    /// down is fully clear. Cream is for text on dark buttons and pills, InkText for text on the
    /// light panels and on the chosen tag.
    /// </summary>
    private const string Cream = "#FFF6E6FF";
    private const string InkText = "#2A233FFF";

    /// <summary>
    /// These four helpers differ in the atlas alone, and the same sprite name can be asked of two
    /// of them: "qv_dim" is taken through G and A, "qv_logo" through M and L, "qv_bar_bg" through G
    /// and L. Changing the helper therefore changes which atlas a screen depends on, even when the
    /// picture's name stays the same.
    /// </summary>
    private static string G(string name) => ArtStage.Sprite(ArtStage.GameUi, name);
    private static string M(string name) => ArtStage.Sprite(ArtStage.MainUi, name);
    private static string A(string name) => ArtStage.Sprite(ArtStage.AdUi, name);
    private static string L(string name) => ArtStage.Sprite(ArtStage.LoadUi, name);

    /// <summary>
    /// An iterator: a template is built when the caller reaches it, and a second enumeration builds
    /// new trees. The address of an item must equal the one in the TemplateRef fields of the
    /// screens that use it; for example "SongItem" and "TagItem" are referred to by MainLayer,
    /// "ModItem" by GameLayer.
    /// </summary>
    public static IEnumerable<(string Address, Node Template)> Build()
    {
        yield return (Layers + "MainLayer", MainLayer());
        yield return (Layers + "GameLoadLayer", GameLoadLayer());
        yield return (Layers + "GameLayer", GameLayer());
        yield return (Layers + "RateLayer", RateLayer());
        yield return (Layers + "AdLayer", AdLayer());
        yield return (Layers + "QuitLayer", QuitLayer());
        yield return (Layers + "KeyHelpLayer", KeyHelpLayer());
        yield return (Layers + "TipWindow", TipWindow());
        yield return (Items + "SongItem", SongItem());
        yield return (Items + "TagItem", TagItem());
        yield return (Items + "ModItem", ModItem());
        yield return (Items + "LangItem", LangItem());
        // The mix templates pass through with the addresses MixTemplates gives them; no prefix is
        // added here.
        foreach ((string address, Node template) in MixTemplates.Build())
        {
            yield return (address, template);
        }
    }

    /// <summary>
    /// Makes one field for Node.With; strings, numbers and booleans turn into JsonNode by implicit
    /// conversion at the call. A JsonNode can have one parent at most, so a value made by Ref, Vec
    /// or TemplateRef cannot be shared between two fields and is created anew for each.
    /// </summary>
    private static (string, System.Text.Json.Nodes.JsonNode?) F(string key, System.Text.Json.Nodes.JsonNode? v) => (key, v);

    /// <summary>
    /// The settings panel places its five rows 76 units apart, from 110 to 414 below its top edge,
    /// each 64 high and measured at its centre. The last row ends at 446 and the version line
    /// begins at 502 in the 556-unit panel. A sixth row would reach from 458 to 522 and run into
    /// the version line, so it needs a taller panel.
    /// </summary>
    private static Node MainLayer()
    {
        // Paths start below the root and leave out its own name. A Ref with one argument points at
        // the object itself, one with a second argument at that component on it, which is why
        // "SetPanel" appears both as the panel object and as its CanvasGroup. This screen closes
        // with "Hide", where the other layers here use "Normal".
        var root = new Node("MainLayer").Stretch().With("MainLayer",
            F("mOpenMode", "Normal"), F("mCloseMode", "Hide"),
            F("songItemPref", TemplateRef(Items + "SongItem")),
            F("songItemRoot", Ref("Songs/Viewport/Content")),
            F("setBtn", Ref("Top/SetBtn", "Button")),
            F("privacyBtn", Ref("SetPanel/Panel/PrivacyBtn", "Button")),
            F("termsBtn", Ref("SetPanel/Panel/TermsBtn", "Button")),
            F("versionTxt", Ref("SetPanel/Panel/Version", "Text")),
            F("setPanel", Ref("SetPanel")),
            F("blocker", Ref("SetPanel/Panel", "Blocker")),
            F("canvasGroup", Ref("SetPanel", "CanvasGroup")),
            F("tagPrefab", TemplateRef(Items + "TagItem")),
            F("tagRoot", Ref("TagBar/Viewport/Content")),
            F("tagRect", Ref("TagBar", "ScrollRect")),
            F("leftObj", Ref("TagBar/Left")),
            F("rightObj", Ref("TagBar/Right")),
            F("langBtn", Ref("SetPanel/Panel/LangBtn", "Button")),
            F("langTxt", Ref("SetPanel/Panel/LangBtn/Value", "Text")),
            F("langPanel", Ref("SetPanel/Panel/LangPanel")),
            F("langRoot", Ref("SetPanel/Panel/LangPanel/Grid")),
            F("langItemPref", TemplateRef(Items + "LangItem")),
            F("quitBtn", Ref("SetPanel/Panel/QuitBtn", "Button")));
        // Siblings are drawn in the order they are added, so Bg comes first and SetPanel last,
        // above the songs. The heights depend on each other: Top takes 100 units, TagBar runs from
        // 104 to 168 and Songs starts at 180. Five cards need 5 x 220 + 4 x 24 + 24 of padding =
        // 1220 units, and 1232 are left after the margins, so wider cards or gaps would drop a
        // column.
        root.Add(
            new Node("Bg").Stretch().Image(M("qv_main_bg")).With("AspectCover"),
            new Node("Top").Rect([0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 100]).Add(
                new Node("Logo").At(0, 0.5f, 60, 0, 72, 72).Image(M("qv_logo")),
                new Node("Title").At(0, 0.5f, 110, 0, 600, 60, 0, 0.5f).Localized("app_title", 40, Cream, "MiddleLeft"),
                new Node("SetBtn").At(1, 0.5f, -60, 0, 64, 64).ButtonImage(M("qv_btn_set")),
                MixTemplates.MenuButton()),
            // The tag bar: 33 units of margin each side (66 in all, the width the menu subtracts for its
            // viewport, so the viewport spans the whole bar; the arrows lie over its ends).
            new Node("TagBar").Rect([0, 1], [1, 1], [0.5f, 1], [0, -104], [-66, 64])
                .With("ScrollRect", F("content", Ref("TagBar/Viewport/Content")), F("viewport", Ref("TagBar/Viewport")),
                    F("horizontal", true), F("vertical", false), F("horizontalScrollbar", Ref("TagBar/Scrollbar", "Scrollbar")))
                .Add(
                    // Pivot on the left edge: the menu measures tag positions from the bar's left end
                    // (the content's x is 0 at rest), so a chosen tag beyond the right edge scrolls into view.
                    new Node("Viewport").Rect([0, 0], [1, 1], [0, 0.5f], [0, 0], [0, 0]).With("RectMask2D", F("enabled", true)).Image(G("qv_white"), "#FFFFFF00", raycast: true).Add(
                        new Node("Content").Rect([0, 0], [0, 1], [0, 0.5f], [0, 0], [0, 0])
                            .With("HorizontalLayoutGroup", F("spacing", 12), F("padding", Vec(8, 8, 6, 6)), F("childAlignment", "MiddleLeft"))
                            .With("ContentSizeFitter", F("horizontalFit", "PreferredSize"), F("verticalFit", "Unconstrained"))
                            .With("ToggleGroup", F("allowSwitchOff", false))),
                    new Node("Scrollbar").Rect([0, 0], [1, 0], [0.5f, 0], [0, -6], [-60, 6])
                        .Image(G("qv_white"), "#FFFFFF30").With("Scrollbar", F("direction", "LeftToRight"), F("value", 0)),
                    new Node("Left").At(0, 0.5f, 12, 0, 28, 28).Image(M("qv_arrow_left")).Inactive(),
                    new Node("Right").At(1, 0.5f, -12, 0, 28, 28).Image(M("qv_arrow_right")).Inactive()),
            // 24 units of margin: five columns of cards fit the 1280-unit canvas with the grid's padding
            // left for the badges that stand out of a card's corner.
            new Node("Songs").Stretch(24, 20, 24, 180)
                .With("ScrollRect", F("content", Ref("Songs/Viewport/Content")), F("viewport", Ref("Songs/Viewport")), F("horizontal", false), F("vertical", true))
                .Add(new Node("Viewport").Stretch().With("RectMask2D", F("enabled", true)).Image(G("qv_white"), "#FFFFFF00", raycast: true).Add(
                    new Node("Content").Rect([0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 0])
                        .With("GridLayoutGroup", F("cellSize", Vec(220, 270)), F("spacing", Vec(24, 24)), F("padding", Vec(12, 12, 12, 12)),
                            F("childAlignment", "UpperCenter"), F("constraint", "Flexible"))
                        .With("ContentSizeFitter", F("horizontalFit", "Unconstrained"), F("verticalFit", "PreferredSize")))),
            // Shown by the settings button; transparent until first shown (the menu fades it in).
            new Node("SetPanel").Stretch().With("CanvasGroup", F("alpha", 0), F("interactable", true), F("blocksRaycasts", true)).Inactive().Add(
                new Node("Panel").At(1, 1, -40, -90, 480, 556, 1, 1).Image(M("qv_set_panel"), raycast: true).With("Blocker").With("FocusScope").Add(
                    new Node("Title").At(0.5f, 1, 0, -40, 440, 50).Localized("settings", 32, InkText),
                    // Link buttons span the panel less its rim: the longest titles ("Политика конфиденциальности")
                    // need about 350 units at 22 px to stay on one line; the text keeps clear of the rounded ends.
                    new Node("PrivacyBtn").At(0.5f, 1, 0, -110, 432, 64).ButtonImage(M("qv_btn_link")).Add(
                        new Node("Text").Stretch(14, 0, 14, 0).Localized("privacy", 22, Cream)),
                    new Node("TermsBtn").At(0.5f, 1, 0, -186, 432, 64).ButtonImage(M("qv_btn_link")).Add(
                        new Node("Text").Stretch(14, 0, 14, 0).Localized("terms", 22, Cream)),
                    new Node("LangBtn").At(0.5f, 1, 0, -262, 432, 64).ButtonImage(M("qv_btn_link")).Add(
                        new Node("Label").At(0, 0.5f, 18, 0, 150, 50, 0, 0.5f).Localized("language", 22, Cream, "MiddleLeft"),
                        new Node("Value").At(1, 0.5f, -18, 0, 240, 50, 1, 0.5f).Label("English", 22, Cream, "MiddleRight")),
                    // Sound: mute beside the master volume bar (a press on the track jumps, a drag slides).
                    new Node("Sound").At(0.5f, 1, 0, -338, 432, 64).Image(M("qv_btn_link")).Add(
                        new Node("MuteBtn").At(0, 0.5f, 34, 0, 52, 52).ButtonImage(G("qv_btn_listen")).Add(
                            new Node("Muted").Stretch().Image(G("qv_btn_mute")).Inactive()),
                        new Node("Volume").At(0, 0.5f, 74, 0, 266, 28, 0, 0.5f).Image(G("qv_bar_bg"), raycast: true)
                            .With("Scrollbar", F("direction", "LeftToRight"), F("value", 1))
                            .With("VolumeControl",
                                F("bar", Ref("SetPanel/Panel/Sound/Volume", "Scrollbar")),
                                F("handle", Ref("SetPanel/Panel/Sound/Volume/Handle")),
                                F("fill", Ref("SetPanel/Panel/Sound/Volume/Fill")),
                                F("valueTxt", Ref("SetPanel/Panel/Sound/Value", "Text")),
                                F("muteBtn", Ref("SetPanel/Panel/Sound/MuteBtn", "Button")),
                                F("mutedMark", Ref("SetPanel/Panel/Sound/MuteBtn/Muted")))
                            .Add(
                                new Node("Fill").Rect([0, 0], [1, 1], [0, 0.5f], [3, 0], [-3, -6]).Image(G("qv_bar_front")),
                                new Node("Handle").Rect([0.88f, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 12]).Image(G("qv_white"), Cream)),
                        new Node("Value").At(1, 0.5f, -14, 0, 70, 40, 1, 0.5f).Label("100%", 20, Cream, "MiddleRight", wrap: false)),
                    new Node("QuitBtn").At(0.5f, 1, 0, -414, 432, 64).ButtonImage(M("qv_btn_link")).Add(
                        new Node("Text").Stretch(14, 0, 14, 0).Localized("quit", 22, Cream)),
                    // The language list opens beside the panel, inside the panel's blocker area.
                    new Node("LangPanel").At(0, 1, -12, 0, 380, 420, 1, 1).Image(M("qv_set_panel"), raycast: true).With("FocusScope").Inactive().Add(
                        new Node("Grid").Stretch(10, 10, 10, 10).With("GridLayoutGroup",
                            F("cellSize", Vec(174, 44)), F("spacing", Vec(8, 6)), F("padding", Vec(0, 0, 0, 0)),
                            F("childAlignment", "UpperCenter"), F("constraint", "FixedColumnCount"), F("constraintCount", 2))),
                    new Node("VersionLabel").At(0.5f, 0, -60, 36, 180, 36).Localized("version", 22, InkText, "MiddleRight"),
                    new Node("Version").At(0.5f, 0, 40, 36, 140, 36, 0, 0.5f).Label("1.0.0", 22, InkText, "MiddleLeft"))));
        return root;
    }

    /// <summary>
    /// One card of the song list. Its 220 x 270 size repeats the cellSize of the grid in MainLayer,
    /// and the two must change together, since the cover, name and icon are placed for that size:
    /// the cover ends 60 units above the card's bottom and the name takes the space from 10 to 54.
    /// </summary>
    private static Node SongItem()
    {
        // PlayBtn and AdBtn are both stretched over the whole card. Their images are clear but
        // take raycasts, which is what lets an invisible layer receive the press. AdBtn is added
        // last and so lies above PlayBtn. Cover has no sprite and Name no text in the template;
        // the icon and modName fields point at them.
        return new Node("SongItem").At(0.5f, 0.5f, 0, 0, 220, 270).With("SongItem",
                F("icon", Ref("Cover", "Image")),
                F("modName", Ref("Name", "Text")),
                F("btn", Ref("PlayBtn", "Button")),
                F("adBtn", Ref("AdBtn", "Button")),
                F("adRoot", Ref("AdRoot")),
                F("hotBg", Ref("Hot")))
            // The card's buttons are clear layers over it: the whole card grows under the mouse and
            // darkens when held, not just the play icon.
            .With("PressLook", F("controls", new System.Text.Json.Nodes.JsonArray(Ref("PlayBtn", "Button"), Ref("AdBtn", "Button"))))
            .Add(
                new Node("Frame").Stretch().Image(M("qv_card")),
                new Node("Cover").At(0.5f, 1, 0, -10, 200, 200, 0.5f, 1).Image(null),
                new Node("Name").At(0.5f, 0, 0, 32, 200, 44).Label("", 24, Cream),
                new Node("Hot").At(0, 1, 14, -14, 44, 44).Image(M("qv_hot")).Inactive(),
                // The label sits on a pill left of the badge, inside the card: below the badge it ran over
                // the card's rim into the gap, and longer words ("Ausprobieren") broke in two.
                new Node("AdRoot").At(1, 1, -14, -14, 44, 44).Image(M("qv_ad_badge")).Inactive().Add(
                    new Node("Pill").At(0, 0.5f, -2, 0, 116, 30, 1, 0.5f).Image(M("qv_tag")).Add(
                        new Node("Text").Stretch(6, 0, 6, 0).Localized("ad_tag", 16, Cream))),
                new Node("PlayBtn").Stretch().Image(G("qv_white"), "#FFFFFF00", raycast: true).Button().Add(
                    new Node("Icon").At(1, 0, -30, 86, 48, 48).Image(M("qv_btn_play"))),
                new Node("AdBtn").Stretch().Image(G("qv_white"), "#FFFFFF00", raycast: true).Button());
    }

    /// <summary>
    /// One entry of the tag bar. The bar is 64 units high and its content has 6 units of padding
    /// above and below, which leaves exactly the 52 units of this item.
    /// </summary>
    private static Node TagItem()
    {
        // The size is given twice: At sets the rect, while LayoutElement tells the bar's
        // HorizontalLayoutGroup and ContentSizeFitter what width to count with. The chosen look is
        // a second background with its own Name laid over the plain one, so both texts have to
        // carry the same words. Ref with an empty path means the item's own root, where the Toggle
        // sits.
        return new Node("TagItem").At(0, 0.5f, 0, 0, 170, 52)
            .With("Toggle", F("isOn", false))
            .With("LayoutElement", F("preferredWidth", 170), F("preferredHeight", 52))
            .With("TagItem",
                F("choiceObj", Ref("Choice")),
                F("nameText", Ref("Name", "Text")),
                F("choiceText", Ref("Choice/Name", "Text")),
                F("choiceToggle", Ref("", "Toggle")))
            .Add(
                new Node("Bg").Stretch().Image(M("qv_tag"), raycast: true),
                new Node("Name").Stretch(8, 0, 8, 0).Label("", 22, "#D8D0F0FF"),
                new Node("Choice").Stretch().Image(M("qv_tag_on")).Inactive().Add(
                    new Node("Name").Stretch(8, 0, 8, 0).Label("", 22, InkText)));
    }

    /// <summary>One language of the settings panel's list; the menu writes the language's own name on it.</summary>
    private static Node LangItem()
    {
        // The size repeats the cellSize of the language grid. Two columns take 2 x 174 + 8 = 356
        // of the 360 units inside the panel, and eight rows take 8 x 44 + 7 x 6 = 394 of 400, so
        // sixteen languages fit and a seventeenth would need a larger panel. Without wrapping a
        // long name stays on its one line.
        return new Node("LangItem").At(0.5f, 0.5f, 0, 0, 174, 44).ButtonImage(M("qv_tag")).Add(
            new Node("Text").Stretch(6, 0, 6, 0).Label("", 18, Cream, wrap: false));
    }

    /// <summary>
    /// The progress bar's Front starts with zero width and has its anchor and pivot on the left
    /// edge of Bar, so widening it fills the bar from left to right. It is full at 600 units, the
    /// width of Bar, and keeps the same 21 units of height.
    /// </summary>
    private static Node GameLoadLayer()
    {
        // The spinner makes one full turn per second; -360 degrees looks the same as 0, so the
        // loop shows no jump where it starts again.
        return new Node("GameLoadLayer").Stretch().With("GameLoadLayer",
                F("mOpenMode", "Normal"), F("mCloseMode", "Normal"),
                F("progressBg", Ref("Bar")),
                F("progress_front", Ref("Bar/Front")),
                F("text_progress", Ref("Bar/Text", "Text")))
            .Add(
                new Node("Dim").Stretch().Image(G("qv_dim"), "#0E0B22F0", raycast: true),
                new Node("Spinner").At(0.5f, 0.5f, 0, 90, 96, 96).Image(G("qv_spinner"))
                    .Animator(Anim.State("spin", 1.0, true, Anim.ScalarTrack("", "rotation", (0, 0f), (1.0, -360f)))),
                new Node("Tip").At(0.5f, 0.5f, 0, -10, 900, 50).Localized("loading_tip", 26, Cream),
                new Node("Bar").At(0.5f, 0.5f, 0, -80, 600, 21).Image(G("qv_bar_bg")).Add(
                    new Node("Front").Rect([0, 0.5f], [0, 0.5f], [0, 0.5f], [0, 0], [0, 21]).Image(G("qv_bar_front")),
                    new Node("Text").At(0.5f, 0.5f, 0, -36, 400, 36).Label("loading..0.00%", 22, Cream)));
    }

    /// <summary>
    /// The stage: performers in the middle, buttons along the top and the tray of sound icons along
    /// the bottom. The tray's grid has ten columns and height for two rows, so it shows twenty
    /// icons; a third row would need 3 x 96 + 2 x 8 = 304 units, where 202 are available.
    /// </summary>
    private static Node GameLayer()
    {
        // The keys must match the screen component's field names letter for letter, "progerssImg"
        // included. "switchBtn" and "switchBtnIcon" point at the same object, once for its Button
        // and once for its Image. The performers are not listed here: each slot carries its own
        // ModPlayerItem with its own references.
        var root = new Node("GameLayer").Stretch().With("GameLayer",
            F("mOpenMode", "Normal"), F("mCloseMode", "Normal"),
            F("bgRoot", Ref("BgRoot")),
            F("gameItemRoot", Ref("Tray/Grid")),
            F("gameItemPref", TemplateRef(Items + "ModItem")),
            F("btnPanel", Ref("BtnPanel")),
            F("clickBtnMask", Ref("ClickMask")),
            F("listenBtn", Ref("BtnPanel/ListenBtn", "Button")),
            F("muteBtn", Ref("BtnPanel/MuteBtn", "Button")),
            F("outBtn", Ref("BtnPanel/OutBtn", "Button")),
            F("clearBtn", Ref("Top/ClearBtn", "Button")),
            F("homeBtn", Ref("Top/HomeBtn", "Button")),
            F("switchBtn", Ref("Top/SwitchBtn", "Button")),
            F("progerssImg", Ref("Top/Progress/Fill", "Image")),
            F("switchBtnIcon", Ref("Top/SwitchBtn", "Image")),
            F("blocker", Ref("BtnPanel", "Blocker")),
            F("timerTxt", Ref("Top/TimerTxt", "Text")),
            F("switchTxt", Ref("Top/SwitchBtn/Text", "Text")),
            F("loadPanel", Ref("LoadPanel")));

        // Eight performers in a row, each centred in its eighth of the stage's width and standing just
        // above the tray, so the row spreads with the window's width and never sinks into the tray on
        // wide, short windows. Lower and upper anchors coincide, so the slots' drop areas come out right.
        var players = new Node("Players").Stretch();
        // The count of eight is also the divisor in Slot, which gives each performer an eighth of
        // the width. Changing one without the other would bunch the row to one side or push slots
        // off the stage. The key help's "1 – 8" row names the same eight.
        for (int i = 0; i < 8; i++)
        {
            players.Add(Slot(i));
        }
        // Order decides what lies on top: the scene first, then performers, hint, top bar and
        // tray, then the performer's button panel, and LoadPanel last so that its raycast image
        // covers everything while it is active. With its pivot at -1.8, BtnPanel's lower edge is
        // 1.8 x 70 = 126 units above the point it is placed on. From the centre of a 230-unit slot
        // that is 11 units above the slot's top.
        root.Add(
            new Node("BgRoot").Stretch(),
            players,
            // On a dark pill: the cream hint was lost against the light skies of some mods.
            new Node("ClickMask").At(0.5f, 0.5f, 0, 170, 700, 90).Image(G("qv_btn_panel")).Add(
                new Node("Hand").At(0, 0.5f, 40, 0, 64, 64).Image(G("qv_tap_hint"))
                    .Animator(Anim.State("tap", 1.2, true, Anim.Vec2Track("", "position", (0, 0, 0), (0.3, 0, -12), (0.6, 0, 0), (1.2, 0, 0)))),
                new Node("Text").Stretch(96, 0, 24, 0).Localized("tap_hint", 28, Cream)),
            new Node("Top").Rect([0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 90]).Add(
                new Node("HomeBtn").At(0, 0.5f, 56, 0, 64, 64).ButtonImage(G("qv_btn_home")),
                new Node("ClearBtn").At(0, 0.5f, 136, 0, 64, 64).ButtonImage(G("qv_btn_clear")),
                new Node("Progress").At(0.5f, 0.5f, 0, 0, 64, 64).Image(G("qv_progress_bg")).Add(
                    new Node("Fill").Stretch().Image(G("qv_progress_fill"), fill: "Radial360", fillAmount: 0).Inactive()),
                new Node("TimerTxt").At(0.5f, 0.5f, 80, 0, 100, 40).Label("", 24, Cream),
                new Node("SwitchBtn").At(1, 0.5f, -56, 0, 64, 64).ButtonImage(G("qv_yxn_btn_moon")).Add(
                    new Node("Text").At(0.5f, 0, 0, -16, 200, 28).Label("", 20, Cream))),
            new Node("Tray").Rect([0, 0], [1, 0], [0.5f, 0], [0, 6], [-40, 214]).Image(G("qv_tray_bg")).Add(
                // Two rows of 96-unit icons 8 apart (200 units) fit the tray's 214 less 6 above and below.
                new Node("Grid").Stretch(10, 6, 10, 6).With("GridLayoutGroup",
                    F("cellSize", Vec(96, 96)), F("spacing", Vec(10, 8)), F("padding", Vec(0, 0, 0, 0)),
                    F("childAlignment", "MiddleCenter"), F("constraint", "FixedColumnCount"), F("constraintCount", 10))),
            // Hangs over the selected performer's head: its pivot (put on the performer's centre) is 1.8
            // panel heights below its bottom edge, which keeps it under the top bar on wide windows too.
            new Node("BtnPanel").At(0.5f, 0.5f, 0, 0, 230, 70, 0.5f, -1.8f).Image(G("qv_btn_panel"), raycast: true).With("Blocker").With("FocusScope").Inactive().Add(
                new Node("ListenBtn").At(0.5f, 0.5f, -70, 0, 56, 56).ButtonImage(G("qv_btn_listen")),
                new Node("MuteBtn").At(0.5f, 0.5f, 0, 0, 56, 56).ButtonImage(G("qv_btn_mute")),
                new Node("OutBtn").At(0.5f, 0.5f, 70, 0, 56, 56).ButtonImage(G("qv_btn_out"))),
            MixTemplates.StageBar(),
            new Node("LoadPanel").Stretch().Image(G("qv_dim"), "#000000A0", raycast: true).Inactive().Add(
                new Node("Spinner").At(0.5f, 0.5f, 0, 30, 80, 80).Image(G("qv_spinner"))
                    .Animator(Anim.State("spin", 1.0, true, Anim.ScalarTrack("", "rotation", (0, 0f), (1.0, -360f)))),
                new Node("Text").At(0.5f, 0.5f, 0, -40, 600, 40).Localized("loading_mod", 26, Cream)));
        return root;
    }

    /// <summary>One performer slot; its references are paths from the stage root, like every reference of a template.</summary>
    private static Node Slot(int i)
    {
        // Shared by all four states so that they join up: "normal_out" and "set_out" end at this
        // scale, and "set_in" and "normal_in" start from it. A different value in one of them
        // would make the body jump in size between going out and coming in. The states scale Body
        // alone, so the floor and the slot's own rect keep their size.
        const float Shrunk = 0.2f;
        // For i = 3 this is "Players/Player3", and it must follow the names given to the row in
        // GameLayer and to the node below. The animation tracks do not use it: their "Body" path
        // starts at the node that holds the animator. On a 1280-unit stage the anchors (i + 0.5) /
        // 8 put the slots' centres at 80, 240 and so on up to 1200.
        string me = $"Players/Player{i}";
        // Feet 5 units above the 220-unit tray (its 214 height plus its 6-unit lift).
        // 136 units wide: an eighth of the narrowest stage the canvas scaler makes at 4:3 (1108 units).
        return new Node($"Player{i}").At((i + 0.5f) / 8, 0, 0, 225, 136, 230, 0.5f, 0)
            .With("ModPlayerItem",
                F("itemRT", Ref(me)),
                F("defaultRoot", Ref(me + "/Body/DefaultRoot")),
                F("setRoot", Ref(me + "/Body/SetRoot")),
                F("audioSource", Ref(me, "AudioSource")),
                F("animator", Ref(me, "Animator")))
            .With("AudioSource", F("loop", true), F("playOnAwake", false), F("volume", 1))
            .Animator(
                Anim.State("normal_out", 0.15, false, Anim.Vec2Track("Body", "scale", (0, 1, 1), (0.15, Shrunk, Shrunk))),
                Anim.State("set_in", 0.25, false, Anim.Vec2Track("Body", "scale", (0, Shrunk, Shrunk), (0.1, 1.12f, 1.12f), (0.25, 1, 1))),
                Anim.State("set_out", 0.1, false, Anim.Vec2Track("Body", "scale", (0, 1, 1), (0.1, Shrunk, Shrunk))),
                Anim.State("normal_in", 0.15, false, Anim.Vec2Track("Body", "scale", (0, Shrunk, Shrunk), (0.1, 1.08f, 1.08f), (0.15, 1, 1))))
            .Add(
                new Node("Floor").At(0.5f, 0, 0, 0, 130, 40).Image(G("qv_slot_floor")),
                new Node("Body").Stretch().Add(
                    new Node("DefaultRoot").At(0.5f, 0, 0, 4, 0, 0, 0.5f, 0),
                    new Node("SetRoot").At(0.5f, 0, 0, 4, 0, 0, 0.5f, 0)));
    }

    /// <summary>
    /// One sound icon of the tray, sized to the 96-unit cells of the grid in GameLayer. The
    /// CanvasGroup sits on the root, so its alpha and raycast settings act on the background and
    /// both icons together.
    /// </summary>
    private static Node ModItem()
    {
        // The negative margins make Bg stand out 6 units on each side, 108 x 108 in all, as a
        // frame around the icon. Icon and MaskIcon have no sprite in the template. Icon has
        // raycast switched on explicitly, so it is the part that receives the pointer, and the
        // empty paths point at the item's root.
        return new Node("ModItem").At(0.5f, 0.5f, 0, 0, 96, 96)
            .With("CanvasGroup", F("alpha", 1), F("interactable", true), F("blocksRaycasts", true))
            .With("ModItem",
                F("icon", Ref("Icon", "Image")),
                F("maskIcon", Ref("MaskIcon", "Image")),
                F("itemRT", Ref("")),
                F("canvasGroup", Ref("", "CanvasGroup")),
                F("bgObj", Ref("Bg")))
            .Add(
                new Node("Bg").Stretch(-6, -6, -6, -6).Image(G("qv_item_bg")),
                new Node("Icon").Stretch().Image(null, raycast: true),
                new Node("MaskIcon").Stretch().Image(null).Inactive());
    }

    /// <summary>
    /// Offers two answers: one button for all of the four lower stars and one for five stars. The
    /// two buttons are built first and placed in Panel at the end, which is why their references
    /// begin with "Panel/".
    /// </summary>
    private static Node RateLayer()
    {
        // A clear image under the four stars takes the press, so whichever of them is hit, the
        // same button answers and the number of the star is not told apart.
        var stars = new Node("LowStarBtn").At(0.5f, 0.5f, 0, 10, 400, 90).Image(G("qv_white"), "#FFFFFF00", raycast: true).Button();
        // The centres fall at -150, -50, 50 and 150, symmetrical about the button's middle. Names
        // count from 1, so i = 0 makes "Star1".
        for (int i = 0; i < 4; i++)
        {
            stars.Add(new Node($"Star{i + 1}").At(0.5f, 0.5f, -150 + i * 100, 10, 72, 72).Image(G("qv_star_off")));
        }
        stars.Add(new Node("Text").At(0.5f, 0, 0, -14, 400, 30).Localized("rate_low", 22, InkText));
        var five = new Node("FiveStarBtn").At(0.5f, 0, 0, 60, 420, 80).ButtonImage(G("qv_btn_wide"));
        // Centres run from 40 to 184 in steps of 36, so the last 34-unit star ends at 201, clear
        // of the text that starts at 220. Another star would run under the text unless its left
        // margin grows too.
        for (int i = 0; i < 5; i++)
        {
            five.Add(new Node($"Star{i + 1}").At(0, 0.5f, 40 + i * 36, 4, 34, 34).Image(G("qv_star_on")));
        }
        five.Add(new Node("Text").Stretch(220, 0, 10, 0).Localized("rate_five", 24, Cream, "MiddleLeft"));
        // Dim fills the screen behind the panel with raycasts on, so a press beside the panel
        // stops there and does not reach the screen below. The other pop-ups here are built the
        // same way, with the FocusScope on Panel and the "scope" field pointing at it.
        return new Node("RateLayer").Stretch().With("RateLayer",
                F("mOpenMode", "PopUp"), F("mCloseMode", "Normal"),
                F("closeBtn", Ref("Panel/CloseBtn", "Button")),
                F("lowStarBtn", Ref("Panel/LowStarBtn", "Button")),
                F("fiveStarBtn", Ref("Panel/FiveStarBtn", "Button")),
                F("scope", Ref("Panel", "FocusScope")))
            .Add(
                new Node("Dim").Stretch().Image(G("qv_dim"), "#00000099", raycast: true),
                new Node("Panel").At(0.5f, 0.5f, 0, 0, 620, 420).Image(G("qv_panel"), raycast: true).With("FocusScope").Add(
                    new Node("Title").At(0.5f, 1, 0, -50, 560, 50).Localized("rate_title", 34, InkText),
                    new Node("Content").At(0.5f, 1, 0, -110, 540, 60).Localized("rate_content", 24, InkText),
                    stars,
                    five,
                    new Node("CloseBtn").At(1, 1, -16, -16, 52, 52).ButtonImage(G("qv_btn_close"))));
    }

    /// <summary>
    /// A promotion pop-up whose pictures, even the dimmed backdrop, are taken from the ad atlas
    /// through A; using G for one of them would add a second atlas to what this layer needs.
    /// </summary>
    private static Node AdLayer()
    {
        // The 600-unit panel is filled closely: the text ends 146 units below the top, the picture
        // reaches from 180 to 448, and the buttons begin at 510. Title and Content are empty here
        // and are reached through the txt_ fields, while the icon and picture already show a
        // sprite from the atlas.
        return new Node("AdLayer").Stretch().With("AdLayer",
                F("mOpenMode", "PopUp"), F("mCloseMode", "Normal"),
                F("txt_title", Ref("Panel/Title", "Text")),
                F("txt_content", Ref("Panel/Content", "Text")),
                F("img_appIcon", Ref("Panel/AppIcon", "Image")),
                F("img_adIcon", Ref("Panel/AdPicture", "Image")),
                F("btn_downLoad", Ref("Panel/DownloadBtn", "Button")),
                F("btn_later", Ref("Panel/LaterBtn", "Button")),
                F("scope", Ref("Panel", "FocusScope")))
            .Add(
                new Node("Dim").Stretch().Image(A("qv_dim"), "#00000099", raycast: true),
                // Title and two lines of text at the top, the picture below them, the buttons at the bottom.
                new Node("Panel").At(0.5f, 0.5f, 0, 0, 700, 600).Image(A("qv_ad_panel"), raycast: true).With("FocusScope").Add(
                    new Node("AppIcon").At(0, 1, 40, -30, 96, 96, 0, 1).Image(A("promo_app_icon")),
                    new Node("Title").At(0, 1, 156, -30, 500, 48, 0, 1).Label("", 34, InkText, "MiddleLeft"),
                    new Node("Content").At(0, 1, 156, -82, 500, 64, 0, 1).Label("", 22, InkText, "UpperLeft"),
                    new Node("AdPicture").At(0.5f, 0.5f, 0, -14, 500, 268).Image(A("promo_picture")),
                    new Node("LaterBtn").At(0.5f, 0, -150, 54, 240, 72).ButtonImage(A("qv_btn_later")).Add(
                        new Node("Text").Stretch().Localized("ad_later", 26, Cream)),
                    new Node("DownloadBtn").At(0.5f, 0, 150, 54, 240, 72).ButtonImage(A("qv_btn_download")).Add(
                        new Node("Text").Stretch().Localized("ad_download", 26, Cream))));
    }

    /// <summary>
    /// Asks before quitting. The question's box is 90 units high for text of size 32, which leaves
    /// room for a translation that takes two lines; it ends 130 units below the panel's top, and
    /// the buttons start at 168.
    /// </summary>
    private static Node QuitLayer()
    {
        // The "quitBtn" here is the confirming button inside this panel, a different object from
        // the settings panel's button that MainLayer refers to under the same key.
        return new Node("QuitLayer").Stretch().With("QuitLayer",
                F("mOpenMode", "PopUp"), F("mCloseMode", "Normal"),
                F("quitBtn", Ref("Panel/QuitBtn", "Button")),
                F("cancelBtn", Ref("Panel/CancelBtn", "Button")),
                F("scope", Ref("Panel", "FocusScope")))
            .Add(
                new Node("Dim").Stretch().Image(G("qv_dim"), "#00000099", raycast: true),
                new Node("Panel").At(0.5f, 0.5f, 0, 0, 560, 260).Image(G("qv_panel"), raycast: true).With("FocusScope").Add(
                    new Node("Title").At(0.5f, 1, 0, -40, 500, 90, 0.5f, 1).Localized("quit_ask", 32, InkText),
                    new Node("CancelBtn").At(0.5f, 0, -130, 56, 220, 72).ButtonImage(G("qv_btn_wide")).Add(
                        new Node("Text").Stretch(10, 0, 10, 0).Localized("cancel", 26, Cream)),
                    new Node("QuitBtn").At(0.5f, 0, 130, 56, 220, 72).ButtonImage(G("qv_btn_wide")).Add(
                        new Node("Text").Stretch(10, 0, 10, 0).Localized("quit", 26, Cream))));
    }

    // The keys themselves are the same in every language; what they do is translated.
    // The row of the four arrow keys: drawn as pictures, the fonts have no arrow characters.
    private const string ArrowKeys = "arrows";

    /// <summary>
    /// One row of the help panel per entry, in this order. The first value is shown as written,
    /// except ArrowKeys, which KeyHelpLayer replaces with pictures; the second is a text key for
    /// Localized. The table describes the keys and binds none of them, so it has to be kept in step
    /// with the input handling by hand.
    /// </summary>
    private static readonly (string Keys, string Text)[] s_keyHelp =
    [
        ("Tab  Shift+Tab", "keys_move"),
        (ArrowKeys, "keys_arrows"),
        ("Enter  Space", "keys_press"),
        ("1 \u2013 8", "keys_select"),
        ("M  S", "keys_mute_solo"),
        ("Delete", "keys_remove"),
        ("C", "keys_clear"),
        ("V", "keys_switch"),
        ("Esc", "keys_back"),
        ("F1  ?", "keys_help"),
    ];

    private static Node KeyHelpLayer()
    {
        // Row is both the height of a line and the distance to the next. The panel adds 150 units
        // to the rows: 100 above them for the title and 50 below. Ten rows give 590 units; twelve
        // give 678 and still fit the 720-unit canvas, thirteen give 722 and do not.
        const float Row = 44;
        var panel = new Node("Panel").At(0.5f, 0.5f, 0, 0, 900, 150 + Row * s_keyHelp.Length).Image(G("qv_panel"), raycast: true).With("FocusScope").Add(
            new Node("Title").At(0.5f, 1, 0, -30, 700, 50, 0.5f, 1).Localized("keys_title", 32, InkText),
            new Node("CloseBtn").At(1, 1, -16, -16, 52, 52).ButtonImage(G("qv_btn_close")));
        for (int i = 0; i < s_keyHelp.Length; i++)
        {
            // Negative because the rows hang from the panel's top edge: row 0 starts 100 units
            // down and row 9 at 496, ending at 540.
            float y = -100 - i * Row;
            // The key column takes 40 to 260 across the panel and the description starts at 270,
            // so a wider key text needs both moved.
            Node keys = new Node($"Keys{i}").At(0, 1, 40, y, 220, Row, 0, 1);
            // The entry is recognised by its text, so the marker must not equal the keys of a row
            // meant to be shown as words.
            if (s_keyHelp[i].Keys == ArrowKeys)
            {
                // Left, right, up, down, 30 units apart: the picture points right, turned for the rest.
                float[] turns = [180, 0, 90, -90];
                for (int k = 0; k < turns.Length; k++)
                {
                    // The centres 13, 43, 73 and 103 put the first 26-unit arrow flush with the
                    // column's left edge, in line with the texts of the other rows. Rotated writes
                    // the transform and At the rect, so neither call undoes the other, and turning
                    // about the centre keeps the spacing even.
                    keys.Add(new Node($"Arrow{k}").At(0, 0.5f, 13 + k * 30, 0, 26, 26).Rotated(turns[k]).Image(G("qv_key_arrow")));
                }
            }
            else
            {
                // The text goes on the row's node itself rather than on a child. It must not wrap,
                // since a second line would not fit the row's height.
                keys.Label(s_keyHelp[i].Keys, 22, InkText, "MiddleLeft", wrap: false);
            }

            // Both halves share y and Row and are centred vertically, which keeps the keys level
            // with their description.
            panel.Add(keys, new Node($"Does{i}").At(0, 1, 270, y, 600, Row, 0, 1).Localized(s_keyHelp[i].Text, 22, InkText, "MiddleLeft"));
        }

        return new Node("KeyHelpLayer").Stretch().With("KeyHelpLayer",
                F("mOpenMode", "PopUp"), F("mCloseMode", "Normal"),
                F("closeBtn", Ref("Panel/CloseBtn", "Button")),
                F("scope", Ref("Panel", "FocusScope")))
            .Add(new Node("Dim").Stretch().Image(G("qv_dim"), "#00000099", raycast: true), panel);
    }

    /// <summary>
    /// The start-up screen. Its references start with <paramref name="prefix"/>: empty for the
    /// template the game puts under "Canvas/SafeArea", the path from the scene root inside the scene.
    /// </summary>
    private static Node LoadLayer(string prefix)
    {
        // The prefix is joined on directly, so it is either empty or ends with a slash:
        // "Canvas/SafeArea/LoadLayer/" gives "Canvas/SafeArea/LoadLayer/Bar/Front". The logo's
        // animation needs no prefix because its empty path means the node that holds the animator.
        // The background's key is "progress_bg" here but "progressBg" in GameLoadLayer, so the
        // fields cannot be copied across unchanged. The bar is full when Front is 640 units wide.
        return new Node("LoadLayer").Stretch().With("LoadLayer",
                F("mOpenMode", "Normal"), F("mCloseMode", "Normal"),
                F("progress_front", Ref(prefix + "Bar/Front")),
                F("progress_bg", Ref(prefix + "Bar")),
                F("text_progress", Ref(prefix + "Bar/Text", "Text")))
            .Add(
                new Node("Bg").Stretch().Image(L("qv_load_bg")).With("AspectCover"),
                new Node("Logo").At(0.5f, 0.5f, 0, 90, 220, 220).Image(L("qv_logo"))
                    .Animator(Anim.State("breathe", 2.4, true, Anim.Vec2Track("", "scale", (0, 1, 1), (1.2, 1.05f, 1.05f), (2.4, 1, 1)))),
                new Node("Title").At(0.5f, 0.5f, 0, -60, 800, 60).Localized("app_title", 44, Cream),
                new Node("Bar").At(0.5f, 0, 0, 110, 640, 21).Image(L("qv_bar_bg")).Add(
                    new Node("Front").Rect([0, 0.5f], [0, 0.5f], [0, 0.5f], [0, 0], [0, 21]).Image(L("qv_bar_front")),
                    new Node("Text").At(0.5f, 0.5f, 0, -36, 500, 36).Label("Loading..0.00%", 22, Cream)));
    }

    /// <summary>
    /// The root is a picture with no screen component and no references. Text is inset by 8 units
    /// above and below, so the box's starting height of 84 leaves 68 for it; the fitting component
    /// sits on Text, not on the root.
    /// </summary>
    private static Node TipWindow()
    {
        // Long notices (a folder's path, a translation that runs long) grow the box up to four
        // lines of 28, then take a smaller font, so no text spills past the box.
        return new Node("TipWindow").At(0.5f, 0.5f, 0, 0, 620, 84).Image(G("qv_tip_bg")).Add(
            new Node("Text").Stretch(24, 8, 24, 8).Label("", 28, Cream, raycast: false).With("TextBoxFit", F("maxHeight", 176f), F("minFontSize", 18f)));
    }

    /// <summary>
    /// The first scene. Its root stands for the scene; the root's children are the scene's root
    /// objects ("Canvas", "Canvas_High", the global object), as the layer manager expects them.
    /// </summary>
    public static Node LoadLayerScene()
    {
        // Both canvases go through this helper so that a unit has the same size on each. A match
        // of 0.5 balances width against height: a 960 x 720 window is scaled by the square root of
        // 0.75 x 1, about 0.866, which makes the stage about 1108 units wide, the width the
        // performer slots are sized for.
        static Node CanvasRoot(string name, int order) => new Node(name).Stretch()
            .With("Canvas", F("sortingOrder", order))
            .With("CanvasScaler", F("referenceResolution", Vec(1280, 720)), F("matchWidthOrHeight", 0.5f))
            .With("GraphicRaycaster");

        // The references are resolved from the scene's root, so the prefix must spell out the
        // nodes built just below: Canvas, SafeArea, LoadLayer. The scene root is also named
        // "LoadLayer", but a path starts at the root's children and leaves that name out.
        Node load = LoadLayer("Canvas/SafeArea/LoadLayer/");

        var canvas = CanvasRoot("Canvas", 0).Add(new Node("SafeArea").Stretch().With("SafeAreaFitter").Add(load));
        // Sorting order 10 draws this canvas above the first one, whose order is 0. Its SafeArea
        // has no children in the scene.
        var high = CanvasRoot("Canvas_High", 10).Add(new Node("SafeArea").Stretch().With("SafeAreaFitter"));
        // Gets a plain transform instead of a rect, as it stands beside the canvases and not
        // inside one.
        var global = new Node("QuorvelGlobal").Transform([0, 0, 0]).With("QuorvelGlobalComponent").With("NoDestroyComponent");
        // The root stands for the scene and is given neither rect nor transform, so ToJson writes
        // just its name, active flag and children.
        return new Node("LoadLayer").Add(global, canvas, high);
    }
}
