/*
 * Times how long the resource pipeline takes to finish a download that was interrupted part-way.
 * Setup builds a source file, hashes it and serves it through a local server. Before an iteration,
 * CutOffHalfWay starts from an empty cache, lets the pipeline fill the .temp file to at least
 * half, then drops the task. ResumeTheRest loads the same URL and cache name again, so it depends
 * on that leftover file and on the partial size recorded with it. Nothing runs in the background
 * of the loops: the host and the pipeline advance only as they are stepped by hand.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Net;
using Quorvel.Game.Resources;
using Quorvel.Testing;

namespace Quorvel.Benchmarks.Resources;

/// <summary>
/// A 100 MB download from nginx cut off half-way (its request aborted, as when the game is closed)
/// and started again: the second request must move only the missing bytes and end with the same
/// file. The figures are printed at the end of the run ("// resume: …").
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ResumeBenchmarks
{
    private const int FileMegabytes = 100;

    // See DownloadBenchmarks: keeps the stall watch far longer than any loopback wait.
    private const double FrameSeconds = 1e-5;

    private readonly List<(long Partial, ulong Moved)> _runs = new();
    private string _root = "";
    private NginxServer _nginx = null!;
    private HeadlessHost _host = null!;
    private string _url = "";
    private string _cached = "";
    private byte[] _sourceHash = [];
    private long _partial;
    private bool _identical = true;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "quorvel-bench", "resume-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        byte[] block = new byte[1 << 20];
        string source = Path.Combine(_root, "big.bin");
        using (var file = File.Create(source))
        {
            for (int i = 0; i < FileMegabytes; i++)
            {
                // A new seed per megabyte makes the blocks differ, so data resumed at a wrong
                // offset changes the hash.
                new Random(i).NextBytes(block);
                file.Write(block);
            }
        }

        using (var file = File.OpenRead(source))
        {
            _sourceHash = SHA1.HashData(file);
        }

        _nginx = NginxServer.Start(_root);
        _url = _nginx.BaseUrl + "/big.bin";
        _host = new HeadlessHost(HeadlessHost.CreateTestOptions(), FrameSeconds);
        // Must name the same file as the "bench/big.bin" passed to Load, or the wait for the .temp
        // file would not end.
        _cached = Path.Combine(QuorvelResmgrNative.Instance.cacheurl, "bench", "big.bin");
    }

    [IterationSetup]
    public void CutOffHalfWay()
    {
        // File.Delete ignores a missing file but throws on a missing folder, so the folder comes
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(_cached)!);
        File.Delete(_cached);
        File.Delete(_cached + ".temp");
        QuorvelResmgrNative pipeline = QuorvelResmgrNative.Instance;
        pipeline.Load(_url, "bench/big.bin", "", (_, _) => { }, null, true);
        long half = FileMegabytes * (1L << 20) / 2;
        // Existence is tested first because Length throws for a missing file. Half is 52,428,800
        // bytes.
        while (!File.Exists(_cached + ".temp") || new FileInfo(_cached + ".temp").Length < half)
        {
            _host.Step();
            pipeline.Update();
        }

        pipeline.ClearTask(null);
        // Read after the task is dropped, since the last step may have carried the file past the
        // half mark.
        _partial = new FileInfo(_cached + ".temp").Length;
    }

    [Benchmark]
    public ulong ResumeTheRest()
    {
        QuorvelResmgrNative pipeline = QuorvelResmgrNative.Instance;
        WebRequest? finished = null;
        pipeline.Load(_url, "bench/big.bin", "", (request, _) => finished = request, null, true);
        while (finished == null)
        {
            _host.Step();
            pipeline.Update();
        }

        ulong moved = finished.DownloadedBytes;
        _runs.Add((_partial, moved));
        using (var file = File.OpenRead(_cached))
        {
            // One mismatch keeps the flag false for the rest of the run. The hashing is part of
            // the timed method.
            _identical &= SHA1.HashData(file).AsSpan().SequenceEqual(_sourceHash);
        }

        return moved;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long size = FileMegabytes * (1L << 20);
        foreach ((long partial, ulong moved) in _runs)
        {
            // With 52,428,800 bytes kept, a resume that moves only the rest adds up to
            // 104,857,600, the full size.
            Console.WriteLine($"// resume: {partial} bytes kept on disk, the second request moved {moved} bytes, {partial + (long)moved} of {size}");
        }

        Console.WriteLine($"// resume: every resumed file identical to the source: {_identical}");
        _host.Dispose();
        _nginx.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
