namespace Quorvel.Game.Resources;

/// <summary>
/// Names read from manifests (packaged, cached or downloaded) are untrusted: they become file paths
/// under a group's folder, so a name that could leave that folder is refused before anything is
/// read or written.
/// </summary>
public static class ManifestPath
{
    /// <summary>
    /// Whether a file name stays inside its group's folder: not empty, not absolute, no drive letter,
    /// and no ".." that climbs above the folder once "\" is read as "/".
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0'))
        {
            return false;
        }

        char first = name[0];
        if (first == '/' || first == '\\' || HasDriveLetter(name))
        {
            return false;
        }

        // Walks the components without allocating: manifests list thousands of names.
        int depth = 0;
        ReadOnlySpan<char> rest = name;
        while (true)
        {
            int cut = rest.IndexOfAny('/', '\\');
            ReadOnlySpan<char> part = cut < 0 ? rest : rest[..cut];
            if (part.SequenceEqual(".."))
            {
                if (--depth < 0)
                {
                    return false;
                }
            }
            else if (part.Length > 0 && !part.SequenceEqual("."))
            {
                depth++;
            }

            if (cut < 0)
            {
                return depth > 0;
            }

            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>Whether a group name is one plain folder and file-name stem.</summary>
    public static bool IsSafeGroupName(string? group) =>
        !string.IsNullOrEmpty(group) && group != "." && group != ".." &&
        group.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    private static bool HasDriveLetter(string path) =>
        path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);
}
