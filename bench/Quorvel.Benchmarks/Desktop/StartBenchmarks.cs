using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Benchmarks.Game;

namespace Quorvel.Benchmarks.Desktop;

/// <summary>
/// Start as a player meets it, beside its anchor in the same run: the game as published (README's
/// packaging command: Release, self-contained, ReadyToRun) from its start to the line "Main menu is
/// up" (the menu taking input), and a bare Raylib-cs window (bench/Quorvel.BareWindow, published the
/// same way) from its start to its first frame shown. Seven rounds, each starting one of each in
/// turn, so load on the machine falls on both alike; prints every pair, the medians, their ratio and
/// the load average. Goal: the game under 1.0 s and at most 5x the bare window. Needs an X display.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class StartBenchmarks
{
    private const int Rounds = 7;
    private const string MenuLine = "Main menu is up";

    // bench/Quorvel.BareWindow's line once its first frame is shown.
    private const string FirstFrameLine = "first frame shown";
    private string _game = string.Empty;
    private string _bare = string.Empty;

    [GlobalSetup]
    public void Publish()
    {
        string root = BenchContent.RepositoryRoot();
        string output = Path.Combine(Path.GetTempPath(), "quorvel-bench-start");
        _game = Path.Combine(PublishTo(Path.Combine(root, "src", "Quorvel.App"), Path.Combine(output, "game")), "Quorvel");
        _bare = Path.Combine(PublishTo(Path.Combine(root, "bench", "Quorvel.BareWindow"), Path.Combine(output, "bare")), "Quorvel.BareWindow");
    }

    [Benchmark]
    public double GameBesideBareWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: the start benchmark is skipped");
            return 0;
        }

        var game = new List<double>();
        var bare = new List<double>();
        for (int round = 1; round <= Rounds; round++)
        {
            string data = Path.Combine(Path.GetTempPath(), "quorvel-bench-start-data", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            double b = TimeToLine(_bare, [], FirstFrameLine);
            double g = TimeToLine(_game, ["--data-dir", data], MenuLine);
            bare.Add(b);
            game.Add(g);
            Console.WriteLine($"// round {round}: game {g:F0} ms, bare window {b:F0} ms");
            Directory.Delete(data, recursive: true);
        }

        double gameMedian = Median(game);
        double bareMedian = Median(bare);
        Console.WriteLine($"// start to the main menu taking input: median {gameMedian:F0} ms; bare Raylib-cs window's first frame: median {bareMedian:F0} ms " +
            $"({gameMedian / bareMedian:F1}x); load average {File.ReadAllText("/proc/loadavg").Trim()}");
        return gameMedian;
    }

    // The game is published at a version that no promotion row names, so no dialog stands over the menu.
    // Its content is built beside the published folder: built into the checkout's content/build, the
    // tables of that version stayed there, and the window tests and `dotnet run` then found no mods.
    private static string PublishTo(string project, string folder)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        foreach (string a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:QuorvelAppVersion=9.9.9", $"-p:QuorvelContentBuild={folder}-content", "-o", folder, "-v", "q", "-nologo" })
        {
            info.ArgumentList.Add(a);
        }

        using Process publish = Process.Start(info)!;
        string said = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
        {
            throw new InvalidOperationException($"Publishing {project} failed: {said}");
        }

        return folder;
    }

    /// <summary>Starts <paramref name="program"/> and returns the milliseconds until it prints a line starting with <paramref name="line"/>.</summary>
    private static double TimeToLine(string program, string[] args, string line)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var seen = new ManualResetEventSlim();
        long seenAt = 0;
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } text && text.Contains(line, StringComparison.Ordinal) && Interlocked.CompareExchange(ref seenAt, Stopwatch.GetTimestamp(), 0) == 0)
            {
                seen.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        long started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool shown = seen.Wait(TimeSpan.FromSeconds(30));
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
        if (!shown)
        {
            throw new TimeoutException($"{program} did not print \"{line}\" within 30 s.");
        }

        return Stopwatch.GetElapsedTime(started, seenAt).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
