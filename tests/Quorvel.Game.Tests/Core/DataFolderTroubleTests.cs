using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.Core;

/// <summary>
/// A data folder that cannot be created, is read-only or sits on a full disk: the game still comes
/// up to the menu with what was stored, tells the player once that progress cannot be saved and
/// why, and leaves the stored file as it was.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTroubleTests
{
    // What an earlier run stored: a counter and the chosen language.
    private static readonly string s_stored = "{\"ints\": {\"EnterGameCnt\": 7}, \"floats\": {}, \"strings\": {\"Language\": \"French\"}}\n";

    [Theory]
    [InlineData("cannot be created", "cannot be created.")]
    [InlineData("read-only", "lecture seule")]
    public void AFolderThatTakesNoWritesStillStartsAndSaysSoOnce(string trouble, string notice)
    {
        string parent = Path.Combine(Path.GetTempPath(), "quorvel-tests", "blocked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(parent);
        File.WriteAllText(Path.Combine(parent, "a-file"), "not a folder");
        TroubledFolder? folder = trouble == "read-only" ? TroubledFolder.ReadOnly(Store) : null;
        string data = folder?.Path ?? Path.Combine(parent, "a-file", "quorvel");
        try
        {
            StartAndCheck(data, notice, stored: folder != null);
        }
        finally
        {
            folder?.Dispose();
            Directory.Delete(parent, recursive: true);
        }
    }

    [RootFact]
    public void AFullDiskStillStartsKeepsTheStoredFileAndSaysSoOnce()
    {
        using TroubledFolder folder = TroubledFolder.Full(Store);
        StartAndCheck(folder.Path, "le disque est plein", stored: true);
    }

    private static void Store(string folder) => File.WriteAllText(Path.Combine(folder, "settings.json"), s_stored);

    private static void StartAndCheck(string data, string notice, bool stored)
    {
        using var run = new GameRun(dataDirectory: data);
        run.ToMainMenu();
        string[] Notices() => run.Engine.Scenes.FindComponents<Engine.UI.Text>().Select(t => t.Content).Where(t => t.Contains(notice, StringComparison.Ordinal)).ToArray();
        run.RunUntil(() => Notices().Length > 0, "the notice");

        Assert.Contains(run.LogLines, l => l.Contains($"The data folder {data} cannot be written", StringComparison.Ordinal));
        string[] tips = Notices();
        Assert.Single(tips);
        Assert.Contains(data, tips[0], StringComparison.Ordinal);
        if (stored)
        {
            Assert.True(run.Engine.Settings.GetInt("EnterGameCnt") >= 7, "the stored counter was not read");
            Assert.Equal("French", QuorvelGameData.Language);
            Assert.Equal(s_stored, File.ReadAllText(Path.Combine(data, "settings.json")));
        }

        // Said once: more play, more failed writes, no second notice.
        run.Engine.Settings.SetInt("EnterGameCnt", 8);
        run.Host.RunFrames(120);
        Assert.Single(run.LogLines, l => l.Contains("Told the player", StringComparison.Ordinal));
    }
}
