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

    public void Reset()
    {
        Array.Clear(Commands, 0, Count);
        Count = 0;
        Sequence = 0;
    }
}
