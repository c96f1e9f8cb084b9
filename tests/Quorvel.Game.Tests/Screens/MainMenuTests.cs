using System.Numerics;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Shaping;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Screens;

/// <summary>The main menu on the real content: tags, cards, promotion entries, the tag bar's marks, settings and language.</summary>
public sealed class MainMenuTests
{
    private const int PromotionId = 10001;

    [Theory]
    [InlineData(null, null, 1)]   // the very first start chooses the first tag
    [InlineData(0, null, 2)]      // a later start without a stored choice: tag 2
    [InlineData(0, 4, 4)]         // the last chosen tag comes back
    public void TheChosenTagIsTheStoredOneOrTheStartsDefault(int? isNewUserTag, int? storedTag, int expected)
    {
        using var run = new GameRun(presetSettings: s =>
        {
            if (isNewUserTag is int n)
            {
                s.SetInt("IsNewUserTag", n);
            }

            if (storedTag is int t)
            {
                s.SetInt("MainTag", t);
            }
        });
        MainLayer menu = run.ToMainMenu();
        TagItem chosen = Assert.Single(menu.TagItems, t => t.choiceToggle!.IsOn);
        Assert.Equal(expected, chosen.TagId);
        Assert.True(chosen.choiceObj!.ActiveSelf);
        Assert.All(menu.TagItems.Where(t => t != chosen), t => Assert.False(t.choiceObj!.ActiveSelf));
        Assert.Equal(expected, QuorvelGameData.MainTag);

        // Only the cards listing the tag as a whole piece are shown.
        foreach (SongItem card in menu.SongItems.Where(c => !c.Data!.IsPromotion))
        {
            bool listed = card.Data!.tags!.Split(',').Contains(expected.ToString());
            Assert.Equal(listed, card.SceneObject.ActiveSelf);
        }

        JsonEvent(run, "click_home_tab", "tab_theme1", TagTable.Instance.GetTagData(expected)!.tags!);
    }

    [Theory]
    [InlineData("1,3", 1, true)]
    [InlineData("1,3", 3, true)]
    [InlineData("1,3", 2, false)]
    [InlineData("10", 1, false)]
    [InlineData("1,10", 10, true)]
    [InlineData("11,2", 1, false)]
    [InlineData("", 0, false)]
    public void ACardMatchesATagOnlyByAWholePieceOfItsTags(string tags, int tagId, bool shown)
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        SongItem card = menu.SongItems.First(c => !c.Data!.IsPromotion);
        card.QuorvelInitData(new ModListTableData { modID = 77, modName = "Test", tags = tags }, menu, 3);
        card.OnTagChoice(tagId);
        Assert.Equal(shown, card.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, false)]   // first showing
    [InlineData(3, 0, false)]   // fourth showing: still hidden
    [InlineData(4, 0, true)]    // fifth showing: listed
    [InlineData(4, 1, true)]    // one press so far
    [InlineData(4, 2, false)]   // pressed twice: hidden for good
    public void PromotionEntriesWaitFourShowingsAndGoAfterTheSecondPress(int showingsBefore, int presses, bool shown)
    {
        using var run = new GameRun(presetSettings: s =>
        {
            s.SetInt("ShowMainCnt", showingsBefore);
            s.SetInt("ClickAdItemCnt", presses);
        });
        MainLayer menu = run.ToMainMenu();
        // A promotion entry is bound after the chosen tag shows it, on every showing of the menu.
        SongItem promo = menu.SongItems.Single(c => c.Data!.modID == PromotionId);
        Assert.Equal(shown, promo.SceneObject.ActiveSelf);
        Assert.True(promo.adRoot!.ActiveSelf);
        Assert.True(promo.adBtn!.Enabled);
        Assert.False(promo.btn!.Enabled);
    }

    [Fact]
    public void TheSecondPromotionPressOpensItsAddressAndHidesEveryPromotionEntry()
    {
        using var run = new GameRun(presetSettings: s => s.SetInt("ShowMainCnt", 4));
        MainLayer menu = run.ToMainMenu();
        SongItem promo = menu.SongItems.Single(c => c.Data!.modID == PromotionId);
        run.Host.Step();
        run.Click(promo.adBtn!);
        Assert.Equal(1, QuorvelGameData.ClickAdItemCnt);
        Assert.True(promo.SceneObject.ActiveSelf);
        run.Click(promo.adBtn!);
        Assert.False(promo.SceneObject.ActiveSelf);
        Assert.Equal(2, QuorvelGameData.ClickAdItemCnt);
        string page = new Uri(Path.Combine(EnginePaths.ResourcesFolderOf(run.Engine.Options.ContentDirectory), "pages", "quorvel-tiles.html")).AbsoluteUri;
        Assert.Equal([page, page], run.Engine.Urls.Opened.Select(u => u.AbsoluteUri));
        JsonEvent(run, "click_cp_modlist", "url", "pages/quorvel-tiles.html");
        // Choosing another tag that lists it brings it back for this run.
        menu.TagItems.First(t => t.TagId == 2).SetTogTure();
        Assert.True(promo.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheFeaturedModComesFirstWithItsBadgeAndNoOtherCardHasOne()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        Assert.Equal(5, menu.SongItems[0].Data!.modID);
        Assert.True(menu.SongItems[0].hotBg!.ActiveSelf);
        Assert.All(menu.SongItems.Skip(1), c => Assert.False(c.hotBg!.ActiveSelf));
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0.004f, false, true)]
    [InlineData(0.006f, true, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(0.994f, true, true)]
    [InlineData(0.996f, true, false)]
    [InlineData(1, true, false)]
    public void TheArrowMarksFollowTheTagBarRoundedToHundredths(float value, bool left, bool right)
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        // Wider than the visible area, as with many tags.
        RectTransform content = menu.tagRect!.Content!;
        content.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
        content.SizeDelta = new System.Numerics.Vector2(3000, content.SizeDelta.Y);
        menu.OnRectValueChange(value);
        Assert.Equal((left, right), (menu.leftObj!.ActiveSelf, menu.rightObj!.ActiveSelf));
    }

    // Content 3000 wide on the 1280-unit canvas: the bar shows 1214 and can scroll 1786; the right edge is at 1179.
    [Theory]
    [InlineData(0, 500, 100, null)]          // fully visible: nothing moves
    [InlineData(-1000, 500, 100, 0.183091f)] // cut off on the left: scrolled so its left side shows
    [InlineData(-200, 100, 100, 0f)]         // cut off on the left near the start: back to the left end
    [InlineData(0, 1500, 100, 0.238522f)]    // cut off on the right: scrolled so its right side shows
    [InlineData(0, 2900, 100, 1f)]           // beyond the right end: held at the right end
    public void CheckPosScrollsTheTagBarJustEnoughToShowTheChosenTag(float contentX, float tagX, float tagW, float? expected)
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        RectTransform content = menu.tagRect!.Content!;
        content.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
        content.SizeDelta = new System.Numerics.Vector2(3000, content.SizeDelta.Y);
        Scrollbar bar = menu.tagRect.HorizontalScrollbar!;
        bar.Value = 0.5f;   // moves the content, so it is placed after
        content.LocalPosition = content.LocalPosition with { X = contentX };
        RectTransform tag = new SceneObject("tag", isRect: true).RectTransform!;
        tag.SizeDelta = new System.Numerics.Vector2(tagW, 40);
        tag.LocalPosition = tag.LocalPosition with { X = tagX };
        Assert.Equal(tagW, tag.Size.X);

        float? value = menu.CheckPos(tag);

        if (expected is float v)
        {
            Assert.NotNull(value);
            Assert.Equal(v, value.Value, 0.0001f);
            Assert.Equal(v, bar.Value, 0.0001f);
        }
        else
        {
            Assert.Null(value);
            Assert.Equal(0.5f, bar.Value);
        }
    }

    [Fact]
    public void ATagBarNarrowerThanItsAreaNeverScrollsAndKeepsItsMarks()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        Assert.True(menu.tagRect!.Content!.Size.X < menu.ViewportWidth);
        bool left = menu.leftObj!.ActiveSelf, right = menu.rightObj!.ActiveSelf;
        menu.OnRectValueChange(0.5f);
        Assert.Null(menu.CheckPos(menu.TagItems[^1].SceneObject.RectTransform));
        Assert.Equal((left, right), (menu.leftObj.ActiveSelf, menu.rightObj.ActiveSelf));
        Assert.Equal(1280 - 66, menu.ViewportWidth);
    }

    [Fact]
    public void OnANarrowWindowTheTagBarMarksTheTagsBeyondItsEdges()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        // A tall window: the canvas is narrower than the 1280-unit reference and the five tags overflow the bar.
        run.Host.Engine.Screen.SetSize(720, 1000);
        run.Host.RunFrames(2);
        RectTransform content = menu.tagRect!.Content!;
        float viewport = menu.tagRect.Viewport!.Size.X;
        Assert.True(content.Size.X > viewport, $"the tags ({content.Size.X}) fit the {viewport}-unit bar: the fixture shows nothing");

        menu.OnRectValueChange(0);
        Assert.True(menu.rightObj!.ActiveSelf, "the tags beyond the right edge are marked");
        Assert.False(menu.leftObj!.ActiveSelf);
        menu.OnRectValueChange(1);
        Assert.True(menu.leftObj.ActiveSelf, "scrolled to the end, the tags beyond the left edge are marked");
        Assert.False(menu.rightObj.ActiveSelf);
    }

    /// <summary>
    /// Arabic on a narrow window: the tag row runs from the bar's right end, so at rest the first tag
    /// shows whole there and the rest lie beyond the left edge (marked); choosing the last tag brings
    /// it whole into view, and the first is marked beyond the right edge then.
    /// </summary>
    [Fact]
    public void InArabicTheTagBarRunsFromItsRightEndAndReachesBothEnds()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        run.Host.Engine.Screen.SetSize(720, 1000);
        menu.ChooseLanguage(LanguagesTable.ArabicLanguage);
        try
        {
            run.Host.RunSeconds(1);
            RectF view = menu.tagRect!.Viewport!.WorldRect;
            RectF Tag(int i) => menu.TagItems[i].SceneObject.RectTransform!.WorldRect;
            int last = menu.TagItems.Count - 1;
            Assert.True(Tag(0).XMin >= view.XMin && Tag(0).XMax <= view.XMax + 0.5f && Tag(0).XMax > view.XMax - 40,
                $"the first tag at {Tag(0)} is not whole at the right end of the bar {view}");
            Assert.True(Tag(last).XMin < view.XMin, $"the last tag at {Tag(last)} is not beyond the left edge: nothing overflows");
            Assert.True(Tag(0).Center.X > Tag(1).Center.X);
            Assert.True(menu.leftObj!.ActiveSelf, "the tags beyond the left edge are not marked");
            Assert.False(menu.rightObj!.ActiveSelf);

            menu.TagItems[last].SetTogTure();
            run.Host.RunFrames(2);
            Assert.True(Tag(last).XMin >= view.XMin - 0.5f && Tag(last).XMax <= view.XMax + 0.5f, $"the chosen last tag at {Tag(last)} is not whole in {view}");
            Assert.True(menu.rightObj.ActiveSelf, "the tags beyond the right edge are not marked");
        }
        finally
        {
            // The language table outlives the run: later tests read English.
            menu.ChooseLanguage("English");
        }
    }

    /// <summary>In Arabic a card's badge and play icon change sides with the reading, and come back in English.</summary>
    [Fact]
    public void InArabicACardsBadgeAndPlayIconChangeSides()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        SongItem card = menu.SongItems.First(c => c.SceneObject.ActiveInHierarchy);
        RectTransform hot = card.SceneObject.Find("Hot")!.RectTransform!, play = card.SceneObject.Find("PlayBtn/Icon")!.RectTransform!;
        float Side(RectTransform part) => part.WorldRect.Center.X - card.SceneObject.RectTransform!.WorldRect.Center.X;
        (Vector2 Anchor, Vector2 Position) hotAtRest = (hot.AnchorMin, hot.AnchoredPosition);
        Assert.True(Side(hot) < 0 && Side(play) > 0, "the fixture's card does not have its badge left and its play icon right");

        menu.ChooseLanguage(LanguagesTable.ArabicLanguage);
        try
        {
            run.Host.RunFrames(2);
            Assert.True(Side(hot) > 0, $"the badge stays on the left in Arabic ({Side(hot)})");
            Assert.True(Side(play) < 0, $"the play icon stays on the right in Arabic ({Side(play)})");
        }
        finally
        {
            // The language table outlives the run: later tests read English.
            menu.ChooseLanguage("English");
        }

        run.Host.RunFrames(2);
        Assert.Equal(hotAtRest, (hot.AnchorMin, hot.AnchoredPosition));
        Assert.True(Side(play) > 0);
    }

    /// <summary>
    /// In Arabic the settings' sound row reads from the right: the mute button at the right end, the
    /// percentage at the left, and the bar grows from its right end (the handle, the filled part and
    /// a press on the track agree); in English it is as it was.
    /// </summary>
    [Fact]
    public void InArabicTheVolumeBarGrowsFromTheRightAndComesBackInEnglish()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        SoundSettings.Volume = 0.25f;
        menu.setBtn!.Press();
        run.Host.RunFrames(6);
        VolumeControl volume = menu.SceneObject.GetComponentInChildren<VolumeControl>()!;
        RectF Rect(SceneObject? o) => o!.RectTransform!.WorldRect;
        RectF bar = Rect(volume.SceneObject);
        float Handle() => Rect(volume.handle).Center.X;
        (float Handle, RectF Fill, RectF Mute, RectF Value) english = (Handle(), Rect(volume.fill), Rect(volume.muteBtn!.SceneObject), Rect(volume.valueTxt!.SceneObject));
        Assert.True(english.Handle < bar.Center.X && english.Mute.XMax <= bar.XMin && english.Value.XMin >= bar.XMax, "the fixture's row does not read from the left");

        menu.ChooseLanguage(LanguagesTable.ArabicLanguage);
        try
        {
            run.Host.RunFrames(2);
            bar = Rect(volume.SceneObject);
            RectF fill = Rect(volume.fill);
            Assert.True(Handle() > bar.Center.X, $"at 25 % the handle ({Handle()}) is not in the right half of {bar}");
            Assert.True(fill.XMax > bar.XMax - 6 && Math.Abs(fill.XMin - Handle()) < 1, $"the filled part {fill} does not run from the bar's right end {bar} to the handle ({Handle()})");
            Assert.True(Rect(volume.muteBtn.SceneObject).XMin >= bar.XMax, "the mute button is not at the right end");
            Assert.True(Rect(volume.valueTxt.SceneObject).XMax <= bar.XMin, "the percentage is not at the left end");

            // A press a quarter of the way in from the left end is three quarters along the bar.
            var at = new System.Numerics.Vector2(bar.XMin + (bar.Width * 0.25f), bar.Center.Y);
            run.Engine.Input.QueuePointerDown(at);
            run.Host.Step();
            run.Engine.Input.QueuePointerUp(at);
            run.Host.Step();
            Assert.Equal(0.784f, SoundSettings.Volume, 0.01f);
            Assert.Equal(at.X, Handle(), 1f);
        }
        finally
        {
            // The language table outlives the run: later tests read English.
            menu.ChooseLanguage("English");
        }

        SoundSettings.Volume = 0.25f;
        run.Host.RunFrames(2);
        Assert.Equal(english, (Handle(), Rect(volume.fill), Rect(volume.muteBtn.SceneObject), Rect(volume.valueTxt.SceneObject)));
    }

    /// <summary>
    /// The promotion dialog gives back the atlas it shares with the promotion card's cover when it
    /// closes; the card keeps its picture (it was freed and the card drawn blank).
    /// </summary>
    [Fact]
    public void APromotionCardKeepsItsPictureWhenThePromotionDialogCloses()
    {
        using var run = new GameRun(presetSettings: s => s.SetInt("ShowMainCnt", 10));
        MainLayer menu = run.ToMainMenu();
        SongItem card = menu.SongItems.Single(c => c.Data!.IsPromotion);
        run.RunUntil(() => card.icon!.Sprite != null, "the promotion card's picture");
        Assert.True(card.SceneObject.ActiveSelf, "the fixture's promotion card is hidden");

        run.Host.Engine.Post(() => _ = LayerManager.ShowLayer(QuorvelConsts.Layer.AdLayer));
        run.RunUntil(() => run.Find<AdLayer>()?.btn_later != null, "the promotion dialog");
        run.Click(run.Find<AdLayer>()!.btn_later!);
        run.RunUntil(() => run.Find<AdLayer>() == null, "the dialog to close");
        run.Host.RunFrames(2);
        Assert.False(card.icon!.Sprite!.Texture.IsReleased, "the card's picture was freed with the dialog");
    }

    [Fact]
    public void TheSettingsPanelBlinksInOnceThenOpensAtOnceAndClosesOnBackOrATapOutside()
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        Assert.Equal(AppInfo.Version, menu.versionTxt!.Content);
        var shown = new List<bool>();
        run.Host.FrameCompleted += _ => shown.Add(menu.setPanel!.ActiveSelf);
        menu.setBtn!.Press();
        shown.Add(menu.setPanel!.ActiveSelf);
        Assert.Equal(0f, menu.canvasGroup!.Alpha);
        run.Host.RunFrames(5);
        // The press's frame and four more: shown, hidden, shown, hidden, shown (and opaque from then on).
        Assert.Equal([true, false, true, false, true, true], shown);
        Assert.Equal(1f, menu.canvasGroup!.Alpha);

        run.Engine.Input.QueueBack();
        run.Host.Step();
        Assert.False(menu.setPanel!.ActiveSelf);

        menu.setBtn.Press();
        Assert.True(menu.setPanel.ActiveSelf);
        run.Click(menu.privacyBtn!);   // inside the panel: stays open
        Assert.True(menu.setPanel.ActiveSelf);
        run.Click(menu.SongItems[0].btn!.SceneObject.GetComponent<Image>()!); // outside
        Assert.False(menu.setPanel.ActiveSelf);
        run.Host.RunFrames(3);
        Assert.Null(GameLoadLayer.s_instance); // the press that closed the panel did not also open the card

        // With nothing open, back asks whether to quit; back again only closes the question.
        run.Engine.Input.QueueBack();
        Assert.True(run.Host.RunUntil(() => QuitLayer.s_instance != null, 600), "back on the bare menu did not ask to quit");
        run.Host.RunFrames(2);
        run.Engine.Input.QueueBack();
        run.Host.RunFrames(2);
        Assert.Null(QuitLayer.s_instance);
        Assert.False(run.Engine.QuitRequested);
        Assert.True(menu.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Arabic")]
    [InlineData("Japanese")]
    public void ChoosingALanguageStoresItAndSwitchesEveryTextAtOnce(string language)
    {
        using var run = new GameRun();
        MainLayer menu = run.ToMainMenu();
        menu.setBtn!.Press();
        run.Host.RunFrames(6);
        menu.langBtn!.Press();
        Assert.True(menu.langPanel!.ActiveSelf);
        run.Host.Step();
        LanguagesTable table = LanguagesTable.Instance;
        Assert.Equal(table.SupportedList().Count, menu.LanguageButtons.Count);
        int index = table.SupportedList().IndexOf(language);
        Button choice = menu.LanguageButtons[index];
        // Shown as written, an Arabic name shaped to read right to left.
        string displayName = language == "Arabic" ? ArabicShaper.Shape(table.SupportedListShow()[index]) : table.SupportedListShow()[index];
        Assert.NotEqual(language == "Arabic", displayName == table.SupportedListShow()[index]);
        Assert.Equal(displayName, choice.SceneObject.GetComponentInChildren<Text>()!.Content);

        Assert.Equal("Settings", TextOf(menu, "SetPanel/Panel/Title"));
        string englishTag = menu.TagItems[0].nameText!.Content;
        // The open list marks the player's language, and only it.
        Assert.Equal([menu.LanguageButtons[table.SupportedList().IndexOf("English")]], MarkedLanguages(menu));
        run.Click(choice);
        Assert.Equal(language, run.Engine.Settings.GetString("Language", ""));
        Assert.Equal(table.QuorvelName("settings"), TextOf(menu, "SetPanel/Panel/Title"));
        Assert.NotEqual("Settings", TextOf(menu, "SetPanel/Panel/Title"));
        Assert.NotEqual(englishTag, menu.TagItems[0].nameText!.Content);
        Assert.Equal(table.QuorvelName("tag_new"), menu.TagItems[0].choiceText!.Content);
        Assert.Equal(displayName, menu.langTxt!.Content);
        Assert.False(menu.langPanel.ActiveSelf);
        Assert.Equal([choice], MarkedLanguages(menu));
    }

    private static List<Button> MarkedLanguages(MainLayer menu) =>
        menu.LanguageButtons.Where(b => b.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Color == MainLayer.CurrentLanguageColor).ToList();

    private static string TextOf(MainLayer menu, string path) => menu.SceneObject.Find(path)!.GetComponent<Text>()!.Content;

    private static void JsonEvent(GameRun run, string name, string property, string value) =>
        Assert.Contains(run.Events(), e => e["name"]!.GetValue<string>() == name && e["properties"]?[property]?.GetValue<string>() == value);
}

/// <summary>Links of the settings panel and the promotions: they lead to a page, or they are not offered.</summary>
public sealed class LinkTests
{
    [Theory]
    [InlineData("pages/privacy.html", "pages/terms.html", true)]
    [InlineData("", "", false)]
    [InlineData("pages/missing.html", "../../etc/passwd", false)]
    public void PrivacyAndTermsOpenTheirShippedPagesOrAreNotOffered(string privacy, string terms, bool offered)
    {
        using var run = new GameRun(beforeStart: () =>
        {
            GameSettings.Overrides[GameSettings.PrivacyUrl.Key] = privacy;
            GameSettings.Overrides[GameSettings.TermsUrl.Key] = terms;
        });
        MainLayer menu = run.ToMainMenu();

        Assert.Equal((offered, offered), (menu.privacyBtn!.SceneObject.ActiveSelf, menu.termsBtn!.SceneObject.ActiveSelf));
        if (offered)
        {
            run.Click(menu.setBtn!);
            run.Host.RunFrames(6);
            run.Click(menu.privacyBtn);
            run.Click(menu.termsBtn);
            string pages = EnginePaths.ResourcesFolderOf(run.Engine.Options.ContentDirectory);
            Assert.Equal(
                [new Uri(Path.Combine(pages, "pages", "privacy.html")).AbsoluteUri, new Uri(Path.Combine(pages, "pages", "terms.html")).AbsoluteUri],
                run.Engine.Urls.Opened.Select(u => u.AbsoluteUri));
        }
    }

    [Theory]
    [InlineData("pages/promo.html", "resources/pages/promo.html")]
    [InlineData(" https://store.example/app ", "https://store.example/app")]
    [InlineData("", null)]
    [InlineData("pages/missing.html", null)]
    [InlineData("../../outside.html", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://store.example/app", null)]
    public void ALinkLeadsToAWebAddressOrAShippedPageOrNowhere(string link, string? expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "quorvel-links", Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "resources", "pages"));
        File.WriteAllText(Path.Combine(content, "resources", "pages", "promo.html"), "<p>promo</p>");
        File.WriteAllText(Path.Combine(root, "outside.html"), "<p>outside</p>");
        try
        {
            var options = Quorvel.Engine.Hosting.HeadlessHost.CreateTestOptions(content);
            using var host = new Quorvel.Engine.Hosting.HeadlessHost(options);

            string? resolved = QuorvelGlobalFunc.ResolveLink(link);

            string? want = expected == null ? null
                : expected.StartsWith("http", StringComparison.Ordinal) ? expected
                : new Uri(Path.Combine(content, expected)).AbsoluteUri;
            Assert.Equal(want, resolved);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public sealed class MenuMuteKeyTests
{
    [Fact]
    public void MOnTheMenuMutesAndUnmutesTheWholeGameAndTheChoiceIsKept()
    {
        using var run = new GameRun();
        run.ToMainMenu();

        run.Engine.Input.QueueKey(Quorvel.Engine.Input.Key.M);
        run.Host.Step();
        Assert.Equal((true, 0f), (SoundSettings.Muted, run.Engine.Audio.MasterVolume));
        Assert.Equal(1, run.Engine.Settings.GetInt(SoundSettings.MutedKey));

        run.Engine.Input.QueueKey(Quorvel.Engine.Input.Key.M);
        run.Host.Step();
        Assert.Equal((false, 1f), (SoundSettings.Muted, run.Engine.Audio.MasterVolume));
    }
}
