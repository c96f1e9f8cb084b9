using Quorvel.Engine.Services;

namespace Quorvel.Desktop;

/// <summary>
/// Where and how large the window was when the player last closed it, kept in the settings store
/// ("WindowX", "WindowY", "WindowWidth", "WindowHeight", "WindowFullscreen"). The size is the
/// windowed size even when the game closed full screen, so leaving full screen later returns to it.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>The stored placement, or null when none was stored.</summary>
    public static WindowPlacement? Load(SettingsStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey))
        {
            return null;
        }

        return new WindowPlacement(
            store.GetInt(XKey, int.MinValue),
            store.GetInt(YKey, int.MinValue),
            store.GetInt(WidthKey),
            store.GetInt(HeightKey),
            store.GetInt(FullscreenKey) != 0);
    }

    public void Save(SettingsStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The size to open with: the stored one within the window's limits and no larger than the
    /// largest monitor (a value edited by hand or left by a since-removed screen cannot make the
    /// window unusable).
    /// </summary>
    public (int Width, int Height) SizeWithin(IReadOnlyList<MonitorArea> monitors)
    {
        int maxW = monitors.Count == 0 ? DesktopCommandLine.MaxSide : monitors.Max(m => m.Width);
        int maxH = monitors.Count == 0 ? DesktopCommandLine.MaxSide : monitors.Max(m => m.Height);
        return (
            Math.Clamp(Width, DesktopCommandLine.MinWidth, Math.Max(DesktopCommandLine.MinWidth, maxW)),
            Math.Clamp(Height, DesktopCommandLine.MinHeight, Math.Max(DesktopCommandLine.MinHeight, maxH)));
    }

    /// <summary>
    /// The stored position when enough of the window's title area (64 x 32 pixels at its top left)
    /// lies on a monitor to grab it; otherwise null, and the window opens where the system puts it.
    /// </summary>
    public (int X, int Y)? PositionOn(IReadOnlyList<MonitorArea> monitors)
    {
        if (X == int.MinValue || Y == int.MinValue)
        {
            return null;
        }

        foreach (MonitorArea m in monitors)
        {
            if (X + 64 > m.X && X < m.X + m.Width - 64 && Y >= m.Y - 8 && Y + 32 <= m.Y + m.Height)
            {
                return (X, Y);
            }
        }

        return null;
    }
}

/// <summary>One monitor's area on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);
