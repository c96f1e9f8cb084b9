using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

/// <summary>The record of one performer slot, owned by the slot and read by the stage.</summary>
public sealed class ModPlayerItemData
{
    /// <summary>Slot key on the stage, 0 to 7.</summary>
    public int Index;

    /// <summary>The mod on stage (its modID).</summary>
    public int ArrayIndex;

    /// <summary>The slot has a sound.</summary>
    public bool IsSetData;

    /// <summary>The sound; the very object the sound's icon holds.</summary>
    public ModTableData? TableData;

    public bool IsMute;

    /// <summary>The performer is in solo.</summary>
    public bool IsOnlyListen;

    /// <summary>The mod's defaultType: 1 means one default costume per slot.</summary>
    public int defaultType;
}
