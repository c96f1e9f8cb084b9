using System.Diagnostics;
using Quorvel.Engine;

namespace Quorvel.Desktop.Tests.Window;

/// <summary>
/// One desktop host for all window tests: a 1024×576 window (the 1280×720 canvas at 0.8) showing
/// the <see cref="TestCanvas"/>, with sound on.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1024;
    public const int Height = 576;
    public const float Scale = Width / 1280f;

    private const string Title = "Desktop window tests";

    private readonly Quorvel.Tests.Shared.WindowTestLock? _lock;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        _lock = Quorvel.Tests.Shared.WindowTestLock.Acquire(TimeSpan.FromMinutes(10));
        Sink = Quorvel.Tests.Shared.PrivateSink.Open();
        DataDirectory = Path.Combine(Path.GetTempPath(), "quorvel-window-tests", Guid.NewGuid().ToString("N"));
        Engine = new GameEngine(new EngineOptions { DataDirectory = DataDirectory, LogToFile = false, RandomSeed = 1 });
        Canvas = new TestCanvas();
        Host = new DesktopHost(Engine, new DesktopOptions { Title = Title, Width = Width, Height = Height });
        Host.Fonts.StartLoading().Wait();
        RunWhile(() => Host.FramesRun < 5 || Host.Renderer.LastTextsPending > 0, TimeSpan.FromSeconds(20));
        // Both conditions: xdotool takes either by default, and a game open on the same display
        // would then get the keys meant for this window.
        WindowId = Processes.Run("xdotool", "search", "--all", "--pid", Environment.ProcessId.ToString(), "--name", "^" + Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    internal DesktopHost Host { get; } = null!;

    /// <summary>The null sink this process plays into; null without a display.</summary>
    internal Quorvel.Tests.Shared.PrivateSink? Sink { get; }

    internal GameEngine Engine { get; } = null!;

    internal TestCanvas Canvas { get; } = null!;

    public string WindowId { get; } = string.Empty;

    public string DataDirectory { get; } = string.Empty;

    /// <summary>Window pixel (top-left origin) of a canvas point (bottom-left origin).</summary>
    public static (int X, int Y) ToWindow(float canvasX, float canvasY)
        => ((int)MathF.Round(canvasX * Scale), (int)MathF.Round(Height - canvasY * Scale));

    /// <summary>Runs frames while <paramref name="condition"/> holds, at most for <paramref name="timeout"/>.</summary>
    public void RunWhile(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (condition() && watch.Elapsed < timeout)
        {
            Host.RunFrame();
        }
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Records that a window test ran to the end, for CI to check.</summary>
    public static void MarkPassed(string test)
    {
        string? marker = Environment.GetEnvironmentVariable("QUORVEL_WINDOW_MARKER");
        if (!string.IsNullOrEmpty(marker))
        {
            File.AppendAllText(marker, test + Environment.NewLine);
        }
    }

    public void Dispose()
    {
        Host?.Dispose();
        Engine?.Dispose();
        _lock?.Dispose();
        if (DataDirectory.Length > 0)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
