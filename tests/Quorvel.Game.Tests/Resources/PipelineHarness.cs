using System.Text;
using Quorvel.ContentServer;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Resources;

/// <summary>
/// A headless engine over a packaged content folder of its own, with the pipeline pumped by hand
/// after each frame so tests can count what each frame reports.
/// </summary>
internal sealed class PipelineHarness : IDisposable
{
    public const string Key = "plumtide";

    /// <summary>
    /// Frames of 2 ms with a 2 ms pause keep frame time close to real time, so the pipeline's 5 s
    /// stall watch (counted in frame time) only fires when a request really waits about that long,
    /// even on a busy machine.
    /// </summary>
    public const double RealTimeFrameSeconds = 0.002;

    public PipelineHarness(double frameSeconds = RealTimeFrameSeconds)
    {
        Folder = new TempFolder();
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(HeadlessHost.CreateTestOptions(Folder.Combine("content")), frameSeconds);
    }

    public static string ConfigGroup => QuorvelConsts.RES_GROUP_CONFIG;

    public TempFolder Folder { get; }

    public LogCapture Log { get; } = new();

    public HeadlessHost Host { get; }

    public string DataDir => Folder.Combine("content", "data");

    public QuorvelResmgrNative Pipeline => QuorvelResmgrNative.Instance;

    public string CacheDir => Pipeline.cacheurl;

    /// <summary>Frame time run so far, in seconds.</summary>
    public double FrameTime => Host.Engine.Time.TimeAsDouble;

    /// <summary>Enciphers a table text as the packaged files store it.</summary>
    public static byte[] Cipher(string text) => Encryption.Encrypt(Encoding.UTF8.GetBytes(text), Key);

    /// <summary>Writes a release (files under their group paths and their content names, group manifests, index) into <paramref name="folder"/>.</summary>
    public static void WriteRelease(string folder, int ver, params (string Group, (string Name, byte[] Bytes)[] Files)[] groups)
    {
        var listed = new List<(string, IReadOnlyCollection<ManifestFile>)>();
        foreach ((string group, (string Name, byte[] Bytes)[] files) in groups)
        {
            foreach ((string name, byte[] bytes) in files)
            {
                string path = Path.Combine(folder, group, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                string obj = Path.Combine(folder, QuorvelResInfo.ObjectsFolderName, Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(bytes)));
                Directory.CreateDirectory(Path.GetDirectoryName(obj)!);
                File.WriteAllBytes(obj, bytes);
            }

            listed.Add((group, files.Select(f => ManifestFile.Of(f.Name, f.Bytes)).ToArray()));
        }

        VersionManifest.Write(folder, QuorvelConsts.FILE_VERSION, ver, listed);
    }

    /// <summary>Writes the packaged release into the content folder's data folder.</summary>
    public void WritePackaged(int ver, params (string Group, (string Name, byte[] Bytes)[] Files)[] groups) =>
        WriteRelease(DataDir, ver, groups);

    /// <summary>Whether <see cref="Step"/> pumps the pipeline itself (off when the content manager does).</summary>
    public bool PumpByHand { get; set; } = true;

    /// <summary>One frame, then one pipeline step; a short real pause lets real I/O move between frames.</summary>
    public void Step(int pauseMs = 2)
    {
        Host.Step();
        if (PumpByHand)
        {
            Pipeline.Update();
        }

        if (pauseMs > 0)
        {
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Steps until the condition holds; false after <paramref name="maxFrames"/> frames or 20 s of real time.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000, int pauseMs = 2)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        for (int i = 0; i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(pauseMs);
        }

        return condition();
    }

    /// <summary>Runs the pipeline's start-up to its callback and returns the reported error.</summary>
    public Exception? Init(bool checkRemote = false, string remoteUrl = "", List<string>? groups = null)
    {
        bool done = false;
        Exception? error = null;
        Pipeline.BeginInit(remoteUrl, e =>
        {
            error = e;
            done = true;
        }, groups ?? [ConfigGroup, QuorvelConsts.RES_GROUP_RES], checkRemote, 5);
        Assert.True(RunUntil(() => done), "The pipeline's start-up never called back.");
        return error;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}

/// <summary>One in-process content server per test class, over a root folder the tests write into.</summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    private readonly TempFolder _root = new();

    internal TempFolder Root => _root;

    public ContentServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _root.Path, Port = 0, Geolocation = "DE" });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        _root.Dispose();
    }
}
