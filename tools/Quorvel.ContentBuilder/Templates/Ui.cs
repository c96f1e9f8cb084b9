using System.Text.Json.Nodes;

namespace Quorvel.ContentBuilder.Templates;

/// <summary>Shorthands for the components every screen uses.</summary>
internal static class Ui
{
    public const string White = "#FFFFFFFF";

    public static Node Image(this Node n, string? sprite, string color = White, bool raycast = false, string fill = "None", float fillAmount = 1)
    {
        return n.With("Image",
            ("sprite", sprite),
            ("color", color),
            ("raycastTarget", raycast),
            ("fillMethod", fill),
            ("fillAmount", fillAmount));
    }

    public static Node Label(this Node n, string text, float size, string color = White, string align = "MiddleCenter", bool wrap = true)
    {
        return n.With("Text",
            ("text", text),
            ("font", "default"),
            ("size", size),
            ("color", color),
            ("align", align),
            ("wrap", wrap));
    }

    /// <summary>A text that shows the language table's text of its key and follows language changes.</summary>
    public static Node Localized(this Node n, string key, float size, string color = White, string align = "MiddleCenter")
    {
        return n.Label(key, size, color, align).With("LocalizationText", ("key", key));
    }

    public static Node Button(this Node n) => n.With("Button", ("interactable", true));

    /// <summary>A picture that catches the pointer plus a button: the usual clickable sprite.</summary>
    public static Node ButtonImage(this Node n, string sprite) => n.Image(sprite, raycast: true).Button();

    public static JsonObject Field(string path, string component) => Node.Ref(path, component);
}
