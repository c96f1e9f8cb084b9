/*
 * Builds the node trees through which a player records, saves, lists, renames, exports and deletes
 * mixes. Build hands out the two stand-alone templates, the screen and its list row, each with its
 * address; StageBar and MenuButton are pieces for other templates to take in. With attaches a
 * component and its fields, and Ref points a field at a node by its path of names, so a node that
 * is renamed or moved needs its paths changed too. Colours are hex digits with the opacity last.
 */
using Quorvel.ContentBuilder.Art;
using static Quorvel.ContentBuilder.Templates.Node;

namespace Quorvel.ContentBuilder.Templates;

/// <summary>
/// The mixes' screens and controls: the record bar of the stage, the menu's "My mixes" button, the
/// "My mixes" screen and its rows. Laid out on the 1280 x 720 reference canvas like the other screens.
/// </summary>
internal static class MixTemplates
{
    /// <summary>
    /// Used both for MixItem's address in Build and for the reference to it in MixesLayer, so the
    /// two stay equal.
    /// </summary>
    public const string Items = ScreenTemplates.Items;

    /// <summary>
    /// Cream is for text on bars and buttons, InkText for text on the dialogs' panels and in the
    /// text field, Muted for the second line of a row.
    /// </summary>
    private const string Cream = "#FFF6E6FF";
    private const string InkText = "#2A233FFF";
    private const string Muted = "#C8C0E0FF";

    /// <summary>
    /// G takes a sprite from GameUi and M from MainUi, so a name has to be asked for in the right
    /// one: the play button and the screen's background come from MainUi.
    /// </summary>
    private static string G(string name) => ArtStage.Sprite(ArtStage.GameUi, name);
    private static string M(string name) => ArtStage.Sprite(ArtStage.MainUi, name);

    /// <summary>
    /// The JsonNode parameter lets callers pass plain strings, numbers and booleans, which convert
    /// implicitly, beside what Ref, TemplateRef and Vec return.
    /// </summary>
    private static (string, System.Text.Json.Nodes.JsonNode?) F(string key, System.Text.Json.Nodes.JsonNode? v) => (key, v);

    public static IEnumerable<(string Address, Node Template)> Build()
    {
        yield return (ScreenTemplates.Layers + "MixesLayer", MixesLayer());
        yield return (Items + "MixItem", MixItem());
    }

    /// <summary>The stage's record button, recording mark, save panel and playback mark; a child of the stage's root.</summary>
    public static Node StageBar()
    {
        // Paths count from the root of the template this bar is put into, so each starts with the
        // bar's own name, and the bar has to stay a direct child of that root.
        const string Me = "MixBar";
        // RecordBtn is referred to twice, for its Button and for its Image, so its node must carry
        // both. Children are in stacking order: PlayBlocker covers the record button but comes
        // before PlayMark, so the stop button can still be pressed, and SavePanel comes last, over
        // the rest. Offsets run from the anchored edge to the node's centre: the record button
        // covers 104 to 168 from the right and the recording mark 187 to 337, which leaves 19
        // between them.
        return new Node(Me).Stretch().With("MixStageBar",
                F("recordBtn", Ref(Me + "/RecordBtn", "Button")),
                F("recordIcon", Ref(Me + "/RecordBtn", "Image")),
                F("recMark", Ref(Me + "/RecMark")),
                F("recTime", Ref(Me + "/RecMark/Time", "Text")),
                F("playBlocker", Ref(Me + "/PlayBlocker")),
                F("playMark", Ref(Me + "/PlayMark")),
                F("playStopBtn", Ref(Me + "/PlayMark/StopBtn", "Button")),
                F("savePanel", Ref(Me + "/SavePanel")),
                F("nameField", Ref(Me + "/SavePanel/Panel/Field", "TextField")),
                F("saveBtn", Ref(Me + "/SavePanel/Panel/SaveBtn", "Button")),
                F("discardBtn", Ref(Me + "/SavePanel/Panel/DiscardBtn", "Button")))
            .Add(
                // Left of the switch control, in the top bar.
                new Node("RecordBtn").At(1, 1, -136, -45, 64, 64).ButtonImage(G("qv_btn_record")),
                new Node("RecMark").At(1, 1, -262, -45, 150, 48).Image(G("qv_btn_panel")).Inactive().Add(
                    new Node("Dot").At(0, 0.5f, 28, 0, 24, 24).Image(G("qv_rec_dot")),
                    new Node("Time").At(0, 0.5f, 50, 0, 92, 40, 0, 0.5f).Label("00:00", 24, Cream, "MiddleLeft", wrap: false)),
                // While a mix plays back, the stage takes no input: the mix is the player now.
                new Node("PlayBlocker").Stretch().Image(G("qv_white"), "#00000000", raycast: true).Inactive(),
                new Node("PlayMark").At(0.5f, 1, 0, -130, 460, 60).Image(G("qv_btn_panel"), raycast: true).Inactive().Add(
                    new Node("Text").Stretch(20, 0, 84, 0).Localized("mix_playing", 24, Cream),
                    new Node("StopBtn").At(1, 0.5f, -38, 0, 52, 52).ButtonImage(G("qv_btn_stop"))),
                // A dialog: the focus stays in it and Escape closes it (keeping the mix), not the stage.
                new Node("SavePanel").Stretch().With("FocusScope").Inactive().Add(
                    new Node("Dim").Stretch().Image(G("qv_dim"), "#00000099", raycast: true),
                    new Node("Panel").At(0.5f, 0.5f, 0, 0, 620, 320).Image(G("qv_panel"), raycast: true).Add(
                        new Node("Title").At(0.5f, 1, 0, -50, 560, 50).Localized("mix_save_title", 32, InkText),
                        Field(Me + "/SavePanel/Panel/Field"),
                        new Node("SaveBtn").At(0.5f, 0, -135, 64, 250, 76).ButtonImage(G("qv_btn_wide")).Add(
                            new Node("Text").Stretch(12, 0, 12, 0).Localized("mix_save", 26, Cream)),
                        new Node("DiscardBtn").At(0.5f, 0, 135, 64, 250, 76).ButtonImage(G("qv_btn_wide_grey")).Add(
                            new Node("Text").Stretch(12, 0, 12, 0).Localized("mix_discard", 26, Cream)))));
    }

    /// <summary>The main menu's button to "My mixes", beside the settings button.</summary>
    public static Node MenuButton() =>
        new Node("MixesBtn").At(1, 0.5f, -140, 0, 64, 64).ButtonImage(G("qv_btn_mixes")).With("MixesMenuButton");

    // A one-line text field: a light box, its text, typed into once pressed. References are paths
    // from the template's root: <paramref name="path"/> is the field's own.
    private static Node Field(string path) =>
        new Node("Field").At(0.5f, 1, 0, -132, 540, 64).Image(G("qv_white"), "#FFFFFFFF", raycast: true)
            .With("TextField", F("text", Ref(path + "/Text", "Text")), F("maxLength", 60))
            .Add(new Node("Text").Stretch(16, 0, 16, 0).Label("", 26, InkText, "MiddleLeft", wrap: false));

    private static Node MixesLayer()
    {
        // These paths start below MixesLayer, which is itself the template's root, unlike the bar
        // in StageBar. Full paths are needed because names repeat: CancelBtn occurs in RenamePanel
        // and again under ExportPanel's Progress. Dialog puts its content in a node called Panel,
        // so the OkBtn given to RenamePanel is found at "RenamePanel/Panel/OkBtn".
        var root = new Node("MixesLayer").Stretch().With("MixesLayer",
            F("mOpenMode", "Normal"), F("mCloseMode", "Normal"),
            F("backBtn", Ref("Top/BackBtn", "Button")),
            F("listRoot", Ref("List/Viewport/Content")),
            F("itemPref", TemplateRef(Items + "MixItem")),
            F("emptyTxt", Ref("Empty")),
            F("renamePanel", Ref("RenamePanel")),
            F("renameField", Ref("RenamePanel/Panel/Field", "TextField")),
            F("renameOkBtn", Ref("RenamePanel/Panel/OkBtn", "Button")),
            F("renameCancelBtn", Ref("RenamePanel/Panel/CancelBtn", "Button")),
            F("confirmPanel", Ref("ConfirmPanel")),
            F("confirmTxt", Ref("ConfirmPanel/Panel/Text", "Text")),
            F("confirmYesBtn", Ref("ConfirmPanel/Panel/YesBtn", "Button")),
            F("confirmNoBtn", Ref("ConfirmPanel/Panel/NoBtn", "Button")),
            F("exportPanel", Ref("ExportPanel")),
            F("exportTitle", Ref("ExportPanel/Panel/Title", "Text")),
            F("exportCloseBtn", Ref("ExportPanel/Panel/CloseBtn", "Button")),
            F("formatRoot", Ref("ExportPanel/Panel/Formats")),
            F("wav16Btn", Ref("ExportPanel/Panel/Formats/Wav16Btn", "Button")),
            F("wav24Btn", Ref("ExportPanel/Panel/Formats/Wav24Btn", "Button")),
            F("oggBtn", Ref("ExportPanel/Panel/Formats/OggBtn", "Button")),
            F("progressRoot", Ref("ExportPanel/Panel/Progress")),
            F("progressFill", Ref("ExportPanel/Panel/Progress/Bar/Fill", "Image")),
            F("progressTxt", Ref("ExportPanel/Panel/Progress/Percent", "Text")),
            F("cancelBtn", Ref("ExportPanel/Panel/Progress/CancelBtn", "Button")),
            F("doneRoot", Ref("ExportPanel/Panel/Done")),
            F("doneTxt", Ref("ExportPanel/Panel/Done/Text", "Text")),
            F("openFolderBtn", Ref("ExportPanel/Panel/Done/OpenBtn", "Button")));

        // x counts from the middle of the parent and y from its bottom edge, both to the button's
        // centre. At the default width, -135 and 135 give -260 to -10 and 10 to 260, a gap of 20.
        // Three buttons that wide would not fit the 720 wide export panel, so its formats use 205
        // at -225, 0 and 225: from -327.5 to 327.5, again with gaps of 20.
        static Node Wide(string name, float x, float y, string key, bool grey = false, float width = 250) =>
            new Node(name).At(0.5f, 0, x, y, width, 72).ButtonImage(G(grey ? "qv_btn_wide_grey" : "qv_btn_wide")).Add(
                new Node("Text").Stretch(12, 0, 12, 0).Localized(key, 24, Cream));

        // Starts inactive. Dim fills the screen and takes the pointer, so what lies behind cannot
        // be pressed while the dialog is open; it must come before Panel, or it would cover the
        // buttons. Its opacity A0 is 160 of 255, about 63 %.
        static Node Dialog(string name, float w, float h, params Node[] content) =>
            new Node(name).Stretch().Inactive().Add(
                new Node("Dim").Stretch().Image(G("qv_dim"), "#000000A0", raycast: true),
                new Node("Panel").At(0.5f, 0.5f, 0, 0, w, h).Image(G("qv_panel"), raycast: true).Add(content));

        // The dialogs come last so that they lie over the list. The list leaves 110 free at the
        // top, 10 more than the bar's height. Content starts with no height: the size fitter takes
        // it from the rows, so three make 3 * 96 + 2 * 10 = 308 plus the padding. The see-through
        // Viewport image takes the pointer between rows too. In ExportPanel, Formats, Progress and
        // Done fill the same space and only Formats starts active, so showing one means hiding the
        // others.
        root.Add(
            // Catches the pointer: the menu beneath takes no clicks while this screen is up.
            new Node("Bg").Stretch().Image(M("qv_main_bg"), raycast: true),
            new Node("Top").Rect([0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 100]).Add(
                new Node("BackBtn").At(0, 0.5f, 56, 0, 64, 64).ButtonImage(G("qv_btn_home")),
                new Node("Title").At(0, 0.5f, 110, 0, 700, 60, 0, 0.5f).Localized("my_mixes", 40, Cream, "MiddleLeft")),
            new Node("List").Stretch(40, 24, 40, 110)
                .With("ScrollRect", F("content", Ref("List/Viewport/Content")), F("viewport", Ref("List/Viewport")), F("horizontal", false), F("vertical", true))
                .Add(new Node("Viewport").Stretch().With("RectMask2D", F("enabled", true)).Image(G("qv_white"), "#FFFFFF00", raycast: true).Add(
                    new Node("Content").Rect([0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 0])
                        .With("VerticalLayoutGroup", F("spacing", 10), F("padding", Vec(0, 0, 4, 4)), F("childAlignment", "UpperCenter"),
                            F("childControlWidth", true), F("childControlHeight", false), F("childForceExpandWidth", true), F("childForceExpandHeight", false))
                        .With("ContentSizeFitter", F("horizontalFit", "Unconstrained"), F("verticalFit", "PreferredSize")))),
            new Node("Empty").At(0.5f, 0.5f, 0, 0, 900, 120).Localized("mix_none", 28, Cream).Inactive(),
            Dialog("RenamePanel", 620, 320,
                new Node("Title").At(0.5f, 1, 0, -50, 560, 50).Localized("mix_rename", 32, InkText),
                Field("RenamePanel/Panel/Field"),
                Wide("OkBtn", -135, 64, "mix_save"),
                Wide("CancelBtn", 135, 64, "mix_cancel", grey: true)),
            Dialog("ConfirmPanel", 620, 280,
                new Node("Text").At(0.5f, 1, 0, -80, 560, 100).Label("", 28, InkText),
                Wide("YesBtn", -135, 60, "mix_delete"),
                Wide("NoBtn", 135, 60, "mix_cancel", grey: true)),
            Dialog("ExportPanel", 720, 400,
                new Node("Title").At(0.5f, 1, 0, -46, 600, 48).Label("", 28, InkText, wrap: false),
                new Node("CloseBtn").At(1, 1, -40, -40, 56, 56).ButtonImage(G("qv_btn_close")),
                new Node("Formats").Stretch().Add(
                    new Node("Hint").At(0.5f, 1, 0, -112, 620, 40).Localized("mix_export_hint", 24, InkText),
                    Wide("Wav16Btn", -225, 150, "mix_format_wav16", width: 205),
                    Wide("Wav24Btn", 0, 150, "mix_format_wav24", width: 205),
                    Wide("OggBtn", 225, 150, "mix_format_ogg", width: 205)),
                new Node("Progress").Stretch().Inactive().Add(
                    new Node("Bar").At(0.5f, 0.5f, 0, 30, 600, 30).Image(G("qv_bar_bg")).Add(
                        new Node("Fill").Stretch().Image(G("qv_bar_front"), fill: "Horizontal", fillAmount: 0)),
                    new Node("Percent").At(0.5f, 0.5f, 0, -16, 200, 36).Label("0 %", 24, InkText),
                    Wide("CancelBtn", 0, 50, "mix_cancel", grey: true)),
                new Node("Done").Stretch().Inactive().Add(
                    new Node("Text").At(0.5f, 0.5f, 0, 40, 640, 150).Label("", 22, InkText),
                    Wide("OpenBtn", 0, 50, "mix_open_folder"))));
        return root;
    }

    private static Node MixItem()
    {
        // The buttons are 64 wide with centres 290, 210, 130 and 50 from the right, so the
        // leftmost begins 322 in; both texts stop at 330 and stay clear by 8. Another button on
        // the left needs both margins widened. Stretch takes left, bottom, right, top: in the 96
        // high row, Info fills 8 to 44 from the bottom and Name 44 to 88. The list's layout group
        // sets the row's width but not its height, so the 96 counts there and the 1100 does not.
        return new Node("MixItem").At(0.5f, 1, 0, 0, 1100, 96).Image(G("qv_btn_panel")).With("MixItem",
                F("nameTxt", Ref("Name", "Text")),
                F("infoTxt", Ref("Info", "Text")),
                F("playBtn", Ref("PlayBtn", "Button")),
                F("renameBtn", Ref("RenameBtn", "Button")),
                F("exportBtn", Ref("ExportBtn", "Button")),
                F("deleteBtn", Ref("DeleteBtn", "Button")))
            .Add(
                new Node("Name").Stretch(24, 44, 330, 8).Label("", 28, Cream, "MiddleLeft", wrap: false),
                new Node("Info").Stretch(24, 8, 330, 52).Label("", 20, Muted, "MiddleLeft", wrap: false),
                new Node("PlayBtn").At(1, 0.5f, -290, 0, 64, 64).ButtonImage(M("qv_btn_play")),
                new Node("RenameBtn").At(1, 0.5f, -210, 0, 64, 64).ButtonImage(G("qv_btn_rename")),
                new Node("ExportBtn").At(1, 0.5f, -130, 0, 64, 64).ButtonImage(G("qv_btn_export")),
                new Node("DeleteBtn").At(1, 0.5f, -50, 0, 64, 64).ButtonImage(G("qv_btn_close")));
    }
}
