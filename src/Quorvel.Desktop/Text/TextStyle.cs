namespace Quorvel.Desktop.Text;

/// <summary>Where lines sit across the width of their block.</summary>
internal enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// How a text is laid out: pixel size, the width at which lines wrap (0: only at line breaks),
/// the alignment of the lines, and an optional language identifier ("Japanese", "Korean",
/// "ChineseTraditional", …) that picks the CJK face for characters shared by those languages.
/// </summary>
internal readonly record struct TextStyle(
    float Size,
    float WrapWidth = 0,
    HorizontalAlign Align = HorizontalAlign.Left,
    string? Language = null,
    float LineSpacing = 1f);
