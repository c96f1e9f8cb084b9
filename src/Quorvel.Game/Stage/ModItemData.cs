using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

/// <summary>The record of one sound icon in the tray, owned by the icon and read by the stage.</summary>
public sealed class ModItemData
{
    /// <summary>Tray key.</summary>
    public int Index;

    /// <summary>The mod on stage (its modID).</summary>
    public int ArrayIndex;

    /// <summary>The sound is on a performer, so the icon is used.</summary>
    public bool IsSet;

    /// <summary>Sprite name of the normal picture.</summary>
    public string Icon1 = string.Empty;

    /// <summary>Sprite name of the used picture.</summary>
    public string Icon2 = string.Empty;

    public ModTableData? TableData;
}
