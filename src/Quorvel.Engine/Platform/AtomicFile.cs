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
    /// The side file this process writes <paramref name="path"/>'s new content to. It carries the
    /// process id: two instances of the game writing the same file must not truncate each other's
    /// half-written side file.
    /// </summary>
    public static string TempPathFor(string path) => $"{path}.{Environment.ProcessId}{TempSuffix}";

    /// <summary>
    /// Writes <paramref name="content"/> to <see cref="TempPathFor"/>, flushes it to the disk, then renames it over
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

        string temp = TempPathFor(path);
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

    /// <summary>
    /// Removes side files of <paramref name="path"/> left by processes killed between writing and
    /// renaming. Should another process be writing at this very moment, its rename fails and it
    /// reports a failed write; the file itself stays whole.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (string leftover in Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".*" + TempSuffix))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unlistable folder also fails the write that follows, which is reported there.
        }
    }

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
