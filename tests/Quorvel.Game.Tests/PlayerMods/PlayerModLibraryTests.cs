/*
 * Checks the player mod library against a real stage harness: loading packages found in the mods
 * folder, installing one from elsewhere, and removing one. Both tests pair a whole package with
 * one cut short, so they also show that a damaged file is refused without harm to the good one.
 * Effects are read from the shared mod and tag tables, the files on disk and the captured sound.
 */
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Tables;
using Quorvel.Game.Tests.Stage;

namespace Quorvel.Game.Tests.PlayerMods;

public sealed class PlayerModLibraryTests
{
    /// <summary>
    /// The damaged packages use the next id, so they cannot be mistaken for a second copy of this
    /// mod.
    /// </summary>
    private const int Id = 9001;

    [Fact]
    public void APackageInTheModsFolderIsListedUnderMyModsPlaysOnTheStageAndIsDeletedWhenRemoved()
    {
        using var h = new StageHarness();
        string mods = Path.Combine(h.Host.Engine.Options.DataDirectory, PlayerModLibrary.FolderName);
        Directory.CreateDirectory(mods);
        string package = Path.Combine(mods, "remix.qmod");
        File.WriteAllBytes(package, PlayerModFixture.Package(Id));
        // Only the first 1000 bytes are kept, so the package is incomplete.
        File.WriteAllBytes(Path.Combine(mods, "broken.qmod"), PlayerModFixture.Package(Id + 1)[..1000]);
        // Counted before loading, so the test does not depend on how many mods the game ships.
        int firstParty = ModListTable.Instance.GetGameTableDatas().Count;

        h.Await(() => PlayerModLibrary.Instance.LoadAllAsync(), "loading the player's mods");

        List<ModListTableData> list = ModListTable.Instance.GetGameTableDatas();
        Assert.Equal(firstParty + 1, list.Count);
        ModListTableData mine = list.Single(r => r.modID == Id);
        Assert.Contains(PlayerModLibrary.TagId.ToString(System.Globalization.CultureInfo.InvariantCulture), mine.tags!.Split(','));
        Assert.Equal(PlayerModLibrary.TagKey, TagTable.Instance.GetTagData(PlayerModLibrary.TagId)?.tags);
        Assert.Contains(PlayerModLibrary.Instance.Refused, r => r.StartsWith("broken.qmod: ", StringComparison.Ordinal));

        h.Open(mine);
        // Emptied after the stage opens, so any sound found later comes from the placed icon.
        h.Capture.Clear();
        h.DragIconTo(0, h.SlotCentre(0));
        Assert.True(h.Slot(0).GetData().IsSetData, "the player mod's sound was not placed");
        // One whole loop and half a second more, enough to pass a loop boundary whenever the sound
        // was placed.
        h.Seconds(mine.loopTime + 0.5);
        Assert.True(h.Capture.FirstFrameAbove(0.01f) >= 0, "the player mod's sound is not heard");

        // Removing has to undo everything: the file, the row in the mod list and, as this was the
        // last player mod, the tag.
        Assert.True(PlayerModLibrary.Instance.Remove(Id));
        Assert.False(File.Exists(package));
        Assert.DoesNotContain(ModListTable.Instance.GetGameTableDatas(), r => r.modID == Id);
        Assert.Null(TagTable.Instance.GetTagData(PlayerModLibrary.TagId));
    }

    [Fact]
    public void AnInstalledPackageIsCopiedIntoTheModsFolderAndARefusedOneWritesNothing()
    {
        using var h = new StageHarness();
        using var outside = new TempFolder();
        string good = Path.Combine(outside.Path, "shared.qmod");
        File.WriteAllBytes(good, PlayerModFixture.Package(Id));
        string bad = Path.Combine(outside.Path, "evil.qmod");
        File.WriteAllBytes(bad, PlayerModFixture.Package(Id + 1)[..5000]);
        string mods = Path.Combine(h.Host.Engine.Options.DataDirectory, PlayerModLibrary.FolderName);

        Task<PlayerModPackage>? refused = null;
        // The install starts on the engine's loop, so the task is still null until the posted
        // action has run; the pattern below covers that too.
        h.Host.Engine.Post(() => refused = PlayerModLibrary.Instance.InstallAsync(bad));
        Assert.True(h.Host.RunUntil(() => refused is { IsCompleted: true }, 1_000_000));
        // A failed task wraps its error in an AggregateException, so the real one is the inner
        // exception.
        Assert.IsType<PlayerModException>(refused!.Exception?.InnerException);
        // A missing folder and an empty one both count as nothing written.
        Assert.False(Directory.Exists(mods) && Directory.EnumerateFileSystemEntries(mods).Any());

        h.Await(() => PlayerModLibrary.Instance.InstallAsync(good), "installing a package");

        // The copy is named after the mod's id, not after the shared file.
        Assert.True(File.Exists(Path.Combine(mods, $"mod{Id}{PlayerModPackage.Extension}")));
        Assert.True(PlayerModLibrary.Instance.Contains(Id));
    }
}
