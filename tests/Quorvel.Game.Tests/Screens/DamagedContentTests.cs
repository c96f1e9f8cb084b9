using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Screens;

/// <summary>Packaged content with a flipped byte: the file is refused by its hash, named in the log, and the player is told.</summary>
public sealed class DamagedContentTests
{
    [Fact]
    public void AFlippedByteInATableIsCaughtByItsHashNamedAndTold()
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            // The largest table is the language table, whose damage garbles texts without a word.
            string table = new DirectoryInfo(Path.Combine(copy, "data")).EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(f => f.FullName.Contains(Path.DirectorySeparatorChar + "Tables" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .OrderByDescending(f => f.Length).First().FullName;
            byte[] bytes = File.ReadAllBytes(table);
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(table, bytes);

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

    [Theory]
    [InlineData("LocalUI/Prefabs/Layers/MainLayer.prefab")]
    [InlineData("LocalUI/Atlas/mainLayer.spriteatlas")]
    [InlineData("LocalUI/Atlas/mainLayer.png")]
    public void ADamagedMainMenuFileIsNamedOnScreenInsteadOfABlackWindow(string file)
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            string path = Path.Combine(copy, "assets", file);
            Assert.True(File.Exists(path), path);
            File.WriteAllText(path, "{ not what this file should hold");

            using var run = new GameRun(contentDirectory: copy);
            run.RunUntil(() => FatalText(run) != null, "the damage message", maxFrames: 100_000);

            string message = FatalText(run)!;
            Assert.Contains(Path.GetFileName(file), message, StringComparison.Ordinal);
            Assert.Contains("damaged", message, StringComparison.Ordinal);
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(Path.GetFileName(file), StringComparison.Ordinal));
            Assert.Null(run.Menu);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Theory]
    [InlineData("Mod1/Prefab/bg_0.prefab")]
    [InlineData("Mod1/Atlas/bg1.spriteatlas")]
    public void ADamagedModSaysItsFilesAreDamagedNotThatTheNetworkIsDown(string file)
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            string path = Path.Combine(copy, "assets", file);
            Assert.True(File.Exists(path), path);
            File.WriteAllText(path, "{ not what this file should hold");

            using var run = new GameRun(contentDirectory: copy);
            run.ToMainMenu();
            Quorvel.Game.Screens.LayerManager.HideLayer(Quorvel.Game.Core.QuorvelConsts.Layer.MainLayer);
            DialogTests.OpenLoading(run, Quorvel.Game.Tables.ModListTable.Instance.GetGameTableDatas().First(m => m.modID == 1));
            string damaged = Quorvel.Game.Tables.LanguagesTable.Instance.QuorvelName("mod_damaged");
            Assert.NotEqual("mod_damaged", damaged);
            run.RunUntil(() => run.Engine.Scenes.FindComponents<Engine.UI.Text>().Any(t => t.Content == damaged), "the damage tip", maxFrames: 1200);

            Assert.DoesNotContain(run.Engine.Scenes.FindComponents<Engine.UI.Text>(), t => t.Content == Quorvel.Game.Tables.LanguagesTable.Instance.QuorvelName("nonet"));
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("Mod 1 cannot be played", StringComparison.Ordinal) && l.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void EveryTableDamagedShowsAMessageInsteadOfAnEmptyMenu()
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorvel-tests", "damaged-" + Guid.NewGuid().ToString("N"));
        CopyFolder(RealContent.For("9.9.9"), copy);
        try
        {
            List<FileInfo> tables = new DirectoryInfo(Path.Combine(copy, "data")).EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(f => f.FullName.Contains(Path.DirectorySeparatorChar + "Tables" + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(tables);
            foreach (FileInfo table in tables)
            {
                byte[] bytes = File.ReadAllBytes(table.FullName);
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(table.FullName, bytes);
            }

            using var run = new GameRun(contentDirectory: copy);
            run.RunUntil(() => FatalText(run) != null, "the damage message", maxFrames: 100_000);

            Assert.Contains("damaged", FatalText(run)!, StringComparison.Ordinal);
            run.Host.RunFrames(30);
            Assert.Null(run.Menu);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static string? FatalText(GameRun run) =>
        run.Engine.Scenes.Find("Canvas/SafeArea/FatalMessage")?.GetComponent<Engine.UI.Text>()?.Content;

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
