using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Mixes;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Stage;

/// <summary>The stage with the keyboard, and the back key closing the top-most thing first.</summary>
public sealed class StageKeyTests
{
    private static void Key(StageHarness h, Key key)
    {
        h.Host.Engine.Input.QueueKey(key);
        h.Host.Step();
    }

    [Fact]
    public void TheBackKeyClosesTheKeyListThenTheRatingPromptAndOnlyThenLeavesTheStage()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Await(() => LayerManager.ShowLayer(QuorvelConsts.Layer.RateLayer), "opening the rating prompt");
        h.Await(() => LayerManager.ShowLayer(QuorvelConsts.Layer.KeyHelpLayer), "opening the key list");
        h.Host.RunFrames(2);
        RateLayer rate = h.Host.Engine.Scenes.FindComponent<RateLayer>()!;

        // Stage keys do nothing while a dialog is open.
        Key(h, Quorvel.Engine.Input.Key.D1);
        Assert.Null(stage.CurSelectItem);

        h.Host.Engine.Input.QueueBack();
        h.Host.RunFrames(2);
        Assert.Null(KeyHelpLayer.s_instance);
        Assert.True(rate.IsAlive, "the rating prompt closed together with the key list");
        h.Host.Engine.Input.QueueBack();
        h.Host.RunFrames(2);
        Assert.False(rate.IsAlive);
        Assert.Contains("close_rate_btn", h.EventNames);
        Assert.Same(stage, GameLayer.s_instance);
        h.Host.Engine.Input.QueueBack();
        h.Host.RunFrames(2);
        Assert.Null(GameLayer.s_instance);
    }

    [Fact]
    public void TheBackKeyOnTheMixSavePanelClosesThePanelKeepingTheMixAndLeavesTheStageOpen()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Drop(0, 0);
        MixStageBar bar = h.Host.Engine.Scenes.FindComponent<MixStageBar>()!;
        bar.OnRecordClick();
        h.Host.RunUntil(() => bar.Recorder is { State: MixRecorderState.Recording, RecordedSamples: > 48_000 }, maxFrames: 1200);
        bar.OnRecordClick();
        h.Host.Step();
        Assert.NotNull(bar.Unsaved);
        Assert.True(bar.savePanel!.ActiveInHierarchy);

        h.Host.Engine.Input.QueueBack();
        h.Host.RunFrames(2);
        Assert.Same(stage, GameLayer.s_instance);
        Assert.False(bar.savePanel.ActiveInHierarchy);
        Assert.Null(bar.Unsaved);
        Assert.Single(MixService.Store.List(), e => e.Mix != null);
    }

    [Fact]
    public void NumberKeysChooseAPerformerAndEnterOnATrayIconFillsTheChosenOneOrElseTheFirstEmpty()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        var focus = h.Host.Engine.Focus;
        focus.Focus(h.Icon(2).GetComponent<SoundIconControl>());
        Key(h, Quorvel.Engine.Input.Key.Enter);
        Assert.Same(h.Icon(2).GetData().TableData, h.Slot(0).GetData().TableData);
        Assert.True(h.Icon(2).GetData().IsSet);
        Assert.True(focus.RingVisible, "the ring went away from the icon whose sound was placed");

        Key(h, Quorvel.Engine.Input.Key.D6);
        Assert.True(h.Slot(5).IsSelected);
        Assert.False(stage.btnPanel!.ActiveSelf, "an empty performer has no panel");
        // The used icon is out of reach; Right goes on from it to the next one.
        Key(h, Quorvel.Engine.Input.Key.Right);
        Assert.Same(h.Icon(3).GetComponent<SoundIconControl>(), focus.Current);
        Key(h, Quorvel.Engine.Input.Key.Enter);
        Assert.Same(h.Icon(3).GetData().TableData, h.Slot(5).GetData().TableData);
        Assert.False(h.Slot(5).IsSelected);
        h.Seconds(0.5);

        // 6 again selects the performer with its panel; M, S and Delete work on it, and the panel shows their state.
        Key(h, Quorvel.Engine.Input.Key.D6);
        Assert.True(stage.btnPanel.ActiveSelf);
        Key(h, Quorvel.Engine.Input.Key.M);
        Assert.True(h.Slot(5).GetData().IsMute);
        Assert.NotEqual(1f, stage.muteBtn!.SceneObject.GetComponent<Quorvel.Engine.UI.Image>()!.Color.B);
        Key(h, Quorvel.Engine.Input.Key.M);
        Key(h, Quorvel.Engine.Input.Key.S);
        Assert.True(h.Slot(5).GetData().IsOnlyListen);
        Assert.True(h.Slot(0).GetData().IsMute);
        Key(h, Quorvel.Engine.Input.Key.Delete);
        Assert.False(h.Slot(5).GetData().IsSetData);
        Assert.False(h.Icon(3).GetData().IsSet);
        Key(h, Quorvel.Engine.Input.Key.C);
        Assert.All(stage.GamePlayerItems.Values, s => Assert.False(s.GetData().IsSetData));
    }
}

/// <summary>
/// Arabic mirrors the stage: the tray's rows and the performers run from the right, the hint's hand
/// and the home button move to the right, and a sound still lands on the performer under the pointer.
/// </summary>
public sealed class StageRightToLeftTests
{
    [Fact]
    public void InArabicTheStageRunsFromTheRight()
    {
        using var h = new StageHarness();
        QuorvelGameData.Language = LanguagesTable.ArabicLanguage;
        LanguagesTable.Instance.QuorvelInitLanguage();
        try
        {
            Check(h);
        }
        finally
        {
            // The language table outlives the harness: later tests read English.
            QuorvelGameData.Language = "English";
            LanguagesTable.Instance.QuorvelInitLanguage();
        }
    }

    private static void Check(StageHarness h)
    {
        GameLayer stage = h.Open(1);
        h.Host.RunFrames(2);
        Assert.True(h.IconOnScreen(0).X > h.IconOnScreen(1).X, "the first icon is not right of the second");
        Assert.True(h.IconOnScreen(0).X > h.Host.Engine.Screen.Width / 2f);
        Vector2 hand = stage.clickBtnMask!.Find("Hand")!.RectTransform!.WorldRect.Center;
        Vector2 text = stage.clickBtnMask.Find("Text")!.RectTransform!.WorldRect.Center;
        Assert.True(hand.X > text.X, "the hint's hand is not on the right");

        float[] xs = stage.GamePlayerItems.OrderBy(p => p.Key).Select(p => p.Value.itemRT!.WorldRect.Center.X).ToArray();
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.First > p.Second), "the performers do not run from the right: " + string.Join(", ", xs));
        float home = stage.homeBtn!.SceneObject.RectTransform!.WorldRect.Center.X;
        float clear = stage.clearBtn!.SceneObject.RectTransform!.WorldRect.Center.X;
        Assert.True(home > h.Host.Engine.Screen.Width * 0.9f && clear < home, $"home at {home}, clear at {clear}: the top bar is not mirrored");
        Button record = stage.SceneObject.Find("MixBar/RecordBtn")!.GetComponent<Button>()!;
        Assert.True(record.SceneObject.RectTransform!.WorldRect.Center.X < h.Host.Engine.Screen.Width * 0.2f, "the record button is not on the left");

        // The drop area is the mirrored performer's: performer 1, now at the right end, takes the sound.
        h.Drop(3, 0);
        Assert.True(h.Slot(0).GetData().IsSetData);
        Vector2 dropped = h.SlotCentre(0);
        Assert.True(h.Slot(0).itemRT!.WorldRect.Contains(dropped), $"the drop area's centre {dropped} is not on performer 1 at {h.Slot(0).itemRT!.WorldRect}");

        // Keyboard Right follows the row's reading direction: to the next icon, on its left.
        h.Host.Engine.Focus.Focus(h.Icon(0).GetComponent<SoundIconControl>());
        h.Host.Engine.Input.QueueKey(Quorvel.Engine.Input.Key.Left);
        h.Host.Step();
        Assert.Same(h.Icon(1).GetComponent<SoundIconControl>(), h.Host.Engine.Focus.Current);

        // The key list: keys on the right of what they do, the close button on the left, the arrow
        // pictures read from the right (left arrow first).
        h.Await(() => LayerManager.ShowLayer(QuorvelConsts.Layer.KeyHelpLayer), "opening the key list");
        h.Host.RunFrames(2);
        SceneObject panel = KeyHelpLayer.s_instance!.scope!.SceneObject;
        RectF Rect(string path) => panel.Find(path)!.RectTransform!.WorldRect;
        Assert.True(Rect("Keys0").XMin >= Rect("Does0").XMax - 1, $"keys at {Rect("Keys0")}, their text at {Rect("Does0")}");
        Assert.True(Rect("CloseBtn").Center.X < Rect("Title").Center.X, "the close button is not on the left");
        float[] arrows = Enumerable.Range(0, 4).Select(k => Rect($"Keys1/Arrow{k}").Center.X).ToArray();
        Assert.True(arrows.Zip(arrows.Skip(1)).All(p => p.First > p.Second), "the arrows do not read from the right: " + string.Join(", ", arrows));
        Assert.Equal(180f, panel.Find("Keys1/Arrow0")!.Transform.LocalRotationDegrees);
        Assert.Equal(Alignment.MiddleRight, panel.Find("Keys0")!.GetComponent<Text>()!.Alignment);

        // The quit question: Cancel (the safe answer, read first) on the right.
        KeyHelpLayer.s_instance!.Close();
        h.Await(() => LayerManager.ShowLayer(QuorvelConsts.Layer.QuitLayer), "opening the quit question");
        h.Host.RunFrames(2);
        QuitLayer quit = QuitLayer.s_instance!;
        Assert.True(quit.cancelBtn!.SceneObject.RectTransform!.WorldRect.Center.X > quit.quitBtn!.SceneObject.RectTransform!.WorldRect.Center.X,
            "Cancel is not right of Quit");
    }
}
