namespace Quorvel.ContentBuilder.Mods;

/// <summary>One sound as the game will ask for it: its row in modTable_{id} joined with its descriptor.</summary>
public sealed record ModSound(int Index, string ModName, SoundDescriptor Descriptor, int Line);

/// <summary>A playable mod as the game sees it: its catalogue row joined with its descriptor and its sounds.</summary>
public sealed class ModEntry
{
    public required ModDescriptor Descriptor { get; init; }
    public required int ModId { get; init; }
    public required int Mod2Id { get; init; }
    public required int DefaultType { get; init; }
    public required string Cover { get; init; }
    public required double LoopTime { get; init; }
    public required IReadOnlyList<ModSound> Sounds { get; init; }

    /// <summary>The id under which the pair's shared icon atlas is stored: the lower of the two.</summary>
    public int AtlasId => Mod2Id != 0 ? Math.Min(ModId, Mod2Id) : ModId;

    public string IconAtlasAddress => $"Mod{AtlasId}/Atlas/mod{AtlasId}";
    public string StageAtlasAddress => $"Mod{ModId}/Atlas/stage{ModId}";
    public string BgAtlasAddress => $"Mod{ModId}/Atlas/bg{ModId}";

    public IEnumerable<string> DefaultNames()
    {
        int n = DefaultType == 1 ? 8 : 1;
        for (int i = 0; i < n; i++)
        {
            yield return $"default_{i}";
        }
    }
}

/// <summary>A promotion card of the catalogue (modID above 10000).</summary>
public sealed record PromotionEntry(int ModId, string Title, string Cover, string LockSlot);

/// <summary>The joined view of sources: what the builder makes pictures, sounds and templates for.</summary>
public sealed class ModCatalog
{
    public const int PromotionIdFloor = 10000;

    public required IReadOnlyList<ModEntry> Mods { get; init; }
    public required IReadOnlyList<PromotionEntry> Promotions { get; init; }

    /// <summary>
    /// Joins modMain (and modMain_o) with descriptors and sound tables. Problems are collected, not
    /// thrown, so that one run reports them all; a mod with a broken join is left out.
    /// </summary>
    public static ModCatalog Join(ContentSources src, List<string> problems)
    {
        var mods = new List<ModEntry>();
        var promos = new List<PromotionEntry>();
        var byId = src.Mods.GroupBy(m => m.ModId).ToDictionary(g => g.Key, g => g.First());
        foreach (var dup in src.Mods.GroupBy(m => m.ModId).Where(g => g.Count() > 1))
        {
            problems.Add($"{dup.Last().SourcePath}: mod id {dup.Key} is described twice");
        }
        var seen = new HashSet<int>();
        foreach (string listName in new[] { "modMain", "modMain_o" })
        {
            if (!src.Tables.TryGetValue(listName, out TableSource? table))
            {
                problems.Add($"{Path.Combine(src.Root, "tables", listName + ".tsv")}: the mod list is missing");
                continue;
            }
            TsvTable list = TsvTable.Read(table);
            foreach (var (line, row) in list.Rows)
            {
                int id = list.Int(row, "modID");
                if (!seen.Add(id))
                {
                    continue;
                }
                if (id > PromotionIdFloor)
                {
                    promos.Add(new PromotionEntry(id, list.Cell(row, "modName"), list.Cell(row, "modCover"), list.Cell(row, "lockSlot")));
                    continue;
                }
                if (!byId.TryGetValue(id, out ModDescriptor? d))
                {
                    problems.Add($"{table.Path}:{line}: mod {id} has no descriptor (content/src/mods/mod{id}.json)");
                    continue;
                }
                var sounds = JoinSounds(src, d, problems);
                if (sounds == null)
                {
                    continue;
                }
                mods.Add(new ModEntry
                {
                    Descriptor = d,
                    ModId = id,
                    Mod2Id = list.Int(row, "mod2ID"),
                    DefaultType = list.Int(row, "defaultType"),
                    Cover = list.Cell(row, "modCover"),
                    LoopTime = list.Double(row, "loopTime"),
                    Sounds = sounds,
                });
            }
        }
        return new ModCatalog { Mods = mods.OrderBy(m => m.ModId).ToList(), Promotions = promos.OrderBy(p => p.ModId).ToList() };
    }

    private static List<ModSound>? JoinSounds(ContentSources src, ModDescriptor d, List<string> problems)
    {
        string name = $"modTable_{d.ModId}";
        if (!src.Tables.TryGetValue(name, out TableSource? table))
        {
            problems.Add($"{Path.Combine(src.Root, "tables", name + ".tsv")}: the sound table of mod {d.ModId} is missing");
            return null;
        }
        TsvTable t = TsvTable.Read(table);
        var byName = d.Sounds.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var result = new List<ModSound>();
        foreach (var (line, row) in t.Rows)
        {
            string modName = t.Cell(row, "modName");
            if (!byName.TryGetValue(modName, out SoundDescriptor? s))
            {
                problems.Add($"{table.Path}:{line}: sound \"{modName}\" is not in {d.SourcePath}");
                continue;
            }
            result.Add(new ModSound(t.Int(row, "index"), modName, s, line));
        }
        return result;
    }

    public ModEntry? Find(int id) => Mods.FirstOrDefault(m => m.ModId == id);
}
