namespace Quorvel.Engine.Platform;

/// <summary>
/// Replaces a file so that a reader, or a process killed at any moment, sees either the whole old
/// content or the whole new content, never a mix or a truncated file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the side file the new content is written to before it takes the file's place.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="content"/> to <c>path.tmp</c>, flushes it to the disk, then renames it over
    /// <paramref name="path"/>. The rename is atomic on the same volume (POSIX rename, Windows
    /// MoveFileEx with replace), so the old file stays whole until the new one is complete.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file is not writable; the old file is untouched.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
            {
                stream.Write(content);

                // Without the flush to disk a power cut after the rename could leave a renamed but
                // empty file; the kill of the process alone would not need it.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes a side file left by a process that was killed between writing and renaming.</summary>
    public static void DeleteLeftover(string path) => TryDelete(path + TempSuffix);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A side file that cannot go now is overwritten by the next write.
        }
    }
}
