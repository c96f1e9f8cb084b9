/*
 * Exercises what happens on an opened stage once performers hold sounds: selection, the button
 * panel, solo, mute, removal, clearing and joining a running loop. Most tests start from a shared
 * helper that fills the first slots, then act either through queued pointer and back input, which
 * needs frames to run before it is checked, or by calling the stage's handlers directly, which are
 * mostly checked at once. The button handlers act on the selected performer, so a selection has to
 * come before them. Results are read from slot and icon data, the audio sources and the panel.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;
using Quorvel.Game.Stage;

namespace Quorvel.Game.Tests.Stage;

/// <summary>Selecting performers, their solo / mute / remove buttons, and clearing the stage.</summary>
public sealed class StageSelectionTests
{
    /// <summary>
    /// Opens mod 1 and puts icon i on slot i, so a test can find a sound's icon under its slot's
    /// number. The count can be at most 8, the number of slots. The caller owns the returned
    /// harness and must dispose it.
    /// </summary>
    private static StageHarness WithSounds(int count, out GameLayer stage)
    {
        var h = new StageHarness();
        stage = h.Open(1);
        // No frame runs between these drops, so the sounds enter together and none has to wait for
        // a loop already under way.
        for (int i = 0; i < count; i++)
        {
            h.Drop(i, i);
        }

        h.Seconds(0.5);
        return h;
    }

    /// <summary>
    /// Playing alone does not prove a sound is heard, because a muted performer's source keeps
    /// running. Volume, the mute flag and the pause mark are therefore checked as well. An empty
    /// slot does not count as audible.
    /// </summary>
    private static bool Audible(ModPlayerItem p) => p.audioSource!.IsPlaying && p.audioSource.Volume == 1f && !p.GetData().IsMute && !p.PauseObj!.ActiveSelf;

    [Fact]
    public void ATapSelectsATapOnAnotherMovesTheSelectionAndASecondTapRemoves()
    {
        using StageHarness h = WithSounds(3, out GameLayer stage);
        // A real click on performer 1's costume.
        Vector2 body = h.Slot(1).SetMod!.Find("mask/image")!.RectTransform!.WorldRect.Center;
        h.Host.Engine.Input.QueuePointerDown(body);
        h.Host.Engine.Input.QueuePointerUp(body);
        // A release queued with its press reaches the game one frame later.
        h.Host.RunFrames(2);
        Assert.Same(h.Slot(1), stage.CurSelectItem);
        Assert.True(stage.btnPanel!.ActiveSelf);
        Assert.Same(stage.Transform, stage.btnPanel.Transform.Parent);
        // The panel's pivot on the performer's anchor point (its rect's centre), the panel hanging over its head.
        Vector2 anchor = h.Slot(1).itemRT!.WorldRect.Center;
        Assert.Equal(anchor.X, stage.btnPanel.Transform.Position.X, 0.01f);
        Assert.Equal(anchor.Y, stage.btnPanel.Transform.Position.Y, 0.01f);

        // Another performer is selected at this point, so this click only moves the selection; the
        // same call repeated below finds slot 2 already selected and removes its sound.
        stage.ClickPlayer(h.Slot(2));
        Assert.Same(h.Slot(2), stage.CurSelectItem);
        Assert.True(h.Slot(2).GetData().IsSetData);

        stage.ClickPlayer(h.Slot(2));
        Assert.Null(stage.CurSelectItem);
        Assert.False(stage.btnPanel.ActiveSelf);
        Assert.False(h.Slot(2).GetData().IsSetData);
        Assert.False(h.Icon(2).GetData().IsSet, "the removed sound's icon is available again");
        Assert.True(h.Icon(1).GetData().IsSet);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void ThePanelOfAnEndPerformerStaysOnTheStage(int slot)
    {
        using StageHarness h = WithSounds(8, out GameLayer stage);
        // Selects directly instead of clicking, since a click on an already selected performer
        // would remove its sound.
        stage.SelectPlayerMod(h.Slot(slot));
        RectF panel = stage.btnPanel!.RectTransform!.WorldRect;
        RectF screen = ((RectTransform)stage.Transform).WorldRect;
        Assert.InRange(panel.XMin, screen.XMin, screen.XMax);
        Assert.InRange(panel.XMax, screen.XMin, screen.XMax);
        // Its frame keeps clear of the window's edge.
        Assert.True(Math.Min(panel.XMin - screen.XMin, screen.XMax - panel.XMax) >= GameLayer.PanelEdgeGap * 0.5f, $"panel {panel.XMin}..{panel.XMax} on a screen {screen.XMin}..{screen.XMax}");
        // Still over the performer: the performer's centre lies under the panel, at the same height as before.
        Vector2 anchor = h.Slot(slot).itemRT!.WorldRect.Center;
        // Only a range is required horizontally, because the panel may be shifted inwards to stay
        // on screen; the height must still match the anchor.
        Assert.InRange(anchor.X, panel.XMin, panel.XMax);
        Assert.Equal(anchor.Y, stage.btnPanel.Transform.Position.Y, 0.01f);
    }

    /// <summary>
    /// The open panel is modal: a press on the sky, the home button or a tray icon only closes it
    /// (home does not run, the icon is not picked up), Escape closes it without leaving the stage,
    /// and a press on another performer's costume still moves the selection.
    /// </summary>
    [Fact]
    public void TheOpenPanelIsModalAPressOutsideOrEscapeOnlyClosesIt()
    {
        using StageHarness h = WithSounds(2, out GameLayer stage);
        // The count is kept in game data, so it is compared with its starting value and not with
        // zero.
        int homes = QuorvelGameData.ClickHomeCnt;
        ModItem free = h.Icon(5);
        // Only icons 0 and 1 are placed, so icon 5 is still free and could be picked up if the
        // press got through to it.
        Vector2[] outside = [new(640, 600), stage.homeBtn!.SceneObject.RectTransform!.WorldRect.Center, free.SceneObject.RectTransform!.WorldRect.Center];
        foreach (Vector2 at in outside)
        {
            // This click selects only because the previous pass left nothing selected; with a
            // leftover selection it would remove the sound instead.
            stage.ClickPlayer(h.Slot(0));
            h.Host.Step();
            Assert.True(stage.btnPanel!.ActiveSelf);
            // Press and release go in separate frames: the panel must close on the press, and the
            // later release must not set off the button or icon beneath.
            h.Host.Engine.Input.QueuePointerDown(at);
            h.Host.Step();
            Assert.False(stage.btnPanel.ActiveSelf, $"a press at {at} left the panel open");
            Assert.Null(stage.CurSelectItem);
            Assert.Equal(1f, free.SceneObject.Transform.LocalScale.X);
            h.Host.Engine.Input.QueuePointerUp(at);
            h.Host.RunFrames(2);
            Assert.Same(stage, GameLayer.s_instance);
            Assert.Equal(homes, QuorvelGameData.ClickHomeCnt);
            Assert.False(free.GetData().IsSet);
        }

        stage.ClickPlayer(h.Slot(0));
        h.Host.Step();
        h.Host.Engine.Input.QueueBack();
        h.Host.RunFrames(2);
        Assert.False(stage.btnPanel!.ActiveSelf);
        Assert.Same(stage, GameLayer.s_instance);

        stage.ClickPlayer(h.Slot(0));
        h.Host.Step();
        Vector2 other = h.Slot(1).SetMod!.Find("mask/image")!.RectTransform!.WorldRect.Center;
        h.Host.Engine.Input.QueuePointerDown(other);
        h.Host.Engine.Input.QueuePointerUp(other);
        h.Host.RunFrames(2);
        Assert.Same(h.Slot(1), stage.CurSelectItem);
        Assert.True(stage.btnPanel.ActiveSelf);
    }

    [Fact]
    public void SoloTwiceMakesEveryoneAudibleAndSoloOnAMutedPerformerMutesTheOthers()
    {
        using StageHarness h = WithSounds(3, out GameLayer stage);
        // Slot 1 stays selected for the whole test, so each button call below acts on it.
        stage.SelectPlayerMod(h.Slot(1));
        stage.OnListenBtnClick();
        Assert.True(Audible(h.Slot(1)) && h.Slot(1).GetData().IsOnlyListen);
        Assert.True(h.Slot(0).GetData().IsMute && h.Slot(2).GetData().IsMute);
        Assert.True(h.Slot(0).audioSource!.IsPlaying, "a muted performer plays on silently");
        Assert.True(h.Slot(0).PauseObj!.ActiveSelf);

        stage.OnListenBtnClick();
        // Limited to the three filled slots, as the empty ones could not pass the audible check.
        Assert.All(stage.GamePlayerItems.Values.Take(3), p => Assert.True(Audible(p)));
        Assert.False(h.Slot(1).GetData().IsOnlyListen);

        stage.OnMuteBtnClick();
        Assert.True(h.Slot(1).GetData().IsMute);
        stage.OnListenBtnClick();
        Assert.True(Audible(h.Slot(1)));
        Assert.True(h.Slot(0).GetData().IsMute && h.Slot(2).GetData().IsMute);

        // The first press silences the soloed performer and the second brings it back.
        stage.OnMuteBtnClick();
        stage.OnMuteBtnClick();
        Assert.True(Audible(h.Slot(1)));
    }

    /// <summary>
    /// Removing the selected performer while no other is audible: everyone with a sound becomes
    /// audible when every slot has a sound or the removed one was in solo; otherwise they stay muted.
    /// </summary>
    [Theory]
    [InlineData(8, true, true)]
    [InlineData(8, false, true)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    public void RemovingWhileTheOthersAreMuted(int sounds, bool solo, bool othersAudible)
    {
        using StageHarness h = WithSounds(sounds, out GameLayer stage);
        // Both branches end with slot 0 selected and the others muted, but only the first sets
        // slot 0's solo flag, which decides the outcome when empty slots remain.
        if (solo)
        {
            stage.SelectPlayerMod(h.Slot(0));
            stage.OnListenBtnClick();
        }
        else
        {
            for (int i = 1; i < sounds; i++)
            {
                stage.SelectPlayerMod(h.Slot(i));
                stage.OnMuteBtnClick();
            }

            stage.SelectPlayerMod(h.Slot(0));
        }

        stage.OnOutBtnClick();
        Assert.False(h.Slot(0).GetData().IsSetData);
        Assert.False(stage.btnPanel!.ActiveSelf);
        for (int i = 1; i < sounds; i++)
        {
            Assert.Equal(othersAudible, Audible(h.Slot(i)));
        }
    }

    [Fact]
    public void ClearBringsTheDefaultCostumesBackInAWaveAndClearingAnEmptyStageDoesNothing()
    {
        using StageHarness h = WithSounds(8, out GameLayer stage);
        h.Seconds(1);
        // Opening and dropping have already logged events, so this count is the index of the first
        // one that clearing adds.
        int before = h.Events.Count;
        // Holds the frame in which each slot's default costume was first seen; 0 means not yet,
        // which is why frames are counted from 1.
        var back = new int[8];
        stage.OnClearBtnClick();
        Assert.False(stage.IsStartTime);
        Assert.True(stage.clickBtnMask!.ActiveSelf);
        Assert.All(stage.GameItems.Values, i => Assert.False(i.GetData().IsSet));
        Assert.Equal("click_reflash", h.Events[before].eventName);
        Assert.Equal(1, h.Events[before].datas!["mod_id"]);
        for (int frame = 1; frame <= 30; frame++)
        {
            h.Host.Step();
            for (int i = 0; i < 8; i++)
            {
                if (back[i] == 0 && h.Slot(i).defaultRoot!.SceneObject.ActiveSelf)
                {
                    back[i] = frame;
                }
            }
        }

        // Needed before the comparisons below: slots that never came back would all hold 0 and
        // pass as equal.
        Assert.All(back, f => Assert.NotEqual(0, f));
        Assert.All(stage.GamePlayerItems.Values, p => Assert.False(p.audioSource!.IsPlaying));
        // The wave runs in three groups: slots 5 to 7 return first, then 3 and 4, and finally 0 to
        // 2.
        Assert.True(back[5] == back[6] && back[6] == back[7]);
        Assert.True(back[3] == back[4] && back[3] > back[5]);
        Assert.True(back[0] == back[1] && back[1] == back[2] && back[0] > back[3]);

        int after = h.Events.Count;
        stage.OnClearBtnClick();
        Assert.Equal(after, h.Events.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SoloingOrUnmutingAWaitingPerformerStartsItAtOnceInStep(bool solo)
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Drop(0, 0);
        // The loop must be well under way before the second drop, so that the new sound has to
        // wait instead of starting with the first.
        Assert.True(h.Host.RunUntil(() => stage.IsStartTime && stage.LoopTime > 1f, 600));
        h.Drop(1, 1);
        h.Seconds(0.5);
        ModPlayerItem waiting = h.Slot(1);
        Assert.False(waiting.audioSource!.IsPlaying);

        stage.SelectPlayerMod(waiting);
        if (solo)
        {
            stage.OnListenBtnClick();
        }
        else
        {
            stage.OnMuteBtnClick();
        }

        Assert.True(waiting.audioSource.IsPlaying);
        // Equal sample positions show that the performer joins at the loop's current point and not
        // at the start of its clip. The check is repeated after one frame and after the next loop
        // restart to catch drift or a second start.
        Assert.Equal(h.Slot(0).audioSource!.TimeSamples, waiting.audioSource.TimeSamples);
        h.Host.Step();
        Assert.Equal(h.Slot(0).audioSource!.TimeSamples, waiting.audioSource.TimeSamples);
        int boundaries = 0;
        stage.LoopRestarted += () => boundaries++;
        Assert.True(h.Host.RunUntil(() => boundaries == 1, 600));
        Assert.Equal(h.Slot(0).audioSource!.TimeSamples, waiting.audioSource.TimeSamples);
    }
}
