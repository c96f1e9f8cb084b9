/*
 * Turns a player's mod folder into package bytes, or logs problems and returns null. Pack loads
 * and checks the descriptor, then the loops and pictures, and only then makes tables in memory for
 * ModCatalog.Join, so the stages that build a catalogue mod do the sounds, atlases and templates
 * here too. The checks share one Problems list, and Pack stops at set points if it holds anything,
 * because later steps rely on what earlier ones proved. CheckLoop rewrites each checked sound's
 * File in the descriptor, so it must run before the sounds are built.
 */
using System.Globalization;
using System.Text;
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Packaging;
using Quorvel.ContentBuilder.Templates;
using Quorvel.ContentBuilder.Validation;
using Quorvel.Engine.Audio;
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Tables;
using SkiaSharp;

namespace Quorvel.ContentBuilder.PlayerMods;

/// <summary>
/// A player's mod folder made into one ".qmod" package: "mod.json" (a mod descriptor with an id in
/// the player range), loops under "sounds/" (OGG or WAV, 48 kHz, one or two loops long), and
/// optional pictures under "pictures/" ("cover.png", "background.png", "&lt;sound&gt;_icon.png",
/// "&lt;sound&gt;_costume.png") that replace what the builder would draw. Its "combos" (a name and three
/// or four of its sounds each) go into the package's combo table, with a bonus loop synthesised for them.
/// </summary>
internal static class ModPacker
{
    public const string DescriptorName = "mod.json";
    public const string PicturesFolder = "pictures";

    /// <summary>
    /// Checks the folder and, with no problem found, returns the package's bytes; what the builder
    /// changed on the way (a loop's level) goes to <paramref name="notes"/>, one line each.
    /// </summary>
    public static byte[]? Pack(string folder, Problems problems, List<string>? notes = null) => Pack(folder, problems, notes, out _);

    /// <summary>As <see cref="Pack(string, Problems, List{string}?)"/>, with the mod's contact sheet (a PNG) when the package is made.</summary>
    public static byte[]? Pack(string folder, Problems problems, List<string>? notes, out byte[]? contactSheet)
    {
        // Set first because the early returns below need the out parameter assigned.
        contactSheet = null;
        string descriptorPath = Path.Combine(folder, DescriptorName);
        if (!File.Exists(descriptorPath))
        {
            problems.AddRaw($"{descriptorPath}: there is no mod descriptor; `Quorvel.ContentBuilder new-mod DIR` writes a starter folder.");
            return null;
        }

        ModDescriptor mod;
        try
        {
            mod = ModDescriptor.Load(descriptorPath);
        }
        catch (InvalidDataException e)
        {
            problems.AddRaw(e.Message);
            return null;
        }

        CheckDescriptor(mod, descriptorPath, problems);
        // Problems are gathered and tested here in one go, so the author sees them together.
        // Nothing below may run on a bad descriptor: a repeated sound name would make the
        // ToDictionary calls here and in ModCatalog.JoinSounds throw, and CheckLoop divides by the
        // loop length. An entry already in the list when Pack is called stops it here as well.
        if (problems.Any)
        {
            return null;
        }

        // The author's own names for the loops, before the checks point them at what gets packed.
        Dictionary<string, string?> authorFiles = mod.Sounds.ToDictionary(s => s.Name, s => s.File, StringComparer.Ordinal);
        // Must live until Pack returns: after CheckLoop, the File of a WAV sound points into this
        // object's temporary folder, and the catalogue given to AudioStage.Build carries that
        // path.
        using var converted = new ConvertedLoops();
        foreach (SoundDescriptor sound in mod.Sounds.Where(s => !string.IsNullOrEmpty(s.File)))
        {
            CheckLoop(folder, mod, sound, converted, problems);
        }

        var pictures = new AuthorPictures(Path.Combine(folder, PicturesFolder), mod);
        pictures.CheckNames(problems);
        // Loop and picture-name problems are reported together, before any sound is built or
        // sprite drawn.
        if (problems.Any)
        {
            return null;
        }

        ContentSources sources = SourcesFor(folder, mod);
        var joinProblems = new List<string>();
        ModCatalog catalog = ModCatalog.Join(sources, joinProblems);
        foreach (string p in joinProblems)
        {
            problems.AddRaw(p);
        }

        // The count is tested as well as the problems because Join files an id above
        // PromotionIdFloor under Promotions, which leaves Mods empty without logging anything.
        if (problems.Any || catalog.Mods.Count != 1)
        {
            return null;
        }

        ModEntry entry = catalog.Mods[0];
        Dictionary<(int, string), SoundAsset> sounds = AudioStage.Build(catalog);
        foreach (ModSound s in entry.Sounds)
        {
            if (sounds[(mod.ModId, s.ModName)].Levelled is { } levelled)
            {
                // By now Descriptor.File is a full or temporary path, so the note takes the
                // author's own spelling from authorFiles. A preset sound with no file is named by
                // its ModName.
                notes?.Add(SoundAsset.LevelNote(authorFiles.GetValueOrDefault(s.Descriptor.Name) ?? s.ModName, s.Descriptor.Kind, levelled));
            }
        }

        // The callback lets AuthorPictures swap its own bitmap for a drawn sprite. It logs a bad
        // picture rather than throwing, so problems must be tested again once the atlases are
        // built.
        SortedDictionary<string, PackedAtlas> atlases = ArtStage.BuildMod(entry, PlayerModLibrary.CoverAtlas(mod.ModId), (name, drawn) => pictures.Use(name, drawn, problems));
        if (problems.Any)
        {
            return null;
        }

        contactSheet = ContactSheet.Draw(entry, atlases, PlayerModLibrary.CoverAtlas(mod.ModId), sounds);
        var assets = new OutputTree();
        foreach (var (address, atlas) in atlases)
        {
            assets.Add(address + ".spriteatlas", atlas.Json);
            // Keeps the address up to and including its last slash, so the texture lands beside
            // its atlas: "Mod7/Atlas/mod7" gives "Mod7/Atlas/". With no slash LastIndexOf is -1,
            // the slice is empty and the texture goes to the root.
            assets.Add(address[..(address.LastIndexOf('/') + 1)] + atlas.TextureName, atlas.Png);
        }

        foreach (var (address, template) in ModTemplates.Build(entry, sounds))
        {
            assets.Add(address + ".prefab", template.ToBytes());
        }

        foreach (ModSound s in entry.Sounds)
        {
            assets.Add($"Mod{mod.ModId}/Audio/{s.ModName}.ogg", sounds[(mod.ModId, s.ModName)].Ogg);
        }

        // The same condition guards the combo table further down, so the bonus loop and the table
        // are either both in the package or both absent.
        if (mod.Combos.Count > 0)
        {
            assets.Add($"Mod{mod.ModId}/Audio/{ComboTableData.BonusSoundName}.ogg", AudioStage.BuildBonus(catalog)[mod.ModId].Ogg);
        }

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, bytes) in assets.Files)
        {
            // Only the package path gets the folder prefix. The catalogue below is made from the
            // assets tree itself, so its addresses and file entries stay without it.
            files[PlayerModPackage.AssetsFolder + path] = bytes;
        }

        files[PlayerModPackage.CatalogName] = Packager.Catalog("player-" + mod.ModId.ToString(CultureInfo.InvariantCulture), assets);
        // These are the very texts Join read, so the packed tables agree with the assets built
        // from them.
        files[PlayerModPackage.MainTableName] = Encoding.UTF8.GetBytes(sources.Tables["modMain"].Text);
        files[PlayerModPackage.SoundTableName(mod.ModId)] = Encoding.UTF8.GetBytes(sources.Tables[$"modTable_{mod.ModId}"].Text);
        if (mod.Combos.Count > 0)
        {
            files[PlayerModPackage.ComboTableName] = Encoding.UTF8.GetBytes(ComboTable(mod));
        }

        byte[] package = PlayerModPackage.Write(mod.ModId, mod.Title, files);

        // What is written is read back exactly as the game will read it.
        try
        {
            // The result is dropped on purpose; the call matters only for the PlayerModException
            // it throws when the package breaks a rule.
            PlayerModPackage.Read(Path.GetFileName(folder) + PlayerModPackage.Extension, package);
        }
        catch (PlayerModException e)
        {
            problems.AddRaw("the package the builder made does not pass the game's checks: " + e.Message);
            return null;
        }

        return package;
    }

    /// <summary>
    /// Logs each broken rule and carries on instead of throwing, so one run shows the author as
    /// many as possible. The caller decides whether to stop.
    /// </summary>
    private static void CheckDescriptor(ModDescriptor mod, string path, Problems problems)
    {
        if (mod.ModId is < PlayerModPackage.FirstId or > PlayerModPackage.LastId)
        {
            problems.AddRaw($"{path}: modId {mod.ModId} is outside {PlayerModPackage.FirstId}–{PlayerModPackage.LastId}, the ids kept for player mods; pick one in that range.");
        }

        if (mod.Title.Trim().Length is 0 or > 60)
        {
            problems.AddRaw($"{path}: give the mod a \"title\" of 1 to 60 characters.");
        }

        // Tested before the loop length, which divides by Bpm. With both above 0, 8 beats at 120
        // bpm make 192000 samples (4 s) and pass, while 8 beats at 130 bpm make about 177230.77
        // and fail. The 1e-6 margin only absorbs floating-point error.
        if (mod.Bpm <= 0 || mod.BeatsPerLoop <= 0)
        {
            problems.AddRaw($"{path}: \"bpm\" and \"beatsPerLoop\" must both be above 0.");
        }
        else if (Math.Abs(mod.LoopSamplesExact - mod.LoopSamples) > 1e-6 || mod.LoopSeconds is < 2 or > 16)
        {
            problems.AddRaw($"{path}: {mod.BeatsPerLoop} beats at {mod.Bpm} bpm is a loop of {mod.LoopSeconds:F3} s; it must be 2 to 16 s and a whole number of samples at 48 kHz (for example 8 beats at 120 bpm).");
        }

        if (mod.Sounds.Count is 0 || mod.Sounds.Count > PlayerModLimits.Default.MaxSounds)
        {
            problems.AddRaw($"{path}: a mod has 1 to {PlayerModLimits.Default.MaxSounds} sounds, not {mod.Sounds.Count}.");
        }

        CheckCombos(mod, path, problems);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (SoundDescriptor s in mod.Sounds)
        {
            // Names are used unescaped as table cells, file names and the stems of sprite names,
            // so tabs, slashes and dots must be kept out. An empty name needs its own test because
            // All is true for an empty string.
            if (s.Name.Length == 0 || !s.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                problems.AddRaw($"{path}: the sound name \"{s.Name}\" may hold only letters, digits and '_'.");
            }
            else if (!names.Add(s.Name))
            {
                problems.AddRaw($"{path}: the sound name \"{s.Name}\" is used twice; give each sound its own name.");
            }

            if (s.Periods is not (1 or 2))
            {
                problems.AddRaw($"{path}: sound \"{s.Name}\" has periods {s.Periods}; a loop is one or two loops long.");
            }

            // A preset is checked only when no file is given; with a file set, its value is
            // ignored.
            if (string.IsNullOrEmpty(s.File) && !Synth.Presets(s.Kind).Contains(s.Preset))
            {
                problems.AddRaw($"{path}: sound \"{s.Name}\" needs a \"file\" (your loop) or one of the {s.Kind} presets: {string.Join(", ", Synth.Presets(s.Kind))}.");
            }
        }
    }

    private static void CheckCombos(ModDescriptor mod, string path, Problems problems)
    {
        if (mod.Combos.Count > PlayerModPackage.MaxCombos)
        {
            problems.AddRaw($"{path}: {mod.Combos.Count} combos; a mod names at most {PlayerModPackage.MaxCombos}.");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < mod.Combos.Count; i++)
        {
            ComboDescriptor c = mod.Combos[i];
            string name = c.Name.Trim();
            // A combo without a usable name is called by its position counted from 1, so the
            // author can still find it in the list.
            string label = name.Length > 0 ? $"combo \"{name}\"" : $"combo {i + 1}";
            // Control characters include tab and line feed, either of which would break the row
            // ComboTable writes. Length and uniqueness are judged on the trimmed name, the form
            // that gets written.
            if (name.Length is 0 or > PlayerModPackage.MaxComboName || name.Any(char.IsControl))
            {
                problems.AddRaw($"{path}: {label} needs a \"name\" of 1 to {PlayerModPackage.MaxComboName} characters on one line.");
            }
            else if (!names.Add(name))
            {
                problems.AddRaw($"{path}: the combo name \"{name}\" is used twice; give each combo its own name.");
            }

            string[] sounds = c.Sounds.Select(s => s.Trim()).ToArray();
            // ComboTable joins the names with commas, so a comma inside one would read as two
            // sounds. The combo is then skipped, which keeps ComboFaults from being run on names
            // already known to be malformed.
            if (sounds.Any(s => s.Length == 0 || s.Contains(',')))
            {
                problems.AddRaw($"{path}: {label} lists a sound name that is empty or holds a comma.");
                continue;
            }

            foreach (string fault in SourceValidator.ComboFaults(sounds, mod))
            {
                problems.AddRaw($"{path}: {label}: {fault}.");
            }
        }
    }

    /// <summary>The package's combo table: ids in the descriptor's order, each name as its own text.</summary>
    private static string ComboTable(ModDescriptor mod)
    {
        // Nothing is escaped here: the rows hold together only because CheckCombos has refused
        // control characters in combo names and commas in sound names. Both are trimmed again,
        // since the check trimmed copies and left the descriptor as it was.
        var table = new StringBuilder("comboId\tmodId\tsounds\tnameKey\n");
        for (int i = 0; i < mod.Combos.Count; i++)
        {
            ComboDescriptor c = mod.Combos[i];
            table.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{mod.ModId}\t{string.Join(',', c.Sounds.Select(s => s.Trim()))}\t{c.Name.Trim()}\n");
        }

        return table.ToString();
    }

    // Loops are checked as the game decodes them. A WAV loop is coded to OGG like the builder's own.
    private static void CheckLoop(string folder, ModDescriptor mod, SoundDescriptor sound, ConvertedLoops converted, Problems problems)
    {
        // GetFullPath resolves any ".." and Path.Combine lets an absolute File replace the folder,
        // so the test has to be on the final path. The separator added to the prefix stops
        // "/mods/a" from matching a file in "/mods/ab".
        string path = Path.GetFullPath(Path.Combine(folder, sound.File!));
        if (!path.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            problems.AddRaw($"{path}: sound \"{sound.Name}\" names this file, which is not in the mod's folder.");
            return;
        }

        AudioClip clip;
        try
        {
            clip = AudioDecoder.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (AudioDecodeException e)
        {
            problems.AddRaw($"{path}: not a loop the game can play ({e.Message}); save it as OGG Vorbis or WAV.");
            return;
        }

        int loop = mod.LoopSamples;
        // The rate comes first because a frame count means nothing against a 48 kHz loop if the
        // clip was recorded at another rate.
        if (clip.Frequency != 48000)
        {
            // Only the first failing test is reported, and File is left untouched when one fails.
            problems.AddRaw($"{path}: recorded at {clip.Frequency} Hz; save it at 48000 Hz.");
        }
        else if (clip.Samples != loop * sound.Periods)
        {
            // For the message only. With a loop of 192000 frames, a clip of 288000 shows as 1.500
            // loops. A sound with two periods must have exactly 384000.
            double loops = (double)clip.Samples / loop;
            problems.AddRaw(string.Create(CultureInfo.InvariantCulture,
                $"{path}: {clip.Samples:N0} frames is {loops:F3} loops at {mod.Bpm} bpm; one loop is {loop:N0} frames ({mod.LoopSeconds:F3} s). Cut it to exactly {sound.Periods} loop(s), or set \"periods\"."));
        }
        else if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            // The converted file replaces the WAV in the descriptor itself, so later stages meet
            // only OGG loops.
            sound.File = converted.Add(sound.Name, clip);
        }
        else
        {
            // Stored as a full path, so later readers need not know the mod's folder.
            sound.File = path;
        }
    }

    /// <summary>The two tables of the mod as the game reads them, made from the descriptor.</summary>
    private static ContentSources SourcesFor(string folder, ModDescriptor mod)
    {
        string id = mod.ModId.ToString(CultureInfo.InvariantCulture);
        // A mod2ID of 0 makes ModEntry.AtlasId fall back to the mod's own id, and a defaultType of
        // 0 gives one default performer. The loop time keeps up to six decimals and a point in
        // every culture: 7 beats at 90 bpm is written as 4.666667.
        string main = "SortID\tmodID\tmodName\tmodCover\tunlockType\tloopTime\tlockSlot\tmod2ID\tdefaultType\ttags\tp1\n"
            + string.Create(CultureInfo.InvariantCulture, $"1\t{id}\t{mod.Title.Trim()}\tcover_{id}\t0\t{mod.LoopSeconds:0.######}\t-\t0\t0\t-\t0\n");
        var sounds = new StringBuilder("index\tmodName\tstateMod\tunlockType\n");
        for (int i = 0; i < mod.Sounds.Count; i++)
        {
            sounds.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{mod.Sounds[i].Name}\t0\t0\n");
        }

        // The descriptor stands as the path of each table, so a message about a table row names a
        // file the author really has.
        string descriptor = Path.Combine(folder, DescriptorName);
        var tables = new Dictionary<string, TableSource>(StringComparer.Ordinal)
        {
            ["modMain"] = new("modMain", descriptor, main),
            ["modMain_o"] = new("modMain_o", descriptor, main),
            [$"modTable_{id}"] = new($"modTable_{id}", descriptor, sounds.ToString()),
        };
        // Join reports a missing list, so both modMain and modMain_o are supplied; it skips the
        // second row because the id was already seen. Mods holds the same descriptor object, so
        // the File paths set by CheckLoop carry through.
        return new ContentSources { Root = folder, Settings = new ContentSettings(), Mods = [mod], Tables = tables };
    }

    /// <summary>WAV loops coded to OGG in a folder of their own, removed when the pack is done.</summary>
    private sealed class ConvertedLoops : IDisposable
    {
        /// <summary>
        /// The random part keeps packs running at the same time out of each other's folder. The
        /// folder is created by the first Add, so a mod without WAV loops leaves nothing on disk.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvel-pack-" + Guid.NewGuid().ToString("N"));

        public string Add(string name, AudioClip clip)
        {
            Directory.CreateDirectory(_folder);
            var left = new float[clip.Samples];
            var right = new float[clip.Samples];
            for (int i = 0; i < clip.Samples; i++)
            {
                left[i] = clip.Level(i * clip.Channels);
                // Samples are interleaved, so frame 3 of a stereo clip is at indexes 6 and 7. A
                // mono clip adds 0 and gives both sides the same level; channels past the second
                // are not read.
                right[i] = clip.Level(i * clip.Channels + (clip.Channels > 1 ? 1 : 0));
            }

            string path = Path.Combine(_folder, name + ".ogg");
            File.WriteAllBytes(path, OggWriter.EncodeUnderPeak(left, right));
            return path;
        }

        public void Dispose()
        {
            // Without a WAV loop the folder was never made, and Directory.Delete would throw.
            if (Directory.Exists(_folder))
            {
                Directory.Delete(_folder, recursive: true);
            }
        }
    }

    /// <summary>The author's own pictures, each in place of one drawn sprite and of the same size.</summary>
    private sealed class AuthorPictures(string folder, ModDescriptor mod)
    {
        /// <summary>
        /// Maps a sprite name to the file that may replace it, or null when the author cannot
        /// replace that sprite. Both icon sprites of a sound lead to the same picture. CheckNames
        /// lists the same file names, so a new kind of picture has to be added in both places.
        /// </summary>
        private string? FileFor(string sprite)
        {
            if (sprite == $"cover_{mod.ModId}")
            {
                return "cover.png";
            }

            if (sprite == "bg")
            {
                return "background.png";
            }

            foreach (SoundDescriptor s in mod.Sounds)
            {
                if (sprite == s.Name + "_body")
                {
                    return s.Name + "_costume.png";
                }

                if (sprite == s.Name + "_icon1_0" || sprite == s.Name + "_icon2_0")
                {
                    return s.Name + "_icon.png";
                }
            }

            return null;
        }

        public void CheckNames(Problems problems)
        {
            // Pictures are optional, so a missing folder is no problem.
            if (!Directory.Exists(folder))
            {
                return;
            }

            var known = new HashSet<string>(StringComparer.Ordinal) { "cover.png", "background.png" };
            foreach (SoundDescriptor s in mod.Sounds)
            {
                known.Add(s.Name + "_costume.png");
                known.Add(s.Name + "_icon.png");
            }

            foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                // Use looks only for names it expects and would pass over a misspelled file in
                // silence, so strays are reported here. The comparison is case-sensitive:
                // "Cover.png" is refused. Subfolders are not searched.
                if (!known.Contains(Path.GetFileName(file)))
                {
                    problems.AddRaw($"{file}: no picture has this name; use cover.png, background.png, <sound>_icon.png or <sound>_costume.png.");
                }
            }
        }

        public SKBitmap Use(string sprite, SKBitmap drawn, Problems problems)
        {
            if (FileFor(sprite) is not { } name || !File.Exists(Path.Combine(folder, name)))
            {
                return drawn;
            }

            string path = Path.Combine(folder, name);
            SKBitmap? picture = SKBitmap.Decode(path);
            if (picture == null)
            {
                // Returning the drawn sprite after logging lets the atlas build go on and find
                // faults in other pictures too; Pack gives up afterwards.
                problems.AddRaw($"{path}: not a PNG picture the builder can read; save it as PNG.");
                return drawn;
            }

            if (picture.Width != drawn.Width || picture.Height != drawn.Height)
            {
                problems.AddRaw($"{path}: the picture is {picture.Width}×{picture.Height} px; it must be {drawn.Width}×{drawn.Height} px.");
                // The refused bitmap is released here because no caller will ever see it; an
                // accepted one is handed to the caller.
                picture.Dispose();
                return drawn;
            }

            return picture;
        }
    }
}
