using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvel.Tests.Shared;

/// <summary>
/// Drops files onto an X window the way a file manager does, over the XDND protocol (version 5):
/// a source window of its own owns the drag selection, sends the target XdndEnter (offering
/// "text/uri-list"), XdndPosition and XdndDrop, answers the target's request for the selection
/// with the files' URIs, and waits for XdndStatus and XdndFinished. xdotool cannot drop files.
/// The target's own event loop runs inside <c>runFrame</c> (the game's frames poll its events),
/// so every wait pumps frames, and every wait ends at its deadline with what was missing.
/// </summary>
internal sealed class XdndDragSource : IDisposable
{
    private const int XdndVersion = 5;

    // Event types and constants of X11/X.h.
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int ClientMessage = 33;
    private const int PropModeReplace = 0;
    private const ulong CurrentTime = 0;
    private const ulong None = 0;

    private static int s_lastError;

    private readonly IntPtr _display;
    private readonly ulong _root;
    private readonly ulong _source;
    private readonly IntPtr _previousErrorHandler;
    private readonly Atoms _atoms;
    private byte[] _offered = [];

    public XdndDragSource()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" cannot be opened.");
        }

        // Xlib's own handler ends the process on any protocol error; this one keeps it for the caller to report.
        unsafe
        {
            _previousErrorHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        }

        _root = XDefaultRootWindow(_display);
        _source = XCreateSimpleWindow(_display, _root, -10, -10, 1, 1, 0, 0, 0);
        _atoms = new Atoms(_display);
    }

    /// <summary>The drop's exchange, in order, for a test's output ("enter", "status accept", …).</summary>
    public List<string> Steps { get; } = new();

    /// <summary>
    /// Drops <paramref name="paths"/> onto <paramref name="target"/> at (<paramref name="x"/>, <paramref name="y"/>)
    /// (window pixels from its top-left corner), running <paramref name="runFrame"/> while it waits
    /// for the target's answers. Throws when the target refuses or does not answer within <paramref name="timeout"/>.
    /// </summary>
    public void Drop(ulong target, int x, int y, IReadOnlyList<string> paths, Action runFrame, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        int version = AwareVersion(target);
        _offered = Encoding.UTF8.GetBytes(string.Concat(paths.Select(p => new Uri(Path.GetFullPath(p)).AbsoluteUri + "\r\n")));
        XSetSelectionOwner(_display, _atoms.XdndSelection, _source, CurrentTime);
        if (XGetSelectionOwner(_display, _atoms.XdndSelection) != _source)
        {
            throw new InvalidOperationException("The drag source could not take the XdndSelection.");
        }

        XTranslateCoordinates(_display, target, _root, x, y, out int rootX, out int rootY, out _);
        int spoken = Math.Min(version, XdndVersion);

        // Up to three types go in the message itself (bit 0 of l[1] clear: no XdndTypeList to read).
        Send(target, _atoms.XdndEnter, (long)_source, (long)spoken << 24, (long)_atoms.TextUriList, 0, 0);
        Steps.Add("enter");
        Send(target, _atoms.XdndPosition, (long)_source, 0, ((long)rootX << 16) | (uint)(rootY & 0xffff), (long)CurrentTime, (long)_atoms.XdndActionCopy);
        Steps.Add($"position {rootX},{rootY}");
        XEvent status = WaitFor(e => e.Type == ClientMessage && e.W1 == _atoms.XdndStatus, "XdndStatus", target, runFrame, watch, timeout);
        bool accepted = (status.W4 & 1) != 0;
        Steps.Add(accepted ? "status accept" : "status refuse");
        if (!accepted)
        {
            Send(target, _atoms.XdndLeave, (long)_source, 0, 0, 0, 0);
            throw new InvalidOperationException($"Window 0x{target:x} does not accept text/uri-list.");
        }

        Send(target, _atoms.XdndDrop, (long)_source, 0, (long)CurrentTime, 0, 0);
        Steps.Add("drop");
        XEvent finished = WaitFor(e => e.Type == ClientMessage && e.W1 == _atoms.XdndFinished, "XdndFinished", target, runFrame, watch, timeout);
        // XDND 5 says bit 0 of l[1] is the target's "accepted"; GLFW puts the byte count of the list
        // it read there (0 when it read nothing), so any set bit counts.
        bool done = spoken < 5 || finished.W4 != 0;
        Steps.Add(done ? "finished" : "finished, refused");
        if (!done)
        {
            throw new InvalidOperationException($"Window 0x{target:x} reports the drop as failed.");
        }

        if (s_lastError != 0)
        {
            throw new InvalidOperationException($"The X server reported error {s_lastError} during the drop.");
        }
    }

    public void Dispose()
    {
        XDestroyWindow(_display, _source);
        XSync(_display, 0);
        XSetErrorHandler(_previousErrorHandler);
        XCloseDisplay(_display);
    }

    // The XDND version the target announces in its XdndAware property.
    private int AwareVersion(ulong target)
    {
        s_lastError = 0;
        int status = XGetWindowProperty(_display, target, _atoms.XdndAware, 0, 1, 0, _atoms.Atom, out ulong type, out int format, out ulong count, out _, out IntPtr data);
        XSync(_display, 0);
        try
        {
            if (status != 0 || s_lastError != 0 || type != _atoms.Atom || format != 32 || count < 1 || data == IntPtr.Zero)
            {
                throw new InvalidOperationException($"Window 0x{target:x} takes no drops (no XdndAware property; X error {s_lastError}).");
            }

            return (int)Marshal.ReadInt64(data);
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                XFree(data);
            }
        }
    }

    private XEvent WaitFor(Func<XEvent, bool> match, string what, ulong target, Action runFrame, Stopwatch watch, TimeSpan timeout)
    {
        while (true)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, out XEvent e);
                if (e.Type == SelectionRequest)
                {
                    Answer(e);
                }
                else if (match(e))
                {
                    return e;
                }
            }

            if (watch.Elapsed > timeout)
            {
                throw new TimeoutException($"No {what} from window 0x{target:x} within {timeout.TotalSeconds:0} s (so far: {string.Join(", ", Steps)}).");
            }

            runFrame();
        }
    }

    // The target asks for the selection in a type: text/uri-list gets the files, anything else nothing.
    private void Answer(in XEvent request)
    {
        ulong requestor = request.W1, selection = request.W2, type = request.W3, property = request.W4, time = request.W5;
        bool served = selection == _atoms.XdndSelection && type == _atoms.TextUriList && property != None;
        if (served)
        {
            XChangeProperty(_display, requestor, property, type, 8, PropModeReplace, _offered, _offered.Length);
        }

        Steps.Add(served ? "selection sent" : "selection refused");
        var notify = new XEvent { Type = SelectionNotify, W0 = requestor, W1 = selection, W2 = type, W3 = served ? property : None, W4 = time };
        XSendEvent(_display, requestor, 0, 0, ref notify);
        XFlush(_display);
    }

    private void Send(ulong target, ulong type, long l0, long l1, long l2, long l3, long l4)
    {
        var e = new XEvent { Type = ClientMessage, W0 = target, W1 = type, Format = 32, W3 = (ulong)l0, W4 = (ulong)l1, W5 = (ulong)l2, W6 = (ulong)l3, W7 = (ulong)l4 };
        XSendEvent(_display, target, 0, 0, ref e);
        XFlush(_display);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: int type, Display*, XID resourceid, unsigned long serial, then the error code byte.
        s_lastError = Marshal.ReadByte(error, 32);
        return 0;
    }

    private sealed class Atoms(IntPtr display)
    {
        public ulong XdndAware { get; } = XInternAtom(display, "XdndAware", 0);
        public ulong XdndSelection { get; } = XInternAtom(display, "XdndSelection", 0);
        public ulong XdndEnter { get; } = XInternAtom(display, "XdndEnter", 0);
        public ulong XdndPosition { get; } = XInternAtom(display, "XdndPosition", 0);
        public ulong XdndStatus { get; } = XInternAtom(display, "XdndStatus", 0);
        public ulong XdndLeave { get; } = XInternAtom(display, "XdndLeave", 0);
        public ulong XdndDrop { get; } = XInternAtom(display, "XdndDrop", 0);
        public ulong XdndFinished { get; } = XInternAtom(display, "XdndFinished", 0);
        public ulong XdndActionCopy { get; } = XInternAtom(display, "XdndActionCopy", 0);
        public ulong TextUriList { get; } = XInternAtom(display, "text/uri-list", 0);
        public ulong Atom { get; } = XInternAtom(display, "ATOM", 0);
    }

    /// <summary>
    /// Xlib's XEvent union (192 bytes on 64-bit Linux), with the words the events used here need.
    /// ClientMessage: W0 window, W1 message type, Format, W3–W7 data.l[0..4]. SelectionRequest: W0
    /// owner, W1 requestor, W2 selection, W3 target, W4 property, W5 time. SelectionNotify: W0
    /// requestor, W1 selection, W2 target, W3 property, W4 time.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public ulong W0;
        [FieldOffset(40)] public ulong W1;
        [FieldOffset(48)] public ulong W2;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public ulong W3;
        [FieldOffset(64)] public ulong W4;
        [FieldOffset(72)] public ulong W5;
        [FieldOffset(80)] public ulong W6;
        [FieldOffset(88)] public ulong W7;
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint borderWidth, ulong border, ulong background);

    [DllImport(X11)]
    private static extern int XDestroyWindow(IntPtr display, ulong window);

    [DllImport(X11)]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);

    [DllImport(X11)]
    private static extern ulong XGetSelectionOwner(IntPtr display, ulong selection);

    [DllImport(X11)]
    private static extern int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, ref XEvent e);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, out XEvent e);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong requestedType,
        out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);
}
