using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Audio;

/// <summary>
/// Renders a mixer into memory and keeps everything it rendered (interleaved stereo), so tests and
/// tools can inspect what would have been heard. Attached to a <see cref="HeadlessHost"/> it renders
/// one frame's worth of audio after every engine frame (800 frames per 1/60 s at 48 kHz).
/// </summary>
/// <remarks>Memory grows by 384 KB per second of 48 kHz audio; call <see cref="Clear"/> on long runs.</remarks>
public sealed class AudioCapture : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly HeadlessHost? _host;
    private float[] _samples = new float[48000 * AudioMixer.OutputChannels];
    private int _frames;
    private double _carry;

    /// <summary>Captures whatever is rendered through <see cref="Render"/> and <see cref="RenderSeconds"/>.</summary>
    public AudioCapture(AudioMixer mixer)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
    }

    /// <summary>Renders the host engine's mixer after every frame the host runs, until disposed.</summary>
    public AudioCapture(HeadlessHost host)
        : this((host ?? throw new ArgumentNullException(nameof(host))).Engine.Audio)
    {
        _host = host;
        host.FrameCompleted += RenderSeconds;
    }

    /// <summary>Stereo frames captured.</summary>
    public int FrameCount => _frames;

    /// <summary>The captured output, interleaved left, right.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _frames * AudioMixer.OutputChannels);

    /// <summary>Sample rate of the capture, in Hz.</summary>
    public int SampleRate => _mixer.SampleRate;

    /// <summary>Renders <paramref name="frames"/> stereo frames and appends them.</summary>
    public void Render(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int needed = (_frames + frames) * AudioMixer.OutputChannels;
        if (needed > _samples.Length)
        {
            Array.Resize(ref _samples, Math.Max(needed, _samples.Length * 2));
        }

        _mixer.Render(_samples.AsSpan(_frames * AudioMixer.OutputChannels, frames * AudioMixer.OutputChannels));
        _frames += frames;
    }

    /// <summary>Renders the frames that <paramref name="seconds"/> cover, carrying fractions over.</summary>
    public void RenderSeconds(double seconds)
    {
        _carry += seconds * _mixer.SampleRate;
        // A hair of tolerance so 1/60 s at 48 kHz is 800 frames every time, not 799 after rounding.
        int frames = (int)Math.Floor(_carry + 1e-6);
        _carry -= frames;
        Render(frames);
    }

    /// <summary>Index of the first frame at or after <paramref name="from"/> whose left or right sample exceeds <paramref name="threshold"/> in magnitude, or −1.</summary>
    public int FirstFrameAbove(float threshold, int from = 0)
    {
        ReadOnlySpan<float> s = Samples;
        for (int f = Math.Max(0, from); f < _frames; f++)
        {
            if (MathF.Abs(s[2 * f]) > threshold || MathF.Abs(s[2 * f + 1]) > threshold)
            {
                return f;
            }
        }

        return -1;
    }

    /// <summary>Forgets what was captured (rendering goes on).</summary>
    public void Clear()
    {
        _frames = 0;
    }

    public void Dispose()
    {
        if (_host != null)
        {
            _host.FrameCompleted -= RenderSeconds;
        }
    }
}
