namespace Quorvel.Game.Mixes;

/// <summary>What happened on the stage.</summary>
public enum MixEventKind
{
    /// <summary>A sound was dropped on a performer (<see cref="MixEvent.Slot"/>, <see cref="MixEvent.Sound"/>).</summary>
    Place,

    /// <summary>A performer gave its sound up: stopped at once.</summary>
    Remove,

    /// <summary>A performer's loop started sounding, from clip frame <see cref="MixEvent.Position"/>.</summary>
    Join,

    /// <summary>A performer went silent; its loop plays on at volume 0.</summary>
    Mute,

    /// <summary>A performer became audible again.</summary>
    Unmute,

    /// <summary>A performer was put in solo (the mutes it causes follow as their own events).</summary>
    Solo,

    /// <summary>A performer left solo (the unmutes follow as their own events).</summary>
    Unsolo,

    /// <summary>Every performer gave its sound up.</summary>
    Clear,

    /// <summary>The stage switched to the alternate mod <see cref="MixEvent.ModId"/>; later sounds are its sounds.</summary>
    Switch,

    /// <summary>The loop clock started after standing idle: the next loop begins here.</summary>
    Start,
}

/// <summary>
/// One stage event of a recording, at <see cref="Offset"/> output samples into loop <see cref="Loop"/>
/// (loops are counted from the recording's first, loop 0). <see cref="Slot"/> is -1 for the
/// stage-wide kinds.
/// </summary>
public readonly record struct MixEvent(int Loop, long Offset, MixEventKind Kind, int Slot = -1, string? Sound = null, long Position = 0, int ModId = 0)
{
    public static MixEvent Place(int loop, long offset, int slot, string sound) => new(loop, offset, MixEventKind.Place, slot, sound);

    public static MixEvent Join(int loop, long offset, int slot, long position) => new(loop, offset, MixEventKind.Join, slot, Position: position);

    public static MixEvent Of(int loop, long offset, MixEventKind kind, int slot = -1) => new(loop, offset, kind, slot);

    public static MixEvent Switch(int loop, long offset, int modId) => new(loop, offset, MixEventKind.Switch, ModId: modId);
}

/// <summary>
/// A performer as the recording found it when it started: its sound, whether its loop already
/// sounds (then from clip frame <see cref="Position"/>), muted, in solo.
/// </summary>
public sealed record MixSlotState(int Slot, string Sound, bool Playing, long Position, bool Muted, bool Solo);
