using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>
/// Content files are stored, listed and served under their relative path with the last component
/// replaced by its MD5 name (<see cref="QuorvelConsts.GetBase64Name"/>). The content tools use the
/// same functions, so written and read names always agree.
/// </summary>
public static class HashedPath
{
    /// <summary>Texts hash the last component with its extension: "Tables/modMain.txt" → "Tables/&lt;md5 of modMain.txt&gt;".</summary>
    public static string ForText(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        return relativePath[..(slash + 1)] + QuorvelConsts.GetBase64Name(relativePath[(slash + 1)..]);
    }

    /// <summary>Audio hashes the last component without ".mp3" and keeps it: "Audio/Mod3/bass.mp3" → "Audio/Mod3/&lt;md5 of bass&gt;.mp3".</summary>
    public static string ForAudio(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        string last = relativePath[(slash + 1)..];
        string stem = last.EndsWith(".mp3", StringComparison.Ordinal) ? last[..^4] : last;
        return relativePath[..(slash + 1)] + QuorvelConsts.GetBase64Name(stem) + ".mp3";
    }
}
