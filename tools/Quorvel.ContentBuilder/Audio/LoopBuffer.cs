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
            Left[pos] += note[i] * gl;
            Right[pos] += note[i] * gr;
            if (++pos == n)
            {
                pos = 0;
            }
        }
    }

    public void AddStereo(int start, double[] left, double[] right, double gain)
    {
        int n = Length;
        int pos = ((start % n) + n) % n;
        for (int i = 0; i < left.Length; i++)
        {
            Left[pos] += left[i] * gain;
            Right[pos] += right[i] * gain;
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
