namespace Quorvel.Game.Stage;

/// <summary>
/// The stage's music time on the mixer's clock (output frames handed to the device): loop k begins
/// on output frame <see cref="Origin"/> + k × <see cref="LoopFrames"/>. Frame clocks of the window
/// drift from the device; this one cannot, since the mixer counts the very samples it plays.
/// </summary>
public sealed class LoopClock
{
    public LoopClock(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        LoopFrames = sampleRate;
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length of one loop, in output frames.</summary>
    public long LoopFrames { get; private set; }

    /// <summary>Whether an origin is set (the clock is starting or running).</summary>
    public bool IsSet { get; private set; }

    /// <summary>Output frame on which loop 0 begins.</summary>
    public long Origin { get; private set; }

    /// <summary>Sets the loop length; rounded to whole output frames, at least one.</summary>
    public void SetLoopSeconds(double seconds) => LoopFrames = Math.Max(1, (long)Math.Round(seconds * SampleRate));

    /// <summary>Loop 0 begins on output frame <paramref name="origin"/>.</summary>
    public void Start(long origin)
    {
        Origin = origin;
        IsSet = true;
    }

    public void Stop() => IsSet = false;

    /// <summary>Output frame on which loop <paramref name="loop"/> begins.</summary>
    public long BoundaryFrame(long loop) => Origin + loop * LoopFrames;

    /// <summary>The loop that output frame <paramref name="frame"/> lies in; negative before the origin.</summary>
    public long LoopIndexAt(long frame) => Math.DivRem(frame - Origin, LoopFrames) is var (q, r) && r < 0 ? q - 1 : q;

    /// <summary>Frames from the start of its loop to <paramref name="frame"/> (0 before the origin).</summary>
    public long PositionInLoop(long frame) => frame <= Origin ? 0 : (frame - Origin) % LoopFrames;

    /// <summary>The first loop (0 or later) that begins on or after output frame <paramref name="frame"/>.</summary>
    public long NextLoopFrom(long frame)
    {
        if (frame <= Origin)
        {
            return 0;
        }

        long k = LoopIndexAt(frame);
        return BoundaryFrame(k) == frame ? k : k + 1;
    }
}
