namespace Quorvel.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved signed 16-bit samples at the clip's own rate, where
/// <see cref="FullScale"/> is a level of 1. Sixteen bits hold the game's loops as the player hears
/// them (the mixer reads each sample as a float, exactly <c>sample / 32768</c>) in half the memory
/// of floats. Immutable once made, so the mixer's render thread can read it while the main thread
/// holds it.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample value of a level of 1 (a sample of −32768 is −1, 32767 just under 1).</summary>
    public const float FullScale = 32768f;

    private readonly short[] _data;

    /// <summary>Wraps <paramref name="interleaved"/> (taken, not copied) as a clip.</summary>
    public AudioClip(string name, short[] interleaved, int channels, int frequency)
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

    /// <summary>The interleaved 16-bit samples.</summary>
    public ReadOnlySpan<short> Pcm => _data;

    internal short[] RawData => _data;

    /// <summary>
    /// A clip of the interleaved levels <paramref name="interleaved"/> (−1..1), each rounded to the
    /// nearest 16-bit step; levels beyond full scale are clipped to it.
    /// </summary>
    public static AudioClip FromLevels(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        var data = new short[interleaved.Length];
        ToPcm(interleaved, data);
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>The level (−1..1) of interleaved sample <paramref name="index"/>.</summary>
    public float Level(int index) => _data[index] / FullScale;

    /// <summary>Every interleaved sample as a level (−1..1), in a new array.</summary>
    public float[] ToLevels()
    {
        var levels = new float[_data.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = _data[i] / FullScale;
        }

        return levels;
    }

    /// <summary>Rounds each level of <paramref name="levels"/> to its 16-bit sample in <paramref name="pcm"/>, clipping at full scale.</summary>
    internal static void ToPcm(ReadOnlySpan<float> levels, Span<short> pcm)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            pcm[i] = ToPcm(levels[i]);
        }
    }

    /// <summary>One level as a 16-bit sample, rounded, clipped at full scale.</summary>
    internal static short ToPcm(float level)
    {
        // NaN (a codec's garbage) becomes silence rather than full scale.
        float v = level * FullScale;
        return v >= short.MaxValue ? short.MaxValue : v <= short.MinValue ? short.MinValue : (short)MathF.Round(v);
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}
