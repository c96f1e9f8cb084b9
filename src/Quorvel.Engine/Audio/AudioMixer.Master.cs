namespace Quorvel.Engine.Audio;

public sealed partial class AudioMixer
{
    private float _masterTarget = 1f;
    private float _masterGain = 1f;
    private float _rampTarget = 1f;
    private float _rampStep;

    /// <summary>
    /// Gain on the whole output after the limiter, 0 (silent) to 1 (as mixed). A change glides over
    /// a few milliseconds so it does not click; it takes effect from any thread.
    /// </summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref _masterTarget);
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The master volume must be a number.");
            }

            Volatile.Write(ref _masterTarget, Math.Clamp(value, 0f, 1f));
        }
    }

    // Render thread: scales one block of interleaved output toward the target gain.
    private void ApplyMasterGain(Span<float> block)
    {
        float target = Volatile.Read(ref _masterTarget);
        float gain = _masterGain;
        if (gain == target)
        {
            if (gain != 1f)
            {
                for (int i = 0; i < block.Length; i++)
                {
                    block[i] *= gain;
                }
            }

            return;
        }

        if (target != _rampTarget)
        {
            _rampTarget = target;
            _rampStep = (target - gain) / VolumeRampFrames;
        }

        int frames = block.Length / OutputChannels;
        for (int f = 0; f < frames; f++)
        {
            if (gain != target)
            {
                gain += _rampStep;
                if ((_rampStep > 0 && gain >= target) || (_rampStep <= 0 && gain <= target))
                {
                    gain = target;
                }
            }

            block[f * OutputChannels] *= gain;
            block[(f * OutputChannels) + 1] *= gain;
        }

        _masterGain = gain;
    }
}
