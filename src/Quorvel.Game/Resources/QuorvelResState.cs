namespace Quorvel.Game.Resources;

/// <summary>Which copy of a file entry is to be used. The values are stored in the cache manifests.</summary>
public enum QuorvelResState
{
    /// <summary>The entry cannot be loaded.</summary>
    ResState_Error = 0,

    /// <summary>Use the packaged copy.</summary>
    ResState_UseLocal = 1,

    /// <summary>Use the downloaded copy in the cache folder.</summary>
    ResState_UseDownloaded = 2,

    /// <summary>Listed by the server and not downloaded yet.</summary>
    ResState_UseRemote = 3,

    /// <summary>Flag added to the stored state code of an entry that needs an update.</summary>
    ResState_NeedUpdate = 16,

    /// <summary>Flag value; no operation sets it.</summary>
    ResState_InUpdate = 32,
}
