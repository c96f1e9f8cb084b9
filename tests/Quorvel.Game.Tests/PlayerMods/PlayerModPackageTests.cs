/*
 * Reads player mod packages through PlayerModPackage.Read and checks that a good one yields its
 * data while a faulty one is refused with a message naming the fault. The good case uses the
 * fixture's package untouched. For the bad cases a fault name travels from the Hostile table to
 * Make, which spoils the files before PlayerModPackage.Write packs them, or the finished archive
 * afterwards, partly through Rezip. Faults where the contents must disagree with the manifest
 * belong to the second group, since Rezip leaves the manifest alone.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Game.PlayerMods;

namespace Quorvel.Game.Tests.PlayerMods;

public sealed class PlayerModPackageTests
{
    /// <summary>
    /// Several rows of Hostile spell 9001 out in their expected messages, so a new value here has
    /// to be carried over there.
    /// </summary>
    private const int Id = 9001;

    [Fact]
    public void AGoodPackageIsReadWithItsRowSoundsAndFiles()
    {
        PlayerModPackage package = PlayerModPackage.Read("good.qmod", PlayerModFixture.Package(Id, "Harbor Remix"));

        Assert.Equal((Id, "Harbor Remix", "Harbor Remix", 0), (package.ModId, package.Title, package.Row.modName, package.Row.mod2ID));
        Assert.True(package.Sounds.Count > 8);
        Assert.Contains($"assets/Mod{Id}/Audio/{package.Sounds[0].modName}.ogg", package.Files.Keys);
        var combo = Assert.Single(package.Combos);
        Assert.Equal((Id, PlayerModFixture.ComboName), (combo.modId, combo.nameKey));
        Assert.Equal(PlayerModFixture.ComboSounds, combo.SoundNames);
        // xUnit compares the two arrays byte by byte, so the fixture must pack reproducibly. Entry
        // times taken from the clock, for instance, could make two calls differ.
        Assert.Equal(PlayerModFixture.Package(Id, "Harbor Remix"), PlayerModFixture.Package(Id, "Harbor Remix"));
    }

    /// <summary>
    /// Pairs a fault name with a piece of the message it must cause. A name that Make does not know
    /// yields the good package, which is what "count" and "bomb" rely on: their fault lies in the
    /// limits the test passes.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "leave", "is not allowed" },
        { "absolute", "is not allowed" },
        { "hash", "does not match its hash" },
        { "truncated", "not a readable package" },
        { "missing", "missing from the package" },
        { "unlisted", "not listed in qmod.json" },
        { "id", "outside 9000–9999" },
        { "format", "package format 2" },
        { "address", "start with \"Mod9001/\"" },
        { "sound", "has no \"Mod9001/Audio/" },
        { "count", "at most 20 are allowed" },
        { "bomb", "unpacks to more than" },
        { "combo-sound", "combo 1 names \"harbor_leed\", which the mod does not have" },
        { "combo-mod", "combo 1 is for mod 1, the package for mod 9001" },
        { "combo-bonus", "has no bonus loop \"Mod9001/Audio/combo_bonus.ogg\"" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ABadOrHostilePackageIsRefusedNamingTheProblem(string fault, string expected)
    {
        // "count" lowers the file limit to 20 and "bomb" the byte limit to 50,000, so the
        // fixture's good package must exceed both. The other faults get 500 files and 64L << 20 =
        // 67,108,864 bytes, which keeps the limits from hiding the fault under test.
        var limits = PlayerModLimits.Default with { MaxFiles = fault == "count" ? 20 : 500, MaxFileBytes = fault == "bomb" ? 50_000 : 64L << 20 };
        byte[] bytes = Make(fault);

        var e = Assert.Throws<PlayerModException>(() => PlayerModPackage.Read("bad.qmod", bytes, limits));

        Assert.Contains(expected, e.Message);
        Assert.StartsWith("bad.qmod: ", e.Message);
    }

    /// <summary>
    /// Runs before Assert.Throws, so Write has to accept the spoiled files: an exception raised in
    /// here would fail the test instead of satisfying it.
    /// </summary>
    private static byte[] Make(string fault)
    {
        // "id" uses 42 both here and in the call to Write, so the package agrees with itself and
        // the range is what gets refused.
        Dictionary<string, byte[]> files = PlayerModFixture.Files(fault == "id" ? 42 : Id);
        switch (fault)
        {
            case "leave":
                files["../outside.txt"] = [1];
                break;
            case "absolute":
                files["/tmp/outside.txt"] = [1];
                break;
            // Lists an address under Mod1/ and also adds the file it points to, so the refusal is
            // about the address and not about a missing file.
            case "address":
                JsonObject catalog = JsonNode.Parse(files[PlayerModPackage.CatalogName])!.AsObject();
                catalog["assets"]!["Mod1/Audio/stray.ogg"] = new JsonObject { ["file"] = "stray.ogg" };
                files[PlayerModPackage.CatalogName] = Encoding.UTF8.GetBytes(catalog.ToJsonString());
                files["assets/stray.ogg"] = [1];
                break;
            case "sound":
                // Cutting off the assets folder turns a file key such as
                // "assets/Mod9001/Audio/x.ogg" into its catalogue address "Mod9001/Audio/x.ogg".
                // The first match must be a sound of the table, because a missing bonus loop is
                // reported in other words.
                string audio = files.Keys.First(k => k.Contains("/Audio/", StringComparison.Ordinal));
                JsonObject c = JsonNode.Parse(files[PlayerModPackage.CatalogName])!.AsObject();
                c["assets"]!.AsObject().Remove(audio[PlayerModPackage.AssetsFolder.Length..]);
                files[PlayerModPackage.CatalogName] = Encoding.UTF8.GetBytes(c.ToJsonString());
                break;
            case "combo-sound" or "combo-mod":
                string combos = Encoding.UTF8.GetString(files[PlayerModPackage.ComboTableName]);
                // The tabs around the id limit the replacement to a whole field. If the searched
                // text were absent, Replace would return the table unchanged and the package would
                // stay good.
                combos = fault == "combo-sound" ? combos.Replace("harbor_lead", "harbor_leed", StringComparison.Ordinal) : combos.Replace($"\t{Id}\t", "\t1\t", StringComparison.Ordinal);
                files[PlayerModPackage.ComboTableName] = Encoding.UTF8.GetBytes(combos);
                break;
            case "combo-bonus":
                JsonObject b = JsonNode.Parse(files[PlayerModPackage.CatalogName])!.AsObject();
                b["assets"]!.AsObject().Remove($"Mod{Id}/Audio/combo_bonus.ogg");
                files[PlayerModPackage.CatalogName] = Encoding.UTF8.GetBytes(b.ToJsonString());
                files.Remove($"assets/Mod{Id}/Audio/combo_bonus.ogg");
                break;
        }

        byte[] package = PlayerModPackage.Write(fault == "id" ? 42 : Id, "Harbor Remix", files);
        // "hash" flips the lowest bit of the last byte, for example 0x41 to 0x40, so the length
        // still matches. "truncated" loses the zip directory, which sits at the end of an archive.
        // "format" depends on the manifest containing "format": 1 with exactly one space.
        return fault switch
        {
            "hash" => Rezip(package, files.Keys.First(k => k.EndsWith(".ogg", StringComparison.Ordinal)), content => content[..^1].Append((byte)(content[^1] ^ 1)).ToArray()),
            "truncated" => package[..(package.Length / 2)],
            "missing" => Rezip(package, PlayerModPackage.SoundTableName(Id), _ => null),
            "unlisted" => Rezip(package, "assets/extra.png", _ => [1, 2, 3]),
            "format" => Rezip(package, PlayerModPackage.ManifestName, m => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(m).Replace("\"format\": 1", "\"format\": 2", StringComparison.Ordinal))),
            _ => package,
        };
    }

    // Copies a package with one file changed (null drops it; a new name adds it), keeping the manifest as it was.
    private static byte[] Rezip(byte[] package, string name, Func<byte[], byte[]?> change)
    {
        using var input = new ZipArchive(new MemoryStream(package), ZipArchiveMode.Read);
        using var output = new MemoryStream();
        // The inner block disposes the archive before ToArray is called, because ZipArchive writes
        // its directory on disposal.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            bool found = false;
            foreach (ZipArchiveEntry entry in input.Entries)
            {
                using var content = new MemoryStream();
                using (Stream s = entry.Open())
                {
                    s.CopyTo(content);
                }

                byte[]? bytes = entry.FullName == name ? change(content.ToArray()) : content.ToArray();
                found |= entry.FullName == name;
                if (bytes != null)
                {
                    using Stream w = zip.CreateEntry(entry.FullName).Open();
                    w.Write(bytes);
                }
            }

            // A name not met in the package is offered to the change as an empty array, and
            // whatever comes back is added; null adds nothing.
            if (!found && change([]) is { } added)
            {
                using Stream w = zip.CreateEntry(name).Open();
                w.Write(added);
            }
        }

        return output.ToArray();
    }
}
