/*
 * Brings shared mix files into a running game in two ways, through MixService.PendingOpen at start
 * and through dropped files later, and checks what is kept. Results are read from the store on
 * disk, the list on screen, the log and the recorded events, so an import has to agree in all of
 * them. The steps build on each other: the later counts include the mixes imported earlier.
 */
using System.Text;
using Quorvel.Game.Mixes;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>A shared mix reaching the game: named on the command line, or dropped onto the window.</summary>
public sealed class ShareTests
{
    /// <summary>
    /// Only the mod id and the sound vary. Mixes made here share one name, so two of them in the
    /// list show that an equal name does not make a duplicate.
    /// </summary>
    private static string MixText(int modId, string sound)
    {
        var mix = new MixRecording { Name = "From a friend", Created = DateTimeOffset.UnixEpoch, ModId = modId, ModTitle = "Far Away", ModVersion = "1", LoopSamples = 230400, EndLoop = 1 };
        mix.Stage.Add(new MixSlotState(0, sound, true, 0, false, false));
        return Encoding.UTF8.GetString(MixFile.Write(mix));
    }

    [Fact]
    public void AMixOfThisInstallJoinsMyMixesAndOneOfAMissingModIsRefusedNamingIt()
    {
        using var temp = new TempFolder();
        string good = temp.Write("good" + MixFile.Extension, MixText(1, "harbor_kick"));
        string foreign = temp.Write("foreign" + MixFile.Extension, MixText(4242, "tuba"));
        // The object is never closed, so parsing fails before any field can be judged.
        string broken = temp.Write("broken" + MixFile.Extension, "{\"format\":\"quorvel-mix\"");
        using var run = new GameRun();
        MixService.PendingOpen = good;
        run.ToMainMenu();
        run.RunUntil(() => MixesLayer.IsOpen && run.Find<MixesLayer>()!.Items.Count == 1, "My mixes with the shared mix");
        // The path is cleared once taken up.
        Assert.Null(MixService.PendingOpen);

        run.Engine.Input.QueueDroppedFiles([foreign, broken]);
        run.Host.Step();
        run.Host.Step();
        var store = new MixStore(run.Engine.Options.DataDirectory);
        // Comparing the whole list also proves that neither refused file was stored.
        Assert.Equal(["From a friend"], store.List().Select(e => e.Mix!.Name));
        Assert.Contains(run.LogLines, l => l.Contains("the mod Far Away (4242) is not installed", StringComparison.Ordinal));
        Assert.Contains(run.LogLines, l => l.Contains("broken" + MixFile.Extension, StringComparison.Ordinal) && l.Contains("not JSON", StringComparison.Ordinal));
        Assert.Contains("mix_import", run.EventNames());

        // A good one dropped while the list shows joins it at once.
        string another = temp.Write("another" + MixFile.Extension, MixText(1, "harbor_snap"));
        run.Engine.Input.QueueDroppedFiles([another]);
        run.RunUntil(() => run.Find<MixesLayer>()!.Items.Count == 2, "the dropped mix in the list");

        // The first one again: the player is told it is there already, and it is not listed twice.
        run.Engine.Input.QueueDroppedFiles([good]);
        run.RunUntil(() => run.Engine.Scenes.FindComponents<Engine.UI.Text>().Any(t => t.Content == "This mix is already in My mixes"), "the tip that the mix is there already");
        // Two more frames give a wrongly added row the chance to appear before the counting.
        run.Host.RunFrames(2);
        Assert.Equal(2, store.List().Count);
        Assert.Equal(2, run.Find<MixesLayer>()!.Items.Count);
        // One event each for the good and the other mix; the repeated and refused files add none.
        Assert.Equal(2, run.EventNames().Count(n => n == "mix_import"));
    }
}
