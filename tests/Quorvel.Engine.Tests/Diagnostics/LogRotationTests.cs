/*
 * Writes more to the log than its files may hold, then checks which files remain, how large they
 * are and where the newest line went. Log is static state shared by the process, so the test
 * closes the file and restores the console flag even when a write fails.
 */
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Tests.Diagnostics;

[Collection(LogFileCollection.Name)]
public sealed class LogRotationTests
{
    [Fact]
    public void TheLogRotatesBySizeAndKeepsAFewFiles()
    {
        using var dir = new TempFolder();
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            Log.OpenFile(dir.Path, new AppIdentity("Quorvel", "quorvel"));
            string line = new('x', 1000);
            long written = 0;
            // Only the 1000 filler characters are counted, not the number before them, so the real
            // output is at least FilesKept + 1 full files.
            for (int i = 0; written < Log.MaxFileBytes * (Log.FilesKept + 1); i++)
            {
                Log.Info($"{i} {line}");
                written += line.Length;
            }

            Log.Info("the last line");
        }
        finally
        {
            Log.CloseFile();
            Log.WriteToConsole = console;
        }

        string[] files = Directory.GetFiles(Path.Combine(dir.Path, Log.FolderName)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["quorvel.1.log", "quorvel.2.log", "quorvel.log"], files);
        // The extra 2048 bytes leave room for a record that crosses the limit.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(dir.Path, Log.FolderName, f)).Length, 1, Log.MaxFileBytes + 2048));
        Assert.EndsWith("the last line", File.ReadAllLines(Path.Combine(dir.Path, Log.FolderName, "quorvel.log"))[^1]);
    }
}

/// <summary>Tests that open the process's one log file run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    public const string Name = "Log file";
}
