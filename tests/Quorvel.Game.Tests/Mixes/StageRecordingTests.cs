using Quorvel.Engine.Audio;
using Quorvel.Game.Assets;
using Quorvel.Game.Mixes;
using Quorvel.Game.Stage;
using Quorvel.Game.Tests.Stage;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>
/// A scripted session on the real stage (headless), recorded: the events it keeps, and the offline
/// render of the recording against what the stage itself played, sample for sample.
/// </summary>
public sealed class StageRecordingTests
{
    private sealed class Session : IDisposable
    {
        public Session()
        {
            H = new StageHarness();
            Stage = H.Open(1);
            MixModInfo mod = TableMixLibrary.Instance.FindMod(1)!;
            Recorder = new MixRecorder(Stage, mod, "test", DateTimeOffset.UnixEpoch);
        }

        public StageHarness H { get; }

        public GameLayer Stage { get; }

        public MixRecorder Recorder { get; }

        public int Boundaries { get; private set; }

        public void ToNextBoundary(double secondsAfter)
        {
            int seen = 0;
            void Count() => seen++;
            Stage.LoopRestarted += Count;
            Assert.True(H.Host.RunUntil(() => seen > 0, 2000), "no loop boundary came");
            Stage.LoopRestarted -= Count;
            H.Seconds(secondsAfter);
        }

        public void Select(int slot) => Stage.SelectPlayerMod(H.Slot(slot));

        public void Dispose()
        {
            Recorder.Dispose();
            H.Dispose();
        }
    }

    /// <summary>
    /// The session: a first sound on an idle stage starts clock and recording; a second waits for the
    /// boundary; mute, solo and its undoing, a removal, a clear, and the clock started again.
    /// </summary>
    private static MixRecording Play(Session s)
    {
        StageHarness h = s.H;
        Assert.Equal(MixRecorderState.Armed, s.Recorder.State);
        h.Drop(0, 0);
        Assert.True(h.Host.RunUntil(() => s.Recorder.State == MixRecorderState.Recording, 60));
        h.Seconds(1.3);
        h.Drop(3, 2);
        s.ToNextBoundary(0.7);
        s.Select(0);
        s.Stage.OnMuteBtnClick();
        h.Seconds(0.9);
        s.Stage.OnMuteBtnClick();
        s.ToNextBoundary(1.1);
        s.Select(2);
        s.Stage.OnListenBtnClick();
        h.Seconds(1.6);
        s.Stage.OnListenBtnClick();
        h.Seconds(0.4);
        s.Stage.RemovePlayerItemData(h.Slot(0));
        s.ToNextBoundary(0.5);
        s.Stage.OnClearBtnClick();
        h.Seconds(0.8);
        h.Drop(5, 6);
        s.ToNextBoundary(2.0);
        MixRecording? mix = s.Recorder.Stop();
        Assert.NotNull(mix);
        return mix;
    }

    [Fact]
    public void TheRecordingKeepsTheStagesEventsAtTheirLoopAndOffset()
    {
        using var s = new Session();
        MixRecording mix = Play(s);
        string kick = s.H.Icon(0).GetData().TableData!.modName!;
        string second = s.H.Icon(3).GetData().TableData!.modName!;

        // The recording began with the clock, the first sound still in its entry.
        Assert.Equal([new MixSlotState(0, kick, false, 0, false, false)], mix.Stage);
        string Line(MixEvent e) => $"{e.Loop} {MixFile.KindName(e.Kind)} {e.Slot}";
        Assert.Equal(
            [
                "0 join 0", "0 place 2", "0 mute 2", "1 unmute 2", "1 join 2", "1 mute 0", "1 unmute 0",
                "2 solo 2", "2 mute 0", "2 unsolo 2", "2 unmute 0", "2 remove 0", "3 clear -1",
                "3 place 6", "3 start -1", "4 join 6",
            ],
            mix.Events.Select(Line));
        Assert.Equal(second, mix.Events.Single(e => e.Kind == MixEventKind.Place && e.Slot == 2).Sound);

        // A sound placed while the clock runs joins exactly on a boundary, from its clip's start.
        MixEvent join = mix.Events.Single(e => e.Kind == MixEventKind.Join && e.Slot == 2);
        Assert.Equal((0L, 0L), (join.Offset, join.Position));
        long loop = TableMixLibrary.LoopSamplesOf(s.Stage.timeTimer);
        Assert.Equal(loop, mix.LoopSamples);
        Assert.All(mix.Events.Where(e => e.Kind != MixEventKind.Start), e => Assert.InRange(e.Offset, 0, loop));
        Assert.Equal(mix, MixFile.Read(MixFile.Write(mix), "round trip"), new RecordingComparer());
    }

    [Fact]
    public void TheOfflineRenderIsWhatTheStagePlayedSampleForSample()
    {
        using var s = new Session();
        MixRecording mix = Play(s);
        long begin = s.Recorder.BeganAt;
        // The capture renders every frame the host runs, so its frame index is the mixer's sample.
        Assert.Equal(s.H.Host.Engine.Audio.RenderedFrames, s.H.Capture.FrameCount);
        ReadOnlySpan<float> live = s.H.Capture.Samples.Slice((int)(2 * begin), (int)(2 * mix.LengthSamples));

        using var renderer = new MixRenderer(mix, (_, sound) => GameResourceManager.Instance.CreateAudio(sound)!);
        var offline = new float[2 * renderer.TotalFrames];
        Assert.Equal(mix.LengthSamples, renderer.Render(offline));

        int firstDifference = -1;
        for (int i = 0; i < offline.Length && firstDifference < 0; i++)
        {
            if (BitConverter.SingleToInt32Bits(offline[i]) != BitConverter.SingleToInt32Bits(live[i]))
            {
                firstDifference = i / 2;
            }
        }

        Assert.True(firstDifference < 0, $"the offline render parts from the stage's at sample {firstDifference} of {mix.LengthSamples}");
        Assert.True(AudioCaptureExtensions.Peak(offline) > 0.05f, "the session was heard");
    }

    private sealed class RecordingComparer : IEqualityComparer<MixRecording>
    {
        public bool Equals(MixRecording? a, MixRecording? b) => MixFile.ToText(a!) == MixFile.ToText(b!);

        public int GetHashCode(MixRecording obj) => 0;
    }
}

internal static class AudioCaptureExtensions
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float v in samples)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }
}
