namespace Quorvel.Engine.Timing;

/// <summary>
/// The frame-stable clock: every value changes only when a frame begins, so every component sees
/// one time within a frame.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;
    private int _targetFrameRate = 60;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, independent of <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started (the game clock).</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Scaled seconds since start, at full precision.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 pauses everything that follows the game clock.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
    }

    /// <summary>The frame rate the host aims for; 0 or less means "as fast as possible".</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>
    /// While set, a host that paces its frames starts the next one as soon as another thread posts
    /// work for the main thread (a load's result), instead of waiting out the frame time. A loading
    /// screen sets it: each step of a chain of loads then costs its own time, not a whole frame.
    /// </summary>
    public bool FrameOnResults { get; set; }

    internal void Advance(double unscaledSeconds)
    {
        if (!(unscaledSeconds >= 0) || double.IsInfinity(unscaledSeconds))
        {
            unscaledSeconds = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = (float)unscaledSeconds;
        DeltaTime = (float)(unscaledSeconds * _timeScale);
        UnscaledTimeAsDouble += unscaledSeconds;
        TimeAsDouble += unscaledSeconds * _timeScale;
    }
}
