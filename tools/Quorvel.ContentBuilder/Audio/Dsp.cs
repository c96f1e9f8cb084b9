/*
 * Builds notes one sample at a time from filters, oscillators and envelopes. An oscillator returns
 * the value at its current phase and then steps on, and a filter's output depends on the samples
 * before it, so both must be called once per output sample, in order. A separate signal needs its
 * own filter, and copying the oscillator struct forks its phase. The envelopes hold no state and
 * work from the time passed in.
 */
namespace Quorvel.ContentBuilder.Audio;

/// <summary>Robert Bristow-Johnson's biquad; direct form I so a coefficient change mid-note is smooth.</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// Past inputs and outputs, starting at zero. The setters leave them alone, so retuning a
    /// sounding filter keeps its history.
    /// </summary>
    private double _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double freq, double q) => new Biquad().SetLowPass(freq, q);
    public static Biquad HighPass(double freq, double q) => new Biquad().SetHighPass(freq, q);
    public static Biquad BandPass(double freq, double q) => new Biquad().SetBandPass(freq, q);

    public Biquad SetLowPass(double freq, double q)
    {
        (double cos, double alpha) = Prepare(freq, q);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighPass(double freq, double q)
    {
        (double cos, double alpha) = Prepare(freq, q);
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB peak gain: the formant banks rely on the peak staying at 1.</summary>
    public Biquad SetBandPass(double freq, double q)
    {
        (double cos, double alpha) = Prepare(freq, q);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double freq, double q)
    {
        // Keep below Nyquist (24 kHz) with margin: coefficients blow up close to it.
        double f = Math.Clamp(freq, 10, Synth.SampleRate * 0.45);
        double w = 2 * Math.PI * f / Synth.SampleRate;
        // Alpha sets the bandwidth: a larger q gives a smaller alpha and a narrower resonance. q
        // must not be zero.
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private Biquad Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 scales it to 1, which is why Process has no a0 term.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
        return this;
    }
}

/// <summary>Oscillators with polyBLEP edges, so saw and square tones do not alias into hiss.</summary>
internal struct Osc
{
    private double _phase;

    public Osc(double phase)
    {
        _phase = phase;
    }

    public double Saw(double freq)
    {
        double dt = freq / Synth.SampleRate;
        double v = 2 * _phase - 1 - Blep(_phase, dt);
        Advance(dt);
        return v;
    }

    public double Square(double freq, double width = 0.5)
    {
        double dt = freq / Synth.SampleRate;
        double v = _phase < width ? 1 : -1;
        v += Blep(_phase, dt);
        // The falling edge sits at width, so the phase is measured from there. Adding 1 keeps the
        // remainder non-negative: phase 0.2 with width 0.5 gives 0.7.
        v -= Blep((_phase - width + 1) % 1, dt);
        Advance(dt);
        return v;
    }

    public double Sine(double freq)
    {
        double v = Math.Sin(2 * Math.PI * _phase);
        Advance(freq / Synth.SampleRate);
        return v;
    }

    public double Triangle(double freq)
    {
        // Runs from -1 at phase 0 to 1 at phase 0.5 and back. It has corners but no jumps, so no
        // Blep is applied.
        double v = 1 - 4 * Math.Abs(_phase - 0.5);
        Advance(freq / Synth.SampleRate);
        return v;
    }

    private void Advance(double dt)
    {
        _phase += dt;
        // Keeps the fraction instead of resetting to 0, so pitch does not drift: 0.98 + 0.05 wraps
        // to 0.03.
        _phase -= Math.Floor(_phase);
    }

    /// <summary>
    /// Correction within one sample step either side of a jump at phase 0, and zero elsewhere. It
    /// nears 1 just before the jump and is -1 on it, so Saw passes through 0 there instead of
    /// leaping from 1 to -1.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

internal static class Env
{
    /// <summary>Attack-decay-sustain-release over a note of <paramref name="gate"/> seconds.</summary>
    public static double Adsr(double t, double gate, double a, double d, double s, double r)
    {
        double level;
        if (t < a)
        {
            level = t / a;
        }
        else if (t < a + d)
        {
            level = 1 - (1 - s) * (t - a) / d;
        }
        else
        {
            level = s;
        }
        if (t > gate)
        {
            // Release starts from the level reached at the gate, so a note cut short does not
            // jump: a gate of 0.05 with an attack of 0.1 fades from 0.5.
            double held = gate < a ? gate / a : gate < a + d ? 1 - (1 - s) * (gate - a) / d : s;
            level = held * Math.Max(0, 1 - (t - gate) / r);
        }
        return level;
    }

    /// <summary>Percussive: a short linear attack (no click) and an exponential decay.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        // Both branches meet at 1 when t equals attack. The tail falls to about 37 % after each
        // decay seconds and only approaches zero, so the note's length has to end it.
        return t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
    }
}
