/*
 * Plays combos by dropping their sounds onto slots 0, 1, 2 and so on, then stepping the host until
 * a condition holds or a frame limit runs out. Handlers on ComboPlayed and LoopRestarted feed the
 * list and counters that those waits read, so they are attached right after Open and before the
 * first drop. A scene is expected only at a loop boundary, which is why absence is proved by
 * letting whole loops pass.
 */
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;
using Quorvel.Game.Tests.PlayerMods;

namespace Quorvel.Game.Tests.Stage;

/// <summary>Bonus combos on the real stage and mods: when the scene starts, and that it starts once a visit.</summary>
public sealed class StageComboTests
{
    /// <summary>
    /// Frame limit for one wait on a loop boundary, not the length of a loop; waits that may span
    /// two boundaries pass twice this.
    /// </summary>
    private const int LoopFrames = 2000;
    private const int PlayerModId = 9001;

    /// <summary>
    /// Single makes the test fail at once if no icon, or more than one, carries the sound's name.
    /// </summary>
    private static int IconOf(GameLayer stage, string modName) =>
        stage.GameItems.Single(i => i.Value.GetData().TableData!.modName == modName).Key;

    [Fact]
    public void ACompleteComboStartsItsSceneOnTheBoundaryOnceAVisit()
    {
        using var h = new StageHarness();
        LanguagesTable.Instance.QuorvelInitLanguage();
        GameLayer stage = h.Open(1);
        ComboTableData combo = ComboTable.Instance.CombosOf(1)[0];
        string[] sounds = combo.SoundNames;
        var played = new List<(int Combo, long Loop, bool LastJoined)>();
        // IsJoined is read inside the handler, so it records the last slot's state at the moment
        // the scene starts, not at the end of the frame.
        stage.ComboPlayed += c => played.Add((c.comboId, stage.CurrentLoop, h.Slot(sounds.Length - 1).IsJoined));
        int boundaries = 0;
        stage.LoopRestarted += () => boundaries++;

        // All but one: a whole loop passes without a scene.
        for (int i = 0; i < sounds.Length - 1; i++)
        {
            h.Drop(IconOf(stage, sounds[i]), i);
        }

        Assert.True(h.Host.RunUntil(() => boundaries >= 1, LoopFrames));
        Assert.Empty(played);
        Assert.False(stage.IsComboShowing);

        // The last one joins at the next boundary, and the scene starts with it.
        h.Drop(IconOf(stage, sounds[^1]), sounds.Length - 1);
        Assert.True(h.Host.RunUntil(() => played.Count > 0, LoopFrames));
        Assert.Equal(combo.comboId, played[0].Combo);
        Assert.True(played[0].LastJoined, "the scene starts on the boundary where the whole combo is heard");
        Assert.True(stage.IsComboShowing);
        Assert.Equal(LanguagesTable.Instance.QuorvelName(combo.nameKey!), stage.ComboCaption);
        Assert.NotEqual(combo.nameKey, stage.ComboCaption);
        Assert.True(h.Host.RunUntil(() => stage.BonusSource?.IsPlaying == true, 3), "the bonus loop plays with the scene");
        // The bonus clip is exactly one loop long, which is what lets it end with the scene.
        Assert.Equal(stage.Frames(stage.timeTimer), stage.BonusSource!.Clip!.Samples);
        Assert.InRange(stage.BonusSource.TimeSamples, 0, stage.Frames(GameLayer.StartLeadSeconds) + 3 * 800);
        // Single also proves that the event was sent once, not merely that it was sent.
        var tracked = h.Events.Single(e => e.eventName == "ingame_combo").datas!;
        Assert.Equal(1, tracked["mod_id"]);
        Assert.Equal(combo.comboId, tracked["combo_id"]);

        // The scene lasts one loop and does not come back while the combo keeps playing.
        int at = boundaries;
        Assert.True(h.Host.RunUntil(() => boundaries >= at + 2, 2 * LoopFrames));
        Assert.Single(played);
        Assert.False(stage.IsComboShowing);
        Assert.False(stage.BonusSource.IsPlaying, "the bonus loop plays once");

        // A new visit may earn it again.
        h.Host.Engine.Post(stage.OnHomeBtnClick);
        h.Host.Step();
        h.Host.Step();
        stage = h.Open(1);
        // Open returned another stage, so the handler is attached again. The list is kept, and a
        // count of 2 means one scene from each visit.
        stage.ComboPlayed += c => played.Add((c.comboId, stage.CurrentLoop, true));
        for (int i = 0; i < sounds.Length; i++)
        {
            h.Drop(IconOf(stage, sounds[i]), i);
        }

        Assert.True(h.Host.RunUntil(() => played.Count == 2, 2 * LoopFrames));
    }

    [Fact]
    public void AMutedSoundHoldsTheComboBackUntilItIsHeard()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        string[] sounds = ComboTable.Instance.CombosOf(1)[0].SoundNames;
        int played = 0;
        stage.ComboPlayed += _ => played++;
        int boundaries = 0;
        stage.LoopRestarted += () => boundaries++;
        for (int i = 0; i < sounds.Length; i++)
        {
            h.Drop(IconOf(stage, sounds[i]), i);
        }

        h.Seconds(0.3);
        // The mute and listen buttons take no argument and act on the selected performer, so the
        // selection has to come first.
        stage.SelectPlayerMod(h.Slot(0));
        stage.OnMuteBtnClick();
        Assert.True(h.Slot(0).GetData().IsMute);
        Assert.True(h.Host.RunUntil(() => boundaries >= 2, 2 * LoopFrames));
        Assert.Equal(0, played);

        // Solo of another performer mutes the rest: still no combo.
        stage.SelectPlayerMod(h.Slot(0));
        stage.OnMuteBtnClick();
        stage.SelectPlayerMod(h.Slot(1));
        stage.OnListenBtnClick();
        int at = boundaries;
        Assert.True(h.Host.RunUntil(() => boundaries >= at + 1, LoopFrames));
        Assert.Equal(0, played);

        // Slot 1 is still selected, so this click ends its solo and the whole combo is heard
        // again.
        stage.OnListenBtnClick();
        Assert.True(h.Host.RunUntil(() => played == 1, 2 * LoopFrames));
    }

    [Fact]
    public void APlayerModsComboPlaysWithItsOwnNameAndBonusLoop()
    {
        using var h = new StageHarness();
        LanguagesTable.Instance.QuorvelInitLanguage();
        string mods = Path.Combine(h.Host.Engine.Options.DataDirectory, PlayerModLibrary.FolderName);
        Directory.CreateDirectory(mods);
        // The package must be on disk before LoadAllAsync runs, and the load must finish before
        // the table is searched for the mod's row.
        File.WriteAllBytes(Path.Combine(mods, "remix.qmod"), PlayerModFixture.Package(PlayerModId));
        h.Await(() => PlayerModLibrary.Instance.LoadAllAsync(), "loading the player's mods");
        GameLayer stage = h.Open(ModListTable.Instance.GetGameTableDatas().Single(r => r.modID == PlayerModId));
        var played = new List<ComboTableData>();
        stage.ComboPlayed += played.Add;

        string[] sounds = PlayerModFixture.ComboSounds;
        for (int i = 0; i < sounds.Length; i++)
        {
            h.Drop(IconOf(stage, sounds[i]), i);
        }

        Assert.True(h.Host.RunUntil(() => played.Count > 0, 2 * LoopFrames));
        Assert.Equal(PlayerModFixture.ComboName, stage.ComboCaption);
        Assert.True(h.Host.RunUntil(() => stage.BonusSource?.IsPlaying == true, 3), "the player mod's bonus loop plays with the scene");
        Assert.Equal(stage.Frames(stage.timeTimer), stage.BonusSource!.Clip!.Samples);
    }
}
