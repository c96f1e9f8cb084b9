/*
 * Builds complete player mod packages in memory by copying a first-party mod's assets and table
 * rows and rewriting its id. Files returns the entries by name, so a test can alter them first,
 * and Package passes them to PlayerModPackage.Write for the finished bytes. The id has to change
 * alike in paths, in references inside templates and atlases, in the catalog and in the tables, or
 * the game would look for assets that are not there.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Game.PlayerMods;

namespace Quorvel.Game.Tests.PlayerMods;

/// <summary>
/// Player mod packages made from a first-party mod of the built content, moved to a player id:
/// real templates, atlases and loops, so the game can play them.
/// </summary>
internal static class PlayerModFixture
{
    /// <summary>
    /// ComboSounds must name sounds of this mod, since its sound table is copied as it is.
    /// </summary>
    public const int SourceMod = 1;
    public const string AppVersion = "9.9.9";

    /// <summary>The package's one combo, named by its own text as a player mod's combos are.</summary>
    public const string ComboName = "Dock_Lights";
    public static readonly string[] ComboSounds = ["harbor_kick", "harbor_bass", "harbor_lead"];

    /// <summary>The package's files, before they are zipped (tests change them to make bad packages).</summary>
    public static Dictionary<string, byte[]> Files(int modId, string title = "Harbor Remix")
    {
        string assets = Path.Combine(BuiltContent.For(AppVersion), "assets");
        string from = $"Mod{SourceMod}/", to = $"Mod{modId}/";
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var catalog = new JsonObject();
        foreach (string file in Directory.GetFiles(Path.Combine(assets, $"Mod{SourceMod}"), "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(assets, file).Replace('\\', '/');
            // With id 9001, Mod1/atlas/mod1.png becomes Mod9001/atlas/mod9001.png: the folder
            // prefix is swapped, then the file name after a slash.
            string renamed = to + rel[from.Length..].Replace($"/mod{SourceMod}.", $"/mod{modId}.", StringComparison.Ordinal);
            byte[] content = File.ReadAllBytes(file);
            if (rel.EndsWith(".prefab", StringComparison.Ordinal) || rel.EndsWith(".spriteatlas", StringComparison.Ordinal))
            {
                // The opening quote and the closing slash limit the match to paths that start in
                // the source folder; Mod10/ is left alone.
                string text = Encoding.UTF8.GetString(content).Replace($"\"{from}", $"\"{to}", StringComparison.Ordinal)
                    .Replace($"\"mod{SourceMod}.png\"", $"\"mod{modId}.png\"", StringComparison.Ordinal);
                content = Encoding.UTF8.GetBytes(text);
            }

            // The package entry carries the assets folder in front, while the catalog key and its
            // file value do not.
            files[PlayerModPackage.AssetsFolder + renamed] = content;
            catalog[renamed] = new JsonObject { ["file"] = renamed };
        }

        files[PlayerModPackage.CatalogName] = Encoding.UTF8.GetBytes(new JsonObject { ["custom_version"] = "player", ["assets"] = catalog }.ToJsonString());
        string tables = Path.Combine(BuiltContent.Sources, "tables");
        string[] main = File.ReadAllLines(Path.Combine(tables, "modMain.tsv"));
        // The header line is skipped, and the row is found by the mod id in its second column.
        string row = main.Skip(1).First(l => l.Split('\t')[1] == SourceMod.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string[] cells = row.Split('\t');
        cells[1] = modId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only the id and the cover name change; the other cells keep the source mod's values,
        // such as its loop time.
        cells[3] = $"cover_{modId}";
        files[PlayerModPackage.MainTableName] = Encoding.UTF8.GetBytes(main[0] + "\n" + string.Join('\t', cells) + "\n");
        // The table's name takes the new id, its content stays the source mod's.
        files[PlayerModPackage.SoundTableName(modId)] = File.ReadAllBytes(Path.Combine(tables, $"modTable_{SourceMod}.tsv"));
        files[PlayerModPackage.ComboTableName] = Encoding.UTF8.GetBytes($"comboId\tmodId\tsounds\tnameKey\n1\t{modId}\t{string.Join(',', ComboSounds)}\t{ComboName}\n");
        return files;
    }

    public static byte[] Package(int modId, string title = "Harbor Remix") => PlayerModPackage.Write(modId, title, Files(modId, title));
}
