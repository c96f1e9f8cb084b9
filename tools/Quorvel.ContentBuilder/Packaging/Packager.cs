using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Templates;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Packaging;

/// <summary>
/// Lays the built content out as the game reads it, with the game's own cipher, hashed names and
/// manifest writer so the formats cannot drift: data/ (manifests and resource groups), assets/
/// (catalogue and assets by address) and resources/ (built-in texts).
/// </summary>
internal static class Packager
{
    /// <summary>Tables that travel in the configuration group; the country list has its own routes.</summary>
    public static bool IsConfigTable(string name) => name != AndroidDataManager.PackagedListName;

    public static string TablePath(string tableName) => QuorvelTableParser.TablesFolder + QuorvelConsts.GetBase64Name(tableName + ".txt");

    /// <summary>"Audio/Mod{id}/" + the digest of the name + ".mp3": the path the content manager asks for.</summary>
    public static string AudioPath(int modId, string modName) =>
        $"{QuorvelConsts.AudioPath}/Mod{modId}/{QuorvelConsts.GetBase64Name(modName)}.mp3";

    /// <summary>Every clip of every mod: its sounds in table order, then its bonus loop.</summary>
    public static IEnumerable<(int ModId, string Name, byte[] Ogg)> Clips(ModCatalog catalog,
        IReadOnlyDictionary<(int, string), SoundAsset> sounds, IReadOnlyDictionary<int, SoundAsset> bonus)
    {
        foreach (ModEntry mod in catalog.Mods)
        {
            foreach (ModSound s in mod.Sounds)
            {
                yield return (mod.ModId, s.ModName, sounds[(mod.ModId, s.ModName)].Ogg);
            }
            if (bonus.TryGetValue(mod.ModId, out SoundAsset? b))
            {
                yield return (mod.ModId, b.ModName, b.Ogg);
            }
        }
    }

    /// <summary>The update channel: the tables and the mods' sounds (bonus loops ship with the app's assets only).</summary>
    public static OutputTree Data(ContentSources src, ModCatalog catalog, IReadOnlyDictionary<(int, string), SoundAsset> sounds)
    {
        var tree = new OutputTree();
        string key = QuorvelConsts.EncryptionKey;
        string config = QuorvelConsts.RES_GROUP_CONFIG;
        var configFiles = new List<ManifestFile>();
        foreach (TableSource t in src.Tables.Values.Where(t => IsConfigTable(t.Name)))
        {
            byte[] cipher = Encryption.Encrypt(Encoding.UTF8.GetBytes(t.Text), key);
            string name = TablePath(t.Name);
            tree.Add($"{config}/{name}", cipher);
            configFiles.Add(ManifestFile.Of(name, cipher));
        }

        var resFiles = new List<ManifestFile>();
        foreach (var (modId, modName, ogg) in Clips(catalog, sounds, new Dictionary<int, SoundAsset>()))
        {
            // The OGG bytes go under the ".mp3" name the content manager forms; the decoder reads the data, not the name.
            string name = AudioPath(modId, modName);
            tree.Add($"{QuorvelConsts.RES_GROUP_RES}/{name}", ogg);
            resFiles.Add(ManifestFile.Of(name, ogg));
        }

        int ver = src.Settings.ResourceVersion;
        var groups = new List<ManifestGroup>();
        foreach (var (group, files) in new[] { (config, configFiles), (QuorvelConsts.RES_GROUP_RES, resFiles) })
        {
            byte[] manifest = VersionManifest.Encode(VersionManifest.WriteGroup(ver, files));
            tree.Add(VersionManifest.GroupManifestName(group), manifest);
            groups.Add(new ManifestGroup(group, VersionManifest.HashOf(manifest), files.Count));
        }
        tree.Add(QuorvelConsts.FILE_VERSION, VersionManifest.Encode(VersionManifest.WriteIndex(ver, groups)));
        return tree;
    }

    public static OutputTree Assets(
        ContentSources src,
        IReadOnlyDictionary<string, PackedAtlas> atlases,
        IEnumerable<(string Address, Node Template)> templates,
        Node loadScene,
        ModCatalog catalog,
        IReadOnlyDictionary<(int, string), SoundAsset> sounds,
        IReadOnlyDictionary<int, SoundAsset> bonus)
    {
        var files = new OutputTree();
        foreach (var (address, atlas) in atlases)
        {
            files.Add(address + ".spriteatlas", atlas.Json);
            string dir = address.Contains('/') ? address[..(address.LastIndexOf('/') + 1)] : "";
            files.Add(dir + atlas.TextureName, atlas.Png);
        }
        foreach (var (address, template) in templates)
        {
            files.Add(address + ".prefab", template.ToBytes());
        }
        files.Add(ScreenTemplates.LoadScene + ".scene", loadScene.ToBytes());
        foreach (var (modId, modName, ogg) in Clips(catalog, sounds, bonus))
        {
            files.Add($"Mod{modId}/Audio/{modName}.ogg", ogg);
        }
        var tree = new OutputTree();
        tree.AddAll("", files);
        tree.Add("catalog.json", Catalog(src.Settings.CustomVersion, files));
        return tree;
    }

    /// <summary>The catalogue: every asset by address; the file path is the address unless <paramref name="fileOf"/> names another.</summary>
    public static byte[] Catalog(string customVersion, OutputTree files, Func<string, string>? fileOf = null)
    {
        using var ms = new MemoryStream();
        using (var json = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("custom_version", customVersion);
            json.WriteStartObject("assets");
            foreach (var (path, bytes) in files.Files)
            {
                json.WriteStartObject(path);
                json.WriteString("file", fileOf?.Invoke(path) ?? path);
                json.WriteString("sha1", OutputTree.Sha1Hex(bytes));
                json.WriteNumber("size", bytes.Length);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The built-in resources: the packaged install-country list as a JSON array, and the pages shipped for the browser under "pages/".</summary>
    public static OutputTree Resources(ContentSources src)
    {
        var tree = new OutputTree();
        if (src.Tables.TryGetValue(AndroidDataManager.PackagedListName, out TableSource? countries))
        {
            NationOrganic[] list = QuorvelTableParser.ParseValue<NationOrganic>(countries.Text, countries.Path) ?? [];
            tree.Add($"datas/{AndroidDataManager.PackagedListName}.json", Encoding.UTF8.GetBytes(JsonSerializer.Serialize(list, s_json) + "\n"));
        }
        foreach (var (name, bytes) in src.Pages)
        {
            tree.Add("pages/" + name, bytes);
        }
        return tree;
    }

    /// <summary>
    /// A content-server release an edge can cache safely. Only a few files keep a fixed name and
    /// change from release to release (<see cref="ReleaseLayout.FixedNames"/>): the index and group
    /// manifests under "vantler/", this build's catalogue under "Quorvel_{v}/Android/" and the
    /// country list. Every other file is stored under a name made from its content, which never
    /// changes: group files as "vantler/objects/&lt;sha1&gt;", catalogue assets as
    /// "Quorvel_{v}/Android/files/&lt;sha1&gt;&lt;ext&gt;" with the published catalogue pointing there.
    /// Beside them: the list of fixed names and a sample nginx configuration for the origin.
    /// </summary>
    public static OutputTree Publish(ContentSources src, OutputTree data, OutputTree assets)
    {
        var tree = new OutputTree();
        string v = AppInfo.Version;
        var fixedNames = new List<string>();
        foreach (var (path, bytes) in data.Files)
        {
            if (!path.Contains('/'))
            {
                // The index and the group manifests sit at the root of the data folder.
                tree.Add("vantler/" + path, bytes);
                fixedNames.Add("vantler/" + path);
            }
            else
            {
                AddOnce(tree, $"vantler/{QuorvelResInfo.ObjectsFolderName}/{OutputTree.Sha1Hex(bytes)}", bytes);
            }
        }

        string folder = $"Quorvel_{v}/Android/";
        var published = new OutputTree();
        foreach (var (path, bytes) in assets.Files)
        {
            if (path == "catalog.json")
            {
                continue;
            }

            string contentName = $"files/{OutputTree.Sha1Hex(bytes)}{Path.GetExtension(path)}";
            AddOnce(tree, folder + contentName, bytes);
            published.Add(path, bytes);
        }

        tree.Add(folder + $"catalog_{v}.json", Catalog(src.Settings.CustomVersion, published, path => $"files/{OutputTree.Sha1Hex(published.Files[path])}{Path.GetExtension(path)}"));
        fixedNames.Add(folder + $"catalog_{v}.json");
        if (src.Tables.TryGetValue(AndroidDataManager.PackagedListName, out TableSource? countries))
        {
            tree.Add(AndroidDataManager.DownloadFileName, Encoding.UTF8.GetBytes(countries.Text));
            fixedNames.Add(AndroidDataManager.DownloadFileName);
        }

        fixedNames.Sort(StringComparer.Ordinal);
        tree.Add(ReleaseLayout.FixedNamesFile, Encoding.UTF8.GetBytes(string.Join("\n", fixedNames) + "\n"));
        tree.Add(ReleaseLayout.NginxSampleFile, Encoding.UTF8.GetBytes(ReleaseLayout.NginxSample(v, fixedNames)));
        return tree;
    }

    private static void AddOnce(OutputTree tree, string path, byte[] bytes)
    {
        if (!tree.Files.ContainsKey(path))
        {
            tree.Add(path, bytes);
        }
    }
}
