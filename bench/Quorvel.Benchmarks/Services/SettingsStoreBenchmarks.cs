using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Services;

namespace Quorvel.Benchmarks.Services;

/// <summary>
/// What one settings change costs the main thread: serialise the store (about the game's 20 keys),
/// write the side file, flush it to disk and rename it over the old one.
/// </summary>
[MemoryDiagnoser]
public class SettingsStoreBenchmarks
{
    private string _folder = "";
    private SettingsStore _store = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "quorvel-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new SettingsStore(Path.Combine(_folder, SettingsStore.FileName));
        for (int i = 0; i < 16; i++)
        {
            _store.SetInt($"Counter{i}", i);
        }

        _store.SetString("Language", "English");
        _store.SetString("ab_test_name", "1.0.0_A");
        _store.SetString("UserFirstGamePlayedDate", "3/7/2025");
        _store.SetString("ReviewTime", "638766432000000000");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void SetIntWritesTheFile() => _store.SetInt("ClickPlayCnt", ++_counter);

    [Benchmark]
    public int GetInt() => _store.GetInt("Counter7");
}
