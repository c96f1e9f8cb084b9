/*
 * Reads the built content back through the game's own reading code, so a change in path hashing,
 * encryption or manifest format that the two sides do not share makes a test fail. The built
 * output comes in through the constructor and is only read here. Two tests work on the packaged
 * data: the first deciphers tables and parses them, the second walks from the index to the group
 * manifests to the stored files. The other two call Packager.Publish on the same output and
 * compare the release tree with the package it came from.
 */
using System.Text;
using Quorvel.ContentBuilder.Packaging;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Tests.Build;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because a test below
/// swaps the static QuorvelTableParser.TextSource.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class PackagedDataTests(BuiltContent built)
{
    /// <summary>
    /// Keys are relative paths with forward slashes. Files inside a group carry a folder in their
    /// key, while the index and the group manifests sit at the root with no slash, and several
    /// tests below tell them apart by that.
    /// </summary>
    private IReadOnlyDictionary<string, byte[]> Data => built.Output.Data.Files;

    [Fact]
    public void Every_built_table_deciphers_to_its_source_and_reads_the_same_with_the_game_reader()
    {
        string group = QuorvelConsts.RES_GROUP_CONFIG;
        var texts = new InMemoryTableTexts();
        int tables = 0;
        foreach (var (name, source) in built.Sources.Tables.Where(t => Packager.IsConfigTable(t.Key)))
        {
            // The ".txt" is part of the hashed text, so hashing the bare table name would give a
            // different path.
            string path = $"{group}/{QuorvelTableParser.TablesFolder}{QuorvelConsts.GetBase64Name(name + ".txt")}";
            Assert.True(Data.ContainsKey(path), $"{name} is not stored under its hashed path {path}");
            string text = Encoding.UTF8.GetString(Encryption.Decrypt(Data[path], QuorvelConsts.EncryptionKey));
            Assert.Equal(source.Text, text);
            texts.Add(name, text);
            tables++;
        }
        // Searching for the hash anywhere in the key finds the country table under whichever
        // folder it might have been stored.
        Assert.DoesNotContain(Data.Keys, k => k.Contains(QuorvelConsts.GetBase64Name("nation_organic.txt"), StringComparison.Ordinal));

        // Read as the game does, through its text source: the records carry the source's values.
        ITableTextSource? previous = QuorvelTableParser.TextSource;
        // The parser takes its text from this static property, so the earlier value is put back in
        // the finally block even when an assert throws. Otherwise later tests would read these
        // in-memory tables.
        QuorvelTableParser.TextSource = texts;
        try
        {
            ModListTableData[] mods = QuorvelTableParser.Parse<ModListTableData>("modMain")!;
            var harbor = mods.Single(m => m.modID == 1);
            Assert.Equal(("Neon Harbor", 4.8f, "cover_1"), (harbor.modName, harbor.loopTime, harbor.modCover));
            Assert.Equal(6, mods.Single(m => m.modID == 5).mod2ID);
            Assert.Equal(1, QuorvelTableParser.Parse<ModTableData>("modTable_1")![0].index);
            Assert.Contains(QuorvelTableParser.Parse<AdTableData>("xpromotion")!, a => a.Version == AppInfo.Version);
            Assert.Equal(["harbor_kick", "harbor_bass", "harbor_lead"], QuorvelTableParser.Parse<ComboTableData>("comboTable")!.Single(c => c.modId == 1).SoundNames);
            TableGrid grid = QuorvelTableParser.ParseTable("Languages")!;
            Assert.Equal("Key", grid[0, 0]);
            // The grid is indexed column first, then row. Row 0 is the header, so 16 filled cells
            // are "Key" plus 15 more columns.
            Assert.Equal(16, Enumerable.Range(0, grid.Width).Count(c => grid[c, 0] != null));
        }
        finally
        {
            QuorvelTableParser.TextSource = previous;
        }
        // Six fixed tables plus one per mod. The count also stops the loop above from passing
        // without having checked anything, should the filter match no table.
        Assert.Equal(6 + built.Output.Catalog.Mods.Count, tables);
    }

    [Fact]
    public void Index_and_group_manifests_match_every_file_by_sha1_size_and_hashed_name()
    {
        // The first line is the header with the resource version, and each further line describes
        // one group. The comparison below also fixes the order of the groups: config first, then
        // res.
        string[] index = VersionManifest.SplitLines(VersionManifest.Decode(Data[QuorvelConsts.FILE_VERSION]));
        Assert.Equal(built.Sources.Settings.ResourceVersion, VersionManifest.ParseIndexHeader(index[0]));
        var groups = index.Skip(1).Select(l => VersionManifest.ParseGroupLine(l)).ToList();
        Assert.Equal([QuorvelConsts.RES_GROUP_CONFIG, QuorvelConsts.RES_GROUP_RES], groups.Select(g => g.Group));

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (ManifestGroup g in groups)
        {
            byte[] manifest = Data[VersionManifest.GroupManifestName(g.Group)];
            // The hash covers the manifest as stored, before Decode, so it has to be taken from
            // the raw bytes.
            Assert.Equal(g.Hash, VersionManifest.HashOf(manifest));
            string[] lines = VersionManifest.SplitLines(VersionManifest.Decode(manifest));
            var (ver, count) = VersionManifest.ParseGroupHeader(lines[0]);
            Assert.Equal((built.Sources.Settings.ResourceVersion, g.FileCount), (ver, count));
            // The header line is not counted as a file. SplitLines must therefore yield no blank
            // entry for a closing line break, or this would be one too many.
            Assert.Equal(count, lines.Length - 1);
            foreach (ManifestFile f in lines.Skip(1).Select(l => VersionManifest.ParseFileLine(l)))
            {
                byte[] bytes = Data[$"{g.Group}/{f.Name}"];
                // Hash and size are both recomputed from the stored bytes. A listed file that is
                // not stored already fails at the lookup above.
                Assert.Equal((VersionManifest.HashOf(bytes), bytes.Length), (f.Hash, f.Size));
                Assert.True(ManifestPath.IsSafeFileName(f.Name));
                listed.Add($"{g.Group}/{f.Name}");
            }
        }
        // Nothing in a group folder is left out of its manifest.
        Assert.Equal(Data.Keys.Where(k => k.Contains('/')).Order(), listed.Order());

        // Every sound sits under the name the content manager forms: Audio/Mod{id}/md5(modName).mp3.
        foreach (var mod in built.Output.Catalog.Mods)
        {
            foreach (var s in mod.Sounds)
            {
                string audio = QuorvelConsts.GetAudioPath(mod.ModId, s.ModName);
                // The slice keeps the folder with its closing slash, and the hash of the sound's
                // name replaces the file name. Here the extension is added after hashing, unlike
                // the tables, where it is hashed too.
                string hashed = audio[..(audio.LastIndexOf('/') + 1)] + QuorvelConsts.GetBase64Name(s.ModName) + ".mp3";
                Assert.Contains($"{QuorvelConsts.RES_GROUP_RES}/{hashed}", listed);
            }
        }
    }

    [Fact]
    public void Packaged_country_list_and_published_release_read_back_with_the_game_types()
    {
        string json = Encoding.UTF8.GetString(built.Output.Resources.Files["datas/nation_organic.json"]);
        // System.Text.Json passes over public fields unless IncludeFields is set, and values held
        // in fields would then stay at their defaults.
        var packaged = System.Text.Json.JsonSerializer.Deserialize<List<NationOrganic>>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        Assert.Contains(packaged, n => n.iso == "CN" && n.organic == 0);

        OutputTree release = Packager.Publish(built.Sources, built.Output.Data, built.Output.Assets);
        NationOrganic[] served = QuorvelTableParser.ParseValue<NationOrganic>(Encoding.UTF8.GetString(release.Files["nation_organic.txt"]))!;
        // Pairs are compared in sequence, so the served list must keep the packaged order as well
        // as the values.
        Assert.Equal(packaged.Select(n => (n.iso, n.organic)), served.Select(n => (n.iso, n.organic)));
        Assert.Equal(Data[QuorvelConsts.FILE_VERSION], release.Files["vantler/" + QuorvelConsts.FILE_VERSION]);
    }

    [Fact]
    public void Published_release_changes_only_its_listed_fixed_names_and_names_everything_else_after_its_content()
    {
        OutputTree release = Packager.Publish(built.Sources, built.Output.Data, built.Output.Assets);
        string v = AppInfo.Version;
        string android = $"Quorvel_{v}/Android/";
        string[] fixedNames = Encoding.UTF8.GetString(release.Files[ReleaseLayout.FixedNamesFile]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the expected names are sorted here, so the release has to write its list in ordinal
        // order itself.
        Assert.Equal(
            new[] { "vantler/" + QuorvelConsts.FILE_VERSION, $"vantler/{QuorvelConsts.RES_GROUP_CONFIG}.ver.txt", $"vantler/{QuorvelConsts.RES_GROUP_RES}.ver.txt", android + $"catalog_{v}.json", "nation_organic.txt" }.Order(StringComparer.Ordinal),
            fixedNames);

        foreach (var (path, bytes) in release.Files)
        {
            if (fixedNames.Contains(path) || path is ReleaseLayout.FixedNamesFile or ReleaseLayout.NginxSampleFile)
            {
                continue;
            }

            // Folder and extension are dropped, so an object without an extension and an asset
            // with one are both compared by their bare SHA-1 name.
            string name = Path.GetFileNameWithoutExtension(path);
            Assert.True(name == OutputTree.Sha1Hex(bytes), $"{path} is not named after its content");
        }

        // Every group file the manifests list, and every asset of the catalogue, is in the release under its content name.
        foreach (var (path, bytes) in Data.Where(f => f.Key.Contains('/')))
        {
            // The hashed path used inside the package plays no part here: the object's address is
            // worked out from the bytes alone.
            Assert.Equal(bytes, release.Files[$"vantler/objects/{OutputTree.Sha1Hex(bytes)}"]);
        }

        using var catalog = System.Text.Json.JsonDocument.Parse(release.Files[android + $"catalog_{v}.json"]);
        using var packagedCatalog = System.Text.Json.JsonDocument.Parse(built.Output.Assets.Files["catalog.json"]);
        Assert.Equal(packagedCatalog.RootElement.GetProperty("custom_version").GetString(), catalog.RootElement.GetProperty("custom_version").GetString());
        var assets = catalog.RootElement.GetProperty("assets").EnumerateObject().ToList();
        Assert.Equal(packagedCatalog.RootElement.GetProperty("assets").EnumerateObject().Count(), assets.Count);
        foreach (var asset in assets)
        {
            // The catalogue maps an asset's packaged name to a "file" value relative to the
            // Android folder, so both sides can be looked up from one entry.
            byte[] file = release.Files[android + asset.Value.GetProperty("file").GetString()];
            Assert.Equal(built.Output.Assets.Files[asset.Name], file);
        }

        string nginx = Encoding.UTF8.GetString(release.Files[ReleaseLayout.NginxSampleFile]);
        // Doubled braces are escapes in an interpolated string, so the text looked for reads like:
        // location = /nation_organic.txt { add_header Cache-Control "no-cache" always; }
        Assert.All(fixedNames, n => Assert.Contains($"location = /{n} {{ add_header Cache-Control \"no-cache\" always; }}", nginx));
        // 31536000 seconds is 365 days.
        Assert.Contains("max-age=31536000, immutable", nginx);
    }
}
