using Quorvel.Engine;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Stage;

/// <summary>The stage's analytics events, its rating occasions, going home and switching variants.</summary>
public sealed class StageEventTests
{
    [Fact]
    public void FirstTimeEventsComeOnceAndBeforeTheirTwins()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Drop(0, 0);
        h.Drop(1, 1);
        h.Seconds(2);
        h.Host.Engine.Post(stage.OnHomeBtnClick);
        h.Host.Step();
        h.Host.Step();
        Assert.Equal(
            ["nu_enter_ingame", "enter_ingame", "nu_ingame_taptoplay", "ingame_taptoplay", "ingame_taptoplay",
             "nu_click_home", "nu_leave_mod", "click_home", "leave_mod"],
            h.EventNames);
        Assert.Equal("ad", h.Events[1].datas!["ingame_type"]);
        Assert.Equal(1, h.Events[3].datas!["mod_id"]);
        var leave = h.Events[^1].datas!;
        Assert.Equal(1, leave["mod_id"]);
        Assert.Equal(2, leave["apply_times"]);
        Assert.InRange((float)leave["duration"], 2f, 2.2f);
        Assert.Equal(QuorvelConsts.Layer.GameLayer, LayerManager.curLastLayer);
        Assert.Null(GameLayer.s_instance);

        // A second visit: no first-time events any more.
        h.Events.Clear();
        GameLayer again = h.Open(1);
        h.Drop(2, 0);
        h.Host.Engine.Post(again.OnHomeBtnClick);
        h.Host.Step();
        Assert.Equal(["enter_ingame", "ingame_taptoplay", "click_home", "leave_mod"], h.EventNames);
        Assert.Equal(2, QuorvelGameData.EnterGameCnt);
        Assert.Equal(2, QuorvelGameData.ClickHomeCnt);
    }

    /// <summary>At entry the prompt opens for an English player on the 4th play and for any other language on the 5th.</summary>
    [Theory]
    [InlineData("English", 4, true, true)]
    [InlineData("English", 5, true, false)]
    [InlineData("German", 5, true, true)]
    [InlineData("German", 4, true, false)]
    [InlineData("English", 4, false, false)]
    public void TheRatePromptAtEntry(string language, int plays, bool mayShow, bool shown)
    {
        using var h = new StageHarness();
        QuorvelGameData.Language = language;
        QuorvelGameData.ClickPlayCnt = plays;
        QuorvelGameData.IsShowRate = mayShow;
        h.Open(1);
        Assert.Equal(shown, h.EventNames.Contains("show_rate_wnd"));
        Assert.Equal(shown ? 2 : 0, QuorvelGameData.ShowRateTime);
        if (shown)
        {
            Assert.Equal(2, h.Events.Single(e => e.eventName == "show_rate_wnd").datas!["time"]);
        }
    }

    [Fact]
    public void OnTheFirstVisitThePromptOpensAfter75SecondsOncePerRun()
    {
        using var h = new StageHarness();
        QuorvelGameData.ClickPlayCnt = 1;
        GameLayer stage = h.Open(1);
        h.Seconds(74);
        Assert.DoesNotContain("show_rate_wnd", h.EventNames);
        h.Seconds(1.1);
        Assert.Single(h.EventNames, "show_rate_wnd");
        Assert.Equal(1, QuorvelGameData.ShowRateTime);
        // The prompt's template loads on a worker; on a busy machine that can take many quick headless frames.
        Assert.True(h.Host.RunUntil(() => GameEngine.Current.Scenes.Find("Canvas_High/SafeArea")!.Transform.ChildCount > 0, 3600), "the rating prompt never opened");
        Assert.Contains(GameEngine.Current.Scenes.Find("Canvas_High/SafeArea")!.Transform.Children, t => t.SceneObject.Name.StartsWith("RateLayer", StringComparison.Ordinal));

        // Later in the run, even a fresh first-visit stage does not open it again.
        stage.Init(h.Record(1));
        h.Seconds(80);
        Assert.Single(h.EventNames, "show_rate_wnd");
    }

    [Fact]
    public void AModWithoutAnAlternateHidesTheSwitch()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        Assert.False(stage.switchBtnIcon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SwitchingToTheAlternateAndBackRebuildsTheStageOnTheSameIcons()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(5);
        Assert.True(stage.switchBtnIcon!.SceneObject.ActiveSelf);
        Assert.True(h.Host.RunUntil(() => stage.switchBtnIcon.Sprite?.Name == "qv_yxn_btn_moon", 1000));
        Assert.Equal(LanguagesTable.Instance.QuorvelName("swap_horror"), stage.switchTxt!.Content);
        var icons = stage.GameItems.Values.ToList();
        h.Drop(0, 0);
        h.Seconds(1);

        // A button press happens inside a frame, where the switch's awaits come back to the main thread.
        h.Host.Engine.Post(stage.OnSwitchBtnClick);
        h.Host.Step();
        Assert.True(stage.loadPanel!.ActiveSelf);
        Assert.True(h.Host.RunUntil(() => stage.SwitchTask!.IsCompleted, 1_000_000));
        Assert.False(stage.loadPanel.ActiveSelf);
        Assert.Equal(6, stage.CurModId);
        Assert.Equal(icons, stage.GameItems.Values.ToList());
        Assert.Equal(LanguagesTable.Instance.QuorvelName("swap_normal"), stage.switchTxt.Content);
        Assert.True(h.Host.RunUntil(() => stage.switchBtnIcon.Sprite?.Name == "qv_yxn_btn_sun", 1000));
        Assert.StartsWith(h.Icon(0).GetData().TableData!.modName!, h.Icon(0).GetData().Icon1);
        Assert.All(stage.GamePlayerItems.Values, p => Assert.False(p.GetData().IsSetData));
        // Still the player's first stage entry, so the rebuilt stage reports it as such again.
        Assert.Equal(["nu_click_swap", "click_swap", "leave_mod", "click_reflash", "nu_enter_ingame", "enter_ingame"], h.EventNames.Skip(4));

        h.Seconds(1);
        h.DragIconTo(3, h.SlotCentre(6));
        h.Seconds(0.5);
        Assert.True(h.Slot(6).audioSource!.IsPlaying);
        Assert.StartsWith(h.Slot(6).GetData().TableData!.modName!, h.Slot(6).SetMod!.Name);

        // A button press happens inside a frame, where the switch's awaits come back to the main thread.
        h.Host.Engine.Post(stage.OnSwitchBtnClick);
        h.Host.Step();
        Assert.True(h.Host.RunUntil(() => stage.SwitchTask!.IsCompleted, 1_000_000));
        Assert.Equal(5, stage.CurModId);
        Assert.Equal(1, h.EventNames.Count(e => e == "nu_click_swap"));
    }

    /// <summary>Every sound of every first-party mod reaches its performer: template and clip are in the asset set.</summary>
    [Fact]
    public void EveryModsSoundsHaveTheirCostumesAndClips()
    {
        using var h = new StageHarness();
        var missing = new List<string>();
        foreach (ModListTableData mod in ModListTable.Instance.GetAllItem().Where(m => !m.IsPromotion))
        {
            GameLayer stage = h.Open(mod.modID);
            foreach (ModItem icon in stage.GameItems.Values)
            {
                string name = icon.GetData().TableData!.modName!;
                if (GameResourceManager.Instance.CreateAudio(name) == null || GameResourceManager.Instance.CreatePref(name + "_0") == null)
                {
                    missing.Add($"mod {mod.modID}: {name}");
                }

                Assert.NotNull(icon.icon!.Sprite);
            }

            h.Host.Engine.Post(stage.OnHomeBtnClick);
            // The menu releases the asset set when it comes back; the next mod is prepared after that.
            Assert.True(h.Host.RunUntil(() => LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? menu) && menu.IsAlive && menu.SceneObject.ActiveSelf, 100_000, TimeSpan.FromSeconds(20)), "the menu did not come back");
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void ASwitchToAModTheCatalogueLacksShowsTheNonetTipAndKeepsTheStage()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(5);
        var texts = (InMemoryTableTexts)QuorvelTableParser.TextSource!;
        string list = File.ReadAllText(Path.Combine(StageContent.Sources, "tables", "modMain.tsv"));
        texts.Add("modMain", string.Join('\n', list.Split('\n').Where(l => !l.StartsWith("6\t", StringComparison.Ordinal))));
        ModListTable.Instance.Reload();
        int tips = TipWindow.Instance.LiveTips;

        // A button press happens inside a frame, where the switch's awaits come back to the main thread.
        h.Host.Engine.Post(stage.OnSwitchBtnClick);
        h.Host.Step();
        Assert.True(h.Host.RunUntil(() => stage.SwitchTask!.IsCompleted && TipWindow.Instance.LiveTips > tips, 600));
        Assert.Equal(5, stage.CurModId);
        Assert.True(stage.loadPanel!.ActiveSelf, "the busy overlay stays until its own time-out");
        h.Seconds(5.2);
        Assert.False(stage.loadPanel.ActiveSelf);
    }

    [Fact]
    public void InitOverAnUnpreparedAssetSetFailsNamingTheMissingTemplate()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        GameResourceManager.Instance.Release();
        var e = Assert.Throws<InvalidOperationException>(() => stage.Init(h.Record(1)));
        Assert.Contains("\"default_0\"", e.Message);
    }
}
