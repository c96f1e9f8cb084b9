using System.Runtime;
using System.Runtime.InteropServices;

namespace Quorvel.Engine.Diagnostics;

/// <summary>
/// One full, blocking, compacting collection that also gives the freed memory back to the system.
/// Meant for the moments after a large set of assets was dropped or built (a screen change), where
/// the pause is hidden: the collector otherwise keeps the emptied regions and the large-object
/// heap's holes committed, and the process stays at its peak long after the data is gone.
/// </summary>
public static class MemoryCompaction
{
    private static bool s_noNativeTrim;

    /// <summary>Compactions run so far (for tools and tests).</summary>
    public static int Count { get; private set; }

    /// <summary>Compacts the managed heap, large objects included, decommits what is free and trims the C heap.</summary>
    public static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Finalizers of what was dropped (native handles of decoders and streams) run now, and what
        // they held goes with a second pass.
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        TrimNativeHeap();
        Count++;
    }

    /// <summary>
    /// Hands the C heap's free pages back (glibc's malloc_trim): the native side of a screen change
    /// (the GL driver's texture copies, font and text bitmaps) is freed into the C heap, which
    /// otherwise keeps it mapped. Nothing happens where the C library has no such call.
    /// </summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux() || s_noNativeTrim)
        {
            return;
        }

        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noNativeTrim = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
