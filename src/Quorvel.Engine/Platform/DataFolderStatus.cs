using System.Text;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Platform;

/// <summary>What keeps the data folder from taking writes.</summary>
public enum DataFolderProblem
{
    /// <summary>Writes reach the disk.</summary>
    None,

    /// <summary>The folder does not exist and cannot be made (a parent is a file, or missing and not makeable).</summary>
    CannotCreate,

    /// <summary>The folder or its file system takes no writes (permissions, a read-only mount).</summary>
    ReadOnly,

    /// <summary>The disk (or the user's quota) is full.</summary>
    Full,
}

/// <summary>
/// Whether the data folder takes writes, found by a probe at start and by any writer that fails
/// later (a disk that fills while the game runs). The game runs either way, its state in memory;
/// the first problem found is kept, logged once and announced once through <see cref="ProblemFound"/>,
/// so the player can be told that progress cannot be saved and why.
/// </summary>
public sealed class DataFolderStatus
{
    // errno values the runtime puts in IOException.HResult on Linux and macOS.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceededLinux = 122;
    private const int QuotaExceededMac = 69;

    private readonly object _gate = new();

    private DataFolderStatus(string folder) => Folder = folder;

    /// <summary>Raised once, on the thread of the failing write, when the first problem is found.</summary>
    public event Action<DataFolderStatus>? ProblemFound;

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The first problem found; <see cref="DataFolderProblem.None"/> while every write succeeded.</summary>
    public DataFolderProblem Problem { get; private set; }

    /// <summary>The system's own words for the first problem (for the log and the curious), or null.</summary>
    public string? Reason { get; private set; }

    /// <summary>Whether progress can be saved.</summary>
    public bool CanSave => Problem == DataFolderProblem.None;

    /// <summary>Makes <paramref name="folder"/> when missing and writes, flushes and deletes a small probe file in it.</summary>
    public static DataFolderStatus Probe(string folder)
    {
        var status = new DataFolderStatus(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            status.Report(folder, e, DataFolderProblem.CannotCreate);
            return status;
        }

        string probe = Path.Combine(folder, $".write-probe.{Environment.ProcessId}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                // One block's worth: a full disk may still take an empty file.
                stream.Write(Encoding.ASCII.GetBytes(new string('.', 4096)));
                stream.Flush(flushToDisk: true);
            }

            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status.Report(probe, e);
            try
            {
                File.Delete(probe);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing was written, or the folder takes no changes at all.
            }
        }

        return status;
    }

    /// <summary>The kind of trouble an exception from a write shows.</summary>
    public static DataFolderProblem Classify(Exception e) => e switch
    {
        UnauthorizedAccessException => DataFolderProblem.ReadOnly,
        DirectoryNotFoundException => DataFolderProblem.CannotCreate,
        IOException { HResult: NoSpace or QuotaExceededLinux or QuotaExceededMac } => DataFolderProblem.Full,
        IOException { HResult: ReadOnlyFileSystem } => DataFolderProblem.ReadOnly,
        _ when e.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => DataFolderProblem.Full,
        _ => DataFolderProblem.ReadOnly,
    };

    /// <summary>
    /// Records a write under the data folder that failed. The first problem is logged with the
    /// file and the system's reason and announced; later ones only add nothing new.
    /// </summary>
    public void Report(string path, Exception error, DataFolderProblem? kind = null)
    {
        DataFolderProblem problem = kind ?? Classify(error);
        lock (_gate)
        {
            if (Problem != DataFolderProblem.None)
            {
                return;
            }

            Problem = problem;
            Reason = error.Message;
        }

        Log.Error($"The data folder {Folder} cannot be written ({Describe(problem)}; {path}: {error.Message}). The game keeps its state in memory; progress made now is not saved.");
        ProblemFound?.Invoke(this);
    }

    private static string Describe(DataFolderProblem problem) => problem switch
    {
        DataFolderProblem.CannotCreate => "it cannot be created",
        DataFolderProblem.Full => "the disk is full",
        _ => "it is read-only",
    };
}
