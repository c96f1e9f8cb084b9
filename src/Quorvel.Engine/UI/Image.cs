using Quorvel.Engine.Assets;

namespace Quorvel.Engine.UI;

/// <summary>How an image is cut when only part of it shows.</summary>
public enum FillMethod
{
    /// <summary>The whole image shows.</summary>
    None,

    /// <summary>A band growing from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>A band growing from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A pie slice around the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A sprite (or a plain rectangle without one) tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private bool _sliced;

    /// <summary>The picture; null draws a rectangle of the tint colour.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                RaiseVisualChanged();
            }
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetVisual(ref _fillMethod, value);
    }

    /// <summary>Shown fraction for a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetVisual(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for each method's values.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetVisual(ref _fillOrigin, value);
    }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetVisual(ref _fillClockwise, value);
    }

    /// <summary>Draws the sprite at its own aspect ratio, centred in the rect.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetVisual(ref _preserveAspect, value);
    }

    /// <summary>Draws the sprite nine-sliced: its borders keep their size, the middle stretches.</summary>
    public bool Sliced
    {
        get => _sliced;
        set => SetVisual(ref _sliced, value);
    }

    /// <summary>The sprite's width in pixels, or 0.</summary>
    public override float PreferredWidth => _sprite?.Width ?? 0f;

    /// <summary>The sprite's height in pixels, or 0.</summary>
    public override float PreferredHeight => _sprite?.Height ?? 0f;

    /// <summary>Makes the rect the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null)
        {
            RectTransform.SetSizeWithCurrentAnchors(0, _sprite.Width);
            RectTransform.SetSizeWithCurrentAnchors(1, _sprite.Height);
        }
    }

    private void SetVisual<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            RaiseVisualChanged();
        }
    }
}
