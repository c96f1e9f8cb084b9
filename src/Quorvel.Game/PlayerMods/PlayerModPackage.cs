/*
 * Turns the bytes of a ".qmod" zip into a checked in-memory mod, and builds such zips. Reading
 * unzips within the given limits, takes the manifest out of the entry dictionary, matches the
 * remaining entries against it, then parses the tables and the asset catalogue from that same
 * dictionary. The order matters: the manifest's id picks the sound table's name, and the sounds
 * found there are what the combos and the catalogue are checked against. A failed check throws a
 * PlayerModException carrying the package name, which PlayerModLibrary records as a refusal.
 * Nothing is written to disk here; the library unpacks Files later.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine.Assets;
using Quorvel.Game.Tables;

namespace Quorvel.Game.PlayerMods;

/// <summary>
/// A player-made mod packed into one ".qmod" file: a zip holding "qmod.json" (format, mod id, title
/// and the SHA-1 and size of every other file), "tables/modMain.tsv" (the mod's one catalogue row),
/// "tables/modTable_&lt;id&gt;.tsv" (its sounds) and "assets/" laid out as the game's own mods
/// ("assets/catalog.json" and the templates, atlases and loops it lists, every address under
/// "Mod&lt;id&gt;/"), and optionally "tables/comboTable.tsv" (its combos, each named by its text, not a
/// language key; with any, the assets hold the bonus loop). Read and checked completely before anything of it is used.
/// </summary>
public sealed class PlayerModPackage
{
    /// <summary>
    /// Also the library's search pattern in "mods/" and the ending of stored packages, so changing
    /// it leaves packages already there unfound.
    /// </summary>
    public const string Extension = ".qmod";
    public const string ManifestName = "qmod.json";
    /// <summary>
    /// Names inside the package use '/' and are looked up case-sensitively, so "Tables/modMain.tsv"
    /// does not count as this table.
    /// </summary>
    public const string MainTableName = "tables/modMain.tsv";
    public const string CatalogName = "assets/catalog.json";
    /// <summary>
    /// Ends with '/' because it is joined to a catalogue entry's file by plain concatenation.
    /// </summary>
    public const string AssetsFolder = "assets/";
    public const string ComboTableName = "tables/comboTable.tsv";

    /// <summary>Most combos one player mod may name.</summary>
    public const int MaxCombos = 8;

    /// <summary>Longest combo name, in characters: it is shown over the stage in one line.</summary>
    public const int MaxComboName = 40;
    /// <summary>
    /// Write stamps this number and Read accepts only an equal one, so raising it refuses every
    /// package written before.
    /// </summary>
    public const int Format = 1;

    /// <summary>Ids kept for player mods; first-party mods use lower ones, promotions higher ones.</summary>
    public const int FirstId = 9000;
    /// <summary>
    /// Inclusive, like FirstId: 9000 and 9999 are both valid, which leaves room for 1000 ids.
    /// </summary>
    public const int LastId = 9999;

    /// <summary>
    /// Private, so an instance comes only from Read after every check has passed. The collections
    /// are kept by reference, not copied.
    /// </summary>
    private PlayerModPackage(int modId, string title, string sha1, ModListTableData row, string soundTable, IReadOnlyList<ModTableData> sounds, IReadOnlyList<ComboTableData> combos, IReadOnlyDictionary<string, byte[]> files)
    {
        Combos = combos;
        ModId = modId;
        Title = title;
        Sha1 = sha1;
        Row = row;
        SoundTableText = soundTable;
        Sounds = sounds;
        Files = files;
    }

    /// <summary>
    /// Within FirstId to LastId, and equal to the id in the catalogue row and in each combo.
    /// </summary>
    public int ModId { get; }

    /// <summary>
    /// Taken from the manifest, trimmed, 1 to 60 characters; the catalogue row's modName is set to
    /// the same text.
    /// </summary>
    public string Title { get; }

    /// <summary>SHA-1 of the whole package file, lower-case hex: names its unpacked copy.</summary>
    public string Sha1 { get; }

    /// <summary>The mod's catalogue row.</summary>
    public ModListTableData Row { get; }

    /// <summary>The text of "modTable_&lt;id&gt;".</summary>
    public string SoundTableText { get; }

    /// <summary>
    /// At least one sound and at most the limit's MaxSounds; the names are unique and hold only
    /// ASCII letters, digits and '_'.
    /// </summary>
    public IReadOnlyList<ModTableData> Sounds { get; }

    /// <summary>The mod's combos; each one's <see cref="ComboTableData.nameKey"/> is its name as shown.</summary>
    public IReadOnlyList<ComboTableData> Combos { get; }

    /// <summary>Every checked file but the manifest, by its name in the package.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; }

    /// <summary>
    /// The file's name inside the package: 9001 gives "tables/modTable_9001.tsv", while
    /// SoundTableKey gives "modTable_9001" without folder or ending.
    /// </summary>
    public static string SoundTableName(int modId) => $"tables/modTable_{modId}.tsv";

    /// <summary>The table name the game reads a mod's sounds by.</summary>
    public static string SoundTableKey(int modId) => $"modTable_{modId}";

    /// <summary>Reads and checks a package file; throws <see cref="PlayerModException"/> naming the file and the problem.</summary>
    public static PlayerModPackage Read(string path, PlayerModLimits? limits = null)
    {
        limits ??= PlayerModLimits.Default;
        string name = Path.GetFileName(path);
        FileInfo info = new(path);
        // Must come before the size check, since FileInfo.Length throws for a missing file. A
        // folder's path also counts as not existing here.
        if (!info.Exists)
        {
            throw new PlayerModException(name, "the file does not exist.");
        }

        // Checked before reading, so an oversized file is never loaded into memory. A file of
        // exactly the limit passes.
        if (info.Length > limits.MaxPackageBytes)
        {
            throw new PlayerModException(name, $"the package is {info.Length:N0} bytes; at most {limits.MaxPackageBytes:N0} are allowed.");
        }

        byte[] bytes;
        // The file can still be locked, unreadable or gone after the checks above; such failures
        // become a refusal the callers already handle.
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerModException(name, "the file cannot be read: " + e.Message);
        }

        return Read(name, bytes, limits);
    }

    /// <summary>Reads and checks a package held in memory.</summary>
    public static PlayerModPackage Read(string name, byte[] bytes, PlayerModLimits? limits = null)
    {
        // Repeated here because this overload can also be called directly with no limits.
        limits ??= PlayerModLimits.Default;
        Dictionary<string, byte[]> entries = Unzip(name, bytes, limits);
        // Removing the manifest, not just finding it, leaves exactly the files it must list, and
        // keeps it out of Files and so out of the unpacked copy.
        if (!entries.Remove(ManifestName, out byte[]? manifestBytes))
        {
            throw new PlayerModException(name, $"there is no {ManifestName} in the package.");
        }

        (int modId, string title) = CheckManifest(name, manifestBytes, entries);
        string mainText = Text(name, entries, MainTableName);
        string soundName = SoundTableName(modId);
        string soundText = Text(name, entries, soundName);
        ModListTableData row = ReadRow(name, mainText, modId, title);
        List<ModTableData> sounds = ReadSounds(name, soundName, soundText, limits);
        // The combo table is optional: without it the list is empty, and the catalogue then needs
        // no bonus loop. A table that is present but has no rows counts the same.
        List<ComboTableData> combos = entries.ContainsKey(ComboTableName) ? ReadCombos(name, Text(name, entries, ComboTableName), modId, sounds) : [];
        CheckCatalog(name, entries, modId, sounds, combos.Count > 0);
        // Hashes the package bytes, not the unpacked files, so a package changed in any byte
        // unpacks to a new folder instead of reusing the old copy.
        string sha1 = Convert.ToHexStringLower(SHA1.HashData(bytes));
        return new PlayerModPackage(modId, title, sha1, row, soundText, sounds, combos, entries);
    }

    /// <summary>
    /// Writes a package: the manifest with every file's hash, then the files, in name order, so the
    /// same files always give the same bytes.
    /// </summary>
    public static byte[] Write(int modId, string title, IReadOnlyDictionary<string, byte[]> files)
    {
        // Only content hashes and sizes go in here. Write checks neither names nor ids nor limits,
        // so its result can still be refused by Read.
        var list = new JsonObject();
        foreach ((string file, byte[] content) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            list[file] = new JsonObject { ["sha1"] = Convert.ToHexStringLower(SHA1.HashData(content)), ["size"] = content.Length };
        }

        var manifest = new JsonObject { ["format"] = Format, ["modId"] = modId, ["title"] = title, ["files"] = list };
        using var stream = new MemoryStream();
        // The archive must be disposed before the stream is copied, because the zip's directory is
        // written only then; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The manifest goes first and is not in its own "files" list; Read would refuse a list
            // naming it, having already taken it out of the entries.
            Add(zip, ManifestName, Encoding.UTF8.GetBytes(manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            foreach ((string file, byte[] content) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                Add(zip, file, content);
            }
        }

        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string file, byte[] content)
    {
        ZipArchiveEntry entry = zip.CreateEntry(file, CompressionLevel.Optimal);
        // A fixed time stamp keeps two packs of the same folder identical.
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using Stream s = entry.Open();
        s.Write(content);
    }

    /// <summary>Whether a name inside a package is a plain relative path that cannot leave its folder.</summary>
    public static bool IsSafeName(string file) =>
        file.Length is > 0 and <= 200
        && Catalog.IsSafeRelativePath(file)
        && file.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '-' or '.');

    /// <summary>
    /// Unpacks every entry into memory, the manifest included, and refuses the package at the first
    /// bad name, duplicate or excess size.
    /// </summary>
    private static Dictionary<string, byte[]> Unzip(string name, byte[] bytes, PlayerModLimits limits)
    {
        ZipArchive zip;
        try
        {
            // Opening the archive reads its directory only; the contents are decompressed later,
            // entry by entry, in ReadEntry.
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new PlayerModException(name, "it is not a readable package (zip): " + e.Message);
        }

        using (zip)
        {
            // The extra one is the manifest: with the default of 500, 501 entries pass and 502 are
            // refused. Folder entries count here too, although they are skipped below.
            if (zip.Entries.Count > limits.MaxFiles + 1)
            {
                throw new PlayerModException(name, $"the package holds {zip.Entries.Count} files; at most {limits.MaxFiles} are allowed.");
            }

            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            // Ignores case, unlike the dictionary: "assets/A.png" and "assets/a.png" would be two
            // keys in memory but overwrite each other when unpacked on a case-insensitive disk.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            long total = 0;
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                // Folders need no entry of their own, since the library creates them from the file
                // names when unpacking.
                if (entry.FullName.EndsWith('/') && entry.Length == 0)
                {
                    continue; // a folder entry
                }

                // Checked before any content is read, because the library later joins these names
                // to a folder on disk.
                if (!IsSafeName(entry.FullName))
                {
                    throw new PlayerModException(name, $"the name \"{entry.FullName}\" is not allowed (only letters, digits, '_', '-', '.' and '/' inside the package).");
                }

                if (!seen.Add(entry.FullName))
                {
                    throw new PlayerModException(name, $"\"{entry.FullName}\" is in the package twice.");
                }

                // The cap is the smaller of the per-file limit and what is left of the total. With
                // the defaults, after 200 MiB only 56 MiB remain, so the next file may hold 56
                // MiB, not 64. At a cap of 0 an empty file still passes.
                byte[] content = ReadEntry(name, entry, Math.Min(limits.MaxFileBytes, limits.MaxTotalBytes - total));
                total += content.Length;
                files[entry.FullName] = content;
            }

            return files;
        }
    }

    // The sizes a zip declares can lie: the bytes are counted as they come out.
    private static byte[] ReadEntry(string name, ZipArchiveEntry entry, long cap)
    {
        // Only damaged data is translated here; the PlayerModException for too many bytes passes
        // through the catch unchanged.
        try
        {
            using Stream s = entry.Open();
            using var copy = new MemoryStream();
            byte[] buffer = new byte[81920];
            int n;
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the block is stored, so the copy never grows past the cap, and a
                // small entry that expands hugely is stopped after at most one extra buffer.
                if (copy.Length + n > cap)
                {
                    throw new PlayerModException(name, $"\"{entry.FullName}\" unpacks to more than {cap:N0} bytes, more than a package may hold.");
                }

                copy.Write(buffer, 0, n);
            }

            return copy.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new PlayerModException(name, $"\"{entry.FullName}\" is damaged: {e.Message}");
        }
    }

    /// <summary>
    /// Checks the manifest against the other files in both directions: each listed file must exist
    /// with the right size and hash, and each file present must be listed. Returns the id and title
    /// for the later checks to build on.
    /// </summary>
    private static (int ModId, string Title) CheckManifest(string name, byte[] manifestBytes, Dictionary<string, byte[]> files)
    {
        JsonObject manifest;
        try
        {
            manifest = JsonNode.Parse(manifestBytes) as JsonObject ?? throw new PlayerModException(name, $"{ManifestName} is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new PlayerModException(name, $"{ManifestName} is not valid JSON: {e.Message}");
        }

        // The format is checked first, so a package of another format gets that message rather
        // than one about fields it may lay out differently.
        int format = Int(name, manifest, "format");
        if (format != Format)
        {
            throw new PlayerModException(name, $"it is package format {format}; this game reads format {Format}. A newer game may read it.");
        }

        int modId = Int(name, manifest, "modId");
        if (modId is < FirstId or > LastId)
        {
            throw new PlayerModException(name, $"mod id {modId} is outside {FirstId}–{LastId}, the ids kept for player mods.");
        }

        // A missing title, or one that is not a string, becomes empty and fails the length check
        // below. Trimming comes first, so a title of spaces is refused as well.
        string title = (manifest["title"] as JsonValue)?.TryGetValue(out string? t) == true ? t.Trim() : "";
        if (title.Length is 0 or > 60)
        {
            throw new PlayerModException(name, $"{ManifestName} needs a \"title\" of 1 to 60 characters.");
        }

        if (manifest["files"] is not JsonObject list)
        {
            throw new PlayerModException(name, $"{ManifestName} has no \"files\" list.");
        }

        foreach ((string file, JsonNode? node) in list)
        {
            if (!files.TryGetValue(file, out byte[]? content))
            {
                throw new PlayerModException(name, $"\"{file}\" is listed in {ManifestName} but missing from the package (truncated?).");
            }

            // A missing or mistyped hash gives null and a missing size gives -1; neither can match
            // real content, so an incomplete entry is refused without a check of its own.
            string? sha1 = (node?["sha1"] as JsonValue)?.TryGetValue(out string? h) == true ? h : null;
            long size = (node?["size"] as JsonValue)?.TryGetValue(out long z) == true ? z : -1;
            // The size goes before the hash because it is cheap and gives a clearer message for a
            // cut-off file.
            if (size != content.Length)
            {
                throw new PlayerModException(name, $"\"{file}\" is {content.Length:N0} bytes; {ManifestName} says {size:N0}.");
            }

            if (!string.Equals(sha1, Convert.ToHexStringLower(SHA1.HashData(content)), StringComparison.OrdinalIgnoreCase))
            {
                throw new PlayerModException(name, $"\"{file}\" does not match its hash in {ManifestName}: the package is damaged.");
            }
        }

        // The loop above only visits listed files; this catches the rest, so no file reaches Files
        // without its hash having been compared.
        if (files.Keys.FirstOrDefault(f => !list.ContainsKey(f)) is { } extra)
        {
            throw new PlayerModException(name, $"\"{extra}\" is in the package but not listed in {ManifestName}.");
        }

        return (modId, title);
    }

    /// <summary>
    /// A missing key, a string such as "9000", a fraction or a number too large for an int all end
    /// in the same refusal.
    /// </summary>
    private static int Int(string name, JsonObject o, string key) =>
        (o[key] as JsonValue)?.TryGetValue(out int v) == true ? v : throw new PlayerModException(name, $"{ManifestName} needs a whole number \"{key}\".");

    /// <summary>
    /// Used for required tables; the combo table is looked up beforehand, so its absence never ends
    /// here.
    /// </summary>
    private static string Text(string name, Dictionary<string, byte[]> files, string file)
    {
        if (!files.TryGetValue(file, out byte[]? content))
        {
            throw new PlayerModException(name, $"there is no {file} in the package.");
        }

        try
        {
            // Strict decoding: the default would silently replace bad bytes with U+FFFD and let
            // garbled names through to the parser.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(content);
        }
        catch (DecoderFallbackException)
        {
            throw new PlayerModException(name, $"{file} is not UTF-8 text.");
        }
    }

    /// <summary>
    /// Yields the single catalogue row, overwriting some of its fields: the table's own name gives
    /// way to the manifest's title.
    /// </summary>
    private static ModListTableData ReadRow(string name, string text, int modId, string title)
    {
        ModListTableData[] rows = Parse<ModListTableData>(name, MainTableName, text);
        if (rows.Length != 1)
        {
            throw new PlayerModException(name, $"{MainTableName} must hold exactly one row, not {rows.Length}.");
        }

        ModListTableData row = rows[0];
        if (row.modID != modId)
        {
            throw new PlayerModException(name, $"{MainTableName} is for mod {row.modID}, the manifest for mod {modId}.");
        }

        // Written as a negated range so that a NaN, which fails every comparison, is refused too.
        // 60 passes, 0 does not.
        if (!(row.loopTime is > 0 and <= 60))
        {
            throw new PlayerModException(name, $"{MainTableName} gives a loop time of {row.loopTime} s; it must be above 0 and at most 60.");
        }

        // A player mod is one mod: no alternate variant, no promotion address, no feature slot.
        row.modName = title;
        row.mod2ID = 0;
        row.lockSlot = "-";
        row.p1 = 0;
        return row;
    }

    /// <summary>
    /// Returns the sounds in table order, once their count and names are checked.
    /// </summary>
    private static List<ModTableData> ReadSounds(string name, string file, string text, PlayerModLimits limits)
    {
        ModTableData[] rows = Parse<ModTableData>(name, file, text);
        // Also catches a table without rows, since Parse returns an empty array rather than null.
        if (rows.Length is 0 || rows.Length > limits.MaxSounds)
        {
            throw new PlayerModException(name, $"{file} lists {rows.Length} sounds; a mod has 1 to {limits.MaxSounds}.");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (ModTableData row in rows)
        {
            // Sound names become part of asset addresses in CheckCatalog, so '/', '.' and spaces
            // are kept out. The empty test comes first because All is true for an empty string.
            if (string.IsNullOrEmpty(row.modName) || !row.modName.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                throw new PlayerModException(name, $"{file}: sound {row.index} has the name \"{row.modName}\"; use letters, digits and '_'.");
            }

            if (!names.Add(row.modName))
            {
                throw new PlayerModException(name, $"{file}: the sound name \"{row.modName}\" is used twice.");
            }
        }

        return rows.ToList();
    }

    /// <summary>
    /// Runs after ReadSounds, since each combo may name only sounds of this mod. It also trims the
    /// names that are shown.
    /// </summary>
    private static List<ComboTableData> ReadCombos(string name, string text, int modId, List<ModTableData> sounds)
    {
        ComboTableData[] rows = Parse<ComboTableData>(name, ComboTableName, text);
        if (rows.Length > MaxCombos)
        {
            throw new PlayerModException(name, $"{ComboTableName} lists {rows.Length} combos; a mod has at most {MaxCombos}.");
        }

        // The names are known to be non-empty and unique here, as ReadSounds has refused anything
        // else. Case counts: a combo naming "Kick" does not find the sound "kick".
        var own = sounds.Select(s => s.modName!).ToHashSet(StringComparer.Ordinal);
        var ids = new HashSet<int>();
        foreach (ComboTableData c in rows)
        {
            string[] names = c.SoundNames;
            // The tests run in order and the first that fails gives the message. Adding the id is
            // part of the first test, so a repeated id is reported on its second row.
            string? fault = !ids.Add(c.comboId) ? $"combo id {c.comboId} is given twice"
                : c.modId != modId ? $"combo {c.comboId} is for mod {c.modId}, the package for mod {modId}"
                : (c.nameKey?.Trim().Length ?? 0) is 0 or > MaxComboName ? $"combo {c.comboId} needs a name of 1 to {MaxComboName} characters"
                : names.Length is < ComboTableData.MinSounds or > ComboTableData.MaxSounds ? $"combo {c.comboId} names {names.Length} sound(s); a combo has {ComboTableData.MinSounds} or {ComboTableData.MaxSounds}"
                : names.Distinct(StringComparer.Ordinal).Count() != names.Length ? $"combo {c.comboId} names a sound twice"
                : names.FirstOrDefault(n => !own.Contains(n)) is { } missing ? $"combo {c.comboId} names \"{missing}\", which the mod does not have"
                : null;
            if (fault != null)
            {
                throw new PlayerModException(name, $"{ComboTableName}: {fault}.");
            }

            // The length was measured on the trimmed name, so the trimmed name is what must be
            // kept: 40 letters with a space on each side pass and are stored as 40.
            c.nameKey = c.nameKey!.Trim();
        }

        return rows.ToList();
    }

    /// <summary>
    /// Turns the table reader's format errors into refusals and a null result into no rows, which
    /// ReadRow and ReadSounds refuse by count and ReadCombos accepts.
    /// </summary>
    private static T[] Parse<T>(string name, string file, string text) where T : class, new()
    {
        try
        {
            return QuorvelTableParser.ParseText<T>(text, file) ?? [];
        }
        catch (TableFormatException e)
        {
            throw new PlayerModException(name, e.Message);
        }
    }

    /// <summary>
    /// Ties the asset catalogue to the package: its addresses stay in the mod's own space, its
    /// files exist, and every sound has its assets. The contents of those assets are not opened.
    /// </summary>
    private static void CheckCatalog(string name, Dictionary<string, byte[]> files, int modId, List<ModTableData> sounds, bool hasCombos)
    {
        if (!files.TryGetValue(CatalogName, out byte[]? bytes))
        {
            throw new PlayerModException(name, $"there is no {CatalogName} in the package.");
        }

        Catalog catalog;
        try
        {
            catalog = Catalog.Parse(CatalogName, bytes);
        }
        catch (AssetLoadException e)
        {
            throw new PlayerModException(name, e.Message);
        }

        // The closing '/' matters: without it, "Mod9001" would also match addresses under
        // "Mod90010/".
        string prefix = $"Mod{modId}/";
        foreach (CatalogEntry entry in catalog.Entries.Values)
        {
            // Player mods load into the same asset store as other catalogues, so the prefix keeps
            // their addresses from clashing with those of another mod.
            if (!entry.Address.StartsWith(prefix, StringComparison.Ordinal))
            {
                throw new PlayerModException(name, $"{CatalogName} lists \"{entry.Address}\"; a player mod's addresses all start with \"{prefix}\".");
            }

            // Catalogue files are relative to "assets/": an entry "a/b.ogg" must be in the package
            // as "assets/a/b.ogg", in the same case.
            if (!files.ContainsKey(AssetsFolder + entry.File))
            {
                throw new PlayerModException(name, $"{CatalogName} lists \"{entry.File}\", which is not in the package.");
            }
        }

        foreach (ModTableData sound in sounds)
        {
            // Each sound needs both a loop and a template: "kick" in mod 9001 needs
            // "Mod9001/Audio/kick.ogg" and "Mod9001/Prefab/kick_0.prefab". Finding the address is
            // enough, since the loop above has shown that its file is there.
            foreach (string address in new[] { $"{prefix}Audio/{sound.modName}.ogg", $"{prefix}Prefab/{sound.modName}_0.prefab" })
            {
                if (!catalog.Entries.ContainsKey(address))
                {
                    throw new PlayerModException(name, $"the sound \"{sound.modName}\" has no \"{address}\" in {CatalogName}.");
                }
            }
        }

        // One bonus loop serves the whole mod, however many combos it has. Without combos it is
        // not required, but a catalogue may still list it.
        string bonus = $"{prefix}Audio/{ComboTableData.BonusSoundName}.ogg";
        if (hasCombos && !catalog.Entries.ContainsKey(bonus))
        {
            throw new PlayerModException(name, $"the mod names combos but has no bonus loop \"{bonus}\" in {CatalogName}.");
        }
    }
}
