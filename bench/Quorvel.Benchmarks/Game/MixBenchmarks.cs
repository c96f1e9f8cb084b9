using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Audio;
using Quorvel.Game.Mixes;

namespace Quorvel.Benchmarks.Game;

/// <summary>
/// Offline export of a mix of eight 4.8 s stereo loops (full-scale noise, so the limiter works all
/// the time), with a mute and an unmute every few loops: rendering alone, and rendering into a
/// 16-bit WAV and an OGG file. Real time is the mix's length over the mean (goal: at least 200x on
/// one core); the allocation column does not grow with <see cref="Minutes"/> (memory independent of
/// the length).
/// </summary>
[MemoryDiagnoser]
public class MixExportBenchmarks
{
    private const long Loop = 230400;
    private readonly float[] _block = new float[4096 * 2];
    private MixRecording _mix = null!;
    private AudioClip[] _clips = null!;
    private string _folder = null!;

    [Params(1, 3)]
    public int Minutes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        _clips = new AudioClip[8];
        for (int v = 0; v < 8; v++)
        {
            var data = new float[Loop * 2];
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = (float)(random.NextDouble() * 2 - 1) * 0.5f;
            }

            _clips[v] = AudioClip.FromLevels("loop" + v, data, 2, MixRecording.SampleRate);
        }

        long length = Minutes * 60L * MixRecording.SampleRate;
        _mix = new MixRecording { Name = "bench", ModId = 1, ModTitle = "Bench", LoopSamples = Loop, EndLoop = (int)(length / Loop), EndOffset = length % Loop };
        for (int v = 0; v < 8; v++)
        {
            _mix.Events.Add(MixEvent.Place(0, v, v, "loop" + v));
            _mix.Events.Add(MixEvent.Join(0, 100, v, 100));
        }

        for (int loop = 1; loop < _mix.EndLoop; loop++)
        {
            _mix.Events.Add(MixEvent.Of(loop, 1000, MixEventKind.Mute, loop % 8));
            _mix.Events.Add(MixEvent.Of(loop, 120_000, MixEventKind.Unmute, loop % 8));
        }

        _folder = Path.Combine(Path.GetTempPath(), "quorvel-bench-mix-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    private AudioClip Clip(int mod, string sound) => _clips[sound[^1] - '0'];

    [Benchmark(Description = "render only")]
    public float Render()
    {
        using var renderer = new MixRenderer(_mix, Clip);
        float last = 0;
        int n;
        while ((n = renderer.Render(_block)) > 0)
        {
            last = _block[n - 1];
        }

        return last;
    }

    [Benchmark(Description = "WAV 16-bit file")]
    public void Wav() => MixExporter.Export(_mix, Clip, Path.Combine(_folder, "mix.wav"), MixAudioFormat.Wav16);

    [Benchmark(Description = "OGG file")]
    public void Ogg() => MixExporter.Export(_mix, Clip, Path.Combine(_folder, "mix.ogg"), MixAudioFormat.Ogg);
}

/// <summary>
/// The player's mixes folder with 500 mixes of a few dozen events each: saving them all (atomic
/// writes), and reading the folder for the "My mixes" list (goal: under 100 ms to show it).
/// </summary>
[MemoryDiagnoser]
public class MixStoreBenchmarks
{
    private const int Count = 500;
    private string _data = null!;
    private MixStore _store = null!;
    private MixRecording _mix = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "quorvel-bench-store-" + Environment.ProcessId);
        _store = new MixStore(_data);
        _mix = new MixRecording { Name = "Neon Harbor 2026-12-24 17:00", ModId = 1, ModTitle = "Neon Harbor", ModVersion = "1.0.0.1", LoopSamples = 230400, EndLoop = 40 };
        for (int i = 0; i < 60; i++)
        {
            _mix.Events.Add(MixEvent.Of(i / 2, i * 1000, i % 3 == 0 ? MixEventKind.Mute : MixEventKind.Unmute, i % 8));
        }

        for (int i = 0; i < Count; i++)
        {
            _mix.Created = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMinutes(i);
            _store.Add(_mix);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Description = "list 500 mixes")]
    public int List() => _store.List().Count;

    [Benchmark(Description = "save 500 mixes")]
    public void Save()
    {
        string folder = Path.Combine(_data, "save-" + Guid.NewGuid().ToString("N"));
        var store = new MixStore(folder);
        for (int i = 0; i < Count; i++)
        {
            _mix.Created = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMinutes(i);
            store.Add(_mix);
        }

        Directory.Delete(folder, recursive: true);
    }
}
