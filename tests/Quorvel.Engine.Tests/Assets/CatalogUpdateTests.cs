using System.Collections.Concurrent;
using System.Text;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Tests.Support;

namespace Quorvel.Engine.Tests.Assets;

[Collection(OneEngineCollection.Name)]
public sealed class CatalogUpdateTests : IDisposable
{
    private const string CatalogPath = "/Quorvel_1.0.0/Android/catalog_1.0.0.json";

    private readonly AssetFixture _fx = new();
    /// <summary>
    /// Response bodies by request path. The server looks them up as requests arrive, so a test can
    /// replace or remove one after the server has started; the dictionary is concurrent because the
    /// handler runs beside the test.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _served = new();
    private readonly TestHttpServer _server;

    public CatalogUpdateTests()
    {
        _fx.Add("Texts/hello.txt", "texts/hello.txt", "old")
            .Add("Texts/same.txt", "texts/same.txt", "same")
            .WriteCatalog();
        _server = new TestHttpServer(async (request, stream, _) =>
        {
            if (_served.TryGetValue(request.Path, out byte[]? body))
            {
                await TestHttpServer.ServeContentAsync(request, stream, body);
            }
            else
            {
                await TestHttpServer.WriteAsync(stream, 404, "Not Found", Array.Empty<byte>());
            }
        });
        // One asset with changed text, one with the same text under another path, and one that the
        // packaged catalogue lacks.
        var remote = new Dictionary<string, (string File, byte[] Bytes)>
        {
            ["Texts/hello.txt"] = ("t/hello.txt", Bytes("new")),
            ["Texts/same.txt"] = ("t/same.txt", Bytes("same")),
            ["Texts/added.txt"] = ("t/added.txt", Bytes("added")),
        };
        // Hashes and sizes are fixed here from the intended contents. Replacing a served file
        // later leaves the catalogue as it is, which is how the faulty cases arise.
        _served[CatalogPath] = Bytes(AssetFixture.CatalogJson("1.0.0.2", remote));
        foreach ((string File, byte[] Bytes) file in remote.Values)
        {
            _served["/Quorvel_1.0.0/Android/" + file.File] = file.Bytes;
        }
    }

    private string CatalogUrl => _server.BaseUrl.TrimEnd('/') + CatalogPath;

    /// <summary>
    /// Two tests stop the server themselves, so its Dispose must bear being called twice.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void ChangedVersionUpdatesAndTheUpdateSurvivesARestart()
    {
        _fx.Initialize();

        IReadOnlyList<string> updates = _fx.Await(_fx.Assets.CheckForCatalogUpdates(CatalogUrl));
        Assert.Equal(new[] { CatalogUrl }, updates);
        AssetOperation<bool> update = _fx.Assets.UpdateCatalogs(updates);
        _fx.Await(update);

        Assert.True(update.Succeeded, update.Error);
        Assert.Equal("1.0.0.2", _fx.Assets.CustomVersion);
        Assert.Equal(("new", "added", "same"), (_fx.Load<string>("Texts/hello.txt"), _fx.Load<string>("Texts/added.txt"), _fx.Load<string>("Texts/same.txt")));
        // An asset whose SHA-1 the packaged copy already has is not downloaded.
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith("t/same.txt", StringComparison.Ordinal));
        Assert.Empty(_fx.Errors);

        // With the server gone, the restarted engine can take the new version and text only from
        // its data folder.
        _server.Dispose();
        _fx.Restart();
        _fx.Initialize();
        Assert.Equal("1.0.0.2", _fx.Assets.CustomVersion);
        Assert.Equal("new", _fx.Load<string>("Texts/hello.txt"));
    }

    public static TheoryData<string, string> FailedUpdates => new()
    {
        { "sha1", "does not match its SHA-1" },
        { "missing", "HTTP/1.1 404 Not Found" },
        { "size", "bytes expected" },
        { "catalogue", "is not valid JSON" },
    };

    /// <summary>
    /// "wen" has the length of "new", so only the hash differs; "newer" has 5 bytes where 3 are
    /// listed. The missing case removes the added file, and the default case cuts the catalogue's
    /// JSON short.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedUpdates))]
    public void FailedUpdateKeepsTheCatalogueThatWorkedBefore(string fault, string problem)
    {
        switch (fault)
        {
            case "sha1":
                _served["/Quorvel_1.0.0/Android/t/hello.txt"] = Bytes("wen");
                break;
            case "missing":
                _served.TryRemove("/Quorvel_1.0.0/Android/t/added.txt", out _);
                break;
            case "size":
                _served["/Quorvel_1.0.0/Android/t/hello.txt"] = Bytes("newer");
                break;
            default:
                _served[CatalogPath] = Bytes("{\"custom_version\": \"1.0.0.2\", \"assets\": {");
                break;
        }

        _fx.Initialize();
        // The address is passed straight to UpdateCatalogs, without a check first, so that the
        // broken catalogue too is met by the update itself.
        AssetOperation<bool> update = _fx.Assets.UpdateCatalogs(new[] { CatalogUrl });
        _fx.Await(update);

        Assert.False(update.Succeeded);
        string line = Assert.Single(_fx.Errors);
        Assert.Contains(problem, line);
        Assert.Equal("1.0.0.1", _fx.Assets.CustomVersion);
        // An update takes effect as a whole or not at all: even where only the added file is
        // missing, the changed text must stay "old" and the new address must stay unknown.
        Assert.Equal("old", _fx.Load<string>("Texts/hello.txt"));
        Assert.Null(_fx.Assets.Resolve("Texts/added.txt", AssetKind.Text));

        // A second start shows that the failed update left nothing on disk that would be picked up
        // later.
        _fx.Restart();
        _fx.Initialize();
        Assert.Equal("1.0.0.1", _fx.Assets.CustomVersion);
    }

    [Fact]
    public void SameVersionHasNoUpdateAndAnUnreachableServerFailsTheCheck()
    {
        // The served catalogue lists no assets yet has the packaged version, so the equal version
        // alone must decide that there is no update.
        _served[CatalogPath] = Bytes("{\"custom_version\": \"1.0.0.1\", \"assets\": {}}");
        _fx.Initialize();

        Assert.Empty(_fx.Await(_fx.Assets.CheckForCatalogUpdates(CatalogUrl)));

        // The address is read while the server is still running. The single error expected at the
        // end also shows that the first check logged none.
        string url = CatalogUrl;
        _server.Dispose();
        AssetOperation<IReadOnlyList<string>> check = _fx.Assets.CheckForCatalogUpdates(url);
        _fx.Await(check);
        Assert.False(check.Succeeded);
        Assert.Contains(url, Assert.Single(_fx.Errors));
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
