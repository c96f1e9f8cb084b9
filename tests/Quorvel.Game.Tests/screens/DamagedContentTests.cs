/*
 * Damages one table in a copy of the packaged content, runs the game on that copy and waits until
 * a text on screen mentions the damage. It then checks that the log names the file and that the
 * resource manager lists just one damaged file.
 */
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Screens;

/// <summary>Packaged content with a flipped byte: the file is refused by its hash, named in the log, and the player is told.</summary>
public sealed class DamagedContentTests
{
    [Fact]
    public void AFlippedByteInATableIsCaughtByItsHashNamedAndTold()
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        // Only the copy is altered, so the folder that RealContent returns stays intact for other
        // tests.
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            // The largest table is the language table, whose damage garbles texts without a word.
            string table = new DirectoryInfo(Path.Combine(copy, "data")).EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(f => f.FullName.Contains(Path.DirectorySeparatorChar + "Tables" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .OrderByDescending(f => f.Length).First().FullName;
            byte[] bytes = File.ReadAllBytes(table);
            // XOR with 1 flips the lowest bit, so the byte is sure to differ while the file length
            // stays the same and gives nothing away.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(table, bytes);

            // Declared inside the try, the run is disposed before the finally block deletes the
            // folder it reads from.
            using var run = new GameRun(contentDirectory: copy);
            run.RunUntil(() => run.Engine.Scenes.FindComponents<Engine.UI.Text>().Any(t => t.Content.Contains("damaged", StringComparison.Ordinal)), "the damage notice", maxFrames: 100_000);

            string name = Path.GetFileName(table);
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
            Assert.Single(QuorvelResourceManager.Instance.DamagedFiles);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws if the target exists; the GUID in the folder name keeps that from
            // happening.
            File.Copy(file, target);
        }
    }
}
