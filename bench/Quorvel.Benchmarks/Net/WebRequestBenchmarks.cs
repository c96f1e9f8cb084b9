using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Net;

namespace Quorvel.Benchmarks.Net;

/// <summary>
/// A local file read through a web request on a headless engine, frames pumped until done. The
/// allocation column shows whether memory follows the file's size (it must not for streaming).
/// </summary>
[MemoryDiagnoser]
public class WebRequestBenchmarks
{
    private HeadlessHost _host = null!;
    private string _file = "";

    [Params(1 << 20, 16 << 20)]
    public int FileBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _file = Path.Combine(Path.GetTempPath(), $"quorvel-bench-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(_file, new byte[FileBytes]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        File.Delete(_file);
    }

    [Benchmark]
    public long Streaming()
    {
        long total = 0;
        WebRequest request = _host.Engine.Web.Get(_file);
        request.DownloadHandler = new StreamingDownloadHandler(chunk =>
        {
            total += chunk.Length;
            return true;
        });
        request.SendWebRequest();
        _host.RunUntil(() => request.IsDone, int.MaxValue, TimeSpan.FromSeconds(60));
        return total;
    }

    [Benchmark]
    public int Buffered()
    {
        WebRequest request = _host.Engine.Web.Get(_file).SendWebRequest();
        _host.RunUntil(() => request.IsDone, int.MaxValue, TimeSpan.FromSeconds(60));
        return request.DownloadHandler.Data!.Length;
    }
}
