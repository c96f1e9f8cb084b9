/*
 * Drives the built program from outside, as a separate process with its own home folder, and
 * judges it by its log, saved files, exit code and screen. Start launches it and records the
 * process so that Dispose can end it; WaitFor polls a condition and fails early if the game exits.
 * The signal test works through the log and the kill command, while the quit test also clicks with
 * xdotool and reads pixels from X screenshots. Log text is awaited before anything is sent,
 * because the window must be open first.
 */
using System.Diagnostics;

namespace Quorvel.App.Tests.CommandLine;

/// <summary>The built program in a real window: platform folders, one instance per data folder, and closing by signal.</summary>
[Trait("Category", "Window")]
public sealed class ProgramWindowTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quorvel-program-window", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Every process from Start, so that Dispose also ends those a failed assertion left running.
    /// </summary>
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        // The processes go before the folder, since a running game could still write into it.
        foreach (Process p in _started)
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }

            p.Dispose();
        }

        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Data, Cache and State must match the XDG variables set in Start, with the program's own
    /// "quorvel" folder below each.
    /// </summary>
    private string Data => Path.Combine(_home, "data", "quorvel");

    private string Cache => Path.Combine(_home, "cache", "quorvel");

    private string State => Path.Combine(_home, "state", "quorvel");

    /// <summary>
    /// Starts the game without sound in a window of the given size. Calls within one test share
    /// _home, and so the same data folder.
    /// </summary>
    private Process Start(string size = "640x360")
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.dll"));
        info.ArgumentList.Add("--no-sound");
        info.ArgumentList.Add("--windowed");
        info.ArgumentList.Add(size);
        info.Environment["HOME"] = _home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(_home, "cache");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(_home, "state");
        Process p = Process.Start(info)!;
        _started.Add(p);
        return p;
    }

    [WindowTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignalClosesTheGameLikeItsWindowAndASecondCopyOnTheSameFolderIsRefused(string signal)
    {
        using var windowLock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        // The data folder as an earlier version left it: downloads and logs inside.
        Directory.CreateDirectory(Path.Combine(Data, "vercache"));
        // Looked for again under Cache at the end, which shows that the downloads moved out of the
        // data folder.
        File.WriteAllText(Path.Combine(Data, "vercache", "resources.ver.txt"), "Ver:1");
        Directory.CreateDirectory(Path.Combine(Data, "logs"));
        // Must still open the log under State after the run: the old log is carried over and
        // appended to, not replaced.
        File.WriteAllText(Path.Combine(Data, "logs", "quorvel.log"), "earlier line\n");

        Process first = Start();
        string log = Path.Combine(State, "logs", "quorvel.log");
        // The file alone proves nothing, as the earlier log may already have been moved there; the
        // window line comes from this run.
        WaitFor(() => File.Exists(log) && ReadShared(log).Contains("Window \"Quorvel\"", StringComparison.Ordinal), first, "the window to open");

        Process second = Start();
        Assert.True(second.WaitForExit(60_000), "the second copy did not end");
        Assert.Equal(Program.AlreadyRunning, second.ExitCode);
        Assert.Contains($"already running with the data folder {Data}", second.StandardError.ReadToEnd());

        // The dotnet host runs the program in its own process, so its id is the right target for
        // the signal.
        Assert.Equal(0, Process.Start("kill", ["-" + signal, first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]).WaitForExitCodeOf());
        Assert.True(first.WaitForExit(60_000), "the game did not close on SIG" + signal);
        string error = first.StandardError.ReadToEnd();
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}: {error}");

        string text = File.ReadAllText(log);
        Assert.StartsWith("earlier line", text);
        Assert.Contains("Closed by SIG" + signal, text);
        Assert.Contains("Window closed after", text);
        Assert.True(File.Exists(Path.Combine(Data, "settings.json")), "the settings were not saved");
        Assert.Equal("Ver:1", File.ReadAllText(Path.Combine(Cache, "vercache", "resources.ver.txt")));
        Assert.False(Directory.Exists(Path.Combine(Data, "logs")));
        // Names an optional file that collects the names of passed window tests; being last, this
        // is reached once every assertion has held.
        string? marker = Environment.GetEnvironmentVariable("QUORVEL_WINDOW_MARKER");
        if (!string.IsNullOrEmpty(marker))
        {
            File.AppendAllText(marker, nameof(ASignalClosesTheGameLikeItsWindowAndASecondCopyOnTheSameFolderIsRefused) + Environment.NewLine);
        }
    }

    /// <summary>
    /// The player's way out: the settings button, the panel's Quit, and Quit again in the question.
    /// The program saves its settings, writes its last log line and ends with 0. Clicks go through
    /// the X server at the places the 1280×720 layout puts the buttons; each waits until the screen
    /// shows the panel it needs.
    /// </summary>
    [WindowFact]
    public void TheQuitButtonInTheSettingsSavesAndEndsTheProgramWithZero()
    {
        using var windowLock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        // The click and pixel positions below hold for this size.
        Process game = Start("1280x720");
        string log = Path.Combine(State, "logs", "quorvel.log");
        WaitFor(() => File.Exists(log) && ReadShared(log).Contains("Window \"Quorvel\"", StringComparison.Ordinal), game, "the window to open");
        // Waits for the window to exist and may print several ids, one per line; the first is
        // taken.
        string window = Xdotool("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Quorvel$").Split('\n')[0];

        // The promotion dialog's Later, until the menu is up.
        WaitFor(() => ReadShared(log).Contains("Main menu is up", StringComparison.Ordinal) || Click(window, 490, 606), game, "the main menu");
        // The settings panel is cream where the menu behind it is dark; so is the quit question.
        WaitFor(() => IsCream(window, 800, 160) || Click(window, 1220, 50), game, "the settings panel");
        // The screen is checked before each click, so clicking stops once the question shows.
        WaitFor(() => IsCream(window, 640, 395) || Click(window, 1000, 504), game, "the quit question");
        // Without this, a game that had already ended would pass the exit check below with no Quit
        // confirmed.
        Assert.False(game.HasExited, "the game ended before the last click");
        // Sent once, with no panel to wait for: the process ending is the proof that it landed.
        Click(window, 770, 434);

        Assert.True(game.WaitForExit(60_000), "the game did not end after Quit");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.StandardError.ReadToEnd()}");
        string text = File.ReadAllText(log);
        Assert.Contains("Quit chosen", text);
        Assert.Contains("Window closed after", text);
        string settings = File.ReadAllText(Path.Combine(Data, "settings.json"));
        Assert.Contains("\"ShowMainCnt\"", settings);
        Assert.Contains("\"WindowWidth\"", settings);
        string? marker = Environment.GetEnvironmentVariable("QUORVEL_WINDOW_MARKER");
        if (!string.IsNullOrEmpty(marker))
        {
            File.AppendAllText(marker, nameof(TheQuitButtonInTheSettingsSavesAndEndsTheProgramWithZero) + Environment.NewLine);
        }
    }

    // One click, held over a frame (raylib polls the button once per frame); false, so a wait goes on.
    private static bool Click(string window, int x, int y)
    {
        // With --window the coordinates count from the window's corner, not the screen's.
        Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Thread.Sleep(50);
        Xdotool("mouseup", "1");
        // Gives the game time to show the result before the caller looks again; too short a pause
        // could send a second click into the panel just opened.
        Thread.Sleep(400);
        return false;
    }

    // The panels' cream (#FFF6E6) at a point of the window, read from an X screenshot.
    private static bool IsCream(string window, int x, int y)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // The doubled braces become single ones, so x 800 and y 160 give p{800,160}. The command
        // prints red, green and blue as whole numbers from 0 to 255.
        info.ArgumentList.Add($"xwd -id {window} -silent | convert xwd:- -format '%[fx:int(255*p{{{x},{y}}}.r)] %[fx:int(255*p{{{x},{y}}}.g)] %[fx:int(255*p{{{x},{y}}}.b)]' info:");
        using Process p = Process.Start(info)!;
        string[] rgb = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        // The cream is 255, 246, 230, so the limits leave about 20 levels of slack. Output without
        // three numbers counts as not cream, and the caller's wait goes on.
        return rgb.Length == 3 && int.TryParse(rgb[0], out int r) && int.TryParse(rgb[1], out int g) && int.TryParse(rgb[2], out int b)
            && r > 235 && g > 225 && b > 205;
    }

    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "xdotool " + string.Join(' ', args) + " did not end");
        return output.Trim();
    }

    /// <summary>
    /// Tests the condition first, then whether the game has ended, then the two-minute limit. A
    /// condition that clicks is therefore run again on each round, about 100 ms after the last one
    /// finished.
    /// </summary>
    private static void WaitFor(Func<bool> condition, Process process, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (process.HasExited)
            {
                Assert.Fail($"the game ended ({process.ExitCode}) while waiting for {what}: {process.StandardError.ReadToEnd()}");
            }

            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), "timed out waiting for " + what);
            Thread.Sleep(100);
        }
    }

    private static string ReadShared(string path)
    {
        // The game still has its log open for writing, so this reader must allow other writers.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}

/// <summary>A theory that needs an X display; skipped where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set. An empty DISPLAY counts as none.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display (DISPLAY is not set).";
        }
    }
}

internal static class ProcessExtensions
{
    /// <summary>
    /// Waits without a time limit and disposes the process, so the caller must not use it
    /// afterwards.
    /// </summary>
    public static int WaitForExitCodeOf(this Process process)
    {
        using (process)
        {
            process.WaitForExit();
            return process.ExitCode;
        }
    }
}
