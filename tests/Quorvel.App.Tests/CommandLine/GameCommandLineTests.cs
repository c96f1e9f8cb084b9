/*
 * Checks the command line at two levels. GameCommandLineTests parses arguments inside the test
 * process and catches the resulting GameLaunch in a callback, so no game starts.
 * ProgramExitCodeTests runs the built program as a child process without a usable display and
 * looks at its exit code and printed text. The first can inspect each parsed value; the second
 * shows the numbers a shell would see.
 */
using System.Diagnostics;

namespace Quorvel.App.Tests.CommandLine;

public sealed class GameCommandLineTests
{
    /// <summary>
    /// Parses the arguments with a callback in place of the game. Launch stays null unless parsing
    /// got as far as starting, which is how the tests tell a refusal or a help page from a start.
    /// </summary>
    private static (int Code, GameLaunch? Launch, string Output, string Error) Invoke(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        GameLaunch? launch = null;
        int code = Program.CreateCommandLine().Invoke(args, l =>
        {
            launch = l;
            return 0;
        }, output, error);
        return (code, launch, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each command line is split at single spaces, so "--windowed 800" arrives as two arguments
    /// and no value can hold a space. The second text is what the error must name: the misspelt
    /// option, the bad value or the option that lacks something.
    /// </summary>
    [Theory]
    [InlineData("--fulscreen", "'--fulscreen'")]
    [InlineData("stray", "'stray'")]
    [InlineData("--Content:CdnBaseUrll=http://127.0.0.1/", "\"Content:CdnBaseUrll\"")]
    [InlineData("--windowed 800", "\"800\"")]
    [InlineData("--windowed", "--windowed")]
    [InlineData("--fps 0", "--fps \"0\"")]
    [InlineData("--fps 30 --fps 60", "--fps")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("@args.txt", "'@args.txt'")]
    [InlineData("export mix.qmix", "--out")]
    [InlineData("export --out a.wav", "'export'")]
    [InlineData("export mix.qmix --out a.wav --bits 8", "8")]
    public void ABadCommandLineIsReportedByNameAndNothingStarts(string commandLine, string named)
    {
        (int code, GameLaunch? launch, _, string error) = Invoke(commandLine.Split(' '));

        // Compared by constant here; the '--fulscreen' case of ProgramExitCodeTests pins the
        // number a shell sees to 2.
        Assert.Equal(Desktop.DesktopApp.BadArguments, code);
        Assert.Null(launch);
        Assert.Contains(named, error);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void AValidCommandLineReachesTheGameWithWindowFolderAndSettings()
    {
        (int code, GameLaunch? launch, _, string error) = Invoke(
            "--fullscreen", "--windowed", "800X600", "--fps=30", "--no-sound",
            "--data-dir", "rel/dir", "--device:locale=fr_FR", "--Content:CdnBaseUrl=http://127.0.0.1:9/a=b", "shared/beat.qmix");

        Assert.Equal((0, string.Empty), (code, error));
        Assert.NotNull(launch);
        // "800X600" with a capital X gives 800 and 600, and --windowed after --fullscreen leaves
        // Fullscreen false.
        Assert.Equal((800, 600, false, true, 30, false), (launch.Window.Width, launch.Window.Height, launch.Window.Fullscreen, launch.Window.SizeGiven, launch.Window.TargetFrameRate, launch.Window.Sound));
        Assert.Equal("Quorvel", launch.Window.Title);
        // Relative paths come back absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("rel/dir"), launch.DataDirectory);
        Assert.Equal(Path.GetFullPath("shared/beat.qmix"), launch.OpenFile);
        // Settings are handed on unparsed and in order, with the leading dashes kept.
        Assert.Equal(new[] { "--device:locale=fr_FR", "--Content:CdnBaseUrl=http://127.0.0.1:9/a=b" }, launch.SettingArgs);
        // The value itself holds an equals sign, so this shows that the setting is cut at the
        // first one and "a=b" survives whole.
        Assert.Equal("http://127.0.0.1:9/a=b", AppConfiguration.Build(launch.SettingArgs.ToArray(), Path.GetTempPath())["Content:CdnBaseUrl"]);
    }

    [Fact]
    public void NoArgumentsStartTheGameWithTheRememberedWindowAndThePlatformsFolder()
    {
        (int code, GameLaunch? launch, _, _) = Invoke();

        Assert.Equal(0, code);
        // A null DataDirectory means that no folder was named; SizeGiven is false because no size
        // was.
        Assert.Equal((false, null, 60, true), (launch!.Window.SizeGiven, launch.DataDirectory, launch.Window.TargetFrameRate, launch.Window.Sound));
    }

    /// <summary>
    /// The theory takes two texts to look for; --version has one to show, so it is given twice.
    /// </summary>
    [Theory]
    [InlineData("--help", "--windowed <WxH>", "Device:Locale")]
    [InlineData("-h", "--data-dir <DIR>", "Tables:EncryptionKey")]
    [InlineData("--version", "1.0.0", "1.0.0")]
    public void HelpAndVersionPrintAndDoNotStartTheGame(string arg, string shown, string alsoShown)
    {
        (int code, GameLaunch? launch, string output, _) = Invoke(arg);

        Assert.Equal(0, code);
        // The callback also returns 0, so the exit code alone would not tell help from a started
        // game.
        Assert.Null(launch);
        Assert.Contains(shown, output);
        Assert.Contains(alsoShown, output);
    }
}

/// <summary>The built program itself, started as a player's shell would, without a window.</summary>
public sealed class ProgramExitCodeTests
{
    /// <summary>
    /// Runs the built program to its end. A null display leaves DISPLAY unset; any other value is
    /// passed on as it is.
    /// </summary>
    private static (int Code, string Output, string Error) RunProgram(string? display, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.dll"));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Both are inherited from the caller's session and would otherwise let the program reach a
        // real display.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }

        // Whatever happens, the player's own folders stay untouched.
        string home = Path.Combine(Path.GetTempPath(), "quorvel-exit-codes", Guid.NewGuid().ToString("N"));
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        using Process p = Process.Start(info)!;
        // Both pipes are drained while the program runs, so a full one cannot stall it before the
        // wait below ends.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// An empty argument stands for none at all. Help, version and a bad option must answer before
    /// a display is needed, whereas a plain start fails with 3, whether the display is unset or
    /// cannot be opened.
    /// </summary>
    [Theory]
    [InlineData(null, "--help", 0, "Usage:")]
    [InlineData(null, "--version", 0, "1.0.0")]
    [InlineData(null, "--fulscreen", 2, "'--fulscreen'")]
    [InlineData(null, "", 3, "DISPLAY is not set")]
    [InlineData(":4077", "", 3, "\":4077\" cannot be opened")]
    public void TheProgramAnswersWithoutADisplayAndEndsWithAClearCode(string? display, string arg, int expected, string text)
    {
        (int code, string output, string error) = RunProgram(display, arg.Length == 0 ? Array.Empty<string>() : new[] { arg });

        Assert.Equal(expected, code);
        // Joined, so that a case need not say which stream carries its text.
        Assert.Contains(text, output + error);
    }
}
