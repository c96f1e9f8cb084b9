/*
 * Checks the content tables and mod descriptors, adding each finding to a shared Problems list
 * instead of stopping at the first. Check drives the run: it parses the tables, tests each
 * descriptor by itself, then joins the two mod lists to the descriptors row by row, and ends with
 * combos and languages. Table reads go through Guard, usually by way of Parse, which turns a
 * format error into a problem with a file line. PhysicalLines supplies those line numbers, because
 * the reader's row numbers skip empty lines. The language check comes last and stays silent about
 * parse errors in the tag and combo tables, since earlier steps have recorded them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.Engine.Audio;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Validation;

/// <summary>
/// Checks the sources with the game's own table reader before anything is made, and reports every
/// problem with its file and line: cells that do not convert, empty language cells, unknown tags,
/// loops that do not match loopTime, broken mod pairs, unknown presets.
/// </summary>
internal static partial class SourceValidator
{
    /// <summary>The languages the game is made for, in the order of its language enumeration.</summary>
    public static readonly string[] Languages =
    [
        "English", "Arabic", "ChineseSimplified", "ChineseTraditional", "French", "German", "Indonesian",
        "Italian", "Japanese", "Korean", "Portuguese", "Russian", "Spanish", "Thai", "Vietnamese",
    ];

    /// <summary>Keys the game's code looks up by name (the screens' template keys are checked after the build).</summary>
    public static readonly string[] CodeKeys = ["Loading", "nonet", "swap_normal", "swap_horror", "AdTitle", "AdContent"];

    private const double MinLoopSeconds = 4;
    private const double MaxLoopSeconds = 8;

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex AssetName();

    public static void Check(ContentSources src, Problems p)
    {
        foreach (string problem in src.LoadProblems)
        {
            p.AddRaw(problem);
        }
        string tables = Path.Combine(src.Root, "tables");
        // Parse returns null for an absent table without a word, so this loop is what reports
        // these tables as missing.
        foreach (string required in new[] { "modMain", "modMain_o", "tagTable", "xpromotion", "Languages", AndroidDataManager.PackagedListName })
        {
            if (!src.Tables.ContainsKey(required))
            {
                p.Add(Path.Combine(tables, required + ".tsv"), 0, "the table is missing");
            }
        }

        // When the table is absent or unreadable the set is empty, and every tag id used in the
        // mod lists is then reported as unknown too.
        var tags = Parse<TagTableData>(src, "tagTable", p)?.Select(t => t.tagid).ToHashSet() ?? [];
        foreach (int needed in new[] { 1, 2 })
        {
            if (src.Tables.ContainsKey("tagTable") && !tags.Contains(needed))
            {
                p.Add(src.Tables["tagTable"].Path, 0, $"tag {needed} is missing (the first-start and later-start tabs)");
            }
        }
        // The rows are not used; parsing them is the check, because Guard records any cell that
        // does not convert.
        Parse<AdTableData>(src, "xpromotion", p);
        if (src.Tables.TryGetValue(AndroidDataManager.PackagedListName, out TableSource? countries))
        {
            Guard(countries, p, () => QuorvelTableParser.ParseValue<NationOrganic>(countries.Text, countries.Name));
        }

        var descriptors = src.Mods.ToDictionary(m => m.ModId);
        foreach (ModDescriptor mod in src.Mods)
        {
            CheckDescriptor(mod, p);
        }

        // Each list is checked by itself: byId holds only that list's rows, so both mods of a pair
        // must stand in the same list.
        foreach (string list in new[] { "modMain", "modMain_o" })
        {
            ModListTableData[]? rows = Parse<ModListTableData>(src, list, p);
            if (rows == null)
            {
                continue;
            }
            TableSource table = src.Tables[list];
            // Holds one file line per non-empty line after the field names, so lines[i] belongs to
            // rows[i] as long as the reader makes one row of each such line.
            var lines = RecordLines(table.Text);
            var byId = rows.ToDictionary(r => r.modID, r => r, EqualityComparer<int>.Default);
            if (!rows.Any(r => r.modID == 1))
            {
                p.Add(table.Path, 0, "mod 1 is missing (the game reads the sound table of mod 1 first)");
            }
            for (int i = 0; i < rows.Length; i++)
            {
                CheckListRow(src, table, lines[i], rows[i], byId, descriptors, tags, p);
            }
        }

        // Covers every sound table present, whether or not a list row names it; CheckListRow looks
        // for the opposite case, a listed mod without a table.
        foreach (var (name, table) in src.Tables.Where(t => t.Key.StartsWith("modTable_", StringComparison.Ordinal)))
        {
            Parse<ModTableData>(src, name, p);
        }
        CheckCombos(src, descriptors, p);
        CheckLanguages(src, p);
    }

    private static void CheckListRow(ContentSources src, TableSource table, int line, ModListTableData row,
        Dictionary<int, ModListTableData> byId, Dictionary<int, ModDescriptor> descriptors, HashSet<int> tags, Problems p)
    {
        // Splitting an empty cell still gives one empty piece, which is no number, so a row
        // without tags is reported, as is a trailing comma. Spaces around a number are accepted.
        foreach (string piece in (row.tags ?? "").Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int tag) || !tags.Contains(tag))
            {
                p.Add(table.Path, line, $"mod {row.modID}: unknown tag id \"{piece}\"");
            }
        }
        // For a promotion lockSlot holds the link to open, and the descriptor, sound table and
        // loop checks below do not apply.
        if (row.IsPromotion)
        {
            if (!IsLink(src, row.lockSlot))
            {
                p.Add(table.Path, line, $"promotion {row.modID}: lockSlot \"{row.lockSlot}\" is not an http(s) address or a page of content/src/pages");
            }
            return;
        }
        if (!descriptors.TryGetValue(row.modID, out ModDescriptor? mod))
        {
            return; // the join reports it
        }
        if (!src.Tables.ContainsKey($"modTable_{row.modID}"))
        {
            p.Add(table.Path, line, $"mod {row.modID}: its sound table modTable_{row.modID}.tsv is missing");
        }
        // The tolerance lets the cell hold a rounded value. 16 beats at 144 bpm last 6.66667 s: a
        // cell of 6.6667 is about 0.00003 off and passes, while 6.67 is about 0.0033 off and is
        // reported.
        if (Math.Abs(row.loopTime - mod.LoopSeconds) > 1e-4)
        {
            p.Add(table.Path, line, $"mod {row.modID}: loopTime {row.loopTime.ToString(CultureInfo.InvariantCulture)} does not match the descriptor's loop ({mod.BeatsPerLoop} beats at {mod.Bpm} bpm = {mod.LoopSeconds.ToString("0.####", CultureInfo.InvariantCulture)} s)");
        }
        // Zero means the mod has no alternate. Otherwise the link must run both ways: if row 3
        // names 4, row 4 must name 3, and the comparisons below run only once that holds.
        if (row.mod2ID != 0)
        {
            if (!byId.TryGetValue(row.mod2ID, out ModListTableData? other) || other.mod2ID != row.modID)
            {
                p.Add(table.Path, line, $"mod {row.modID}: its alternate {row.mod2ID} does not name it back");
            }
            else if (descriptors.TryGetValue(row.mod2ID, out ModDescriptor? alt))
            {
                // In a pair of 3 and 4, mod 3 must have horror false and mod 4 true. Each row
                // judges only its own descriptor, so the problem lands on the file that has to
                // change.
                bool iAmHorror = row.modID > row.mod2ID;
                if (mod.Horror != iAmHorror)
                {
                    p.Add(mod.SourcePath, 0, $"mod {row.modID}: of a pair the lower id is the normal variant and the higher the horror one (horror is {mod.Horror.ToString().ToLowerInvariant()})");
                }
                // Both rows of the pair make this comparison, so a mismatch is reported against
                // each mod's own file.
                if (alt.Sounds.Count != mod.Sounds.Count || alt.Bpm != mod.Bpm || alt.BeatsPerLoop != mod.BeatsPerLoop)
                {
                    p.Add(mod.SourcePath, 0, $"mod {row.modID} and its alternate {row.mod2ID} need the same tempo, loop and number of sounds");
                }
                // Only the first shared name is kept, and only the row with the lower id reports
                // it, so a pair gives at most one such problem per list.
                var clash = mod.Sounds.Select(s => s.Name).Intersect(alt.Sounds.Select(s => s.Name)).FirstOrDefault();
                if (row.modID < row.mod2ID && clash != null)
                {
                    p.Add(mod.SourcePath, 0, $"sound \"{clash}\" is in both mods of a pair: their icons share one atlas");
                }
            }
        }
    }

    private static void CheckDescriptor(ModDescriptor mod, Problems p)
    {
        string path = mod.SourcePath;
        try
        {
            // The object is built only to see whether its constructor rejects the descriptor, and
            // is then dropped.
            _ = new MusicContext(mod, 1);
        }
        catch (InvalidDataException e)
        {
            p.Add(path, 0, e.Message);
        }
        // The checks below rely on a loop length derived from these two values, so the method
        // stops here; the mod's sounds are not checked until tempo and beats are right.
        if (mod.Bpm <= 0 || mod.BeatsPerLoop <= 0 || mod.BeatsPerLoop % 4 != 0)
        {
            p.Add(path, 0, "bpm must be positive and beatsPerLoop a positive multiple of 4");
            return;
        }
        // 16 beats at 120 bpm are 8 s, or 384000 samples, and pass. 16 beats at 140 bpm come to
        // about 329142.857 samples and are reported. The small margin absorbs floating-point
        // error.
        if (Math.Abs(mod.LoopSamplesExact - Math.Round(mod.LoopSamplesExact)) > 1e-9)
        {
            p.Add(path, 0, $"{mod.BeatsPerLoop} beats at {mod.Bpm} bpm is not a whole number of samples at 48 kHz ({mod.LoopSamplesExact:F3})");
        }
        // Both bounds are allowed, and the margin keeps rounding from rejecting a loop of exactly
        // 4 or 8 s.
        if (mod.LoopSeconds < MinLoopSeconds - 1e-9 || mod.LoopSeconds > MaxLoopSeconds + 1e-9)
        {
            p.Add(path, 0, $"the loop is {mod.LoopSeconds:0.###} s; loops are 4 to 8 s long");
        }
        // The empty test must come first, because it keeps the remainder from dividing by zero.
        // With 16 beats, four degrees get 4 beats each and pass; three leave a remainder of 1 and
        // are reported.
        if (mod.Progression.Length == 0 || mod.Progression.Any(d => d < 1 || d > 7) || mod.BeatsPerLoop % mod.Progression.Length != 0)
        {
            p.Add(path, 0, "the progression needs scale degrees 1 to 7 that divide the loop's beats evenly");
        }
        foreach (var dup in mod.Sounds.GroupBy(s => s.Name).Where(g => g.Count() > 1))
        {
            p.Add(path, 0, $"sound \"{dup.Key}\" is listed twice");
        }
        if (mod.Combos.Count > 0)
        {
            p.Add(path, 0, $"\"combos\" are for player mods; name this mod's combos in {ComboTableName}.tsv, with language keys");
        }
        foreach (SoundDescriptor s in mod.Sounds)
        {
            if (!AssetName().IsMatch(s.Name))
            {
                p.Add(path, 0, $"sound name \"{s.Name}\" may hold only letters, digits and '_'");
            }
            if (s.Periods is not (1 or 2))
            {
                p.Add(path, 0, $"sound \"{s.Name}\": periods is {s.Periods}; a loop spans one or two periods");
            }
            // A sound with its own file is judged by its audio alone; its preset is looked up only
            // when no file is named.
            if (!string.IsNullOrEmpty(s.File))
            {
                CheckAuthorSound(mod, s, p);
            }
            else if (!Synth.Presets(s.Kind).Contains(s.Preset))
            {
                p.Add(path, 0, $"sound \"{s.Name}\": unknown {s.Kind.ToString().ToLowerInvariant()} preset \"{s.Preset}\" (known: {string.Join(", ", Synth.Presets(s.Kind))})");
            }
        }
    }

    /// <summary>An author's own OGG must decode to one or two loop periods exactly, at 48 kHz.</summary>
    private static void CheckAuthorSound(ModDescriptor mod, SoundDescriptor s, Problems p)
    {
        string file = Path.Combine(Path.GetDirectoryName(mod.SourcePath) ?? ".", s.File!);
        try
        {
            var (samples, channels, rate) = OggReader.Decode(File.ReadAllBytes(file), file);
            // Samples are interleaved, so 768000 stereo samples are 384000 frames. The lower bound
            // of 1 avoids dividing by zero when no channels are reported.
            long frames = samples.Length / Math.Max(1, channels);
            long want = (long)mod.LoopSamples * s.Periods;
            if (rate != Synth.SampleRate || frames != want)
            {
                p.Add(file, 0, $"sound \"{s.Name}\" is {frames} frames at {rate} Hz; {s.Periods} loop period(s) of loopTime {mod.LoopSeconds:0.####} s are {want} frames at 48000 Hz");
            }
            if (OggReader.PeakOf(samples) > OggWriter.MaxDecodedPeak)
            {
                p.Add(file, 0, $"sound \"{s.Name}\" peaks above -1 dBFS");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or AudioDecodeException)
        {
            // A missing or undecodable file becomes one problem for this sound, so the remaining
            // sounds are still checked.
            p.Add(file, 0, $"sound \"{s.Name}\" cannot be read: {e.Message}");
        }
    }

    private static void CheckLanguages(ContentSources src, Problems p)
    {
        // Check has already reported the missing table.
        if (!src.Tables.TryGetValue("Languages", out TableSource? table))
        {
            return;
        }
        TableGrid? grid = null;
        // The grid stays null when Guard catches a format error, which it has then recorded.
        Guard(table, p, () => grid = QuorvelTableParser.ParseGridText(table.Text, table.Name));
        if (grid == null)
        {
            return;
        }
        // Grid row 0, the language row, is the second non-empty line of the text, so it is found
        // at lines[1] and grid row r at lines[r + 1].
        var lines = PhysicalLines(table.Text);
        var header = Enumerable.Range(0, grid.Width).Select(c => grid[c, 0]?.Trim()).ToList();
        if (header.Count == 0 || header[0] != "Key")
        {
            p.Add(table.Path, lines[1], "the first cell of the language row must be \"Key\"");
        }
        foreach (string lang in Languages.Where(l => !header.Contains(l)))
        {
            p.Add(table.Path, lines[1], $"language \"{lang}\" has no column");
        }
        // The number of filled cells each text row needs, the key included. With a key column and
        // 15 languages it is 16, so a row holding its key and 14 texts is reported with one empty
        // cell.
        int width = header.Count(h => h != null);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int r = 1; r < grid.Height; r++)
        {
            int filled = Enumerable.Range(0, grid.Width).Count(c => !string.IsNullOrWhiteSpace(grid[c, r]));
            string key = grid[0, r] ?? "";
            if (filled < width)
            {
                // Grid lines drop empty cells, so a gap moves every later text one language to the left.
                p.Add(table.Path, lines[r + 1], $"text \"{key}\": {width - filled} language cell(s) are empty; every cell must be filled");
            }
            // Rows with gaps add their key as well, so an incomplete text is not also reported as
            // missing below.
            if (!keys.Add(key))
            {
                p.Add(table.Path, lines[r + 1], $"text key \"{key}\" is given twice");
            }
        }
        // This must follow the loop, which fills the key set. A key wanted by several tags or
        // combos is reported once for each use.
        foreach (string key in CodeKeys.Concat(TagKeys(src)).Concat(ComboKeys(src)).Where(k => !keys.Contains(k)))
        {
            p.Add(table.Path, 0, $"text \"{key}\" is missing");
        }
    }

    private static IEnumerable<string> TagKeys(ContentSources src)
    {
        if (!src.Tables.TryGetValue("tagTable", out TableSource? t))
        {
            return [];
        }
        try
        {
            return QuorvelTableParser.ParseText<TagTableData>(t.Text, t.Name)?.Select(x => x.tags ?? "") ?? [];
        }
        catch (TableFormatException)
        {
            // Check has parsed this table before and recorded the error, so only the keys are
            // given up here.
            return [];
        }
    }

    /// <summary>
    /// Null means that the table is absent, which is not reported here, or that it gave no rows,
    /// for instance after a format error recorded by Guard. Callers must handle null.
    /// </summary>
    public static T[]? Parse<T>(ContentSources src, string name, Problems p) where T : class, new()
    {
        if (!src.Tables.TryGetValue(name, out TableSource? table))
        {
            return null;
        }
        T[]? result = null;
        Guard(table, p, () => result = QuorvelTableParser.ParseText<T>(table.Text, table.Name));
        return result;
    }

    /// <summary>
    /// Runs a read and records a table format error as a problem; any other exception passes
    /// through to the caller.
    /// </summary>
    private static void Guard(TableSource table, Problems p, Action read)
    {
        try
        {
            read();
        }
        catch (TableFormatException e)
        {
            var lines = PhysicalLines(table.Text);
            int line = e.Row > 0 && e.Row <= lines.Count ? lines[e.Row - 1] : 0;
            p.Add(table.Path, line, e.Problem + (e.FieldName != null ? $" (column {e.Column} \"{e.FieldName}\", cell \"{e.CellText}\")" : ""));
        }
    }

    /// <summary>File line numbers of the non-empty lines, in order (the reader counts non-empty lines only).</summary>
    public static List<int> PhysicalLines(string text)
    {
        var result = new List<int>();
        int line = 1;
        int start = 0;
        // The loop runs one step past the last character so that a final line without a line break
        // is still closed. A line of only spaces counts as non-empty.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n' || text[i] == '\r')
            {
                if (i > start)
                {
                    result.Add(line);
                }
                // A carriage return and line feed pair is one line break; taken as two, it would
                // push every later line number up by one.
                if (i < text.Length && text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }
                line++;
                start = i + 1;
            }
        }
        return result;
    }

    /// <summary>File line of each record (after the field-name line).</summary>
    private static List<int> RecordLines(string text) => PhysicalLines(text).Skip(1).ToList();

    /// <summary>An http(s) address, or "pages/NAME" of a page in content/src/pages.</summary>
    internal static bool IsLink(ContentSources src, string? link)
    {
        // An absolute address is decided by its scheme alone and never reaches the page lookup, so
        // an ftp address is refused here. Null fails this parse and is refused below.
        if (Uri.TryCreate(link, UriKind.Absolute, out Uri? uri))
        {
            return uri.Scheme is "http" or "https";
        }

        return link != null && link.StartsWith("pages/", StringComparison.Ordinal) && src.Pages.ContainsKey(link["pages/".Length..]);
    }
}
