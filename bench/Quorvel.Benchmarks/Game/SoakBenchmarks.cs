using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Benchmarks.Game;

/// <summary>
/// Long play: 100 entries of the playable mods in turn from the main menu, each with eight sounds
/// placed and six seconds played (a minute per ten entries), then home. Resident memory after the
/// 100th entry should stay within 10 % of the figure after the 5th. Prints resident memory, managed
/// heap, loaded assets and scene objects every ten entries and the growth per entry between the
/// 5th and the 100th. The window variant needs an X display and plays in real time (about 12 minutes).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class SoakBenchmarks
{
    private const string VersionWithoutPromotion = "9.9.9";

    // As the app does at its start (the benchmark process stands in for it).
    [GlobalSetup]
    public void LimitNativeArenas() => Quorvel.Engine.Diagnostics.MemoryCompaction.LimitNativeArenas();

    [Benchmark]
    public double HundredEntriesHeadless()
    {
        string content = SoakRoad.Content(VersionWithoutPromotion);
        using var host = new HeadlessHost(HeadlessHost.CreateTestOptions(content));
        host.Engine.Screen.SetSize(1280, 720);
        StageBench.PlayIntoNothing(host);
        float[] device = new float[800 * Quorvel.Engine.Audio.AudioMixer.OutputChannels];
        _ = GameStartup.Start(host.Engine);
        // Loading waits run on real time, as in the window (the loading bar's time limit is real
        // time there); playing runs fixed 1/60 s frames as fast as they go.
        var real = Stopwatch.StartNew();
        double last = 0;
        var road = new SoakRoad(host.Engine, () => host.Step(), () => host.Engine.Time.UnscaledTime, () =>
        {
            double now = real.Elapsed.TotalSeconds;
            host.Engine.RunFrame(now - last);
            host.Engine.Audio.Render(device);
            last = now;
        });
        double growth = road.Run(100, "headless");
        GameResourceManager.Instance.Release();
        return growth;
    }

    [Benchmark]
    public double HundredEntriesInTheWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the window soak is skipped");
            return 0;
        }

        string content = SoakRoad.Content(VersionWithoutPromotion);
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "quorvel-bench-soak", Guid.NewGuid().ToString("N")),
            ContentDirectory = content,
            LogToFile = false,
        });
        var clock = Stopwatch.StartNew();
        double growth;
        using (var host = new DesktopHost(engine, new DesktopOptions { Title = "QuorvelSoak" }))
        {
            _ = GameStartup.Start(engine);
            var road = new SoakRoad(engine, host.RunFrame, () => clock.Elapsed.TotalSeconds, host.RunFrame);
            growth = road.Run(100, "window");
            GameResourceManager.Instance.Release();
        }
        return growth;
    }
}

/// <summary>
/// The first entry in the window under Xvfb, as a player makes it: start to the main menu, a press
/// on the 20-sound mod's card to its stage taking input, eight sounds placed and two loops played.
/// Prints resident and peak resident memory on the menu and on the stage, the time from the press to
/// the stage taking input, and the managed bytes allocated while preparing against those kept.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class WindowScreensBenchmarks
{
    private const int TwentySoundMod = 3;

    [GlobalSetup]
    public void LimitNativeArenas() => Quorvel.Engine.Diagnostics.MemoryCompaction.LimitNativeArenas();

    [Benchmark]
    public long MenuThenTwentySoundStage()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the window benchmark is skipped");
            return 0;
        }

        string content = SoakRoad.Content("9.9.9");
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "quorvel-bench-screens", Guid.NewGuid().ToString("N")),
            ContentDirectory = content,
            LogToFile = false,
        });
        var clock = Stopwatch.StartNew();
        long stagePeak;
        using (var host = new DesktopHost(engine, new DesktopOptions { Title = "QuorvelScreens" }))
        {
            _ = GameStartup.Start(engine);
            var road = new SoakRoad(engine, host.RunFrame, () => clock.Elapsed.TotalSeconds, host.RunFrame);
            road.ToMenu();
            // A second on the menu, as a player looks at it.
            road.Play(1);
            GCMemoryInfo menuGc = GC.GetGCMemoryInfo();
            Console.WriteLine($"// menu: resident {SoakRoad.ResidentBytes() / 1048576.0:F1} MB, peak so far {SoakRoad.PeakResidentBytes() / 1048576.0:F1} MB; " +
                $"managed heap {menuGc.HeapSizeBytes / 1048576.0:F1} MB (committed {menuGc.TotalCommittedBytes / 1048576.0:F1} MB, fragmented {menuGc.FragmentedBytes / 1048576.0:F1} MB)");
            SoakRoad.PrintMappings("menu");
            PrintTextures(host, "menu");

            long keptBefore = GC.GetTotalMemory(true);
            long allocatedBefore = GC.GetTotalAllocatedBytes(true);
            var entry = Stopwatch.StartNew();
            road.Enter(TwentySoundMod);
            double entryMs = entry.Elapsed.TotalMilliseconds;
            long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
            long kept = GC.GetTotalMemory(true) - keptBefore;
            Console.WriteLine($"// card press to stage taking input: {entryMs:F0} ms; allocated {allocated / 1048576.0:F1} MB while preparing, kept {kept / 1048576.0:F1} MB ({allocated / (double)Math.Max(1, kept):F1}x)");

            road.PlaceEight();
            road.Play(GameLayer.s_instance!.timeTimer * 2 + 1);
            stagePeak = SoakRoad.PeakResidentBytes();
            Console.WriteLine($"// stage with 8 performers: resident {SoakRoad.ResidentBytes() / 1048576.0:F1} MB, peak {stagePeak / 1048576.0:F1} MB");
            SoakRoad.PrintMappings("stage");
            PrintTextures(host, "stage");
            GameResourceManager.Instance.Release();
        }
        return stagePeak;
    }

    private static void PrintTextures(DesktopHost host, string label)
    {
        if (Environment.GetEnvironmentVariable("QUORVEL_BENCH_MAPPINGS") != "1")
        {
            return;
        }

        long total = 0;
        foreach (Quorvel.Engine.Assets.Texture t in host.Renderer.Textures.Live.OrderByDescending(t => (long)t.Width * t.Height))
        {
            total += 4L * t.Width * t.Height;
            Console.WriteLine($"// {label} texture {4.0 * t.Width * t.Height / 1048576.0,6:F1} MB  {t.Width}x{t.Height} {t.Name}");
        }

        long texts = host.Renderer.Texts.Entries.Sum(e => 4L * e.Width * e.Height);
        Console.WriteLine($"// {label} textures: {host.Renderer.Textures.Live.Count} uploaded, {total / 1048576.0:F1} MB; texts {host.Renderer.Texts.Count}, {texts / 1048576.0:F1} MB");
    }
}

/// <summary>The player's loop of long play, driven through the game's own buttons and drag calls.</summary>
internal sealed class SoakRoad
{
    private static readonly int[] s_playableMods = [1, 2, 3, 4, 5, 6];
    private const double PlaySecondsPerEntry = 6;

    private readonly GameEngine _engine;
    private readonly Action _frame;
    private readonly Func<double> _seconds;
    private readonly Action _waitFrame;

    /// <param name="frame">Runs one frame of play.</param>
    /// <param name="seconds">The play clock that <paramref name="frame"/> advances.</param>
    /// <param name="waitFrame">Runs one frame while waiting for loading, on real time.</param>
    public SoakRoad(GameEngine engine, Action frame, Func<double> seconds, Action waitFrame)
    {
        _engine = engine;
        _frame = frame;
        _seconds = seconds;
        _waitFrame = waitFrame;
    }

    /// <summary>Content built for a version without a promotion row, once per build of the content.</summary>
    public static string Content(string version)
    {
        string content = BenchContent.BuiltForVersion(version);
        GameLog.DebugLevel = EDebugLevel.Error;
        Quorvel.Engine.Diagnostics.Log.WriteToConsole = Environment.GetEnvironmentVariable("QUORVEL_BENCH_LOG") == "1";
        ModListTable.IsNetworkReachable = static () => false;
        return content;
    }

    /// <summary>Plays <paramref name="entries"/> entries; returns the resident growth per entry (bytes) from the 5th on.</summary>
    public void ToMenu() => Until(MenuTakesInput, "the main menu");

    public double Run(int entries, string label)
    {
        ToMenu();
        long afterFifth = 0;
        long resident = 0;
        for (int entry = 1; entry <= entries; entry++)
        {
            int mod = s_playableMods[(entry - 1) % s_playableMods.Length];
            Enter(mod);
            PlayAndLeave();
            if (entry == 5 || entry % 10 == 0)
            {
                resident = Snapshot(label, entry);
                if (entry == 5)
                {
                    afterFifth = resident;
                }
            }
        }

        double perEntry = (resident - afterFifth) / (double)(entries - 5);
        Console.WriteLine($"// {label} soak: resident {afterFifth / 1048576.0:F1} MB after entry 5, {resident / 1048576.0:F1} MB after entry {entries} " +
            $"({(resident - afterFifth) * 100.0 / afterFifth:+0.0;-0.0} %), {perEntry / 1024:F0} KB per entry");
        return perEntry;
    }

    public void Enter(int modId)
    {
        MainLayer menu = Menu() ?? throw new InvalidOperationException("No main menu.");
        SongItem card = menu.SongItems.Single(c => c.Data!.modID == modId);
        if (!card.SceneObject.ActiveInHierarchy)
        {
            // The chosen tag hides the card: choose one of its tags, as a player would.
            TagItem tag = menu.TagItems.First(t => card.Tags.Contains(t.TagId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            _engine.Post(tag.SetTogTure);
            Until(() => card.SceneObject.ActiveInHierarchy, $"the card of mod {modId}");
        }

        int sounds = ModTable.Instance.GetModTableDatas(modId).Count;
        _engine.Post(() => card.btn!.Press());
        Until(() => GameLayer.s_instance is { } stage && GameLoadLayer.s_instance == null && stage.GameItems.Count == sounds
            && stage.GamePlayerItems.Count == 8, $"the stage of mod {modId}");
    }

    public void PlaceEight()
    {
        GameLayer stage = GameLayer.s_instance!;
        int placed = 0;
        foreach (int icon in stage.GameItems.Keys.Take(8))
        {
            StageBench.Drop(stage, icon, placed++);
        }
    }

    public void Play(double seconds)
    {
        double end = _seconds() + seconds;
        while (_seconds() < end)
        {
            _frame();
        }
    }

    private void PlayAndLeave()
    {
        GameLayer stage = GameLayer.s_instance!;
        PlaceEight();
        Play(PlaySecondsPerEntry);
        _engine.Post(() => stage.OnHomeBtnClick());
        Until(() => MenuTakesInput() && GameLayer.s_instance == null, "the menu after the stage");
    }

    private long Snapshot(string label, int entry)
    {
        // A few frames on the menu so deferred destroys and releases have run, then one full collection.
        for (int i = 0; i < 5; i++)
        {
            _frame();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long resident = ResidentBytes();
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"// {label} entry {entry,3}: resident {resident / 1048576.0:F1} MB, managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB " +
            $"(committed {gc.TotalCommittedBytes / 1048576.0:F1} MB), " +
            $"assets loaded {_engine.Assets.LoadedCount}, scene objects {_engine.Scenes.FindComponents<Quorvel.Engine.Scenes.Transform>(true).Count}; " +
            $"anonymous {(StatusBytes("RssAnon:") ?? 0) / 1048576.0:F1} MB, files {(StatusBytes("RssFile:") ?? 0) / 1048576.0:F1} MB, " +
            $"C heap {NativeHeap.Describe()}, shared {(StatusBytes("RssShmem:") ?? 0) / 1048576.0:F1} MB, threads {ThreadNames()}");
        HeapDump(label, entry);
        return resident;
    }

    /// <summary>With QUORVEL_SOAK_GCDUMP naming a folder, a dump of the managed heap there (read with `dotnet-gcdump report`).</summary>
    private static void HeapDump(string label, int entry)
    {
        string? folder = Environment.GetEnvironmentVariable("QUORVEL_SOAK_GCDUMP");
        if (string.IsNullOrEmpty(folder) || (entry != 5 && entry % 50 != 0))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        string tool = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", "dotnet-gcdump");
        using var dump = Process.Start(new ProcessStartInfo(tool, ["collect", "-p", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-o", Path.Combine(folder, $"{label}-{entry:D3}.gcdump")])
        { RedirectStandardOutput = true })!;
        dump.StandardOutput.ReadToEnd();
        dump.WaitForExit(120_000);
    }

    /// <summary>With QUORVEL_BENCH_MAPPINGS=1, resident memory by mapping (file, heap, anonymous, memfd), largest first.</summary>
    public static void PrintMappings(string label)
    {
        if (Environment.GetEnvironmentVariable("QUORVEL_BENCH_MAPPINGS") != "1")
        {
            return;
        }

        var byName = new Dictionary<string, long>();
        var anonymous = new List<(string Range, long Kb)>();
        string name = "";
        string range = "";
        foreach (string line in File.ReadLines("/proc/self/smaps"))
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && parts[0].Contains('-', StringComparison.Ordinal) && !parts[0].EndsWith(':'))
            {
                name = parts.Length >= 6 ? string.Join(' ', parts[5..]) : "[anonymous]";
                range = parts[0] + " " + parts[1];
            }
            else if (parts.Length >= 2 && parts[0] == "Rss:")
            {
                long kb = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                byName[name] = byName.GetValueOrDefault(name) + kb;
                if (name == "[anonymous]" && kb >= 512)
                {
                    string[] ends = range.Split(' ')[0].Split('-');
                    long size = (Convert.ToInt64(ends[1], 16) - Convert.ToInt64(ends[0], 16)) / 1024;
                    anonymous.Add(($"{range} size {size / 1024.0:F1} MB", kb));
                }
            }
        }

        foreach ((string r, long kb) in anonymous.OrderByDescending(a => a.Kb).Take(30))
        {
            Console.WriteLine($"// {label} anonymous {kb / 1024.0,7:F1} MB  {r}");
        }

        foreach ((string n, long kb) in byName.OrderByDescending(p => p.Value).Take(25))
        {
            Console.WriteLine($"// {label} mapping {kb / 1024.0,7:F1} MB  {n}");
        }
    }

    private static string ThreadNames()
    {
        var names = new Dictionary<string, int>();
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string n = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                names[n] = names.GetValueOrDefault(n) + 1;
            }
            catch (IOException)
            {
                // The thread ended while it was listed.
            }
        }

        return $"{names.Values.Sum()} ({string.Join(", ", names.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}"))})";
    }

    public static long ResidentBytes() => StatusBytes("VmRSS:") ?? Environment.WorkingSet;

    public static long PeakResidentBytes() => StatusBytes("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64;

    private static long? StatusBytes(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
        }

        return null;
    }

    private static MainLayer? Menu() =>
        LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? m) && m.IsAlive ? (MainLayer)m : null;

    private static bool MenuTakesInput() => Menu() is { SceneObject.ActiveInHierarchy: true } && LoadLayer.s_instance == null;

    private void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The soak did not reach {what} within a minute (stage {GameLayer.s_instance?.GameItems.Count} icons, " +
                    $"{GameLayer.s_instance?.GamePlayerItems.Count} performers, loading {GameLoadLayer.s_instance != null}, menu {MenuTakesInput()}).");
            }

            _waitFrame();
        }
    }
}

/// <summary>glibc's own account of the C heap (mallinfo2), for telling heap growth from other mappings.</summary>
internal static class NativeHeap
{
    public static string Describe()
    {
        try
        {
            MallInfo2 m = mallinfo2();
            return $"{(long)m.Arena / 1048576.0:F1} MB in arenas ({(long)m.Uordblks / 1048576.0:F1} in use, {(long)m.Fordblks / 1048576.0:F1} free), {(long)m.Hblkhd / 1048576.0:F1} MB mapped blocks ({(long)m.Hblks})";
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return "unknown";
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern MallInfo2 mallinfo2();

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }
}
