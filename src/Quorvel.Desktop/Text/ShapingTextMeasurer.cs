using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Desktop.Text;

/// <summary>Measures the engine's texts with the fonts and line breaking they are drawn with.</summary>
internal sealed class ShapingTextMeasurer : ITextMeasurer
{
    // Layout asks for the same few texts every time something moves; the last measurements are kept.
    private const int CacheLimit = 2048;

    private readonly TextShaper _shaper;
    private readonly Dictionary<(string, float, float, float), Vector2> _cache = new();

    public ShapingTextMeasurer(TextShaper shaper)
    {
        _shaper = shaper;
    }

    /// <summary>Language hint, as for drawing.</summary>
    public string? Language { get; set; }

    public Vector2 Measure(string text, string font, float fontSize, float maxWidth, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0))
        {
            return Vector2.Zero;
        }

        float wrap = float.IsFinite(maxWidth) && maxWidth > 0 ? maxWidth : 0;
        var key = (text, fontSize, wrap, lineSpacing);
        if (_cache.TryGetValue(key, out Vector2 size))
        {
            return size;
        }

        TextBlock block = _shaper.Layout(text, new TextStyle(fontSize, wrap, HorizontalAlign.Left, Language, lineSpacing > 0 ? lineSpacing : 1f));
        size = new Vector2(block.Width, block.Height);
        if (_cache.Count >= CacheLimit)
        {
            _cache.Clear();
        }

        _cache[key] = size;
        return size;
    }
}
