using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Input;

/// <summary>One mouse button change as the window system delivered it, with the pointer position at that moment.</summary>
internal readonly record struct ButtonEvent(int Button, bool Down, Vector2 Position);

/// <summary>
/// Sees every mouse button press and release, even both inside one frame. raylib keeps only the
/// button state at each poll, so a tap whose press and release arrive between two frames (a
/// touchpad tap sends both at once) leaves no trace. GLFW, linked into raylib's library, calls a
/// callback for each event; this class puts its own callback in front of raylib's (found through the
/// library's symbol table) and queues the events before handing them on.
/// </summary>
internal static unsafe class MouseButtonTap
{
    private const int Capacity = 64;

    private static readonly ButtonEvent[] s_events = new ButtonEvent[Capacity];
    private static int s_count;
    private static int s_dropped;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_next;
    private static IntPtr s_window;

    /// <summary>Whether the callback is installed; without it the host falls back to comparing button state per frame.</summary>
    public static bool IsInstalled { get; private set; }

    /// <summary>Installs the callback on raylib's window (call after the window opened). Returns whether it worked.</summary>
    public static bool Install()
    {
        if (IsInstalled && s_window == (IntPtr)Raylib.GetWindowHandle())
        {
            return true;
        }

        IsInstalled = false;
        s_count = 0;

        try
        {
            // dladdr names the file the runtime really loaded and where it sits in memory.
            IntPtr exported = NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null), "InitWindow");
            if (dladdr(exported, out DlInfo info) == 0 || info.FileName == IntPtr.Zero)
            {
                return Fail("the raylib library file was not found");
            }

            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            Dictionary<string, ulong> symbols = ElfSymbols.Read(path, new[] { "InitWindow", "glfwSetMouseButtonCallback" });
            if (!symbols.TryGetValue("InitWindow", out ulong anchor) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setter))
            {
                return Fail("the library has no symbol table");
            }

            if ((ulong)(exported - info.Base) != anchor)
            {
                return Fail("the symbol table does not match the loaded library");
            }

            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(info.Base + (nint)setter);
            IntPtr window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                return Fail("no window is open");
            }

            IntPtr previous = set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            s_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            s_window = window;
            IsInstalled = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or OverflowException or ArgumentException)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        for (int i = 0; i < s_count; i++)
        {
            into.Add(s_events[i]);
        }

        s_count = 0;
        if (s_dropped > 0)
        {
            Log.Warning($"Mouse input: {s_dropped} button events in one frame beyond {Capacity} were dropped.");
            s_dropped = 0;
        }
    }

    // Runs on the main thread inside raylib's event poll, before raylib's own callback sees the event.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is 0 or 1)
        {
            if (s_count < Capacity)
            {
                s_events[s_count++] = new ButtonEvent(button, action == 1, Raylib.GetMousePosition());
            }
            else
            {
                s_dropped++;
            }
        }

        if (s_next != null)
        {
            s_next(window, button, action, mods);
        }
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    private static bool Fail(string why)
    {
        Log.Warning($"Mouse input: cannot watch single button events ({why}); a press and release inside one frame may be missed.");
        return false;
    }
}
