/*
 * Parses and validates the header packets of a Vorbis stream into the tables that the decoder
 * works from. ReadIdentification creates the object with its channel count and block sizes, and
 * ReadSetup then fills in the rest on that same object, since floors and mappings are checked
 * against those values. CheckComments keeps nothing and only confirms that the packet is a comment
 * header. Each part of the setup refers to earlier ones by index, so they are read in stream
 * order, and a bad value ends in a VorbisFormatException.
 */
namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>One mode: its block size (short or long) and the mapping its packets use.</summary>
internal readonly record struct VorbisMode(bool LongBlock, int Mapping);

/// <summary>
/// What a stream's three header packets declare: the identification (channels, rate, block sizes)
/// and the setup (codebooks, floors, residues, mappings, modes). The comments are not read.
/// </summary>
internal sealed class VorbisSetup
{
    // The mixer and every player's mod use one or two; a few more cost nothing, hundreds would size
    // every work buffer by a hostile header.
    public const int MaxChannels = 8;

    public int Channels { get; private init; }

    public int SampleRate { get; private init; }

    public int ShortBlock { get; private init; }

    public int LongBlock { get; private init; }

    public VorbisCodebook[] Books { get; private set; } = [];

    public VorbisFloor[] Floors { get; private set; } = [];

    public VorbisResidue[] Residues { get; private set; } = [];

    public VorbisMapping[] Mappings { get; private set; } = [];

    public VorbisMode[] Modes { get; private set; } = [];

    /// <summary>Reads the identification header; the other two follow through <see cref="ReadSetup"/>.</summary>
    public static VorbisSetup ReadIdentification(ReadOnlySpan<byte> packet)
    {
        var r = new VorbisBitReader(packet);
        ExpectHeader(ref r, 1, "identification");
        if (r.Read(32) != 0)
        {
            throw new VorbisFormatException("the stream is of an unknown Vorbis version");
        }

        int channels = (int)r.Read(8);
        uint rate = r.Read(32);
        // Three 32-bit bitrate fields, read only to get past them.
        r.Read(32);
        r.Read(32);
        r.Read(32);
        int shortBits = (int)r.Read(4);
        int longBits = (int)r.Read(4);
        bool framing = r.ReadFlag();
        if (r.EndOfPacket || !framing)
        {
            throw new VorbisFormatException("the identification header is cut short");
        }

        // The fields are powers of two, so 8 and 11 mean blocks of 256 and 2048. The limits allow
        // 64 to 8192, and the order test also keeps the long block at 64 or more.
        if (shortBits < 6 || longBits > 13 || shortBits > longBits)
        {
            throw new VorbisFormatException($"the block sizes {1 << shortBits} and {1 << longBits} are not allowed");
        }

        if (channels > MaxChannels)
        {
            throw new VorbisFormatException($"the stream has {channels} channels (at most {MaxChannels} are read)");
        }

        // A rate too large for an int is stored as 0 instead of wrapping to a negative number.
        return new VorbisSetup
        {
            Channels = channels,
            SampleRate = rate > int.MaxValue ? 0 : (int)rate,
            ShortBlock = 1 << shortBits,
            LongBlock = 1 << longBits,
        };
    }

    public static void CheckComments(ReadOnlySpan<byte> packet)
    {
        var r = new VorbisBitReader(packet);
        ExpectHeader(ref r, 3, "comment");
    }

    /// <summary>
    /// Call it on the object ReadIdentification returned. An exception part way leaves some tables
    /// assigned with empty slots, so the setup must not be used after one.
    /// </summary>
    public void ReadSetup(ReadOnlySpan<byte> packet)
    {
        var r = new VorbisBitReader(packet);
        ExpectHeader(ref r, 5, "setup");
        // One budget is shared by all codebooks and type 0 floors, so the cap holds for their sum
        // and not for each alone.
        var budget = new VorbisSetupBudget();
        // This count, like those of the other tables, is stored less one, so no table is ever
        // empty.
        Books = new VorbisCodebook[(int)r.Read(8) + 1];
        for (int i = 0; i < Books.Length; i++)
        {
            Books[i] = VorbisCodebook.Read(ref r, budget);
        }

        // Nothing is kept of the time transforms, but their entries must be read to reach the
        // floors.
        int transforms = (int)r.Read(6) + 1;
        for (int i = 0; i < transforms; i++)
        {
            if (r.Read(16) != 0)
            {
                throw new VorbisFormatException("the setup names an unknown time transform");
            }
        }

        Floors = new VorbisFloor[(int)r.Read(6) + 1];
        for (int i = 0; i < Floors.Length; i++)
        {
            int type = (int)r.Read(16);
            Floors[i] = type switch
            {
                1 => VorbisFloor1.Read(ref r, Books, Channels),
                0 => VorbisFloor0.Read(ref r, Books, Channels, ShortBlock / 2, LongBlock / 2, budget),
                _ => throw new VorbisFormatException($"the setup names floor type {type}"),
            };
        }

        Residues = new VorbisResidue[(int)r.Read(6) + 1];
        for (int i = 0; i < Residues.Length; i++)
        {
            int type = (int)r.Read(16);
            if (type > 2)
            {
                throw new VorbisFormatException($"the setup names residue type {type}");
            }

            Residues[i] = VorbisResidue.Read(ref r, type, Books);
        }

        Mappings = new VorbisMapping[(int)r.Read(6) + 1];
        for (int i = 0; i < Mappings.Length; i++)
        {
            // Passing the table lengths lets the mapping refuse floor and residue numbers that
            // don't exist, so floors and residues must be read first.
            Mappings[i] = VorbisMapping.Read(ref r, Channels, Floors.Length, Residues.Length);
        }

        Modes = new VorbisMode[(int)r.Read(6) + 1];
        for (int i = 0; i < Modes.Length; i++)
        {
            bool longBlock = r.ReadFlag();
            uint window = r.Read(16);
            uint transform = r.Read(16);
            int mapping = (int)r.Read(8);
            // Checking the mapping number here lets the decoder index Mappings by a mode without a
            // test.
            if (window != 0 || transform != 0 || mapping >= Mappings.Length)
            {
                throw new VorbisFormatException($"mode {i} is not one this format allows");
            }

            Modes[i] = new VorbisMode(longBlock, mapping);
        }

        // The closing flag must be read before EndOfPacket is asked, so that a packet ending just
        // short of it is caught too.
        if (!r.ReadFlag() || r.EndOfPacket)
        {
            throw new VorbisFormatException("the setup header is cut short");
        }
    }

    /// <summary>
    /// Consumes the type byte and the six signature bytes, leaving the reader at the header's first
    /// own field.
    /// </summary>
    private static void ExpectHeader(ref VorbisBitReader r, int type, string name)
    {
        if (r.Read(8) != type)
        {
            throw new VorbisFormatException($"the {name} header is missing");
        }

        foreach (byte c in "vorbis"u8)
        {
            if (r.Read(8) != c)
            {
                throw new VorbisFormatException($"the {name} header is missing");
            }
        }
    }
}
