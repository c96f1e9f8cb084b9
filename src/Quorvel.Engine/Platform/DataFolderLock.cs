namespace Quorvel.Engine.Platform;

/// <summary>
/// One program at a time per data folder: two games writing the same settings, caches and logs
/// would overwrite each other's work. The lock is an open, unshared file in the folder; the
/// operating system lets it go when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock, the file <paramref name="fileName"/> in it, or returns null when
    /// another process holds it. Every build of an app must use the same file name, or two of them
    /// would not exclude each other. The folder is made when missing; other failures to make or open
    /// the file are thrown.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName)
        {
            throw new ArgumentException($"The lock file name \"{fileName}\" is not a plain file name.", nameof(fileName));
        }

        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
