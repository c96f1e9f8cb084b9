using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// How the window follows the display's scale (1 on an ordinary screen, 2 on a double-density one).
/// On Windows and X11 a window's size is in the screen's own pixels, so a new window is made that
/// many times larger (the user interface scales with the window, so it keeps its size on the screen
/// and its text is drawn at the finer pixels). On macOS the system does that itself: the window asks
/// for a full-resolution framebuffer (raylib's high-DPI flag) and keeps its size in points.
/// </summary>
public static class DisplayScaling
{
    // The most of the largest monitor a new, scaled window takes: room for the title bar and a panel.
    private const float MonitorWidthShare = 0.95f;
    private const float MonitorHeightShare = 0.9f;

    /// <summary>Whether the system scales the window's points to pixels itself (macOS).</summary>
    public static bool SystemScalesWindows => OperatingSystem.IsMacOS();

    /// <summary>The flags the window is created with.</summary>
    public static ConfigFlags WindowFlags(bool systemScales) =>
        ConfigFlags.ResizableWindow | (systemScales ? ConfigFlags.HighDpiWindow : 0);

    /// <summary>The scale from what the system reports per axis: the larger one; 1 for nothing usable or less than 1.</summary>
    public static float Scale(Vector2 reported)
    {
        float scale = MathF.Max(reported.X, reported.Y);
        return float.IsFinite(scale) && scale > 1f ? scale : 1f;
    }

    /// <summary>
    /// The size of a new window asked for as <paramref name="width"/> × <paramref name="height"/>:
    /// scaled where the system does not, made smaller (same shape) when it would not fit the largest
    /// monitor, and never smaller than asked.
    /// </summary>
    public static (int Width, int Height) NewWindowSize(int width, int height, float scale, bool systemScales, IReadOnlyList<MonitorArea> monitors)
    {
        if (systemScales || scale <= 1.01f)
        {
            return (width, height);
        }

        float w = width * scale, h = height * scale;
        if (monitors.Count > 0)
        {
            MonitorArea largest = monitors.MaxBy(m => (long)m.Width * m.Height);
            float fit = MathF.Min(1f, MathF.Min(largest.Width * MonitorWidthShare / w, largest.Height * MonitorHeightShare / h));
            w *= fit;
            h *= fit;
        }

        return (Math.Max(width, (int)MathF.Round(w)), Math.Max(height, (int)MathF.Round(h)));
    }

    /// <summary>The top-left corner that centres a window of the size on the monitor (its top left kept on the monitor).</summary>
    public static (int X, int Y) CentreOn(MonitorArea monitor, int width, int height) =>
        (monitor.X + Math.Max(0, (monitor.Width - width) / 2), monitor.Y + Math.Max(0, (monitor.Height - height) / 2));
}
