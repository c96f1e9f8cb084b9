/*
 * Runs DesktopApp in a real window on a temporary data folder, to check what closing it leaves on
 * disk and what the next start picks up. Those tests hold WindowTestLock throughout, steer the
 * host from its Drawn event by frame number, and read the files once Run has returned. They delete
 * the folder and call MarkPassed last, so a failed assertion keeps the files and records no pass.
 * Window placement, command-line parsing and the display check are tested through plain values and
 * delegates, without a window.
 */
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Tests.Window;

/// <summary>
/// xUnit runs the classes of one collection one after another; another class that opens a window
/// joins by using the same Name.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopAppCollection
{
    public const string Name = "DesktopApp";
}

[Collection(DesktopAppCollection.Name)]
public sealed class DesktopAppTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void ClosingTheWindowSavesTheSettingsFlushesTheLogAndExitsWithZero()
    {
        // Held until the method returns, so it covers the window's whole life and the reading of
        // its files.
        using var windowLock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        _ = Quorvel.Tests.Shared.PrivateSink.Open();
        // A new folder for each run: no earlier settings can satisfy the checks, and Single()
        // below finds only this run's log.
        string dir = Path.Combine(Path.GetTempPath(), "quorvel-app-tests", Guid.NewGuid().ToString("N"));
        (int, int) size = default;
        // Run comes back only after the window has closed. The last callback can already ask
        // Raylib for the screen size, so the window is open by then, and it hooks Drawn to end the
        // run.
        int code = DesktopApp.Run(
            new[] { "--windowed", "640x360", "--fps", "120" },
            () => new GameEngine(new EngineOptions { DataDirectory = dir, RandomSeed = 1 }),
            (engine, host) =>
            {
                engine.Settings.SetInt("ClickPlayCnt", 3);
                size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.Drawn += h =>
                {
                    // A close requested at FramesRun 10 is logged as 11 frames, so this number and
                    // the log text checked below change together.
                    if (h.FramesRun == 10)
                    {
                        h.RequestClose();
                    }
                };
            });

        Assert.Equal(0, code);
        Assert.Equal((640, 360), size);
        // The Replace lets the check pass whether or not the JSON has a space after the colon.
        Assert.Contains("\"ClickPlayCnt\": 3", File.ReadAllText(Path.Combine(dir, "settings.json")).Replace("\":3", "\": 3"));
        Assert.Null(Log.FilePath);
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(dir, "logs")).Single());
        Assert.Contains("Window closed after 11 frames", log);
        Directory.Delete(dir, recursive: true);
        WindowFixture.MarkPassed(nameof(ClosingTheWindowSavesTheSettingsFlushesTheLogAndExitsWithZero));
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void TheWindowComesBackWithTheSizePositionAndFullScreenItWasClosedWith()
    {
        using var windowLock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        string dir = Path.Combine(Path.GetTempPath(), "quorvel-app-tests", Guid.NewGuid().ToString("N"));
        (int W, int H, int X, int Y, bool Full) seen = default;
        // One start and close on the same data folder. Frame 1 records the shape the window opened
        // with, before anything alters it; frame 5 makes the change, and five more frames pass for
        // it to take effect before the close. Each call overwrites seen.
        int RunOnce(string[] args, Action<DesktopHost>? atFrame5 = null) => DesktopApp.Run(
            args,
            () => new GameEngine(new EngineOptions { DataDirectory = dir, RandomSeed = 1 }),
            (_, host) => host.Drawn += h =>
            {
                if (h.FramesRun == 1)
                {
                    System.Numerics.Vector2 at = Raylib.GetWindowPosition();
                    seen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
                }
                else if (h.FramesRun == 5)
                {
                    atFrame5?.Invoke(h);
                }
                else if (h.FramesRun == 10)
                {
                    h.RequestClose();
                }
            });

        // The player moves and sizes the window; the next start opens it just so.
        Assert.Equal(0, RunOnce([], _ =>
        {
            Raylib.SetWindowSize(700, 400);
            Raylib.SetWindowPosition(150, 120);
        }));
        // Goes full screen at frame 5, but seen dates from frame 1 and so still shows the shape
        // left by the first run.
        Assert.Equal(0, RunOnce([], _ => Raylib.ToggleBorderlessWindowed()));
        Assert.Equal((700, 400, 150, 120, false), seen);

        // Closed full screen: it opens full screen, and the windowed size is still the player's.
        Assert.Contains("\"WindowFullscreen\": 1", File.ReadAllText(Path.Combine(dir, "settings.json")).Replace("\":1", "\": 1"));
        Assert.Equal(0, RunOnce([]));
        Assert.True(seen.Full);
        string settings = File.ReadAllText(Path.Combine(dir, "settings.json"));
        // Two runs have by now closed in full screen, and neither may have stored the monitor's
        // width over the player's 700.
        Assert.Contains("\"WindowWidth\": 700", settings.Replace("\":700", "\": 700"));

        // The command line's shape wins over the remembered one.
        Assert.Equal(0, RunOnce(["--windowed", "640x360"]));
        // The run before closed in full screen, so false can only come from --windowed. The
        // position is left out because the argument gives none.
        Assert.Equal((640, 360, false), (seen.W, seen.H, seen.Full));
        Directory.Delete(dir, recursive: true);
        WindowFixture.MarkPassed(nameof(TheWindowComesBackWithTheSizePositionAndFullScreenItWasClosedWith));
    }

    [Theory]
    [InlineData(100, 100, 800, 600, 100, 100, 800, 600)]
    [InlineData(-3000, 100, 800, 600, null, null, 800, 600)] // left of every monitor
    [InlineData(1900, 100, 800, 600, 1900, 100, 800, 600)] // on the second monitor
    [InlineData(4450, 100, 800, 600, null, null, 800, 600)] // only a sliver on screen
    [InlineData(10, 1070, 800, 600, null, null, 800, 600)] // title bar below the bottom
    [InlineData(0, 0, 99999, 20, 0, 0, 2560, 120)] // hand-edited sizes stay within the window's limits
    public void ARememberedWindowIsOnlyPutWhereThePlayerCanReachIt(int x, int y, int w, int h, int? px, int? py, int ew, int eh)
    {
        // The second monitor covers x 1920 to 4479: a window at 4450 shows 30 of its 800 pixels
        // and is refused, while one at 1900 has 780 there. At y 1070 only 10 rows of the first
        // monitor remain.
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];
        var placement = new WindowPlacement(x, y, w, h, false);

        Assert.Equal(px is int ax && py is int ay ? (ax, ay) : null, placement.PositionOn(monitors));
        // Size is judged apart from position, so a refused position still keeps its size. 99999×20
        // becomes 2560×120: the wider monitor's width, though the corner is on the narrower one,
        // and the least height.
        Assert.Equal((ew, eh), placement.SizeWithin(monitors));
    }

    [Theory]
    [InlineData("--windowed", "800")]
    [InlineData("--windowed", "0x600")]
    [InlineData("--windowed")]
    [InlineData("--fps", "fast")]
    public void ABadCommandLineEndsWithAMessageBeforeAnyWindowOpens(params string[] args)
    {
        bool created = false;
        var error = new StringWriter();
        TextWriter old = Console.Error;
        // Console.Error belongs to the whole process, so the finally block has to put the old
        // writer back even when an assertion fails.
        Console.SetError(error);
        try
        {
            int code = DesktopApp.Run(args, () =>
            {
                created = true;
                throw new InvalidOperationException("no engine expected");
            });
            Assert.Equal(DesktopApp.BadArguments, code);
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.False(created);
        // The message has to name the option at fault, not merely report an error.
        Assert.Contains(args[0], error.ToString());
    }

    [Theory]
    [InlineData(new string[0], 1280, 720, false, 60)]
    [InlineData(new[] { "--windowed", "1024x576" }, 1024, 576, false, 60)]
    [InlineData(new[] { "--fullscreen", "--fps", "30" }, 1280, 720, true, 30)]
    [InlineData(new[] { "--fullscreen", "--windowed", "800X600", "--other", "x" }, 800, 600, false, 60)]
    public void TheCommandLineSetsSizeFullScreenAndFrameRate(string[] args, int width, int height, bool fullscreen, int fps)
    {
        // The last case shows three rules: --windowed after --fullscreen ends in a window, a
        // capital X separates the numbers too, and an unknown option is passed over together with
        // its value.
        DesktopOptions o = DesktopOptions.Parse(args);

        // The title is the app's to give (the game's command line names it "Quorvel").
        Assert.Equal((width, height, fullscreen, fps, Quorvel.Engine.AppIdentity.Unnamed.Name), (o.Width, o.Height, o.Fullscreen, o.TargetFrameRate, o.Title));
    }
}

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(" ", null, "DISPLAY is not set")]
    [InlineData(":7", false, "\":7\" cannot be opened")]
    [InlineData(":7", null, "libX11.so.6")]
    [InlineData(":7", true, null)]
    public void AWindowIsOnlyOpenedWhereTheXServerAnswers(string? display, bool? answers, string? problem)
    {
        // The delegate answers in place of an X server: true means it opened, false that it
        // refused, and null leads to the message about libX11. A display of blanks counts as not
        // set.
        string? said = DisplayCheck.X11Problem(display, _ => answers);

        if (problem == null)
        {
            Assert.Null(said);
        }
        else
        {
            Assert.Contains(problem, said);
        }
    }

    [Fact]
    public void AServerThatRefusesForAMomentIsAskedAgain()
    {
        int calls = 0;

        // Calls 1 and 2 give false and the third gives true. The count of exactly 3 shows that the
        // asking stops at the first yes.
        Assert.Null(DisplayCheck.X11Problem(":7", _ => ++calls > 2));
        Assert.Equal(3, calls);
    }
}
