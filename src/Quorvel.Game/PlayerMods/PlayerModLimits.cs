namespace Quorvel.Game.PlayerMods;

/// <summary>How large a player mod package may be, so a hostile or broken one cannot fill the memory or the disk.</summary>
public sealed record PlayerModLimits
{
    public static PlayerModLimits Default { get; } = new();

    /// <summary>The package file itself.</summary>
    public long MaxPackageBytes { get; init; } = 200L * 1024 * 1024;

    /// <summary>Files inside the package, the manifest not counted.</summary>
    public int MaxFiles { get; init; } = 500;

    /// <summary>One file, unpacked.</summary>
    public long MaxFileBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>All files, unpacked.</summary>
    public long MaxTotalBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Sounds of one mod.</summary>
    public int MaxSounds { get; init; } = 40;

    /// <summary>Player mods installed at once.</summary>
    public int MaxMods { get; init; } = 100;
}
