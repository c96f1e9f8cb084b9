/*
 * Resolves the data folders from the running engine's options and does the pipeline's small reads,
 * writes, moves and deletes. The folders are looked up on each access and not stored here, so they
 * need a running engine. LoadFile and DeleteFile accept a path relative to the persistent folder,
 * while the Safe functions use the path exactly as given. Both Safe writers pass through
 * SafeWrite, which prepares the target before AtomicFile gets the bytes.
 */
using Quorvel.Engine;
using Quorvel.Engine.Platform;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>Small file functions of the pipeline; the "Safe" ones log and report false instead of throwing.</summary>
public static class QuorvelFileUtility
{
    public const string AssetsFolderName = "Assets";

    /// <summary>The packaged data folder: "data" in the engine's content folder.</summary>
    public static string StreamingAssetsPath => EnginePaths.DataFolderOf(CurrentOptions.ContentDirectory);

    /// <summary>The persistent data folder.</summary>
    public static string PersistentDataPath => CurrentOptions.DataDirectory;

    /// <summary>The folder of downloaded content, which can be fetched again.</summary>
    public static string CacheDataPath => CurrentOptions.CacheFolder;

    private static EngineOptions CurrentOptions => GameEngine.CurrentOrNull?.Options ?? throw new InvalidOperationException("The pipeline's folders come from the running engine, and none is running.");

    /// <summary>
    /// Path.Combine drops the packaged folder when assetPath is rooted, so pass a relative path.
    /// </summary>
    public static string GetStreamingAssetsFilePath(string? assetPath) =>
        string.IsNullOrEmpty(assetPath) ? StreamingAssetsPath : Path.Combine(StreamingAssetsPath, assetPath);

    /// <summary>
    /// Plain joining keeps the persistent folder in front even of a rooted argument: "/a.bin" gives
    /// the folder followed by "//a.bin".
    /// </summary>
    public static string GetWritablePath(string relativeFilePath) => PersistentDataPath + "/" + relativeFilePath;

    public static string GetPersistentPath() => PersistentDataPath + "/";

    /// <summary>The whole file, or null for an empty path or a missing file.</summary>
    public static byte[]? LoadFile(string? filePath, bool isAbsolutePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }

        // Only a relative path asks the engine for its folder; an absolute one also works with no
        // engine running.
        string path = isAbsolutePath ? filePath : GetWritablePath(filePath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static void DeleteFile(string? filePath, bool isAbsolutePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        string path = isAbsolutePath ? filePath : GetWritablePath(filePath);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Creates the parent folders, not the file: "a/b/c.bin" creates "a/b", while a bare "c.bin"
    /// has no folder part and creates nothing.
    /// </summary>
    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        string? folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    public static bool SafeWriteAllBytes(string? outFile, byte[] outBytes) =>
        SafeWrite(outFile, nameof(SafeWriteAllBytes), path => AtomicFile.WriteAllBytes(path, outBytes));

    public static bool SafeWriteAllText(string? outFile, string outText) =>
        SafeWrite(outFile, nameof(SafeWriteAllText), path => AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(outText)));

    /// <summary>
    /// An empty path returns false without a log line; caller only names the public function in the
    /// logged error.
    /// </summary>
    private static bool SafeWrite(string? outFile, string caller, Action<string> write)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            if (File.Exists(outFile))
            {
                // Clears a read-only flag, which could otherwise make replacing the existing file
                // fail.
                File.SetAttributes(outFile, FileAttributes.Normal);
            }

            write(outFile);
            return true;
        }
        catch (Exception e)
        {
            GameLog.Error($"{caller} failed! path = {outFile} with err = {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Empties the folder depth first, because the final non-recursive delete accepts only an empty
    /// folder. Errors reach the caller, including the one for a missing folder.
    /// </summary>
    public static void DeleteDirectory(string dirPath)
    {
        foreach (string file in Directory.GetFiles(dirPath))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }

        foreach (string dir in Directory.GetDirectories(dirPath))
        {
            DeleteDirectory(dir);
        }

        Directory.Delete(dirPath, false);
    }

    /// <summary>
    /// True means nothing is left to delete, so an empty path or a missing file also succeeds.
    /// </summary>
    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }

            return true;
        }
        catch (Exception e)
        {
            GameLog.Error($"SafeDeleteFile failed! path = {filePath} with err: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// A missing source returns true and leaves the destination untouched, so true does not prove
    /// that a file was moved.
    /// </summary>
    public static bool SafeRenameFile(string? sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }

        try
        {
            if (File.Exists(sourceFileName))
            {
                // This File.Move overload throws when the destination exists. The result is
                // ignored here because a failed delete makes the move throw, and the catch then
                // returns false.
                SafeDeleteFile(destFileName);
                File.SetAttributes(sourceFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName);
            }

            return true;
        }
        catch (Exception e)
        {
            GameLog.Error($"SafeRenameFile failed! path = {sourceFileName} with err: {e.Message}");
            return false;
        }
    }
}
