/*
 * Parses one mapping from the setup header and checks each index in it against the channel,
 * submap, floor and residue counts. Read takes the fields strictly in stream order and returns an
 * object whose arrays have no public setter. The stream decoder relies on those checks: it follows
 * Mux to SubmapFloor and SubmapResidue without testing ranges again.
 */
namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Mapping type 0: which floor and residue each channel's submap uses, and the channel pairs coupled
/// as magnitude and angle.
/// </summary>
internal sealed class VorbisMapping
{
    /// <summary>
    /// Entry i pairs with entry i of Angle; the order of the steps matters, since the decoder
    /// undoes them last to first.
    /// </summary>
    public byte[] Magnitude { get; private init; } = [];

    public byte[] Angle { get; private init; } = [];

    /// <summary>The submap of each channel.</summary>
    public byte[] Mux { get; private init; } = [];

    public byte[] SubmapFloor { get; private init; } = [];

    public byte[] SubmapResidue { get; private init; } = [];

    public static VorbisMapping Read(ref VorbisBitReader r, int channels, int floors, int residues)
    {
        if (r.Read(16) != 0)
        {
            throw new VorbisFormatException("a mapping is of an unknown type");
        }

        int submaps = r.ReadFlag() ? (int)r.Read(4) + 1 : 1;
        int steps = r.ReadFlag() ? (int)r.Read(8) + 1 : 0;
        var magnitude = new byte[steps];
        var angle = new byte[steps];
        // Just enough bits for the highest channel number: 2 channels give 1 bit, 6 give ILog(5) =
        // 3 bits. Three bits can also say 6 or 7, hence the range test below.
        int bits = VorbisMath.ILog(channels - 1);
        for (int i = 0; i < steps; i++)
        {
            int m = (int)r.Read(bits);
            int a = (int)r.Read(bits);
            if (m == a || m >= channels || a >= channels)
            {
                throw new VorbisFormatException($"a mapping couples channels {m} and {a} of {channels}");
            }

            magnitude[i] = (byte)m;
            angle[i] = (byte)a;
        }

        if (r.Read(2) != 0)
        {
            throw new VorbisFormatException("a mapping's reserved bits are set");
        }

        var mux = new byte[channels];
        // With a single submap nothing is stored per channel, and the zeroed array already puts
        // every channel in submap 0.
        if (submaps > 1)
        {
            for (int c = 0; c < channels; c++)
            {
                mux[c] = (byte)r.Read(4);
                if (mux[c] >= submaps)
                {
                    throw new VorbisFormatException($"a mapping gives a channel submap {mux[c]} of {submaps}");
                }
            }
        }

        var floor = new byte[submaps];
        var residue = new byte[submaps];
        for (int s = 0; s < submaps; s++)
        {
            // Eight bits per submap are dropped here to reach the floor number.
            r.Read(8);
            floor[s] = (byte)r.Read(8);
            residue[s] = (byte)r.Read(8);
            if (floor[s] >= floors || residue[s] >= residues)
            {
                throw new VorbisFormatException($"a mapping names floor {floor[s]} of {floors} or residue {residue[s]} of {residues}");
            }
        }

        // The reads above don't test for the packet's end one by one, so this must come before
        // anything is returned.
        if (r.EndOfPacket)
        {
            throw new VorbisFormatException("the setup header ends inside a mapping");
        }

        return new VorbisMapping { Magnitude = magnitude, Angle = angle, Mux = mux, SubmapFloor = floor, SubmapResidue = residue };
    }
}
