namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// A circular stereo buffer. Whatever rings past the end folds back onto the start, exactly as it
/// would when the loop plays again, which is what makes the loop point seamless.
/// </summary>
internal sealed class LoopBuffer
{
    public LoopBuffer(int length)
    {
        Left = new double[length];
        Right = new double[length];
    }

    public double[] Left { get; }
    public double[] Right { get; }
    public int Length => Left.Length;

    /// <summary>Onsets (seconds from the clip's start) of the notes a performer would sing or strike.</summary>
    public List<(double Time, double Duration)> Events { get; } = [];

    /// <summary>Every note starts over 1 ms: a step from silence is heard as a click.</summary>
    public const double FadeInSeconds = 0.001;

    /// <summary>Every note ends over 7 ms: fast enough to keep its rhythm, slow enough not to click.</summary>
    public const double FadeOutSeconds = 0.007;

    /// <summary>The gain at sample <paramref name="i"/> of a note <paramref name="length"/> samples long: raised-cosine edges.</summary>
    public static double EdgeGain(int i, int length)
    {
        int fadeIn = (int)(FadeInSeconds * Synth.SampleRate), fadeOut = (int)(FadeOutSeconds * Synth.SampleRate);
        double g = 1;
        if (i < fadeIn)
        {
            g *= 0.5 - 0.5 * Math.Cos(Math.PI * (i + 0.5) / fadeIn);
        }
        int fromEnd = length - 1 - i;
        if (fromEnd < fadeOut)
        {
            g *= 0.5 - 0.5 * Math.Cos(Math.PI * (fromEnd + 0.5) / fadeOut);
        }
        return g;
    }

    /// <summary>Adds a mono note; pan runs from -1 (left) to 1 (right) at constant power.</summary>
    public void Add(int start, double[] note, double gain, double pan)
    {
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        double gl = gain * Math.Cos(angle) * Math.Sqrt(2);
        double gr = gain * Math.Sin(angle) * Math.Sqrt(2);
        int n = Length;
        int pos = ((start % n) + n) % n;
        for (int i = 0; i < note.Length; i++)
        {
            double edge = EdgeGain(i, note.Length);
            Left[pos] += note[i] * gl * edge;
            Right[pos] += note[i] * gr * edge;
            if (++pos == n)
            {
                pos = 0;
            }
        }
    }

    /// <summary>Adds a stereo layer; one as long as the loop is a texture that runs on round it, with no edges.</summary>
    public void AddStereo(int start, double[] left, double[] right, double gain)
    {
        int n = Length;
        int pos = ((start % n) + n) % n;
        bool texture = left.Length >= n;
        for (int i = 0; i < left.Length; i++)
        {
            double edge = texture ? 1 : EdgeGain(i, left.Length);
            Left[pos] += left[i] * gain * edge;
            Right[pos] += right[i] * gain * edge;
            if (++pos == n)
            {
                pos = 0;
            }
        }
    }

    public void Mark(double seconds, double duration)
    {
        Events.Add((seconds, duration));
    }
}
