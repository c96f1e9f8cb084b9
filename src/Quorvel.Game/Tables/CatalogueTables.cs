using System.Globalization;
using Quorvel.Game.Core;
using Quorvel.Game.PlayerMods;

namespace Quorvel.Game.Tables;

/// <summary>The sounds of one mod: "modTable_" followed by the mod id; mod 1 when created.</summary>
public sealed class ModTable : QuorvelTableManager<ModTableData, ModTable>
{
    private readonly Dictionary<int, ModTableData> _modTableDatas = new();
    private int _arrayIndex = 1;

    public override string TableName() => "modTable_" + _arrayIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the mod's sound table and returns its sounds by index, in order of first appearance.
    /// The same map object is refilled on every call, so earlier callers see the new mod.
    /// </summary>
    public Dictionary<int, ModTableData> GetModTableDatas(int modId)
    {
        _arrayIndex = modId;
        Reload();
        _modTableDatas.Clear();
        foreach (ModTableData record in mItemArray)
        {
            _modTableDatas[record.index] = record;
        }

        return _modTableDatas;
    }
}

/// <summary>The tabs of the main menu ("tagTable"), by tag id in order of first appearance.</summary>
public sealed class TagTable : QuorvelTableManager<TagTableData, TagTable>
{
    private readonly Dictionary<int, TagTableData> _TagTableDatas = new();

    public TagTable()
    {
        foreach (TagTableData record in mItemArray)
        {
            _TagTableDatas[record.tagid] = record;
        }
    }

    public override string TableName() => "tagTable";

    public TagTableData? GetTagData(int tagId) => GetTagTableDatas().GetValueOrDefault(tagId);

    /// <summary>The tags by id; "My mods" is among them while the player has mods of their own.</summary>
    public Dictionary<int, TagTableData> GetTagTableDatas()
    {
        if (PlayerMods.PlayerModLibrary.InstanceIfCreated?.Rows.Count > 0)
        {
            _TagTableDatas.TryAdd(PlayerMods.PlayerModLibrary.TagId, new TagTableData { tagid = PlayerMods.PlayerModLibrary.TagId, tags = PlayerMods.PlayerModLibrary.TagKey });
        }
        else if (_TagTableDatas.TryGetValue(PlayerMods.PlayerModLibrary.TagId, out TagTableData? mine) && mine.tags == PlayerMods.PlayerModLibrary.TagKey)
        {
            _TagTableDatas.Remove(PlayerMods.PlayerModLibrary.TagId);
        }

        return _TagTableDatas;
    }
}

/// <summary>The cross-promotion entries ("xpromotion"), by app version; a later row for a version wins.</summary>
public sealed class AdTable : QuorvelTableManager<AdTableData, AdTable>
{
    private readonly Dictionary<string, AdTableData> _AdTableDatas = new(StringComparer.Ordinal);

    public AdTable()
    {
        foreach (AdTableData record in mItemArray)
        {
            if (!string.IsNullOrEmpty(record.Version))
            {
                _AdTableDatas[record.Version] = record;
            }
        }
    }

    public override string TableName() => "xpromotion";

    /// <summary>The entry for exactly the running app version, or null.</summary>
    public AdTableData? GetAdData() => _AdTableDatas.GetValueOrDefault(AppInfo.Version);
}

/// <summary>The bonus combos ("comboTable") of every mod; a mod without rows has none.</summary>
public sealed class ComboTable : QuorvelTableManager<ComboTableData, ComboTable>
{
    public override string TableName() => "comboTable";

    /// <summary>
    /// The mod's combos that name between three and four sounds, in table order; a player mod's come
    /// from its package.
    /// </summary>
    public IReadOnlyList<ComboTableData> CombosOf(int modId) => PlayerModLibrary.IsPlayerModId(modId)
        ? PlayerModLibrary.Instance.CombosOf(modId)
        : mItemArray.Where(c => c.modId == modId && c.SoundNames.Length is >= ComboTableData.MinSounds and <= ComboTableData.MaxSounds).ToList();
}
