using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// The drawing surface as the user interface sees it: its size in pixels and the safe area (the
/// part not covered by notches or system bars). Coordinates are pixels from the bottom-left
/// corner with y up. Hosts set both; the headless default is 1280×720 with the whole screen safe.
/// </summary>
public sealed class Screen
{
    /// <summary>Width of the headless screen, in pixels: the design resolution of the game's layouts.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Height of the headless screen, in pixels.</summary>
    public const int DefaultHeight = 720;

    private bool _safeAreaIsFull = true;

    internal Screen()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        SafeArea = new RectF(0, 0, Width, Height);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The safe area in pixels, from the bottom-left corner.</summary>
    public RectF SafeArea { get; private set; }

    /// <summary>Raised after the size or the safe area changed.</summary>
    public event Action<Screen>? Changed;

    /// <summary>
    /// Sets the size in pixels. A safe area that covered the whole screen keeps covering it; one set
    /// explicitly is clipped to the new size.
    /// </summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width}x{height} must be positive.");
        }

        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        RectF full = new(0, 0, width, height);
        SafeArea = _safeAreaIsFull ? full : SafeArea.Intersect(full);
        Changed?.Invoke(this);
    }

    /// <summary>Sets the safe area in pixels (clipped to the screen).</summary>
    public void SetSafeArea(RectF area)
    {
        RectF full = new(0, 0, Width, Height);
        RectF clipped = area.Intersect(full);
        _safeAreaIsFull = clipped == full;
        if (clipped == SafeArea)
        {
            return;
        }

        SafeArea = clipped;
        Changed?.Invoke(this);
    }
}
