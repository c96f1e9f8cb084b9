namespace Quorvel.Game.Tables;

// The catalogue's records. Field names are the tables' column names, so they are spelled as the
// tables spell them.

/// <summary>One entry of the mod list: a playable mod, or (id above 10000) a promotion card.</summary>
public sealed class ModListTableData : ITableItem
{
    /// <summary>Ids above this mark promotion entries, which open an address instead of a mod.</summary>
    public const int PromotionIdFloor = 10000;

    public int SortID;
    public int modID;
    public string? modName;
    public string? modCover;
    public int unlockType;
    /// <summary>Seconds of one loop of the mod's mix.</summary>
    public float loopTime;
    /// <summary>For a promotion entry, the address its card opens.</summary>
    public string? lockSlot;
    /// <summary>The alternate variant's id, 0 for none; the lower id of a pair is the normal variant.</summary>
    public int mod2ID;
    /// <summary>1: each empty slot shows its own default costume; otherwise all show the same one.</summary>
    public int defaultType;
    /// <summary>Comma-separated tag ids.</summary>
    public string? tags;
    /// <summary>Non-zero marks a featured mod; the lowest is listed first.</summary>
    public int p1;

    public bool IsPromotion => modID > PromotionIdFloor;

    public int Key() => modID;
}

/// <summary>One sound of a mod.</summary>
public sealed class ModTableData : ITableItem
{
    public int index;
    /// <summary>Base name of the sound's loop, icons and costume.</summary>
    public string? modName;
    public int stateMod;
    public int unlockType;

    public int Key() => index;
}

/// <summary>One tab of the main menu.</summary>
public sealed class TagTableData : ITableItem
{
    public int tagid;
    /// <summary>Language key of the tab's caption.</summary>
    public string? tags;

    public int Key() => tagid;
}

/// <summary>One cross-promotion dialog entry, for one app version.</summary>
public sealed class AdTableData : ITableItem
{
    public int Id;
    public string? Version;
    public string? Title;
    /// <summary>The dialog's text; the two characters backslash and n stand for a line break.</summary>
    public string? Content;
    public string? AppIcon;
    public string? AdIcon;
    /// <summary>Opened by the download button; empty opens nothing.</summary>
    public string? AdUrl;

    public int Key() => Id;
}

/// <summary>One bonus combo: three or four sounds of a mod that, heard together, earn a bonus scene.</summary>
public sealed class ComboTableData : ITableItem
{
    public const int MinSounds = 3;
    public const int MaxSounds = 4;

    /// <summary>The clip every mod with combos ships for its bonus scene: exactly one loop long.</summary>
    public const string BonusSoundName = "combo_bonus";

    public int comboId;
    public int modId;
    /// <summary>Comma-separated modNames of the combo's sounds.</summary>
    public string? sounds;
    /// <summary>Language key of the combo's name.</summary>
    public string? nameKey;

    /// <summary>The sound names, trimmed, empty pieces left out.</summary>
    public string[] SoundNames => (sounds ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public int Key() => comboId;
}
