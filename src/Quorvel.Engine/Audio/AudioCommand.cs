namespace Quorvel.Engine.Audio;

internal enum AudioCommandKind : byte
{
    Acquire,
    Release,
    SetClip,
    Play,
    Pause,
    Stop,
    Seek,
    SetVolume,
    SetLoop,
    PlayAt,
}

/// <summary>One change to one voice, made on the main thread and applied by the render thread.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public int Voice;
    public AudioClip? Clip;
    public long Frame;

    /// <summary>For <see cref="AudioCommandKind.PlayAt"/>: the output frame at which the voice starts.</summary>
    public long At;
    public float Value;
    public bool Flag;
}

/// <summary>
/// Every change of one engine frame. The render thread applies a batch whole, before the first
/// sample of a render call, so all of its changes take effect on the same output sample.
/// </summary>
internal sealed class AudioCommandBatch
{
    // 64 commands cover eight sources each touched several times per frame without growing.
    private const int InitialCapacity = 64;

    public AudioCommand[] Commands = new AudioCommand[InitialCapacity];
    public int Count;
    public long Sequence;

    public void Add(in AudioCommand command)
    {
        if (Count == Commands.Length)
        {
            Array.Resize(ref Commands, Commands.Length * 2);
        }

        Commands[Count++] = command;
    }

    /// <summary>
    /// Drops the commands that the rest of the batch makes dead, keeping the order of the others, so
    /// applying the batch leaves every voice as it would have without this: everything on a voice
    /// before its last acquire or release (both reset the voice whole), and a scheduled start
    /// followed by another word on that voice's playback (each of which clears or replaces it).
    /// <paramref name="seen"/> is scratch with one entry per voice. Returns how many were dropped.
    /// </summary>
    public int Compact(VoiceMarks[] seen)
    {
        Array.Clear(seen);
        int kept = Count;
        for (int i = Count - 1; i >= 0; i--)
        {
            ref AudioCommand c = ref Commands[i];
            ref VoiceMarks mark = ref seen[c.Voice];
            bool dead = mark.Reset || (c.Kind == AudioCommandKind.PlayAt && mark.Playback);
            if (dead)
            {
                c = default;
                c.Voice = -1;
                kept--;
                continue;
            }

            mark.Reset |= c.Kind is AudioCommandKind.Acquire or AudioCommandKind.Release;
            mark.Playback |= c.Kind is AudioCommandKind.PlayAt or AudioCommandKind.Play or AudioCommandKind.Pause
                or AudioCommandKind.Stop or AudioCommandKind.Seek or AudioCommandKind.SetClip;
        }

        int to = 0;
        for (int from = 0; from < Count; from++)
        {
            if (Commands[from].Voice >= 0)
            {
                Commands[to++] = Commands[from];
            }
        }

        Array.Clear(Commands, to, Count - to);
        int dropped = Count - to;
        Count = to;
        if (Commands.Length > 4 * Math.Max(Count, InitialCapacity))
        {
            Array.Resize(ref Commands, Math.Max(InitialCapacity, Count * 2));
        }

        return dropped;
    }

    /// <summary>What <see cref="Compact"/> has met on one voice, walking from the batch's end.</summary>
    internal struct VoiceMarks
    {
        public bool Reset;
        public bool Playback;
    }

    public void Reset()
    {
        Array.Clear(Commands, 0, Count);
        Count = 0;
        Sequence = 0;
    }
}
