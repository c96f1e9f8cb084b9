using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>The font size and box height at which a text fits its box; <see cref="Fits"/> false when even the smallest font needs more than the tallest box.</summary>
public readonly record struct FittedText(float FontSize, float BoxHeight, bool Fits);

/// <summary>
/// Makes a box fit the text inside it: on the object of a <see cref="Text"/> whose rect stretches
/// over its parent (the box), it grows the box's height to hold the wrapped text, from the box's
/// own height up to <see cref="maxHeight"/>; a text that needs more shrinks its font, down to
/// <see cref="minFontSize"/>. Fitted again whenever the text changes, before it is drawn.
/// </summary>
public sealed class TextBoxFit : LayoutController
{
    // A font step of one canvas unit: finer steps change nothing visible.
    private const float FontStep = 1f;

    /// <summary>Tallest the box may grow, in canvas units.</summary>
    public float maxHeight = 200f;

    /// <summary>Smallest font the text may shrink to, in canvas units.</summary>
    public float minFontSize = 16f;

    private float _baseHeight = -1f;
    private float _baseFontSize;
    private string? _fittedContent;

    /// <summary>
    /// The font size and box height that hold <paramref name="text"/> in a box
    /// <paramref name="width"/> wide inside its <paramref name="padding"/> (vertical, both edges
    /// together): the box is at least <paramref name="minHeight"/> and grows to
    /// <paramref name="maxHeight"/>; past that the font shrinks toward <paramref name="minFontSize"/>.
    /// When nothing fits, the box takes the height the smallest font needs, so the text never spills.
    /// </summary>
    public static FittedText Fit(ITextMeasurer measurer, string text, string font, float fontSize, float minFontSize, float width, float padding, float minHeight, float maxHeight, float lineSpacing = 1f)
    {
        float size = fontSize;
        while (true)
        {
            Vector2 needed = measurer.Measure(text, font, size, width, lineSpacing);
            float height = MathF.Max(minHeight, MathF.Ceiling(needed.Y + padding));
            bool fits = height <= maxHeight && needed.X <= width;
            if (fits || size - FontStep < minFontSize)
            {
                return new FittedText(size, height, fits);
            }

            size -= FontStep;
        }
    }

    /// <summary>Fits the box to the text now.</summary>
    public FittedText FitNow()
    {
        Text? text = SceneObject.GetComponent<Text>();
        RectTransform? rt = SceneObject.RectTransform;
        if (text == null || rt?.Parent is not RectTransform box)
        {
            return default;
        }

        if (_baseHeight < 0)
        {
            _baseHeight = box.Size.Y;
            _baseFontSize = text.FontSize;
        }

        ITextMeasurer measurer = GameEngine.CurrentOrNull?.UI.TextMeasurer ?? EstimatingTextMeasurer.Instance;
        FittedText fit = Fit(measurer, text.Content, text.Font, _baseFontSize, minFontSize, rt.Size.X, box.Size.Y - rt.Size.Y, _baseHeight, maxHeight, text.LineSpacing);
        text.FontSize = fit.FontSize;
        if (box.Size.Y != fit.BoxHeight)
        {
            box.SetSizeWithCurrentAnchors(1, fit.BoxHeight);
        }

        _fittedContent = text.Content;
        return fit;
    }

    internal override void ApplySizes()
    {
        if (!ReferenceEquals(_fittedContent, SceneObject.GetComponent<Text>()?.Content))
        {
            FitNow();
        }
    }
}
