using Quorvel.Engine.Platform;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Screens;

/// <summary>The whole road on the headless host with the real content: start-up, menu, a mod, home.</summary>
public sealed class RoadTests
{
    [Fact]
    public void StartUpReachesTheMenuWithEveryCardAndTagAndNoPromotionDialog()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        Assert.True(run.Start.IsCompletedSuccessfully);
        Assert.Null(run.Find<AdLayer>());
        Assert.Equal(ModListTable.Instance.GetGameTableDatas().Select(d => d.modID), menu.SongItems.Select(s => s.Data!.modID));
        Assert.Equal([1, 2, 3, 4, 5], menu.TagItems.Select(t => t.TagId));
        Assert.Null(run.Find<LoadLayer>());
        Assert.Equal(1, QuorvelGameData.ShowMainCnt);
        Assert.Equal("New", menu.TagItems[0].nameText!.Content);
    }

    [Fact]
    public void APromotionRowHoldsTheMenuUntilTheDialogIsClosedAndCountsOnce()
    {
        using var run = new GameRun(appVersion: "1.0.0");
        run.RunUntil(() => run.Find<AdLayer>()?.btn_later != null && LoadLayer.s_instance?.curProgress >= 0, "the promotion dialog");
        LoadLayer load = LoadLayer.s_instance!;
        // The bar keeps running by time; the menu waits for the dialog.
        run.Host.RunSeconds(13);
        Assert.Equal(100f, load.curProgress);
        Assert.Equal(2, load.SucceedCount);
        Assert.Null(run.Menu);
        Assert.False(load.progress_bg!.SceneObject.ActiveInHierarchy, "the bar's text peeks out under the dialog");

        AdLayer dialog = run.Find<AdLayer>()!;
        Assert.Equal("Try Quorvel Tiles!", LanguagesTable.Instance.QuorvelName("AdTitle"));
        Assert.Equal("Try Quorvel Tiles!", dialog.txt_title!.Content);
        run.Click(dialog.btn_downLoad!);
        run.Click(dialog.btn_downLoad!);
        // The shipped page of the promotion, opened as a file of the installed content.
        string page = Path.Combine(EnginePaths.ResourcesFolderOf(run.Engine.Options.ContentDirectory), "pages", "quorvel-tiles.html");
        Assert.True(File.Exists(page));
        Assert.Equal([new Uri(page).AbsoluteUri], run.Engine.Urls.Opened.Select(u => u.AbsoluteUri));
        run.ToMainMenu();
        Assert.Equal(3, load.SucceedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACardOpensItsLoadingScreenThenTheStageAndHomeComesBackToTheSameMenu(bool viaBackKey)
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        SongItem card = menu.SongItems.First(s => s.Data!.modID == 3);
        menu.TagItems.First(t => t.TagId == 2).SetTogTure();
        run.Host.Step();
        run.Click(card.btn!);
        run.RunUntil(() => GameLoadLayer.s_instance != null, "the mod loading screen");
        GameLoadLayer loading = GameLoadLayer.s_instance!;
        Assert.Equal(3, loading.Data!.modID);
        // The bar runs on game time and the files decode on workers in real time: on a loaded
        // machine its 420 frames can pass before they are done, and the screen gives up. Frames of a
        // microsecond hold the bar while the preparation finishes, so the test waits for what it
        // means: the mod's set ready, then the stage.
        run.Host.NextFrameSeconds = () => 1e-6;
        run.RunUntil(() => loading.IsSucceed || !loading.IsAlive, "the mod's assets", maxFrames: int.MaxValue);
        run.Host.NextFrameSeconds = null;
        run.RunUntil(() => GameLayer.s_instance != null && GameLoadLayer.s_instance == null, "the stage");
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.Equal(["nu_click_play", "click_play"], run.EventNames().Where(n => n.Contains("click_play")));
        // Its twenty sounds and the bonus loop of its combos.
        Assert.Equal(21, Quorvel.Game.Assets.GameResourceManager.Instance.PreparedClips.Count);

        GameLayer stage = GameLayer.s_instance!;
        run.Host.RunFrames(5);
        if (viaBackKey)
        {
            run.Engine.Input.QueueBack();
            run.Host.Step();
        }
        else
        {
            run.Click(stage.homeBtn!);
        }

        run.RunUntil(() => menu.SceneObject.ActiveSelf, "the menu again");
        Assert.Same(menu, run.Menu);
        Assert.Empty(Quorvel.Game.Assets.GameResourceManager.Instance.PreparedClips);
        Assert.Equal(2, QuorvelGameData.ShowMainCnt);
        Assert.False(stage.IsAlive);
        Assert.Equal(QuorvelConsts.Layer.GameLayer, LayerManager.curLastLayer);
        Assert.Contains("click_home", run.EventNames());
    }
}
