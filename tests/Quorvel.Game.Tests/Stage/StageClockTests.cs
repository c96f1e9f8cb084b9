using Quorvel.Engine.Animation;
using Quorvel.Engine.Audio;
using Quorvel.Game.Stage;

namespace Quorvel.Game.Tests.Stage;

/// <summary>The loop clock, entry timing and loop-boundary restarts, on the real stage and mods.</summary>
public sealed class StageClockTests
{
    private const int Rate = 48000;

    /// <summary>
    /// When a placed sound becomes audible: at the end of its 0.25 s entry when the clock is idle; at
    /// the next boundary when the clock runs; a whole loop later when dropped within 0.25 s of a
    /// boundary (the boundary comes while its entry transition still runs).
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(2.4f, 1)]
    [InlineData(0.1f, 2)]
    public void APlacedSoundStartsAtTheRightMoment(float secondsBeforeBoundary, int boundariesToWait)
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        int boundaries = 0;
        stage.LoopRestarted += () => boundaries++;
        if (secondsBeforeBoundary > 0)
        {
            h.Drop(0, 0);
            Assert.True(h.Host.RunUntil(() => stage.IsStartTime && stage.LoopTime >= stage.timeTimer - secondsBeforeBoundary, 2000));
        }

        boundaries = 0;
        ModPlayerItem slot = h.Slot(1);
        h.Capture.Clear();
        h.Drop(1, 1);
        if (boundariesToWait == 0)
        {
            h.Host.RunFrames(14);
            Assert.False(slot.audioSource!.IsPlaying);
            Assert.True(h.Host.RunUntil(() => slot.audioSource.IsPlaying, 3));
            int onset = h.Capture.FirstFrameAbove(1e-4f);
            // The entry's two waits end on frame starts: up to two 800-sample frames late.
            Assert.InRange(onset, (int)(0.25 * Rate), (int)(0.25 * Rate) + 2 * 800);
            Assert.False(slot.PauseObj!.ActiveSelf);
            return;
        }

        h.Seconds(0.3);
        Assert.True(slot.GetData().IsSetData);
        Assert.False(slot.audioSource!.IsPlaying);
        Assert.True(slot.PauseObj!.ActiveSelf, "a waiting performer shows its pause marker");
        Assert.Equal(0f, slot.audioSource.Volume);
        if (boundariesToWait > 1)
        {
            Assert.True(h.Host.RunUntil(() => boundaries == boundariesToWait - 1, 2000));
            Assert.False(slot.audioSource.IsPlaying, "the boundary came during the entry: the performer waits a whole further loop");
        }

        Assert.True(h.Host.RunUntil(() => boundaries == boundariesToWait, 2000));
        Assert.True(slot.audioSource.IsPlaying);
        Assert.False(slot.PauseObj.ActiveSelf);
        Assert.Equal(1f, slot.audioSource.Volume);
        Assert.Equal(h.Slot(0).audioSource!.TimeSamples, slot.audioSource.TimeSamples);
    }

    [Fact]
    public void ASecondSoundWithinTheClockStartAlsoStartsAtTheEndOfItsEntry()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Drop(0, 0);
        h.Host.RunFrames(6);
        Assert.False(stage.IsStartTime);
        h.Drop(1, 3);
        Assert.True(h.Host.RunUntil(() => h.Slot(3).audioSource!.IsPlaying, 20));
        Assert.True(h.Slot(3).isFirstPlay);
    }

    [Fact]
    public void RemovingTheOnlySoundStopsTheClockAndTheNextOneStartsWithoutWaiting()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Drop(0, 0);
        h.Seconds(2);
        Assert.True(stage.IsStartTime);
        Assert.False(stage.clickBtnMask!.ActiveSelf);
        Assert.True(stage.progerssImg!.SceneObject.ActiveSelf);

        stage.RemovePlayerItemData(h.Slot(0));
        Assert.False(stage.IsStartTime);
        Assert.True(stage.clickBtnMask.ActiveSelf, "the idle hint is back");
        Assert.False(stage.progerssImg.SceneObject.ActiveSelf);
        h.Seconds(0.5);
        Assert.False(h.Slot(0).audioSource!.IsPlaying);

        h.Drop(2, 4);
        Assert.True(h.Host.RunUntil(() => h.Slot(4).audioSource!.IsPlaying, 20));
        Assert.True(h.Host.RunUntil(() => stage.IsStartTime, 2));
        Assert.InRange(stage.LoopTime, 0f, 0.2f);
    }

    /// <summary>
    /// A two-period clip plays its first half on the performer's own first loop and alternates after
    /// that, with the dance at the matching half; a second such performer counts its own halves.
    /// </summary>
    [Fact]
    public void TwoPeriodClipsAlternateHalvesFromThePerformersOwnFirstLoop()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(4);
        float loop = stage.timeTimer;
        const int Scratch = 4, Lead = 9;
        Assert.True(stage.GameItems[Scratch].GetData().TableData!.modName == "dune_scratch");
        var starts = new List<(float A, float B, float AnimA)>();
        stage.LoopRestarted += () => starts.Add((h.Slot(0).audioSource!.Time, h.Slot(1).audioSource!.Time, h.Slot(0).CurAnimator!.GetNormalizedTime()));

        h.Drop(Scratch, 0);
        h.Seconds(0.3);
        Assert.True(h.Slot(0).audioSource!.Clip!.Length > loop + 0.5f, "the scratch clip holds two loops");
        Assert.InRange(h.Slot(0).audioSource!.Time, 0.0f, 0.1f);
        Assert.True(h.Host.RunUntil(() => starts.Count == 2, 2000));
        h.Drop(Lead, 1);
        Assert.True(h.Host.RunUntil(() => starts.Count == 4, 2000));

        Assert.Equal(loop, starts[0].A, 0.001f);
        Assert.Equal(0.5f, starts[0].AnimA, 0.02f);
        Assert.Equal(0f, starts[1].A, 0.001f);
        Assert.Equal(0f, starts[1].AnimA, 0.02f);
        Assert.Equal(loop, starts[2].A, 0.001f);
        Assert.Equal(0f, starts[2].B, 0.001f);
        Assert.Equal(0f, starts[3].A, 0.001f);
        Assert.Equal(loop, starts[3].B, 0.001f);
    }

    /// <summary>
    /// Eight performers placed by real mouse drags play marker clips (one click at the loop's start);
    /// over 50 boundaries the rendered audio shows every onset of all eight on one and the same sample.
    /// </summary>
    [Fact]
    public void EightPerformersPlacedWithTheMouseRestartOnOneSampleAtEveryBoundary()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        const float Click = 0.05f;
        // Longer than a boundary period (the clock's boundaries fall on frames) but still one period,
        // so the only clicks are the boundary restarts.
        int clipFrames = (int)Math.Round((stage.timeTimer + 0.3) * Rate);
        // The click sits a little into the clip: a boundary starts each loop where the clock already
        // is (up to one frame in), so a click on sample 0 could be stepped over.
        const int ClickFrame = 2400;
        for (int i = 0; i < 8; i++)
        {
            h.DragIconTo(i, h.SlotCentre(i));
            ModPlayerItem slot = h.Slot(i);
            Assert.True(slot.GetData().IsSetData, $"the drag onto slot {i} was not taken");
            // Before the entry ends, so the slot keeps it as its clip.
            slot.audioSource!.Clip = MarkerClip("marker" + i, clipFrames, Click, ClickFrame);
        }

        int boundaries = 0;
        var danceStarts = new List<bool>();
        stage.LoopRestarted += () =>
        {
            boundaries++;
            // Every performer's dance restarts with its loop.
            danceStarts.Add(stage.GamePlayerItems.Values.All(p => p.CurAnimator!.GetCurrentStateName() == GameLayer.DanceState
                && p.CurAnimator.GetNormalizedTime() == stage.GamePlayerItems[0].CurAnimator!.GetNormalizedTime()
                && p.CurAnimator.GetNormalizedTime() * stage.timeTimer < 1.5f / 60f));
        };
        Assert.True(h.Host.RunUntil(() => boundaries == 1, 2000));
        h.Capture.Clear();
        Assert.True(h.Host.RunUntil(() => boundaries == 51, 30000));
        h.Host.RunFrames(2);

        var onsets = new List<(int Frame, float Value)>();
        ReadOnlySpan<float> s = h.Capture.Samples;
        for (int f = 0; f < h.Capture.FrameCount; f++)
        {
            if (MathF.Abs(s[2 * f]) > 1e-6f)
            {
                onsets.Add((f, s[2 * f]));
            }
        }

        Assert.All(danceStarts, Assert.True);

        // One onset per boundary, each the sum of all eight clicks: no performer is a sample off,
        // and the loops follow each other exactly one loop length apart (no frame added per loop).
        Assert.Equal(50, onsets.Count);
        Assert.All(onsets, o => Assert.Equal(8 * Click, o.Value, 0.001f));
        int loopFrames = (int)Math.Round(stage.timeTimer * Rate);
        for (int i = 1; i < onsets.Count; i++)
        {
            Assert.InRange(onsets[i].Frame - onsets[i - 1].Frame, loopFrames - 2, loopFrames + 2);
        }
    }

    /// <summary>A clip exactly one loop long plays each downbeat once: the boundary restart lands where its own loop is.</summary>
    [Fact]
    public void ALoopExactlyOneClipLongPlaysEveryDownbeatOnce()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        const float Click = 0.05f;
        int loopFrames = (int)Math.Round(stage.timeTimer * Rate);
        h.DragIconTo(0, h.SlotCentre(0));
        ModPlayerItem slot = h.Slot(0);
        // Early in the clip, inside the first frame after a boundary, where a late restart would play it twice.
        slot.audioSource!.Clip = MarkerClip("downbeat", loopFrames, Click, 100);
        slot.audioSource.Loop = true;

        int boundaries = 0;
        stage.LoopRestarted += () => boundaries++;
        Assert.True(h.Host.RunUntil(() => boundaries == 1, 2000));
        h.Capture.Clear();
        Assert.True(h.Host.RunUntil(() => boundaries == 11, 8000));

        var onsets = new List<int>();
        ReadOnlySpan<float> s = h.Capture.Samples;
        for (int f = 0; f < h.Capture.FrameCount; f++)
        {
            if (MathF.Abs(s[2 * f]) > 1e-6f)
            {
                onsets.Add(f);
            }
        }

        Assert.InRange(onsets.Count, 10, 11);
        for (int i = 1; i < onsets.Count; i++)
        {
            Assert.InRange(onsets[i] - onsets[i - 1], loopFrames - 2, loopFrames + 2);
        }
    }

    /// <summary>Removing a sounding performer fades its loop out over the mixer's volume ramp; a loop cut dead clicks.</summary>
    [Fact]
    public void RemovingAPerformerFadesItsLoopOutInsteadOfCuttingIt()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        const float Level = 0.3f;
        h.DragIconTo(0, h.SlotCentre(0));
        ModPlayerItem slot = h.Slot(0);
        var data = new float[(int)Math.Round(stage.timeTimer * Rate) * 2];
        Array.Fill(data, Level);
        slot.audioSource!.Clip = AudioClip.FromLevels("level", data, 2, Rate);
        Assert.True(h.Host.RunUntil(() => stage.IsStartTime && slot.audioSource.IsPlaying, 60));
        h.Seconds(0.2);
        h.Capture.Clear();

        stage.RemovePlayerItemData(slot);
        h.Seconds(0.3);
        ReadOnlySpan<float> s = h.Capture.Samples;
        Assert.Equal(Level, s[0], 0.001f);
        Assert.Equal(0f, s[^1]);
        float steepest = 0;
        for (int i = 2; i < s.Length; i++)
        {
            steepest = Math.Max(steepest, Math.Abs(s[i] - s[i - 2]));
        }

        Assert.True(steepest <= Level / 128 + 1e-4f, $"the loop stops with a step of {steepest}");
        Assert.Null(slot.audioSource.Clip);
    }

    /// <summary>Empty performers start a random idle state ("1" ... "N") every 4 s; one with a sound does not.</summary>
    [Fact]
    public void IdlePerformersPlayIdleAnimationsEveryFourSecondsAndStopWhileTheyHaveASound()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Drop(0, 0);
        h.Seconds(0.5);
        var idle = Enumerable.Range(0, 8).Select(i => h.Slot(i).DefaultMod!.Find("image")!.GetComponent<Animator>()!).ToArray();
        var starts = Enumerable.Range(0, 8).Select(_ => new List<(long Frame, string State)>()).ToArray();
        var last = new (string? State, float Time)[8];
        for (int i = 0; i < 8; i++)
        {
            last[i] = (idle[i].GetCurrentStateName(), idle[i].GetNormalizedTime());
        }

        for (int frame = 0; frame < 60 * 9; frame++)
        {
            h.Host.Step();
            for (int i = 0; i < 8; i++)
            {
                (string? State, float Time) now = (idle[i].GetCurrentStateName(), idle[i].GetNormalizedTime());
                if (now.State != null && (now.State != last[i].State || now.Time < last[i].Time))
                {
                    starts[i].Add((h.Host.FramesRun, now.State));
                }

                last[i] = now;
            }
        }

        Assert.Empty(starts[0]);
        for (int i = 1; i < 8; i++)
        {
            Assert.True(starts[i].Count >= 2, $"performer {i} started {starts[i].Count} idle animations in 9 s");
            Assert.All(starts[i], s => Assert.Contains(s.State, new[] { "1", "2", "3" }));
            for (int k = 1; k < starts[i].Count; k++)
            {
                // Two idle periods of 2 s, each a frame longer (the frame that resets the timer adds nothing).
                Assert.InRange(starts[i][k].Frame - starts[i][k - 1].Frame, 4 * 60, 4 * 60 + 6);
            }
        }
    }

    private static AudioClip MarkerClip(string name, int frames, float amplitude, int clickFrame = 0)
    {
        var data = new float[frames * 2];
        data[2 * clickFrame] = amplitude;
        data[2 * clickFrame + 1] = amplitude;
        return AudioClip.FromLevels(name, data, 2, Rate);
    }
}
