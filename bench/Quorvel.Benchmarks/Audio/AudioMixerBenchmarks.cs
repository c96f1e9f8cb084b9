using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorvel.Engine.Audio;

namespace Quorvel.Benchmarks.Audio;

/// <summary>
/// A full stage: eight looping 4.8 s stereo loops playing at once through the master limiter. One
/// operation renders one second of 48 kHz output in 800-frame pieces (what the headless host asks
/// for per 60 fps frame; the device's 512/388-frame periods cost the same per sample), with the
/// frame's batch hand-over in between. The "Core %" column is the share of one core that real-time
/// playback takes (goal: under 1 %).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CoreShareConfig))]
public class AudioMixerBenchmarks
{
    private const int OutputRate = 48000;
    private const int FramesPerPiece = 800;

    private readonly float[] _output = new float[FramesPerPiece * AudioMixer.OutputChannels];
    private AudioMixer _mixer = null!;

    /// <summary>Clip rate: 48 kHz plays sample for sample, 44.1 kHz goes through the resampling path.</summary>
    [Params(48000, 44100)]
    public int ClipRate { get; set; }

    /// <summary>Whether one of the eight is muted (the stage's mute: volume 0, still in step).</summary>
    [Params(false, true)]
    public bool OneMuted { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(OutputRate);
        var random = new Random(3);
        for (int v = 0; v < 8; v++)
        {
            int frames = (int)(4.8 * ClipRate);
            var data = new float[frames * 2];
            for (int i = 0; i < data.Length; i++)
            {
                // Full-scale content, so the limiter works all the time.
                data[i] = (float)(random.NextDouble() * 2 - 1);
            }

            AudioVoice voice = _mixer.CreateVoice();
            voice.Clip = AudioClip.FromLevels($"loop{v}", data, 2, ClipRate);
            voice.Loop = true;
            voice.Volume = OneMuted && v == 0 ? 0f : 1f;
            voice.Play();
        }

        _mixer.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _mixer.Dispose();

    [Benchmark(Description = "8 voices, 1 s of 48 kHz stereo")]
    public float RenderOneSecond()
    {
        for (int done = 0; done < OutputRate; done += FramesPerPiece)
        {
            _mixer.EndFrame();
            _mixer.Render(_output);
        }

        return _output[0];
    }

    private sealed class CoreShareConfig : ManualConfig
    {
        public CoreShareConfig() => AddColumn(new CoreShareColumn());
    }

    /// <summary>Mean time per rendered second of audio, as a percentage of one second of one core.</summary>
    private sealed class CoreShareColumn : IColumn
    {
        public string Id => "CoreShare";

        public string ColumnName => "Core %";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Share of one core taken by real-time playback (mean time per second of audio / 1 s)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            BenchmarkReport? report = summary[benchmarkCase];
            double? meanNs = report?.ResultStatistics?.Mean;
            return meanNs is double ns ? $"{ns / 1e9 * 100:0.000} %" : "-";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
