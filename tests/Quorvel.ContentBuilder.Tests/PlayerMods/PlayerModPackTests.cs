/*
 * Runs the mod builder on a real folder on disk: each test starts from the folder new-mod writes,
 * changes its descriptor or files, packs it and reads the outcome. Good packages are read back
 * with PlayerModPackage, the reader on the game's side, so both ends of the format are tested
 * together. Faulty ones must give null and a problem with the expected words. Descriptor and Save
 * carry the JSON edits, while Png and Wav make the input files in memory. Sounds here follow the
 * starter's 120 bpm, where one loop is 192,000 frames.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.PlayerMods;
using Quorvel.ContentBuilder.Validation;
using Quorvel.Game.PlayerMods;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Tests.PlayerMods;

/// <summary>A player's mod folder, from the starter that new-mod writes, to the package the game reads.</summary>
public sealed class PlayerModPackTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test a folder of its own, since xUnit makes a new instance of the class
    /// per test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-player-mod-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Writes the starter folder with its console output muted. Console.Out belongs to the whole
    /// process, so it is put back even when the command fails.
    /// </summary>
    public PlayerModPackTests()
    {
        TextWriter output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            Assert.Equal(0, PlayerModCommands.Run(["new-mod", _dir]));
        }
        finally
        {
            Console.SetOut(output);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Parses the file afresh at each read. An edit lasts only if the object is held in a local and
    /// handed to Save; changing Descriptor directly would be lost.
    /// </summary>
    private JsonObject Descriptor => JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, ModPacker.DescriptorName)))!.AsObject();

    private void Save(JsonObject descriptor) => File.WriteAllText(Path.Combine(_dir, ModPacker.DescriptorName), descriptor.ToJsonString());

    /// <summary>
    /// Covers the plain path: two starter sounds plus a WAV and a cover picture, all expected in
    /// the package under the names the game looks for.
    /// </summary>
    [Fact]
    public void TheStarterFolderPacksIntoAPackageTheGameAcceptsAndAWavLoopIsCodedToOgg()
    {
        JsonObject d = Descriptor;
        // 8 beats of 60 / 120 s at 48,000 frames a second: 192,000 frames, or 4 s. A file of
        // another length would risk being refused as no whole loop.
        int loop = 8 * 60 * 48000 / 120;
        File.WriteAllBytes(Path.Combine(_dir, "sounds", "my_wav.wav"), Wav(loop));
        d["sounds"]!.AsArray().Add(new JsonObject { ["name"] = "my_wav", ["kind"] = "Effect", ["file"] = "sounds/my_wav.wav" });
        Save(d);
        File.WriteAllBytes(Path.Combine(_dir, "pictures", "cover.png"), Png(400, 400));

        var problems = new Problems();
        byte[]? bytes = ModPacker.Pack(_dir, problems);

        Assert.True(bytes != null, string.Join("\n", problems.Items));
        PlayerModPackage package = PlayerModPackage.Read("starter.qmod", bytes);
        Assert.Equal(["my_beat", "my_tune", "my_wav"], package.Sounds.Select(s => s.modName));
        // "OggS" opens each Ogg page, so the first four bytes show that the WAV was really coded
        // and not just renamed.
        Assert.StartsWith("OggS", Encoding.ASCII.GetString(package.Files[$"assets/Mod{package.ModId}/Audio/my_wav.ogg"], 0, 4));
        Assert.Contains($"assets/Mod{package.ModId}/Atlas/cover{package.ModId}.png", package.Files.Keys);
        // Packing the same folder twice must give the same bytes, so nothing that varies between
        // runs, such as a clock time or a random id, may enter the package.
        Assert.Equal(bytes, ModPacker.Pack(_dir, new Problems()));
    }

    [Fact]
    public void CombosOfTheDescriptorArePackedWithABonusLoopOfOneLoopAndReadByTheGame()
    {
        JsonObject d = Descriptor;
        // The preset comes from Synth's own list, so the test holds whatever the presets are
        // called. It supplies the third sound that the combo needs.
        d["sounds"]!.AsArray().Add(new JsonObject { ["name"] = "my_fx", ["kind"] = "Effect", ["preset"] = Synth.Presets(SoundKind.Effect).First() });
        // The spaces round the name are deliberate: the package must hold it trimmed, as "Night
        // Drive".
        d["combos"] = new JsonArray(new JsonObject { ["name"] = " Night Drive ", ["sounds"] = new JsonArray("my_fx", "my_beat", "my_tune") });
        Save(d);

        var problems = new Problems();
        byte[]? bytes = ModPacker.Pack(_dir, problems);

        Assert.True(bytes != null, string.Join("\n", problems.Items));
        PlayerModPackage package = PlayerModPackage.Read("combo.qmod", bytes);
        var combo = Assert.Single(package.Combos);
        Assert.Equal(("Night Drive", package.ModId), (combo.nameKey, combo.modId));
        Assert.Equal(["my_fx", "my_beat", "my_tune"], combo.SoundNames);
        var bonus = Quorvel.Engine.Audio.AudioDecoder.Decode(package.Files[$"assets/Mod{package.ModId}/Audio/{Quorvel.Game.Tables.ComboTableData.BonusSoundName}.ogg"], "bonus.ogg");
        // The bonus is made by the packer, not supplied by the folder, and must last exactly one
        // loop to run with the others.
        Assert.Equal(8 * 60 * 48000 / 120, bonus.Samples);
    }

    [Fact]
    public void ALoopFarFromItsKindsLoudnessIsBroughtToItWithANoteAndTheOthersAreLeftAlone()
    {
        JsonObject d = Descriptor;
        int loop = 8 * 60 * 48000 / 120;
        // 29,000 of 32,767 is a peak of about -1 dBFS, far above a Beat's target, which the note
        // below puts in the minus twenties.
        File.WriteAllBytes(Path.Combine(_dir, "sounds", "loud.wav"), Wav(loop, amplitude: 29000));
        d["sounds"]!.AsArray().Add(new JsonObject { ["name"] = "loud", ["kind"] = "Beat", ["file"] = "sounds/loud.wav" });
        Save(d);
        // Taken before packing, as the reference for the loop that must pass through unchanged.
        byte[] starterBeat = File.ReadAllBytes(Path.Combine(_dir, "sounds", "my_beat.ogg"));
        var notes = new List<string>();

        byte[]? bytes = ModPacker.Pack(_dir, new Problems(), notes);

        Assert.NotNull(bytes);
        PlayerModPackage package = PlayerModPackage.Read("loud.qmod", bytes);
        // Level and peak are measured on the decoded Ogg, since lossy coding can shift both after
        // the gain is applied.
        float[] loud = OggReader.Decode(package.Files[$"assets/Mod{package.ModId}/Audio/loud.ogg"]).Interleaved;
        double lufs = Loudness.LufsInterleaved(loud);
        Assert.InRange(lufs, Synth.TargetLufs(new SoundDescriptor { Kind = SoundKind.Beat }) - 0.5, Synth.TargetLufs(new SoundDescriptor { Kind = SoundKind.Beat }) + 0.5);
        Assert.InRange(OggReader.PeakOf(loud), 0, Synth.DecodedPeakCeiling);
        // A single note also shows that the two starter loops gave none.
        string note = Assert.Single(notes);
        Assert.Matches(@"^sounds/loud\.wav: -\d\.\d LUFS, brought to -2\d\.\d LUFS for a Beat$", note);
        // Ties the figure in the note to the loudness measured here, not just to its pattern. The
        // invariant culture keeps the decimal point on machines that write a comma.
        Assert.EndsWith(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"brought to {lufs:F1} LUFS for a Beat"), note);

        // The synthesised starter loops are at their targets already: packed byte for byte.
        Assert.Equal(starterBeat, package.Files[$"assets/Mod{package.ModId}/Audio/my_beat.ogg"]);
    }

    /// <summary>
    /// Both commands must draw the same sheet: pack puts it next to the package, validate next to
    /// the folder.
    /// </summary>
    [Fact]
    public void PackAndValidateWriteTheContactSheetBesideThePackageOrTheFolder()
    {
        string package = Path.Combine(_dir, "out", "starter.qmod");
        // Lies beside _dir and not in it, so Dispose would leave it behind; the finally block
        // deletes it.
        string validated = _dir + ".contact.png";
        TextWriter output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            Assert.Equal(0, PlayerModCommands.Run(["pack", _dir, "--out", package]));
            Assert.Equal(0, PlayerModCommands.Run(["validate", _dir]));
            Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "out", "starter.contact.png")), File.ReadAllBytes(validated));
        }
        finally
        {
            Console.SetOut(output);
            File.Delete(validated);
        }

        using SKBitmap sheet = SKBitmap.Decode(Path.Combine(_dir, "out", "starter.contact.png"));
        // Two rows, one for each of the starter's sounds.
        Assert.Equal((ContactSheet.Width, ContactSheet.HeightFor(2)), (sheet.Width, sheet.Height));

        // Drawn, not blank: the cover's corner differs from the paper, and each loop's row has its waveform drawn.
        Assert.NotEqual(sheet.GetPixel(5, 5), sheet.GetPixel(60, 200));
        // The first row starts at 24 + 64 + 300 + 24 = 412 and the second 150 lower, at 562. These
        // offsets mirror the sheet's layout and must change with it.
        int[] waveColumns = Enumerable.Range(0, 2).Select(row => WaveColumns(sheet, 24 + 64 + 300 + 24 + row * 150)).ToArray();
        // Too few columns would mean a missing waveform; the upper limit catches a band filled
        // from side to side.
        Assert.All(waveColumns, n => Assert.InRange(n, 100, 800));
    }

    // Columns of a row's waveform band holding the waveform's colour anywhere above or below the axis.
    private static int WaveColumns(SKBitmap sheet, int rowTop)
    {
        int count = 0;
        for (int x = 544; x < ContactSheet.Width - 284; x++)
        {
            for (int y = rowTop + 12; y < rowTop + 128; y++)
            {
                SKColor c = sheet.GetPixel(x, y);
                // Skips the five pixel rows centred on the axis, so a bare axis line doesn't count
                // as sound. For the first row the axis is at y = 482 and 480 to 484 are passed
                // over.
                if (Math.Abs(y - (rowTop + 70)) > 2 && c.Blue > 200 && c.Red < 180)
                {
                    count++;
                    // One hit is enough: columns are counted, not pixels.
                    break;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Pairs a fault's key with words its message must contain. Each key needs a case of the same
    /// name in the test's switch; without one the folder stays valid and the test fails.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "loop", "loops at 120 bpm; one loop is 192,000 frames" },
        { "picture-size", "the picture is 10×10 px; it must be 400×400 px" },
        { "picture-format", "not a PNG picture" },
        { "picture-name", "no picture has this name" },
        { "duplicate", "is used twice" },
        { "id", "outside 9000–9999" },
        { "missing-file", "not in the mod's folder" },
        { "combo-sound", "has no sound \"nope\"" },
        { "combo-count", "combo \"Duo\": it names 2 sound(s)" },
        { "combo-name", "combo 1 needs a \"name\" of 1 to 40 characters" },
    };

    /// <summary>
    /// Breaks the starter in one way per run, then expects no package and a message that names the
    /// fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryProblemIsNamedWithItsFileAndNothingIsPacked(string fault, string expected)
    {
        JsonObject d = Descriptor;
        switch (fault)
        {
            case "loop":
                // WAV bytes under an .ogg name: the complaint must still be about length, 100,000
                // frames against a loop of 192,000.
                File.WriteAllBytes(Path.Combine(_dir, "sounds", "my_beat.ogg"), Wav(100_000));
                break;
            case "picture-size":
                File.WriteAllBytes(Path.Combine(_dir, "pictures", "cover.png"), Png(10, 10));
                break;
            case "picture-format":
                File.WriteAllText(Path.Combine(_dir, "pictures", "cover.png"), "not a picture");
                break;
            case "picture-name":
                File.WriteAllBytes(Path.Combine(_dir, "pictures", "hat.png"), Png(10, 10));
                break;
            case "duplicate":
                d["sounds"]![1]!["name"] = "my_beat";
                break;
            case "id":
                d["modId"] = 5;
                break;
            case "missing-file":
                // Points out of the mod's folder, which must be refused with the same words as a
                // file that isn't there.
                d["sounds"]![0]!["file"] = "../elsewhere.ogg";
                break;
            case "combo-sound":
                // Three sounds, so the count is right and only the unknown name is at fault.
                d["combos"] = new JsonArray(new JsonObject { ["name"] = "Duo", ["sounds"] = new JsonArray("my_beat", "my_tune", "nope") });
                break;
            case "combo-count":
                d["combos"] = new JsonArray(new JsonObject { ["name"] = "Duo", ["sounds"] = new JsonArray("my_beat", "my_tune") });
                break;
            case "combo-name":
                // With no name to quote, the message gives the combo's place in the list, counted
                // from 1.
                d["combos"] = new JsonArray(new JsonObject { ["name"] = "", ["sounds"] = new JsonArray("my_beat", "my_tune", "my_beat") });
                break;
        }

        // Runs for the file faults too, where it writes the descriptor back with its content
        // unchanged.
        Save(d);
        var problems = new Problems();

        Assert.Null(ModPacker.Pack(_dir, problems));
        // Looks for the expected message among the others, because one fault may bring further
        // problems with it.
        Assert.Contains(problems.Items, p => p.Contains(expected, StringComparison.Ordinal));
    }

    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    // 48 kHz 16-bit stereo PCM: a tone, quiet unless asked otherwise.
    private static byte[] Wav(int frames, short amplitude = 3000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two channels of two bytes make 4 bytes a frame, so 192,000 frames take 768,000 bytes.
        int bytes = frames * 4;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of header remain, then the
        // samples. BinaryWriter writes little-endian, as WAV requires.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is plain PCM. Channels, rate, bytes per second, bytes per frame and bits per
        // sample follow in this fixed order and must agree with each other.
        w.Write((short)1);
        w.Write((short)2);
        w.Write(48000);
        w.Write(48000 * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        for (int i = 0; i < frames; i++)
        {
            short v = (short)(amplitude * Math.Sin(2 * Math.PI * 440 * i / 48000.0));
            // Written twice, for left and right, so both channels carry the same tone.
            w.Write(v);
            w.Write(v);
        }

        return ms.ToArray();
    }
}
