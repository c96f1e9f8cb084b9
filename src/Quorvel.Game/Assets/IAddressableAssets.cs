namespace Quorvel.Game.Assets;

/// <summary>
/// The packaged-asset catalogue as the game's loader sees it: load by full address (extension
/// included), and give back. The running engine's catalogue serves it; tests put their own.
/// </summary>
public interface IAddressableAssets
{
    /// <summary>Loads the asset; null when the address is unknown or the file cannot be read.</summary>
    Task<T?> LoadAsync<T>(string address) where T : class;

    /// <summary>Gives one load of the asset back to the catalogue.</summary>
    void Release(object asset);

    /// <summary>
    /// Hints that these addresses will be loaded soon, so that their files are read and decoded on
    /// worker threads while the caller still works through its loads one by one.
    /// </summary>
    void Prefetch(IEnumerable<string> addresses)
    {
    }

    /// <summary>Gives back what was prefetched and never loaded (a preparation that stopped early).</summary>
    void ReleaseUnclaimed()
    {
    }

    /// <summary>Why the last load of a listed address failed, naming the file at fault; null when it did not fail or is not listed.</summary>
    string? ErrorOf(string address) => null;
}
