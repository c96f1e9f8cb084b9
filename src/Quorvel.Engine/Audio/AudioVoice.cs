namespace Quorvel.Engine.Audio;

/// <summary>
/// One voice of an <see cref="AudioMixer"/>, used from the main thread. Changes take effect at the
/// end of the frame, together with every other change of that frame; reads reflect this frame's
/// changes at once and otherwise the render thread's state as of the start of the frame.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly int _index;
    private readonly int _generation;

    internal AudioVoice(AudioMixer mixer, int index, int generation)
    {
        _mixer = mixer;
        _index = index;
        _generation = generation;
    }

    /// <summary>False once disposed (or once its mixer is).</summary>
    public bool IsValid => _mixer.IsCurrent(_index, _generation);

    /// <summary>The clip; setting it stops the voice and rewinds it to the start.</summary>
    public AudioClip? Clip
    {
        get => IsValid ? _mixer.GetClip(_index) : null;
        set
        {
            ThrowIfInvalid();
            _mixer.SetClip(_index, value);
        }
    }

    /// <summary>Gain 0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => IsValid ? _mixer.GetVolume(_index) : 0f;
        set
        {
            ThrowIfInvalid();
            _mixer.SetVolume(_index, value);
        }
    }

    /// <summary>Whether the clip wraps to its start instead of stopping at its end.</summary>
    public bool Loop
    {
        get => IsValid && _mixer.GetLoop(_index);
        set
        {
            ThrowIfInvalid();
            _mixer.SetLoop(_index, value);
        }
    }

    /// <summary>Whether the voice is playing (a paused or stopped voice is not).</summary>
    public bool IsPlaying => IsValid && _mixer.ReadPlaying(_index);

    /// <summary>Play position in frames of the clip (0..clip samples).</summary>
    public long PositionFrames
    {
        get => IsValid ? _mixer.ReadPosition(_index) : 0;
        set
        {
            ThrowIfInvalid();
            _mixer.Seek(_index, value);
        }
    }

    /// <summary>Play position in seconds of the clip.</summary>
    public double PositionSeconds => Clip is { } clip ? (double)PositionFrames / clip.Frequency : 0;

    /// <summary>Plays from the current position (the start after a stop or the clip's end).</summary>
    public void Play()
    {
        ThrowIfInvalid();
        _mixer.Play(_index);
    }

    /// <summary>
    /// Starts the clip at <paramref name="clipFrame"/> exactly on output frame
    /// <paramref name="outputFrame"/> of the mixer's clock (<see cref="AudioMixer.RenderedFrames"/>),
    /// optionally taking <paramref name="volume"/> on that same frame (NaN keeps the voice's own).
    /// A voice already playing jumps there on that frame. If rendering has already passed that frame
    /// when the change arrives, the voice starts as far into the clip as it is late, so it stays in
    /// step. A voice holds one scheduled start: a later <see cref="PlayAt"/>, <see cref="Play"/>,
    /// <see cref="Pause"/>, <see cref="Stop"/>, a seek or a new clip replaces or cancels it.
    /// </summary>
    public void PlayAt(long outputFrame, long clipFrame, float volume = float.NaN)
    {
        ThrowIfInvalid();
        _mixer.PlayAt(_index, outputFrame, clipFrame, volume);
    }

    /// <summary>Stops where it is; <see cref="Play"/> continues from there.</summary>
    public void Pause()
    {
        ThrowIfInvalid();
        _mixer.Pause(_index);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        ThrowIfInvalid();
        _mixer.Stop(_index);
    }

    /// <summary>Gives the voice back to the mixer; it falls silent at the end of the frame.</summary>
    public void Dispose()
    {
        if (IsValid)
        {
            _mixer.Release(_index);
        }
    }

    private void ThrowIfInvalid()
    {
        if (!IsValid)
        {
            throw new ObjectDisposedException(nameof(AudioVoice), "The voice was released or its mixer disposed.");
        }
    }
}
