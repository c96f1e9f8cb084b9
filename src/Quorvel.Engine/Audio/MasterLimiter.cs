namespace Quorvel.Engine.Audio;

/// <summary>
/// Stereo-linked look-ahead peak limiter on the master bus. The gain needed by every sample is known
/// one look-ahead window before that sample is played, so the gain glides down ahead of a peak
/// instead of stepping on it, and recovers slowly afterwards. Output never exceeds ±1.
/// </summary>
/// <remarks>
/// The gain at output time n is the mean of the held gains over the last W+1 samples, and each held
/// gain is at most the minimum required gain of its own last W+1 input samples; the delayed sample
/// n−W lies in every one of those windows, so the mean never exceeds its required gain: no overshoot.
/// </remarks>
internal sealed class MasterLimiter
{
    /// <summary>Peak ceiling: −0.18 dBFS, a little headroom for the device's own conversion.</summary>
    public const float Ceiling = 0.98f;

    /// <summary>Look-ahead, in seconds: 1 ms is long enough for a smooth attack and adds little latency.</summary>
    private const double LookAheadSeconds = 0.001;

    /// <summary>Release time constant, in seconds: 100 ms recovers without audible pumping on loops.</summary>
    private const double ReleaseSeconds = 0.1;

    private readonly int _window;          // look-ahead W, in frames
    private readonly float[] _delay;       // W stereo frames
    private readonly float[] _box;         // last W+1 held gains
    private readonly float[] _minValues;   // monotonic deque of required gains (sliding minimum)
    private readonly long[] _minTimes;
    private readonly float _releaseAlpha;
    private int _delayIndex;
    private int _boxIndex;
    private double _boxSum;
    private int _minHead;
    private int _minCount;
    private long _time;
    private float _held = 1f;

    public MasterLimiter(int sampleRate)
    {
        _window = Math.Max(1, (int)Math.Round(sampleRate * LookAheadSeconds));
        _delay = new float[_window * 2];
        _box = new float[_window + 1];
        Array.Fill(_box, 1f);
        _boxSum = _window + 1;
        // The window holds W+1 frames; one more slot for the frame pushed before the oldest expires.
        _minValues = new float[_window + 2];
        _minTimes = new long[_window + 2];
        _releaseAlpha = (float)(1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate)));
    }

    /// <summary>Delay the limiter adds, in frames.</summary>
    public int LatencyFrames => _window;

    /// <summary>Current gain (1 = no reduction); for diagnostics.</summary>
    public float CurrentGain => (float)(_boxSum / _box.Length);

    /// <summary>Limits interleaved stereo <paramref name="input"/> into <paramref name="output"/> (same length).</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output)
    {
        int capacity = _minValues.Length;
        int span = _box.Length;
        int frames = input.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float l = input[2 * i];
            float r = input[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float required = peak > Ceiling ? Ceiling / peak : 1f;

            // Sliding minimum of the required gain over the last W+1 frames.
            while (_minCount > 0 && _minValues[(_minHead + _minCount - 1) % capacity] >= required)
            {
                _minCount--;
            }

            int slot = (_minHead + _minCount) % capacity;
            _minValues[slot] = required;
            _minTimes[slot] = _time;
            _minCount++;
            if (_minTimes[_minHead] <= _time - span)
            {
                _minHead = (_minHead + 1) % capacity;
                _minCount--;
            }

            float windowMin = _minValues[_minHead];
            float released = _held + (1f - _held) * _releaseAlpha;
            _held = MathF.Min(windowMin, released);

            _boxSum += _held - _box[_boxIndex];
            _box[_boxIndex] = _held;
            _boxIndex = _boxIndex + 1 == _box.Length ? 0 : _boxIndex + 1;
            float gain = (float)(_boxSum / _box.Length);

            int d = 2 * _delayIndex;
            float dl = _delay[d];
            float dr = _delay[d + 1];
            _delay[d] = l;
            _delay[d + 1] = r;
            _delayIndex = _delayIndex + 1 == _window ? 0 : _delayIndex + 1;

            output[2 * i] = Math.Clamp(dl * gain, -1f, 1f);
            output[2 * i + 1] = Math.Clamp(dr * gain, -1f, 1f);
            _time++;
        }
    }
}
