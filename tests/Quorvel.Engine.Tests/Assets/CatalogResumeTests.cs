/*
 * Checks how a catalogue update treats a partial asset file left in the cache, against a real
 * nginx whose access log shows which ranges were asked for. The constructor packages a three-byte
 * version of one asset and publishes a 300,000-byte version under a newer catalogue. Each test
 * initialises the fixture, plants a file at Partial, runs Update, and then compares the loaded
 * asset and the logged requests.
 */
using Quorvel.Engine.Assets;
using Quorvel.Engine.Tests.Support;
using Quorvel.Testing;

namespace Quorvel.Engine.Tests.Assets;

/// <summary>A catalogue update whose asset download was cut continues with a byte range from nginx.</summary>
[Collection(OneEngineCollection.Name)]
public sealed class CatalogResumeTests : IDisposable
{
    private const string Folder = "Quorvel_1.0.0/Android/";
    private const string Address = "Mod1/Audio/kick.ogg";

    private readonly AssetFixture _fx = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-nginx-root-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _asset = new byte[300_000];
    private NginxServer? _nginx;

    public CatalogResumeTests()
    {
        // The fixed seed makes the content, and so its SHA-1 and file name, the same on every run.
        new Random(5).NextBytes(_asset);
        _fx.Add(Address, "mod1/kick.ogg", [1, 2, 3]).WriteCatalog();
        // The published file is named after its SHA-1. Partial builds its path from the same hash,
        // so the two must stay in step.
        string file = "files/" + AssetFixture.Sha1(_asset) + ".ogg";
        Directory.CreateDirectory(Path.Combine(_root, Folder, "files"));
        File.WriteAllBytes(Path.Combine(_root, Folder, file), _asset);
        File.WriteAllText(Path.Combine(_root, Folder, "catalog_1.0.0.json"), AssetFixture.CatalogJson("1.0.0.2", [new(Address, (file, _asset))]));
    }

    /// <summary>
    /// Started on first use, after the constructor has filled the root folder.
    /// </summary>
    private NginxServer Nginx => _nginx ??= NginxServer.Start(_root);

    private string Partial => Path.Combine(_fx.Assets.CacheFolder, "files", AssetFixture.Sha1(_asset) + ".ogg" + AssetCatalog.PartialSuffix);

    public void Dispose()
    {
        // The server is stopped before the folder it serves from is deleted.
        _nginx?.Dispose();
        _fx.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Runs check and update in sequence and returns the finished operation without asserting
    /// success, because one test expects it to fail.
    /// </summary>
    private AssetOperation<bool> Update()
    {
        string url = $"{Nginx.BaseUrl}/{Folder}catalog_1.0.0.json";
        IReadOnlyList<string> updates = _fx.Await(_fx.Assets.CheckForCatalogUpdates(url));
        AssetOperation<bool> update = _fx.Assets.UpdateCatalogs(updates);
        _fx.Await(update);
        return update;
    }

    private IReadOnlyList<AccessLogEntry> AssetRequests(int count) => Nginx.WaitForLog(e => e.Uri.EndsWith(".ogg", StringComparison.Ordinal), count);

    public static TheoryData<string, int, string[], int> CutDownloads => new()
    {
        // What the cut left, the partial file's length, the ranges asked for in order, and the asset's bytes that crossed the network.
        { "the file's first bytes", 123_456, ["bytes=123456-"], 300_000 - 123_456 },
        { "more bytes than the file has", 300_010, ["bytes=300010-", "-"], 300_000 },
    };

    /// <summary>
    /// With 123,456 bytes present, one range request brings the other 176,544. With 300,010 present
    /// the range starts past the end, so a second request without a range fetches all 300,000. Only
    /// 200 and 206 responses are summed, which leaves out the body of the refused range request.
    /// </summary>
    [NginxTheory]
    [MemberData(nameof(CutDownloads))]
    public void ACutAssetDownload_IsContinuedOnTheNextTry(string what, int partialLength, string[] ranges, int moved)
    {
        _fx.Initialize();
        byte[] partial = new byte[partialLength];
        // Copies as much of the asset as fits; in the oversized case the last 10 bytes stay zero.
        _asset.AsSpan(0, Math.Min(partialLength, _asset.Length)).CopyTo(partial);
        Directory.CreateDirectory(Path.GetDirectoryName(Partial)!);
        File.WriteAllBytes(Partial, partial);

        AssetOperation<bool> update = Update();

        Assert.True(update.Succeeded, $"{what}: {update.Error}");
        Assert.Equal(_asset, _fx.Load<byte[]>(Address));
        Assert.False(File.Exists(Partial));
        IReadOnlyList<AccessLogEntry> asked = AssetRequests(ranges.Length);
        Assert.Equal(ranges, asked.Select(e => e.Range ?? "-"));
        Assert.Equal(moved, asked.Where(e => e.Status is 200 or 206).Sum(e => e.BodyBytes));
    }

    [NginxFact]
    public void APartialFileThatIsNotTheStartOfTheAsset_IsDroppedAfterTheCheck_AndTheNextTryFetchesItWhole()
    {
        _fx.Initialize();
        Directory.CreateDirectory(Path.GetDirectoryName(Partial)!);
        // The 1,000 zero bytes plus the requested rest add up to the right length, so only the
        // SHA-1 exposes the wrong start. The partial file must then go, or each retry would
        // continue from the same bad bytes.
        File.WriteAllBytes(Partial, new byte[1000]);

        AssetOperation<bool> first = Update();
        Assert.False(first.Succeeded);
        Assert.Contains("does not match its SHA-1", first.Error);
        Assert.False(File.Exists(Partial));
        Assert.Equal("1.0.0.1", _fx.Assets.CustomVersion);

        Assert.True(Update().Succeeded);
        Assert.Equal(_asset, _fx.Load<byte[]>(Address));
        // The log covers both updates: the first continued at byte 1000, the second asked without
        // a range.
        Assert.Equal(["bytes=1000-", "-"], AssetRequests(2).Select(e => e.Range ?? "-"));
    }
}

