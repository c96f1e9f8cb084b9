/*
 * Validates the combo table and supplies the text keys it needs. Check calls CheckCombos, which
 * parses the rows, tests ids, name keys and mod references itself, and takes the verdict on the
 * sound list from ComboFaults. ComboFaults yields plain messages and never touches Problems, so a
 * caller can attach its own path and line. CheckLanguages later collects the name keys through
 * ComboKeys, which parses the table again and stays silent on failure.
 */
using Quorvel.ContentBuilder.Mods;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Validation;

internal static partial class SourceValidator
{
    public const string ComboTableName = "comboTable";

    /// <summary>
    /// Each combo names three or four different sounds of a mod that exists and has them; every
    /// first-party mod has at least one combo. The names' language keys are checked with the texts.
    /// </summary>
    private static void CheckCombos(ContentSources src, Dictionary<int, ModDescriptor> descriptors, Problems p)
    {
        // Check's list of required tables leaves this one out, so its absence is reported here.
        if (!src.Tables.TryGetValue(ComboTableName, out TableSource? table))
        {
            p.Add(Path.Combine(src.Root, "tables", ComboTableName + ".tsv"), 0, "the table is missing");
            return;
        }

        ComboTableData[]? rows = Parse<ComboTableData>(src, ComboTableName, p);
        if (rows == null)
        {
            return;
        }

        var lines = RecordLines(table.Text);
        var ids = new HashSet<int>();
        for (int i = 0; i < rows.Length; i++)
        {
            ComboTableData c = rows[i];
            int line = i < lines.Count ? lines[i] : 0;
            // The id is added only when it is positive, so each zero or negative id is reported
            // for itself, and of two rows with id 5 only the second is.
            if (c.comboId <= 0 || !ids.Add(c.comboId))
            {
                p.Add(table.Path, line, $"combo id {c.comboId} must be positive and given once");
            }
            if (string.IsNullOrWhiteSpace(c.nameKey))
            {
                p.Add(table.Path, line, $"combo {c.comboId}: it has no name key");
            }
            if (!descriptors.TryGetValue(c.modId, out ModDescriptor? mod))
            {
                p.Add(table.Path, line, $"combo {c.comboId}: there is no mod {c.modId}");
                continue;
            }
            foreach (string fault in ComboFaults(c.SoundNames, mod))
            {
                p.Add(table.Path, line, $"combo {c.comboId}: {fault}");
            }
        }

        foreach (ModDescriptor mod in src.Mods.Where(m => !rows.Any(c => c.modId == m.ModId)))
        {
            p.Add(table.Path, 0, $"mod {mod.ModId} has no combo; every mod has at least one");
        }
    }

    /// <summary>What is wrong with a combo of <paramref name="mod"/> naming these sounds: the same rules for first-party and player mods.</summary>
    public static IEnumerable<string> ComboFaults(string[] names, ModDescriptor mod)
    {
        // This counts entries, not distinct names: A, A, B counts as three, and only the grouping
        // below catches the repeat.
        if (names.Length is < ComboTableData.MinSounds or > ComboTableData.MaxSounds)
        {
            yield return $"it names {names.Length} sound(s); a combo has {ComboTableData.MinSounds} or {ComboTableData.MaxSounds}";
        }
        foreach (var dup in names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            yield return $"sound \"{dup.Key}\" is named twice";
        }
        var own = mod.Sounds.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        foreach (string name in names.Where(n => !own.Contains(n)).Distinct(StringComparer.Ordinal))
        {
            yield return $"mod {mod.ModId} has no sound \"{name}\"";
        }
    }

    private static IEnumerable<string> ComboKeys(ContentSources src)
    {
        if (!src.Tables.TryGetValue(ComboTableName, out TableSource? t))
        {
            return [];
        }
        try
        {
            return QuorvelTableParser.ParseText<ComboTableData>(t.Text, t.Name)?.Select(c => c.nameKey ?? "").Where(k => k.Length > 0) ?? [];
        }
        catch (TableFormatException)
        {
            // CheckCombos has already parsed the same text and recorded this error, so reporting
            // it here would double it.
            return [];
        }
    }
}
