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
    private static bool s_noGlibc;

    private const int MallocArenaMax = -8;
    private const int MallocMmapThreshold = -3;

    /// <summary>
    /// Blocks at least this large get pages of their own from the system and give them back when
    /// freed. glibc otherwise raises its threshold to the largest block freed so far (up to 32 MB), so
    /// after the first atlas is dropped every later one (the GL driver's copy, decoders' buffers)
    /// lands in the heap proper, whose holes between screens stay mapped.
    /// </summary>
    public const int LargeBlockBytes = 256 * 1024;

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
    /// Caps the C heap at <paramref name="arenas"/> arenas (glibc's M_ARENA_MAX) and fixes the size
    /// from which blocks are mapped on their own at <see cref="LargeBlockBytes"/> (M_MMAP_THRESHOLD).
    /// Every thread that decodes or draws otherwise gets an arena of its own (up to eight per core),
    /// each keeping its high-water mark: over long play the process grew by a few hundred MB of free
    /// C heap. Call it first thing at start, before worker threads exist. Returns whether both were set.
    /// </summary>
    public static bool LimitNativeArenas(int arenas = 2)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(arenas);
        if (!OperatingSystem.IsLinux() || s_noGlibc)
        {
            return false;
        }

        try
        {
            bool arenasSet = mallopt(MallocArenaMax, arenas) == 1;
            return mallopt(MallocMmapThreshold, LargeBlockBytes) == 1 && arenasSet;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noGlibc = true;
            return false;
        }
    }

    /// <summary>
    /// Hands the C heap's free pages back (glibc's malloc_trim): the native side of a screen change
    /// (the GL driver's texture copies, font and text bitmaps) is freed into the C heap, which
    /// otherwise keeps it mapped. Nothing happens where the C library has no such call.
    /// </summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux() || s_noGlibc)
        {
            return;
        }

        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noGlibc = true;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int parameter, int value);
}
