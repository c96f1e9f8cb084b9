namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// A floor: the spectral envelope a packet gives each channel, which the residue is multiplied by.
/// A floor keeps what it read for each channel of its stream until the packet's curves are drawn.
/// </summary>
internal abstract class VorbisFloor
{
    /// <summary>Reads a channel's floor; false if it is unused in this packet (the channel is silent) or the packet ends.</summary>
    public abstract bool Decode(ref VorbisBitReader r, int channel);

    /// <summary>Multiplies the first <paramref name="n"/> values of <paramref name="spectrum"/> by the channel's curve.</summary>
    public abstract void Apply(int channel, Span<float> spectrum, int n);
}
