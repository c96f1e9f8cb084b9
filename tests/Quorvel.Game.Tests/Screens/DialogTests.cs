/*
 * Drives the mod loading screen, the promotion dialog and the rating prompt through a running game
 * and checks their texts, bars, counters, events and opened links. Screens opened by hand are
 * posted to the engine and awaited by stepping frames, so that their loading resumes on the main
 * thread. OpenLoading wraps this for the loading screen, then hands it the row to load, and
 * DamagedContentTests uses it too. The review service and the chosen language are static and
 * outlive a run, so tests that swap them restore them in a finally block. The shared collection
 * keeps these tests from running in parallel with others that belong to it.
 */
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Screens;

/// <summary>The mod loading screen's bar and way back, the promotion dialog's texts and the rating prompt's choices.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DialogTests
{
    [Theory]
    [InlineData(1, "Loading..0.24%")]
    [InlineData(60, "Loading..14.29%")]
    [InlineData(300, "Loading..71.43%")]
    public void TheModLoadingBarAdvancesAHundredthOfSevenSecondsPerFrame(int frames, string text)
    {
        using var run = new GameRun();
        run.ToMainMenu();
        // The row is made up and its assets cannot be loaded, so what moves the bar here is time.
        GameLoadLayer loading = OpenLoading(run, new ModListTableData { modID = 99, modName = "Missing" });
        run.Host.RunFrames(frames);
        // A frame is a sixtieth of a second and a full bar takes seven: 60 frames give 100 / 7 =
        // 14.29 percent and one frame gives 0.24. The last argument counts decimal places.
        Assert.Equal(frames * 100f / 7f / 60f, loading.CurProgress, 2);
        Assert.Equal(text, loading.text_progress!.Content);
        // The front image is as wide as the same share of its background, so the picture and the
        // number cannot drift apart.
        Assert.Equal(loading.CurProgress / 100f * loading.progressBg!.Size.X, loading.progress_front!.SizeDelta.X, 2);
    }

    [Fact]
    public void TheAdvertisingBridgeStartsOnceWithTheConfigurationAndIsAskedForABannerByEachModLoading()
    {
        using var run = new GameRun();
        run.ToMainMenu();
        Assert.True(Quorvel.Game.Ads.AdManager.Instance.IsStarted);
        Assert.Single(run.LogLines, l => l.Contains("[Ads] started", StringComparison.Ordinal));
        Assert.Equal(1, run.Engine.Messages.Send(EMessageType.NativeClose));
        // Zero before the loading screen opens proves that the single request counted below comes
        // from that screen and not from the menu.
        Assert.Equal(0, Quorvel.Game.Ads.AdManager.Instance.BannerRequests);

        OpenLoading(run, new ModListTableData { modID = 99, modName = "Missing" });
        Assert.Equal(1, Quorvel.Game.Ads.AdManager.Instance.BannerRequests);
        Assert.Contains(run.LogLines, l => l.Contains("[Ads] banner requested", StringComparison.Ordinal));
    }

    [Fact]
    public void AModWhoseAssetsFailShowsTheNonetTipAfterSevenSecondsAndTheMenuReturns()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        // Hidden so that the menu becoming active again further down is a real change.
        LayerManager.HideLayer(QuorvelConsts.Layer.MainLayer);
        GameLoadLayer loading = OpenLoading(run, new ModListTableData { modID = 99, modName = "Missing" });
        // The tip window is a shared instance, so the test compares with the count at this moment
        // instead of assuming zero.
        int tipsBefore = TipWindow.Instance.LiveTips;
        // At 6.9 seconds the bar stands at about 98.6 percent, so neither the way back nor the tip
        // may have come. The 30 frames allowed next are half a second and cover the remaining
        // tenth.
        run.Host.RunSeconds(6.9);
        Assert.True(loading.IsAlive);
        Assert.Equal(tipsBefore, TipWindow.Instance.LiveTips);
        run.RunUntil(() => !loading.IsAlive, "the way back", maxFrames: 30);
        run.RunUntil(() => menu.SceneObject.ActiveSelf && TipWindow.Instance.LiveTips == tipsBefore + 1, "the menu and the tip", maxFrames: 120);
        // The prefix match allows for a suffix after the window's name, and Single insists that
        // just one such text exists.
        Text tip = run.Engine.Scenes.Find("Canvas_High")!.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Text" && t.Transform.Parent!.SceneObject.Name.StartsWith("TipWindow", StringComparison.Ordinal));
        Assert.Equal(LanguagesTable.Instance.QuorvelName("nonet"), tip.Content);
        Assert.Equal(QuorvelConsts.Layer.GameLoadLayer, LayerManager.curLastLayer);
        Assert.False(run.Engine.Input.MultiTouchEnabled);
    }

    [Theory]
    [InlineData(false, "Try Quorvel Tiles!", "Tap the tiles to the beat.\nNew songs every week.")]
    [InlineData(true, "Quorvel Tiles", "Tap the tiles to the beat!\nNew songs every week.")]
    public void ThePromotionDialogPrefersTheLanguageTextsOverTheRecord(bool withoutLanguageTexts, string title, string content)
    {
        using var run = new GameRun(appVersion: "1.0.0");
        run.RunUntil(() => run.Find<AdLayer>() != null, "the promotion dialog");
        if (withoutLanguageTexts)
        {
            // A second dialog over a table that lacks both keys shows the record as written.
            LanguagesTable.Instance.GetAllItem()!.Remove("AdTitle");
            LanguagesTable.Instance.GetAllItem()!.Remove("AdContent");
            // The first dialog is switched off so that the count of dialogs active in the
            // hierarchy reaches one again only through the second.
            run.Find<AdLayer>()!.SceneObject.SetActive(false);
            // Screens open inside frames, where the load's continuation comes back to the main thread.
            run.Host.Engine.Post(() => _ = LayerManager.ShowLayer(QuorvelConsts.Layer.AdLayer));
            run.RunUntil(() => run.Engine.Scenes.FindComponents<AdLayer>().Count(a => a.SceneObject.ActiveInHierarchy) == 1, "the second dialog");
        }

        // The texts are read one frame after the dialog is found, not in the very frame it turns
        // up.
        run.Host.Step();
        AdLayer dialog = run.Engine.Scenes.FindComponents<AdLayer>().Single(a => a.SceneObject.ActiveInHierarchy);
        Assert.Equal(title, dialog.txt_title!.Content);
        Assert.Equal(content, dialog.txt_content!.Content);
    }

    // With no browser to answer, a promotion press would do nothing visible: the player is told.
    [Theory]
    [InlineData("dialog", false)]
    [InlineData("dialog", true)]
    [InlineData("card", false)]
    [InlineData("card", true)]
    public void APromotionLinkNoBrowserOpensIsToldOnScreen(string where, bool browserAnswers)
    {
        const string Told = "The page could not be opened: no web browser answered.";
        // The two ways to a promotion need different starts: version 1.0.0 brings up the dialog,
        // while the preset counter is for the card in the menu.
        using var run = where == "dialog" ? new GameRun(appVersion: "1.0.0") : new GameRun(presetSettings: s => s.SetInt("ShowMainCnt", 4));
        var tried = new List<Uri>();
        run.Engine.Urls = new Quorvel.Engine.Services.UrlOpener(
            uri =>
            {
                // Recorded before the throw, so the attempt counts in both cases and the test can
                // demand exactly one.
                tried.Add(uri);
                if (!browserAnswers)
                {
                    throw new InvalidOperationException("no browser");
                }
            },
            run.Engine.Options.ContentDirectory);
        // Checks the parent's name as well, so the sentence has to stand in a tip and not merely
        // somewhere on screen.
        bool IsTold() => run.Engine.Scenes.FindComponents<Text>().Any(t => t.Content == Told && t.Transform.Parent!.SceneObject.Name == "TipWindow");

        if (where == "dialog")
        {
            // Waits for the button and not just for the dialog, because the component can be found
            // before its button is bound.
            run.RunUntil(() => run.Find<AdLayer>()?.btn_downLoad != null, "the promotion dialog");
            run.Host.Step();
            run.Click(run.Find<AdLayer>()!.btn_downLoad!);
        }
        else
        {
            MainLayer menu = run.ToMainMenu();
            SongItem promo = menu.SongItems.Single(c => c.Data!.modID == 10001);
            run.Host.Step();
            run.Click(promo.adBtn!);
        }

        Assert.Single(tried);
        if (browserAnswers)
        {
            // An absence cannot be waited for, so a few frames pass in which a wrong tip could
            // appear.
            run.Host.RunFrames(5);
            Assert.False(IsTold(), "a page that opened is told as failed");
        }
        else
        {
            run.RunUntil(IsTold, "the tip that the page did not open");
        }
    }

    [Fact]
    public void TheLaterButtonClosesThePromotionAndCountsTheThirdSuccessOnce()
    {
        using var run = new GameRun(appVersion: "1.0.0");
        // Two successes are in and the third hangs on the dialog, so the count can show what the
        // button adds.
        run.RunUntil(() => run.Find<AdLayer>() != null && LoadLayer.s_instance is { SucceedCount: 2 }, "the promotion dialog");
        AdLayer dialog = run.Find<AdLayer>()!;
        run.Host.Step();
        dialog.btn_later!.Press();
        // The second press must change nothing: the count goes from 2 to 3 and stays there, even
        // if the player taps twice.
        dialog.btn_later.Press();
        Assert.Equal(3, LoadLayer.s_instance!.SucceedCount);
        Assert.Empty(run.Engine.Urls.Opened);
        run.ToMainMenu();
        Assert.Null(run.Find<AdLayer>());
    }

    [Fact]
    public void WhileThePromotionHoldsTheLastSuccessTheBarFillsInTwelveSecondsAndWaitsAtAHundred()
    {
        using var run = new GameRun(appVersion: "1.0.0");
        run.RunUntil(() => run.Find<AdLayer>() != null && LoadLayer.s_instance is { SucceedCount: 2 }, "the promotion dialog");
        LoadLayer load = LoadLayer.s_instance!;
        // How full the bar is when the dialog appears differs between runs, so the test measures
        // from this point on.
        float p0 = load.curProgress;
        double t0 = run.Engine.Time.Time;

        run.Host.RunSeconds(6);
        // Takes the time that really passed, since whole frames need not add up to exactly six
        // seconds. Six seconds add 50 points, so a bar at 10 would reach 60.
        double elapsed = run.Engine.Time.Time - t0;
        Assert.InRange(p0 + elapsed * 100 / 12, 40, 99);   // the fixture measures the fill rate, not the end
        // Here the last argument is a tolerance in percentage points, not a number of decimals.
        Assert.Equal(p0 + elapsed * 100 / 12, load.curProgress, 0.2);
        Assert.Equal("Loading.." + load.curProgress.ToString("N2", System.Globalization.CultureInfo.CurrentCulture) + "%", load.text_progress!.Content);
        Assert.Equal(load.curProgress / 100 * load.progress_bg!.Size.X, load.progress_front!.SizeDelta.X, 0.01);

        // Together 13 seconds, more than the 12 a bar needs from empty, so it is full wherever it
        // started and has to stop at 100.
        run.Host.RunSeconds(7);
        Assert.Equal(100f, load.curProgress);
        Assert.True(load.isUpdate, "a full bar alone does not enter the menu");
        Assert.Null(run.Menu);
        // This press delivers the missing success. That the menu then opens shows it was the
        // dialog, not the bar, that held the start.
        run.Find<AdLayer>()!.btn_later!.Press();
        run.ToMainMenu();
    }

    public static TheoryData<string, bool, int, string[], bool> RateChoices => new()
    {
        // choice, review time in the future, ShowRate after, events, store page opened
        { "low", false, 1, ["click_rate_btn"], false },
        { "close", false, 1, ["close_rate_btn"], false },
        { "five", false, 0, ["click_rate_btn", "initial_rate_flow"], false },
        { "five", true, 0, ["click_rate_btn"], true },
    };

    [Theory]
    [MemberData(nameof(RateChoices))]
    public void EachRatingChoiceStoresWhetherToAskAgainAndReportsIt(string choice, bool reviewedRecently, int showRateAfter, string[] events, bool storeOpened)
    {
        // Ten days ahead puts the stored review time in the future, which the prompt treats as
        // reviewed recently and so requests no launch.
        long future = DateTime.Now.AddDays(10).Ticks;
        using var run = new GameRun(presetSettings: s =>
        {
            if (reviewedRecently)
            {
                s.SetString("ReviewTime", future.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }, beforeStart: () => GameSettings.Overrides[GameSettings.StoreBaseUrl.Key] = "https://store.example");
        run.ToMainMenu();
        // An arbitrary recognisable number, which has to come back as the "time" property of the
        // events below.
        QuorvelGameData.ShowRateTime = 2;
        var grants = new GrantingReview();
        // Swapped before the prompt opens, because the prompt asks for its review as it opens and
        // would otherwise ask the previous service.
        ReviewUtils.Service = grants;
        try
        {
            run.Host.Engine.Post(() => _ = LayerManager.ShowLayer(QuorvelConsts.Layer.RateLayer));
            // The pattern covers the steps in turn: prompt found, button bound, button ready to be
            // pressed.
            run.RunUntil(() => run.Find<RateLayer>() is { fiveStarBtn: { } b } && b.IsInteractable(), "the rating prompt");
            RateLayer prompt = run.Find<RateLayer>()!;
            run.Host.RunFrames(3);   // the review request made when the prompt opened has come back
            var closes = 0;
            run.Engine.Messages.Subscribe(EMessageType.RateLayerClose, _ => closes++);
            long before = DateTime.Now.Ticks;
            Button button = choice switch { "low" => prompt.lowStarBtn!, "close" => prompt.closeBtn!, _ => prompt.fiveStarBtn! };
            button.Press();
            run.Host.RunFrames(2);

            Assert.Null(run.Find<RateLayer>());
            Assert.Equal(1, closes);
            Assert.Equal(showRateAfter == 1, QuorvelGameData.IsShowRate);
            // Other events are filtered out first. The comparison that follows then checks number
            // and order, so "click_rate_btn" has to precede "initial_rate_flow".
            var sent = run.Events().Where(e => e["name"]!.GetValue<string>() is "click_rate_btn" or "close_rate_btn" or "initial_rate_flow").ToList();
            Assert.Equal(events, sent.Select(e => e["name"]!.GetValue<string>()));
            Assert.All(sent, e => Assert.Equal(2, e["properties"]!["time"]!.GetValue<int>()));
            Assert.Equal(storeOpened, run.Engine.Urls.Opened.Any(u => u.Host == "store.example"));
            if (choice == "five" && !reviewedRecently)
            {
                Assert.Equal(1, grants.Launches);
                // The new time is one month after the press. The exact moment is unknown, so it
                // must lie between the clock readings taken before the press and now, both moved
                // on by a month.
                Assert.InRange(QuorvelGameData.ReviewTime, new DateTime(before).AddMonths(1).Ticks, DateTime.Now.AddMonths(1).Ticks);
            }
            else if (reviewedRecently)
            {
                // A player who reviewed recently keeps the stored time, so going to the store page
                // does not push the next request further away.
                Assert.Equal(future, QuorvelGameData.ReviewTime);
                Assert.Equal(0, grants.Launches);
            }
        }
        finally
        {
            ReviewUtils.Service = new DesktopReviewService();
        }
    }

    [Theory]
    [InlineData(false, false, true)]  // the desktop: no review flow, no store page
    [InlineData(true, false, false)]  // a review flow was granted and launches
    [InlineData(false, true, true)]   // reviewed lately, but there is no store page to open
    public void AFiveStarChoiceThatNothingElseAnswersIsThankedWithATip(bool granting, bool reviewedRecently, bool thanked)
    {
        using var run = new GameRun(presetSettings: s =>
        {
            if (reviewedRecently)
            {
                s.SetString("ReviewTime", DateTime.Now.AddDays(10).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }, beforeStart: () => GameSettings.Overrides[GameSettings.StoreBaseUrl.Key] = "");
        run.ToMainMenu();
        // Without a grant the service in place is left alone, which is the desktop case of the
        // test data.
        if (granting)
        {
            ReviewUtils.Service = new GrantingReview();
        }

        try
        {
            run.Host.Engine.Post(() => _ = LayerManager.ShowLayer(QuorvelConsts.Layer.RateLayer));
            run.RunUntil(() => run.Find<RateLayer>() is { fiveStarBtn: { } b } && b.IsInteractable(), "the rating prompt");
            run.Host.RunFrames(3);
            string thanks = LanguagesTable.Instance.QuorvelName(RateLayer.ThanksKey);
            // Spelled out here so that a missing translation, or the bare key, cannot pass for the
            // thanks the test looks for.
            Assert.Equal("Thank you for the five stars!", thanks);
            bool ThanksShown() => run.Engine.Scenes.Find("Canvas_High")!.GetComponentsInChildren<Text>().Any(t => t.Content == thanks);
            // Pressed inside a frame, as the pointer does: the tip's load resumes on the main thread.
            RateLayer prompt = run.Find<RateLayer>()!;
            run.Host.Engine.Post(() => prompt.fiveStarBtn!.Press());
            if (thanked)
            {
                run.RunUntil(ThanksShown, "the thanks tip");
            }
            else
            {
                // The tip's template loads within a few frames; half a second is far more than it needs.
                run.Host.RunFrames(30);
                Assert.False(ThanksShown());
            }
        }
        finally
        {
            ReviewUtils.Service = new DesktopReviewService();
        }
    }

    /// <summary>In Arabic the rating prompt's close button sits in the left corner and the five stars lead its button from the right.</summary>
    [Fact]
    public void InArabicTheRatingPromptReadsFromTheRight()
    {
        using var run = new GameRun();
        run.ToMainMenu();
        QuorvelGameData.Language = LanguagesTable.ArabicLanguage;
        // Setting the language alone is not enough: the table has to be initialised again, before
        // the prompt opens and reads its texts.
        LanguagesTable.Instance.QuorvelInitLanguage();
        try
        {
            run.Host.Engine.Post(() => _ = LayerManager.ShowLayer(QuorvelConsts.Layer.RateLayer));
            run.RunUntil(() => run.Find<RateLayer>() is { fiveStarBtn: { } b } && b.IsInteractable(), "the rating prompt");
            run.Host.RunFrames(2);
            RateLayer prompt = run.Find<RateLayer>()!;
            // World positions let objects under different parents be compared by the middle of
            // their rectangles.
            float X(Engine.Scenes.SceneObject o) => o.RectTransform!.WorldRect.Center.X;
            Assert.True(X(prompt.closeBtn!.SceneObject) < X(prompt.scope!.SceneObject), "the close button is not in the left corner");
            Engine.Scenes.SceneObject five = prompt.fiveStarBtn!.SceneObject;
            Assert.True(X(five.Find("Star1")!) > X(five.Find("Text")!), "the stars do not lead from the right");
            // Star1 right of Star5 shows that the row itself is mirrored. The check before it
            // would also pass if the stars had merely moved as a block.
            Assert.True(X(five.Find("Star1")!) > X(five.Find("Star5")!), "the stars do not run from the right");
        }
        finally
        {
            // The language table outlives the run: later tests read English.
            QuorvelGameData.Language = "English";
            LanguagesTable.Instance.QuorvelInitLanguage();
        }
    }

    /// <summary>
    /// Opens the loading screen and gives it its row, returning once QuorvelInit has run in a
    /// frame. The bar has not moved by then, so frames run by the caller count from zero.
    /// </summary>
    internal static GameLoadLayer OpenLoading(GameRun run, ModListTableData data)
    {
        // Starts as a completed task, so the wait below would be satisfied too early if a former
        // screen were still in s_instance. The Step in between runs the posted action and puts the
        // real task here first.
        Task open = Task.CompletedTask;
        run.Host.Engine.Post(() => open = LayerManager.ShowLayer(QuorvelConsts.Layer.GameLoadLayer));
        run.Host.Step();
        run.RunUntil(() => open.IsCompleted && GameLoadLayer.s_instance != null, "the mod loading screen");
        GameLoadLayer loading = GameLoadLayer.s_instance!;
        run.Host.Engine.Post(() => loading.QuorvelInit(data));
        run.Host.Step();
        return loading;
    }

    /// <summary>A review service that grants every request and counts launches.</summary>
    private sealed class GrantingReview : IReviewService
    {
        public int Launches { get; private set; }

        /// <summary>
        /// Any non-null object serves as the grant. The task is already complete, so the answer
        /// needs no waiting on a platform.
        /// </summary>
        public Task<object?> RequestReviewFlowAsync() => Task.FromResult<object?>("review");

        public Task LaunchReviewFlowAsync(object reviewInfo)
        {
            Launches++;
            return Task.CompletedTask;
        }
    }
}
