namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Caps what a stream's setup header may make the decoder allocate: a few header bits can declare
/// millions of codebook entries, and a player's own mod is untrusted.
/// </summary>
internal sealed class VorbisSetupBudget
{
    // Table elements (entries, codes, vector values) per stream: the setups of real encoders need
    // well under a tenth of this.
    public const long MaxElements = 4 << 20;

    private long _used;

    public void Charge(long elements, string what)
    {
        _used += elements;
        if (elements < 0 || _used > MaxElements)
        {
            throw new VorbisFormatException($"the setup header declares {what} beyond what a stream may hold");
        }
    }
}
