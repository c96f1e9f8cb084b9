using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// A block of text laid out in its rect: broken at "\n", wrapped at spaces when
/// <see cref="Wrap"/> is set, placed by <see cref="Alignment"/>. The host draws it; its preferred
/// size comes from the engine's text measurer.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private string _font = "default";
    private float _fontSize = 24f;
    private Alignment _alignment = Alignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;

    // Measurements, cached until something they depend on changes: one without wrapping and one
    // for the last wrap width (layout asks for both, alternately, every pass).
    private bool _unwrappedValid;
    private Vector2 _unwrapped;
    private bool _wrappedValid;
    private Vector2 _wrapped;
    private float _wrapWidth;

    /// <summary>The text shown.</summary>
    [TemplateField("text")]
    public string Content
    {
        get => _content;
        set => SetLayout(ref _content, value ?? string.Empty);
    }

    /// <summary>Name of the font the host draws with ("default" when the template does not say).</summary>
    public string Font
    {
        get => _font;
        set => SetLayout(ref _font, string.IsNullOrEmpty(value) ? "default" : value);
    }

    /// <summary>Font size in canvas units.</summary>
    [TemplateField("size")]
    public float FontSize
    {
        get => _fontSize;
        set => SetLayout(ref _fontSize, value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be positive."));
    }

    /// <summary>Where the text block sits in the rect.</summary>
    [TemplateField("align")]
    public Alignment Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment != value)
            {
                _alignment = value;
                RaiseVisualChanged();
            }
        }
    }

    /// <summary>Whether lines wrap at the rect's width; otherwise they only break at "\n".</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetLayout(ref _wrap, value);
    }

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayout(ref _lineSpacing, value);
    }

    /// <summary>Width of the text on one line per "\n"-separated line (no wrapping), in canvas units.</summary>
    public override float PreferredWidth => Measure(float.PositiveInfinity).X;

    /// <summary>Height of the text wrapped at the rect's current width (when wrapping), in canvas units.</summary>
    public override float PreferredHeight => Measure(_wrap ? RectTransform.Size.X : float.PositiveInfinity).Y;

    /// <summary>Measures the text broken to <paramref name="maxWidth"/> (infinity: no wrapping).</summary>
    public Vector2 Measure(float maxWidth)
    {
        bool unwrapped = !float.IsFinite(maxWidth);
        if (unwrapped && _unwrappedValid)
        {
            return _unwrapped;
        }

        if (!unwrapped && _wrappedValid && _wrapWidth == maxWidth)
        {
            return _wrapped;
        }

        ITextMeasurer measurer = GameEngine.CurrentOrNull?.UI.TextMeasurer ?? EstimatingTextMeasurer.Instance;
        Vector2 size = measurer.Measure(_content, _font, _fontSize, unwrapped ? float.PositiveInfinity : maxWidth, _lineSpacing);
        if (unwrapped)
        {
            _unwrapped = size;
            _unwrappedValid = true;
        }
        else
        {
            _wrapped = size;
            _wrapWidth = maxWidth;
            _wrappedValid = true;
        }

        return size;
    }

    /// <summary>Forgets cached measurements (the host calls this when fonts change).</summary>
    public void InvalidateMeasurement() => _unwrappedValid = _wrappedValid = false;

    private void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        InvalidateMeasurement();
        RaiseVisualChanged();
        RaiseGeometryChanged();
    }
}
