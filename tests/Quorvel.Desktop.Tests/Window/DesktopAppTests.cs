using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Tests.Window;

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
        using var windowLock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        _ = Quorvel.Tests.Shared.PrivateSink.Open();
        string dir = Path.Combine(Path.GetTempPath(), "quorvel-app-tests", Guid.NewGuid().ToString("N"));
        (int, int) size = default;
        int code = DesktopApp.Run(
            new[] { "--windowed", "640x360", "--fps", "120" },
            () => new GameEngine(new EngineOptions { DataDirectory = dir, RandomSeed = 1 }),
            (engine, host) =>
            {
                engine.Settings.SetInt("ClickPlayCnt", 3);
                size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.Drawn += h =>
                {
                    if (h.FramesRun == 10)
                    {
                        h.RequestClose();
                    }
                };
            });

        Assert.Equal(0, code);
        Assert.Equal((640, 360), size);
        Assert.Contains("\"ClickPlayCnt\": 3", File.ReadAllText(Path.Combine(dir, "settings.json")).Replace("\":3", "\": 3"));
        Assert.Null(Log.FilePath);
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(dir, "logs")).Single());
        Assert.Contains("Window closed after 11 frames", log);
        Directory.Delete(dir, recursive: true);
        WindowFixture.MarkPassed(nameof(ClosingTheWindowSavesTheSettingsFlushesTheLogAndExitsWithZero));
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
        Assert.Contains(args[0], error.ToString());
    }

    [Theory]
    [InlineData(new string[0], 1280, 720, false, 60)]
    [InlineData(new[] { "--windowed", "1024x576" }, 1024, 576, false, 60)]
    [InlineData(new[] { "--fullscreen", "--fps", "30" }, 1280, 720, true, 30)]
    [InlineData(new[] { "--fullscreen", "--windowed", "800X600", "--other", "x" }, 800, 600, false, 60)]
    public void TheCommandLineSetsSizeFullScreenAndFrameRate(string[] args, int width, int height, bool fullscreen, int fps)
    {
        DesktopOptions o = DesktopOptions.Parse(args);

        Assert.Equal((width, height, fullscreen, fps, "Quorvel"), (o.Width, o.Height, o.Fullscreen, o.TargetFrameRate, o.Title));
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
}
