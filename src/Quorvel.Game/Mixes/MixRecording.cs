namespace Quorvel.Game.Mixes;

/// <summary>
/// A recorded mix: the mod it was made with, the stage as the recording found it and the stage's
/// events in order, each at its loop index and sample offset. Everything else (which loop sounds
/// when, at which clip position) follows from these and the mod's loops, so a mix of minutes is a
/// few kilobytes and renders exactly.
/// </summary>
public sealed class MixRecording
{
    /// <summary>Output sample rate the offsets count in.</summary>
    public const int SampleRate = 48000;

    /// <summary>Performer slots a stage has at most.</summary>
    public const int MaxSlots = 8;

    /// <summary>The player's name for the mix.</summary>
    public string Name { get; set; } = string.Empty;

    public DateTimeOffset Created { get; set; }

    /// <summary>The mod the recording started with (a <see cref="MixEventKind.Switch"/> changes it).</summary>
    public int ModId { get; set; }

    /// <summary>The mod's title when it was recorded (for messages when the mod is missing).</summary>
    public string ModTitle { get; set; } = string.Empty;

    /// <summary>Version of the content the mod came from.</summary>
    public string ModVersion { get; set; } = string.Empty;

    /// <summary>Length of one loop in output samples.</summary>
    public long LoopSamples { get; set; }

    /// <summary>Where the recording ends: in this loop…</summary>
    public int EndLoop { get; set; }

    /// <summary>…at this many samples into it.</summary>
    public long EndOffset { get; set; }

    /// <summary>The performers that had a sound when the recording started.</summary>
    public List<MixSlotState> Stage { get; } = new();

    public List<MixEvent> Events { get; } = new();

    /// <summary>Every mod the mix plays sounds of: the first one and those it switches to.</summary>
    public IEnumerable<int> ModIds()
    {
        yield return ModId;
        foreach (MixEvent e in Events)
        {
            if (e.Kind == MixEventKind.Switch && e.ModId != ModId)
            {
                yield return e.ModId;
            }
        }
    }

    /// <summary>The sounds the mix uses, by mod.</summary>
    public Dictionary<int, SortedSet<string>> SoundsByMod()
    {
        var result = new Dictionary<int, SortedSet<string>> { [ModId] = new(StringComparer.Ordinal) };
        foreach (MixSlotState s in Stage)
        {
            result[ModId].Add(s.Sound);
        }

        int mod = ModId;
        foreach (MixEvent e in Events)
        {
            if (e.Kind == MixEventKind.Switch)
            {
                mod = e.ModId;
                if (!result.ContainsKey(mod))
                {
                    result[mod] = new SortedSet<string>(StringComparer.Ordinal);
                }
            }
            else if (e.Kind == MixEventKind.Place && e.Sound != null)
            {
                result[mod].Add(e.Sound);
            }
        }

        return result;
    }

    /// <summary>The recording's length in output samples.</summary>
    public long LengthSamples => new MixTimeline(this).EndSample;

    public TimeSpan Duration => TimeSpan.FromSeconds((double)LengthSamples / SampleRate);
}
