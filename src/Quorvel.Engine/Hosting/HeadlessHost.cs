namespace Quorvel.Engine.Hosting;

/// <summary>
/// Runs an engine without a window: a fixed frame step, as fast as the machine allows, so tests and
/// tools are deterministic. Subsystems that render per frame (the audio capture) hook
/// <see cref="FrameCompleted"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>One 60 fps frame, in seconds.</summary>
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(EngineOptions? options = null, double frameSeconds = DefaultFrameSeconds)
    {
        if (!(frameSeconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "The frame step must be positive.");
        }

        FrameSeconds = frameSeconds;
        Engine = new GameEngine(options ?? CreateTestOptions());
    }

    public GameEngine Engine { get; }

    /// <summary>Length of one frame step, in seconds.</summary>
    public double FrameSeconds { get; }

    /// <summary>
    /// Length of each next frame, in seconds, when frames should be uneven as in a window (for
    /// example 10–25 ms with an occasional stall); null runs every frame at <see cref="FrameSeconds"/>.
    /// </summary>
    public Func<double>? NextFrameSeconds { get; set; }

    /// <summary>Frames run by this host.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Raised after every frame with the frame's length in seconds.</summary>
    public event Action<double>? FrameCompleted;

    /// <summary>Options for a throwaway engine: a fresh data folder under the temp folder, no log file.</summary>
    public static EngineOptions CreateTestOptions(string? contentDirectory = null, int? seed = 1234) => new()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), AppIdentity.Unnamed.FolderName + "-tests", Guid.NewGuid().ToString("N")),
        ContentDirectory = contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content"),
        Headless = true,
        LogToFile = false,
        RandomSeed = seed,
        DeleteDataDirectoryOnDispose = true,
    };

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double seconds = NextFrameSeconds?.Invoke() ?? FrameSeconds;
        if (!(seconds > 0))
        {
            throw new InvalidOperationException($"A frame must last a positive time, not {seconds} s.");
        }

        Engine.RunFrame(seconds);
        FramesRun++;
        FrameCompleted?.Invoke(seconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames for at least the given seconds of frame time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame) or the frame budget is
    /// spent. Returns whether the condition held. Worker threads keep running in between, so
    /// waiting on real I/O also works; <paramref name="realTimeout"/> caps the wall-clock time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, TimeSpan? realTimeout = null)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(30));
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Step();
            if (Engine.MainThread.Pending == 0)
            {
                // Give worker threads a moment to post their results without burning frames.
                Thread.Yield();
            }
        }

        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            if (Engine.Options.DeleteDataDirectoryOnDispose && Directory.Exists(Engine.Options.DataDirectory))
            {
                Directory.Delete(Engine.Options.DataDirectory, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still open by a worker; the temp folder is cleaned by the system.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
