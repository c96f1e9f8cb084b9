using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Net;
using Quorvel.Game.Resources;
using Quorvel.Testing;

namespace Quorvel.Benchmarks.Resources;

/// <summary>
/// A download from nginx on 127.0.0.1 into the cache through the pipeline (queue, runner,
/// resumable receiver, hash of the finished file), against curl fetching the same file to disk.
/// Goals: at least 90% of curl's throughput; allocations that do not grow with the file's size.
/// "Unpaced" runs frames back to back, as a loading screen with nothing to draw could; "Paced60"
/// holds frames to 60 per second, where the engine hands over at most 128 chunks of 64 KiB a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class DownloadBenchmarks
{
    // Frame step of the unpaced host: small enough that the 5 s stall watch (counted in frame time)
    // is far longer than any real wait on loopback.
    private const double UnpacedFrameSeconds = 1e-5;

    private string _root = "";
    private NginxServer _nginx = null!;
    private HeadlessHost _host = null!;
    private string _url = "";

    [Params(10, 100)]
    public int FileMegabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "quorvel-bench", "dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        byte[] block = new byte[1 << 20];
        new Random(1).NextBytes(block);
        using (var file = File.Create(Path.Combine(_root, "big.bin")))
        {
            for (int i = 0; i < FileMegabytes; i++)
            {
                file.Write(block);
            }
        }

        _nginx = NginxServer.Start(_root);
        _url = _nginx.BaseUrl + "/big.bin";
        _host = new HeadlessHost(HeadlessHost.CreateTestOptions(), UnpacedFrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Each case runs in its own process, so this is the peak of that case alone.
        Console.WriteLine($"// {FileMegabytes} MB: peak working set of the benchmark process {Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MB");
        _host.Dispose();
        _nginx.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        string target = Path.Combine(_root, "curl.out");
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", target, _url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        return curl.ExitCode;
    }

    [Benchmark]
    public long PipelineUnpaced() => Download(paced: false);

    [Benchmark]
    public long PipelinePaced60() => Download(paced: true);

    private long Download(bool paced)
    {
        QuorvelResmgrNative pipeline = QuorvelResmgrNative.Instance;
        bool done = false;
        long length = 0;
        pipeline.Load(_url, "bench/big.bin", "", (request, _) =>
        {
            WebRequest finished = request ?? throw new InvalidOperationException("No request came back.");
            if (finished.Failed())
            {
                throw new InvalidOperationException("The download failed: " + finished.Error);
            }

            length = ((DownloadTaskHandler)finished.DownloadHandler).FinishedLength;
            done = true;
        }, null, true);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!done)
        {
            _host.Step();
            pipeline.Update();
            frames++;
            if (paced)
            {
                // Holds the loop to 60 frames per second of real time.
                TimeSpan due = TimeSpan.FromSeconds(frames / 60.0);
                TimeSpan left = due - clock.Elapsed;
                if (left > TimeSpan.Zero)
                {
                    Thread.Sleep(left);
                }
            }
        }

        return length;
    }
}
