namespace Quorvel.Engine.Platform;

/// <summary>
/// Moves a player's files to where this version keeps them: the whole data folder from where an
/// earlier version kept it, then downloaded caches and logs out of the data folder into the cache
/// and state folders. Each step runs only while its source exists and its destination does not, so
/// it happens once; a step that fails is reported and leaves the files where they were (the game
/// then starts without them, as on a cleared cache).
/// </summary>
public static class DataFolderMigration
{
    /// <summary>The file whose presence marks a data folder already in use.</summary>
    public const string SettingsFileName = "settings.json";

    /// <param name="folders">Today's folders.</param>
    /// <param name="legacyData">Where an earlier version kept the data folder, or null.</param>
    /// <param name="cacheEntries">Names of the data folder's entries that belong in the cache folder.</param>
    /// <param name="stateEntries">Names of the data folder's entries that belong in the state folder.</param>
    /// <param name="report">Receives one line for each move and each failure.</param>
    public static void Run(PlatformFolders folders, string? legacyData, IEnumerable<string> cacheEntries, IEnumerable<string> stateEntries, Action<string> report)
    {
        if (legacyData != null && !SamePath(legacyData, folders.Data) && Directory.Exists(legacyData)
            && !File.Exists(Path.Combine(folders.Data, SettingsFileName)))
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(legacyData).ToList())
            {
                MoveEntry(entry, Path.Combine(folders.Data, Path.GetFileName(entry)), report);
            }

            TryDeleteEmpty(legacyData);
        }

        MoveOut(folders.Data, folders.Cache, cacheEntries, report);
        MoveOut(folders.Data, folders.State, stateEntries, report);
    }

    private static void MoveOut(string data, string target, IEnumerable<string> names, Action<string> report)
    {
        if (SamePath(data, target))
        {
            return;
        }

        foreach (string name in names)
        {
            MoveEntry(Path.Combine(data, name), Path.Combine(target, name), report);
        }
    }

    private static void MoveEntry(string source, string destination, Action<string> report)
    {
        bool isFolder = Directory.Exists(source);
        if ((!isFolder && !File.Exists(source)) || Directory.Exists(destination) || File.Exists(destination))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            try
            {
                if (isFolder)
                {
                    Directory.Move(source, destination);
                }
                else
                {
                    File.Move(source, destination);
                }
            }
            catch (IOException) when (!Directory.Exists(destination) && !File.Exists(destination))
            {
                // Another volume: rename is not possible, so copy whole and only then remove the source.
                CopyThenDelete(source, destination, isFolder);
            }

            report($"Moved {source} to {destination}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Could not move {source} to {destination}: {e.Message}");
        }
    }

    private static void CopyThenDelete(string source, string destination, bool isFolder)
    {
        string partial = destination + ".moving";
        if (isFolder)
        {
            CopyFolder(source, partial);
            Directory.Move(partial, destination);
            Directory.Delete(source, recursive: true);
        }
        else
        {
            File.Copy(source, partial, overwrite: true);
            File.Move(partial, destination);
            File.Delete(source);
        }
    }

    private static void CopyFolder(string source, string destination)
    {
        Directory.CreateDirectory(destination);
        foreach (string file in Directory.EnumerateFiles(source))
        {
            File.Copy(file, Path.Combine(destination, Path.GetFileName(file)), overwrite: true);
        }

        foreach (string folder in Directory.EnumerateDirectories(source))
        {
            CopyFolder(folder, Path.Combine(destination, Path.GetFileName(folder)));
        }
    }

    private static void TryDeleteEmpty(string folder)
    {
        try
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An empty folder left behind harms nothing.
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
}
