namespace Quorvel.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples (−1..1) at the clip's own rate. Immutable once made, so
/// the mixer's render thread can read it while the main thread holds it.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <summary>Wraps <paramref name="interleaved"/> (taken, not copied) as a clip.</summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip \"{name}\" needs at least one channel.");
        }

        if (frequency < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Clip \"{name}\" needs a positive sample rate.");
        }

        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"Clip \"{name}\": {interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        }

        Name = name;
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    /// <summary>The clip's name (the file name without its extension for decoded clips).</summary>
    public string Name { get; }

    /// <summary>Channels per sample frame.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}
