using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Audio;

/// <summary>Fills interleaved stereo float samples (left, right, left, …) at the output rate.</summary>
internal delegate void AudioRender(Span<float> interleaved);

/// <summary>How samples reach raylib's audio stream.</summary>
internal enum AudioStreamMode
{
    /// <summary>raylib's audio thread asks for each device period: lowest latency.</summary>
    Callback,

    /// <summary>The main thread tops up the stream's two buffers once per frame.</summary>
    Push,
}

/// <summary>
/// Plays the engine's mix through the audio device: a raylib audio stream at 48 kHz, stereo, 32-bit
/// float. Without a device the game runs silently (logged once) and the mix is still rendered at
/// the frame rate and thrown away, so everything that follows the audio clock keeps moving.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Output rate, in Hz.</summary>
    public const int SampleRate = 48000;

    /// <summary>
    /// Push-mode buffer, in frames (21.3 ms). raylib keeps two; below the device period (900 frames
    /// under PulseAudio here) raylib pads them with silence, and at 30 fps one frame outlasts both.
    /// </summary>
    public const int PushBufferFrames = 1024;

    /// <summary>raylib's mixer scales a centred stream by this much; the output undoes it.</summary>
    public const float CentrePanGain = 0.6875f;

    /// <summary>
    /// PulseAudio buffer asked for, in ms. The server's default here is one 18.75 ms period, which a
    /// loaded machine (a garbage collection pausing the audio thread, a busy CPU) can overrun;
    /// 30 ms absorbs that and still leaves the whole output path (about 33 ms with the sink's own
    /// latency) under 50 ms.
    /// </summary>
    public const int PulseLatencyMilliseconds = 30;

    private static AudioOutput? s_active;

    private readonly AudioRender _render;
    private readonly float[] _scratch;
    private AudioStream _stream;
    private long _framesConsumed;
    private long _faults;
    private const int BurstHistory = 15;
    private readonly int[] _bursts = new int[BurstHistory];
    private int _burstIndex;
    private int _burst;
    private long _lastRequest;
    private int _serverBufferMilliseconds;
    private double _silentDebt;
    private bool _disposed;

    private AudioOutput(AudioRender render, AudioStreamMode mode, bool deviceOpen)
    {
        _render = render;
        Mode = mode;
        IsDeviceOpen = deviceOpen;
        _scratch = new float[PushBufferFrames * 2 * 4];
    }

    public AudioStreamMode Mode { get; }

    /// <summary>Whether sound goes to a device; false means a silent run.</summary>
    public bool IsDeviceOpen { get; }

    /// <summary>Frames the device has taken (or, silent, the frames rendered by the clock).</summary>
    public long FramesConsumed => Interlocked.Read(ref _framesConsumed);

    /// <summary>Render calls that threw; their buffers were played as silence.</summary>
    public long Faults => Interlocked.Read(ref _faults);

    /// <summary>Largest number of frames the device asked for at once (callback mode).</summary>
    public int LargestRequest { get; private set; }

    /// <summary>
    /// Frames the device asks for per period (callback mode): the median of its last bursts of
    /// back-to-back requests, since raylib hands a period over in pieces (512 + 388 frames here) and
    /// a start or a stall asks for more at once. 0 until the device has asked.
    /// </summary>
    public int DevicePeriodFrames
    {
        get
        {
            Span<int> last = stackalloc int[BurstHistory];
            int n = 0;
            for (int i = 0; i < BurstHistory; i++)
            {
                int b = Volatile.Read(ref _bursts[i]);
                if (b > 0)
                {
                    last[n++] = b;
                }
            }

            if (n == 0)
            {
                return 0;
            }

            last[..n].Sort();
            return last[n / 2];
        }
    }

    /// <summary>
    /// Frames between a sample leaving the mixer and its being played, as far as the device tells:
    /// the PulseAudio buffer the stream was opened with, plus one device period (callback mode) or
    /// raylib's two queued buffers (push mode). 0 without a device.
    /// </summary>
    public long LatencyFrames
    {
        get
        {
            if (!IsDeviceOpen)
            {
                return 0;
            }

            long server = (long)_serverBufferMilliseconds * SampleRate / 1000;
            return server + (Mode == AudioStreamMode.Push ? 2 * PushBufferFrames : DevicePeriodFrames);
        }
    }

    /// <summary>
    /// Opens the device and starts the stream. <paramref name="openDevice"/> false (or a device
    /// that does not open) gives a silent output.
    /// </summary>
    public static AudioOutput Open(AudioRender render, AudioStreamMode mode, bool openDevice = true)
    {
        if (openDevice)
        {
            // libpulse reads this when the stream connects; a value set by the user wins.
            if (OperatingSystem.IsLinux())
            {
                setenv("PULSE_LATENCY_MSEC", PulseLatencyMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            }

            Raylib.InitAudioDevice();
        }

        if (!openDevice || !Raylib.IsAudioDeviceReady())
        {
            Log.Warning(openDevice ? "No audio device could be opened; the game runs without sound." : "Sound is off; the game runs without sound.");
            return new AudioOutput(render, mode, deviceOpen: false);
        }

        var output = new AudioOutput(render, mode, deviceOpen: true)
        {
            _serverBufferMilliseconds = OperatingSystem.IsLinux() ? PulseBufferMilliseconds() : 0,
        };
        if (mode == AudioStreamMode.Push)
        {
            Raylib.SetAudioStreamBufferSizeDefault(PushBufferFrames);
        }

        output._stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.SetAudioStreamVolume(output._stream, 1f);
        if (mode == AudioStreamMode.Callback)
        {
            Volatile.Write(ref s_active, output);
            Raylib.SetAudioStreamCallback(output._stream, &OnAudio);
        }
        else
        {
            output.Pump(0);
        }

        Raylib.PlayAudioStream(output._stream);
        Log.Info($"Audio out: {SampleRate} Hz stereo float, {mode} mode");
        return output;
    }

    /// <summary>
    /// Called once per frame on the main thread: tops up the stream in push mode, or renders and
    /// discards a frame's worth of samples when silent.
    /// </summary>
    public void Pump(double frameSeconds)
    {
        if (_disposed)
        {
            return;
        }

        if (!IsDeviceOpen)
        {
            _silentDebt += frameSeconds * SampleRate;

            // After a stall, catch up at most a quarter second instead of rendering a long backlog.
            _silentDebt = Math.Min(_silentDebt, SampleRate / 4.0);
            int frames = (int)_silentDebt;
            _silentDebt -= frames;
            while (frames > 0)
            {
                int n = Math.Min(frames, _scratch.Length / 2);
                RenderSafely(_scratch.AsSpan(0, n * 2));
                Interlocked.Add(ref _framesConsumed, n);
                frames -= n;
            }

            return;
        }

        if (Mode != AudioStreamMode.Push)
        {
            return;
        }

        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            Span<float> chunk = _scratch.AsSpan(0, PushBufferFrames * 2);
            RenderSafely(chunk);
            fixed (float* p = chunk)
            {
                Raylib.UpdateAudioStream(_stream, p, PushBufferFrames);
            }

            Interlocked.Add(ref _framesConsumed, PushBufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (IsDeviceOpen)
        {
            Raylib.StopAudioStream(_stream);
            Volatile.Write(ref s_active, null);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }

    // The buffer libpulse was asked for: the user's PULSE_LATENCY_MSEC, else ours.
    private static int PulseBufferMilliseconds() =>
        int.TryParse(Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ms) && ms > 0
            ? ms
            : PulseLatencyMilliseconds;

    // The runtime's own environment copy is not what native libraries read.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    // Runs on raylib's audio thread: no allocation, no locks; a throwing mix plays silence.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAudio(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, checked((int)frames * 2));
        AudioOutput? output = Volatile.Read(ref s_active);
        if (output == null)
        {
            samples.Clear();
            return;
        }

        output.RenderSafely(samples);
        if (frames > output.LargestRequest)
        {
            output.LargestRequest = (int)frames;
        }

        // Requests less than a millisecond apart belong to one device period.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - output._lastRequest < System.Diagnostics.Stopwatch.Frequency / 1000)
        {
            output._burst += (int)frames;
        }
        else
        {
            if (output._burst > 0)
            {
                Volatile.Write(ref output._bursts[output._burstIndex], output._burst);
                output._burstIndex = (output._burstIndex + 1) % BurstHistory;
            }

            output._burst = (int)frames;
        }

        output._lastRequest = now;

        Interlocked.Add(ref output._framesConsumed, frames);
    }

    private void RenderSafely(Span<float> samples)
    {
        try
        {
            _render(samples);
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= 1f / CentrePanGain;
            }
        }
        catch (Exception)
        {
            samples.Clear();
            Interlocked.Increment(ref _faults);
        }
    }
}
