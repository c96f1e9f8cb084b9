using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Audio;

/// <summary>
/// Plays a clip on one voice of the engine's mixer. Changes made during a frame take effect together
/// at the end of the frame, so sources restarted in the same frame stay aligned to the sample.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private bool _paused;

    /// <summary>The clip; setting another one stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            _clip = value;
            _paused = false;
            if (value != null || _voice != null)
            {
                Voice().Clip = value;
            }
        }
    }

    /// <summary>Gain 0..1 (clamped); kept while muted.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Volume of the audio source on \"{Name}\" must be a number.");
            }

            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without stopping it; playback stays in step.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the clip wraps at its end.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is { IsValid: true })
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Whether the source starts playing by itself whenever it becomes enabled and active (off by default).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the source is playing; the same answer all frame long, reflecting this frame's calls.</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Play position in seconds. Setting it seeks, effective at the end of the frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not within 0..<see cref="AudioClip.Length"/>.</exception>
    public float Time
    {
        get => _voice != null && _clip != null ? (float)((double)_voice.PositionFrames / _clip.Frequency) : 0f;
        set
        {
            if (_clip == null)
            {
                return;
            }

            if (!(value >= 0f) || value > _clip.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Time of the audio source on \"{Name}\" must lie within clip \"{_clip.Name}\" (0..{_clip.Length} s).");
            }

            // Round, not truncate: 4.8 s at 48 kHz is frame 230400 even though 4.8f is a hair short.
            long frame = Math.Min(_clip.Samples, (long)Math.Round(value * (double)_clip.Frequency));
            Voice().PositionFrames = frame;
        }
    }

    /// <summary>Play position in sample frames of the clip. Setting it seeks, effective at the end of the frame.</summary>
    public int TimeSamples
    {
        get => _voice != null && _clip != null ? (int)_voice.PositionFrames : 0;
        set
        {
            if (_clip == null)
            {
                return;
            }

            if (value < 0 || value > _clip.Samples)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"TimeSamples of the audio source on \"{Name}\" must lie within clip \"{_clip.Name}\" (0..{_clip.Samples}).");
            }

            Voice().PositionFrames = value;
        }
    }

    /// <summary>Plays from the current position (the start after a stop or after the clip ran out).</summary>
    public void Play()
    {
        if (_clip == null)
        {
            Log.Warning($"Audio source on \"{Name}\" has no clip to play.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source on \"{Name}\" cannot play while it is disabled or inactive.");
            return;
        }

        _paused = false;
        Voice().Play();
    }

    /// <summary>
    /// Starts the clip at <paramref name="clipFrame"/> exactly on output frame
    /// <paramref name="outputFrame"/> of the mixer's clock (see <see cref="AudioVoice.PlayAt"/>).
    /// <paramref name="startVolume"/>, when given, is the gain the voice takes on at that frame; the
    /// source's own <see cref="Volume"/> is left as it is (set it when the start is heard).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="clipFrame"/> is not a frame of the clip.</exception>
    public void PlayScheduled(long outputFrame, long clipFrame, float? startVolume = null)
    {
        if (_clip == null)
        {
            Log.Warning($"Audio source on \"{Name}\" has no clip to play.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source on \"{Name}\" cannot play while it is disabled or inactive.");
            return;
        }

        if (clipFrame < 0 || clipFrame >= _clip.Samples)
        {
            throw new ArgumentOutOfRangeException(nameof(clipFrame), clipFrame, $"Start of the audio source on \"{Name}\" must lie within clip \"{_clip.Name}\" (0..{_clip.Samples - 1}).");
        }

        _paused = false;
        float volume = startVolume is { } v ? (_mute ? 0f : Math.Clamp(v, 0f, 1f)) : float.NaN;
        Voice().PlayAt(outputFrame, clipFrame, volume);
    }

    /// <summary>Pauses where it is; <see cref="UnPause"/> or <see cref="Play"/> continues.</summary>
    public void Pause()
    {
        if (_voice is { IsPlaying: true })
        {
            _voice.Pause();
            _paused = true;
        }
    }

    /// <summary>Continues after <see cref="Pause"/>; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (_paused && _voice is { IsValid: true } && IsActiveAndEnabled)
        {
            _paused = false;
            _voice.Play();
        }
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        _paused = false;
        if (_voice is { IsValid: true })
        {
            _voice.Stop();
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        if (_voice is { IsValid: true })
        {
            Stop();
        }
    }

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private AudioVoice Voice()
    {
        if (_voice is { IsValid: true })
        {
            return _voice;
        }

        _voice = GameEngine.Current.Audio.CreateVoice();
        _voice.Clip = _clip;
        _voice.Loop = _loop;
        _voice.Volume = _mute ? 0f : _volume;
        return _voice;
    }

    private void ApplyVolume()
    {
        if (_voice is { IsValid: true })
        {
            _voice.Volume = _mute ? 0f : _volume;
        }
    }
}
