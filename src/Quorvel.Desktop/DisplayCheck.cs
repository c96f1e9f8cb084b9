using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library fails deep inside
/// native code and takes the process down, so the program asks the X server first and gives a
/// clear message instead.
/// </summary>
public static class DisplayCheck
{
    private const string X11Library = "libX11.so.6";
    private const int ConnectAttempts = 10;
    private const int ConnectRetryMilliseconds = 200;

    // The display last found open: the program and the desktop host both ask before the window
    // opens, and each connection costs tens of milliseconds of the start.
    private static string? s_openedDisplay;

    /// <summary>Null when a window can be opened here, else a sentence saying why not (naming <paramref name="appName"/>, the program that wants the window).</summary>
    public static string? Problem(string? appName = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display != null && display == s_openedDisplay)
        {
            return null;
        }

        string? problem = X11Problem(display, TryOpenX11Display, appName);
        s_openedDisplay = problem == null ? display : null;
        return problem;
    }

    // The connection attempt is passed in so that each answer can be checked without an X server.
    internal static string? X11Problem(string? display, Func<string, bool?> tryOpen, string? appName = null)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return $"There is no display to open the window on: DISPLAY is not set. Start {appName ?? "the program"} from a desktop session.";
        }

        // A busy X server (one finishing another program's window) can refuse a connection for a
        // moment: a few tries over about two seconds tell that apart from a server that is not there.
        bool? opened = tryOpen(display);
        for (int attempt = 1; opened == false && attempt < ConnectAttempts; attempt++)
        {
            Thread.Sleep(ConnectRetryMilliseconds);
            opened = tryOpen(display);
        }

        return opened switch
        {
            true => null,
            false => $"The display \"{display}\" cannot be opened: is its X server running, and may this user connect to it?",
            null => $"The X11 client library ({X11Library}) is not installed, so no window can be opened on \"{display}\".",
        };
    }

    // True when the server answered, false when it did not, null when libX11 is missing.
    private static unsafe bool? TryOpenX11Display(string display)
    {
        if (!NativeLibrary.TryLoad(X11Library, out IntPtr library))
        {
            return null;
        }

        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            IntPtr connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
