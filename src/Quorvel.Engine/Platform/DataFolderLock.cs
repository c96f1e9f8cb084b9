namespace Quorvel.Engine.Platform;

/// <summary>
/// One program at a time per data folder: two games writing the same settings, caches and logs
/// would overwrite each other's work. The lock is an open, unshared file in the folder; the
/// operating system lets it go when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quorvel.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock, or returns null when another process holds it. The folder is made
    /// when missing; other failures to make or open the file are thrown.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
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
