using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Stage;

namespace Quorvel.Game.Tests.Stage;

/// <summary>
/// The stage on a host that behaves like a sound card: audio pulled on its own thread in blocks that
/// never match the frames, frames of uneven length with stalls. A clock summed from frame times
/// parts from such a device at every boundary; the music clock must not.
/// </summary>
public sealed class StageDeviceClockTests
{
    private const int Loops = 100;

    // Loops after the last join before the comparison starts: the limiter's gain has settled.
    private const int SettleLoops = 2;

    [Theory]
    [InlineData(441, 882)]
    [InlineData(1024, 2048)]
    public void OnADeviceClockEightPerformersRepeatEveryLoopSampleForSampleAndJoinOnTheBoundary(int block, int buffer)
    {
        using var h = new StageHarness(renderEachFrame: false);
        var random = new Random(block);
        // Frames of 10-25 ms, and now and then a 100 ms stall.
        h.Host.NextFrameSeconds = () => random.Next(40) == 0 ? 0.1 : 0.010 + random.NextDouble() * 0.015;
        GameLayer stage = h.Open(1);
        using var device = new SimulatedAudioDevice(h.Host, block, buffer);
        AudioMixer mixer = h.Host.Engine.Audio;
        var loops = new LoopComparison();
        device.Rendered += loops.Add;

        // Every heard boundary: each audible performer stands exactly where the loop clock is.
        var joinedAt = new long[8];
        var offBeat = new List<string>();
        long heardBefore = long.MinValue;
        // Read inside each frame, after the stage's update, as the stage itself sees the clock.
        h.Host.FrameCompleted += _ => h.Host.Engine.Post(() => heardBefore = stage.HeardNow);
        stage.LoopRestarted += () =>
        {
            // Shown in the first frame in which the boundary is heard, not when it is rendered.
            long boundary = stage.Clock.BoundaryFrame(stage.CurrentLoop);
            if (!(heardBefore < boundary && boundary <= stage.HeardNow) || stage.HeardNow != stage.AudioNow - buffer)
            {
                offBeat.Add($"boundary {stage.CurrentLoop} (frame {boundary}) shown with {stage.HeardNow} heard, {heardBefore} a frame before");
            }

            long inLoop = stage.Clock.PositionInLoop(stage.AudioNow);
            for (int i = 0; i < 8; i++)
            {
                ModPlayerItem slot = h.Slot(i);
                if (!slot.audioSource!.IsPlaying)
                {
                    continue;
                }

                if (joinedAt[i] == 0)
                {
                    joinedAt[i] = stage.CurrentLoop;
                }

                if (slot.audioSource.TimeSamples % stage.Clock.LoopFrames != inLoop)
                {
                    offBeat.Add($"performer {i} at loop {stage.CurrentLoop}: clip frame {slot.audioSource.TimeSamples}, loop at {inLoop}");
                }
            }
        };

        // The first two start together within the clock's start; six more join at boundaries, dropped
        // at uneven moments of later loops.
        int[] icons = [0, 9, 2, 10, 11, 12, 14, 6];
        h.Drop(icons[0], 0);
        h.Seconds(0.1);
        h.Drop(icons[1], 1);
        Assert.True(h.Host.RunUntil(() => stage.IsStartTime, 100));
        var expectedJoin = new long[8];
        for (int i = 2; i < 8; i++)
        {
            double into = 0.4 + random.NextDouble() * (stage.timeTimer - 1);
            long target = stage.CurrentLoop + 1;
            Assert.True(h.Host.RunUntil(() => stage.CurrentLoop == target && stage.LoopTime >= into, 2000));
            h.Drop(icons[i], i);
            expectedJoin[i] = stage.Clock.LoopIndexAt(stage.AudioNow) + 1;
        }

        long first = stage.CurrentLoop + SettleLoops;
        long reference = stage.Clock.BoundaryFrame(first) + mixer.LatencyFrames;
        loops.Begin(reference, stage.Clock.LoopFrames, Loops);
        Assert.True(h.Host.RunUntil(() => stage.CurrentLoop > first + Loops, 1_000_000, TimeSpan.FromMinutes(10)));
        device.WaitIdle();

        Assert.Empty(offBeat);
        Assert.All(Enumerable.Range(2, 6), i => Assert.True(joinedAt[i] == expectedJoin[i],
            $"performer {i} joined at loop {joinedAt[i]}, dropped before boundary {expectedJoin[i]}"));
        Assert.Equal(0, mixer.LateStarts);
        Assert.Equal(Loops, loops.Compared);
        Assert.True(loops.Loudest > 0.05f, $"the mix is too quiet to compare ({loops.Loudest})");
        Assert.True(loops.Differing == 0, $"{loops.Differing} samples of {Loops} loops differ from the first loop; first at loop {loops.FirstDifferingLoop}, largest difference {loops.LargestDifference}");
    }

    /// <summary>
    /// Compares, on the device thread, every loop of the output with the first one after
    /// <see cref="Begin"/>: the first is kept, each later sample is set against the same place in it.
    /// </summary>
    private sealed class LoopComparison
    {
        private float[]? _first;
        private long _start = long.MaxValue;
        private long _loopFrames;
        private int _loops;

        public int Compared { get; private set; }

        public long Differing { get; private set; }

        public long FirstDifferingLoop { get; private set; } = -1;

        public float LargestDifference { get; private set; }

        public float Loudest { get; private set; }

        public void Begin(long start, long loopFrames, int loops)
        {
            _loopFrames = loopFrames;
            _loops = loops;
            _first = new float[loopFrames * 2];
            Volatile.Write(ref _start, start);
        }

        public void Add(long frame, ReadOnlySpan<float> samples)
        {
            long start = Volatile.Read(ref _start);
            for (int f = 0; f < samples.Length / 2; f++)
            {
                long at = frame + f - start;
                if (at < 0)
                {
                    continue;
                }

                long loop = at / _loopFrames;
                int i = (int)(at % _loopFrames) * 2;
                if (loop > _loops)
                {
                    return;
                }

                for (int c = 0; c < 2; c++)
                {
                    float s = samples[2 * f + c];
                    if (loop == 0)
                    {
                        _first![i + c] = s;
                        Loudest = Math.Max(Loudest, Math.Abs(s));
                        continue;
                    }

                    float d = Math.Abs(s - _first![i + c]);
                    if (d > 0)
                    {
                        Differing++;
                        LargestDifference = Math.Max(LargestDifference, d);
                        if (FirstDifferingLoop < 0)
                        {
                            FirstDifferingLoop = loop;
                        }
                    }
                }

                if (i == 2 * (_loopFrames - 1) && loop > 0)
                {
                    Compared++;
                }
            }
        }
    }
}
