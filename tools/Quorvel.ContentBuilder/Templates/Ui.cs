using System.Text.Json.Nodes;

namespace Quorvel.ContentBuilder.Templates;

/// <summary>Shorthands for the components every screen uses.</summary>
internal static class Ui
{
    public const string White = "#FFFFFFFF";

    // Panels, bars and pill buttons carry a nine-slice border in their atlas: drawn sliced, their
    // corners stay crisp at any size.
    private static readonly HashSet<string> s_sliced =
    [
        "qv_btn_panel", "qv_tray_bg", "qv_panel", "qv_tip_bg", "qv_btn_wide", "qv_btn_wide_grey", "qv_bar_bg", "qv_bar_front",
        "qv_card", "qv_tag", "qv_tag_on", "qv_set_panel", "qv_btn_link", "qv_ad_panel", "qv_btn_download", "qv_btn_later",
    ];

    /// <summary>An image; without a sprite it shows the template's tint until the code gives it one.</summary>
    public static Node Image(this Node n, string? sprite, string color = White, bool raycast = false, string fill = "None", float fillAmount = 1)
    {
        var fields = new List<(string, JsonNode?)>();
        if (sprite != null)
        {
            fields.Add(("sprite", sprite));
        }
        fields.Add(("color", color));
        fields.Add(("raycastTarget", raycast));
        fields.Add(("fillMethod", fill));
        fields.Add(("fillAmount", fillAmount));
        if (sprite != null && s_sliced.Contains(sprite[(sprite.IndexOf('#') + 1)..]))
        {
            fields.Add(("sliced", true));
        }
        return n.With("Image", fields.ToArray());
    }

    /// <param name="raycast">Off for a label that lies over other controls without being one (a tip): presses go through it.</param>
    public static Node Label(this Node n, string text, float size, string color = White, string align = "MiddleCenter", bool wrap = true, bool raycast = true)
    {
        var fields = new List<(string, JsonNode?)>
        {
            ("text", text),
            ("font", "default"),
            ("size", size),
            ("color", color),
            ("align", align),
            ("wrap", wrap),
        };
        if (!raycast)
        {
            fields.Add(("raycastTarget", false));
        }

        return n.With("Text", fields.ToArray());
    }

    /// <summary>
    /// The English texts by key (from the language table), written into templates as the text a label
    /// shows before the game has read its language table; a key without one shows nothing then.
    /// </summary>
    public static IReadOnlyDictionary<string, string> FallbackTexts { get; set; } = new Dictionary<string, string>();

    /// <summary>A text that shows the language table's text of its key and follows language changes.</summary>
    public static Node Localized(this Node n, string key, float size, string color = White, string align = "MiddleCenter")
    {
        return n.Label(FallbackTexts.GetValueOrDefault(key, string.Empty), size, color, align).With("LocalizationText", ("key", key));
    }

    public static Node Button(this Node n) => n.With("Button", ("interactable", true));

    /// <summary>A picture that catches the pointer plus a button: the usual clickable sprite.</summary>
    public static Node ButtonImage(this Node n, string sprite) => n.Image(sprite, raycast: true).Button();

    public static JsonObject Field(string path, string component) => Node.Ref(path, component);
}
