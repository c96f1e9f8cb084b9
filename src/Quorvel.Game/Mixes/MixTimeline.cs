namespace Quorvel.Game.Mixes;

/// <summary>
/// Where each loop of a recording begins, in output samples from its start. A loop follows the one
/// before after <see cref="MixRecording.LoopSamples"/>, unless the clock stood idle and started
/// again (a <see cref="MixEventKind.Start"/> event), which begins the next loop there.
/// </summary>
public sealed class MixTimeline
{
    private readonly long[] _loopStarts;

    public MixTimeline(MixRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        LoopSamples = recording.LoopSamples;
        int loops = recording.EndLoop + 1;
        foreach (MixEvent e in recording.Events)
        {
            loops = Math.Max(loops, e.Loop + 1);
        }

        _loopStarts = new long[loops + 1];
        var restarts = new Dictionary<int, long>();
        foreach (MixEvent e in recording.Events)
        {
            if (e.Kind == MixEventKind.Start)
            {
                restarts[e.Loop] = e.Offset;
            }
        }

        for (int k = 0; k < loops; k++)
        {
            _loopStarts[k + 1] = _loopStarts[k] + (restarts.TryGetValue(k, out long at) ? at : LoopSamples);
        }

        EndSample = SampleOf(recording.EndLoop, recording.EndOffset);
    }

    public long LoopSamples { get; }

    /// <summary>The recording's last sample (exclusive).</summary>
    public long EndSample { get; }

    /// <summary>Loops the timeline knows.</summary>
    public int LoopCount => _loopStarts.Length - 1;

    /// <summary>First sample of loop <paramref name="loop"/>.</summary>
    public long LoopStart(int loop) => _loopStarts[loop];

    public long SampleOf(int loop, long offset) => _loopStarts[loop] + offset;
}
