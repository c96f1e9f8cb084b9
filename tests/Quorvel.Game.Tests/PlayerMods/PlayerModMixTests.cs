using Quorvel.Engine.UI;
using Quorvel.Game.Mixes;
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Stage;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.PlayerMods;

/// <summary>A mix made on a player's mod: played from "My mixes" like any mix, and named plainly when the mod is not here.</summary>
public sealed class PlayerModMixTests
{
    private const int Installed = 9003, Missing = 9004;

    private static MixRecording Mix(int modId, string title)
    {
        var mix = new MixRecording { Name = title + " jam", Created = DateTimeOffset.UnixEpoch, ModId = modId, ModTitle = title, ModVersion = "player", LoopSamples = 230400, EndLoop = 3 };
        mix.Stage.Add(new MixSlotState(0, "harbor_kick", false, 0, false, false));
        mix.Events.Add(MixEvent.Place(0, 1000, 3, "harbor_bass"));
        mix.Events.Add(MixEvent.Join(1, 0, 3, 0));
        return mix;
    }

    [Fact]
    public void AMixOfAnInstalledPlayerModPlaysOnItsStageAndOneOfAMissingPlayerModIsRefusedNamingIt()
    {
        using var data = new TempFolder();
        string mods = Path.Combine(data.Path, PlayerModLibrary.FolderName);
        Directory.CreateDirectory(mods);
        File.WriteAllBytes(Path.Combine(mods, "remix.qmod"), PlayerModFixture.Package(Installed, "Harbor Remix"));
        var store = new MixStore(data.Path);
        store.Add(Mix(Installed, "Harbor Remix"));
        // Players name mods as they like; the name reaches the screen as written.
        string missingMix = store.Add(Mix(Missing, "Lost Remix v2_final"));
        using var run = new GameRun(dataDirectory: data.Path);
        // The stage's clock is the sound's: the mixer renders every frame, as a sound card would pull it.
        using var capture = new Engine.Audio.AudioCapture(run.Host);
        run.ToMainMenu();

        run.Click(run.Find<MixesMenuButton>()!);
        run.RunUntil(() => run.Find<MixesLayer>() is { Items.Count: 2 }, "My mixes with both mixes");
        MixesLayer mixes = run.Find<MixesLayer>()!;

        // The missing one: the player reads which mod it needs and that it is a player's mod.
        MixItem lost = mixes.Items.Single(i => i.Entry!.Path == missingMix);
        string refusal = MixService.Refusal(lost.Entry!.Mix!)!;
        Assert.Contains("“Lost Remix v2_final”", refusal);
        Assert.Contains("made by a player", refusal);
        run.Click(lost.playBtn!);
        run.RunUntil(() => run.Engine.Scenes.FindComponents<Text>().Any(t => t.Content == refusal), "the refusal on screen");
        Assert.Null(GameLayer.s_instance);
        Assert.Contains("the player's mod Lost Remix v2_final (9004) is not installed", MixCompatibility.Check(lost.Entry.Mix!, TableMixLibrary.Instance).Single().Describe());

        // The installed one: its stage opens and the performers sing the mix's sounds.
        MixItem mine = mixes.Items.Single(i => i.Entry!.Mix!.ModId == Installed);
        Assert.Null(MixService.Refusal(mine.Entry!.Mix!));
        run.Click(mine.playBtn!);
        run.RunUntil(() => GameLayer.s_instance is { CurModId: Installed } && run.Find<MixStageBar>() is { Playback: not null }, "the player mod's stage playing the mix");
        GameLayer stage = GameLayer.s_instance!;
        capture.Clear();
        run.RunUntil(() => stage.GamePlayerItems[0].IsJoined && stage.GamePlayerItems[3].IsJoined, "both performers singing", seconds: 90, maxFrames: 3000);
        Assert.True(capture.FirstFrameAbove(0.01f) >= 0, "the player mod's mix is not heard");
        Assert.Equal("harbor_kick", stage.GamePlayerItems[0].GetData().TableData!.modName);
        Assert.Equal("harbor_bass", stage.GamePlayerItems[3].GetData().TableData!.modName);
    }
}
