using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests.Assets;

/// <summary>
/// A throwaway content folder with an asset catalogue, an engine on the headless host over it, and
/// the error lines logged meanwhile.
/// </summary>
internal sealed class AssetFixture : IDisposable
{
    private readonly Dictionary<string, (string File, byte[] Bytes)> _assets = new();
    private readonly Action<LogLevel, string> _listener;
    private readonly bool _consoleWas = Log.WriteToConsole;
    private HeadlessHost? _host;

    public AssetFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvel-tests", "assets-" + Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        Directory.CreateDirectory(AssetsFolder);
        ComponentTypes.Register(typeof(AssetFixture).Assembly);
        _listener = (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                lock (Errors)
                {
                    Errors.Add(message);
                }
            }
        };
        Log.AddListener(_listener);
        Log.WriteToConsole = false;
    }

    public string Root { get; }

    public string ContentDirectory => Path.Combine(Root, "content");

    public string AssetsFolder => Path.Combine(ContentDirectory, "assets");

    public string DataDirectory { get; }

    public List<string> Errors { get; } = new();

    public string CatalogVersion { get; set; } = "1.0.0.1";

    public HeadlessHost Host => _host ??= Start();

    public GameEngine Engine => Host.Engine;

    public AssetCatalog Assets => Engine.Assets;

    /// <summary>Adds an asset at <paramref name="address"/> stored as <paramref name="file"/> under the assets folder.</summary>
    public AssetFixture Add(string address, string file, byte[] bytes)
    {
        _assets[address] = (file, bytes);
        string path = Path.Combine(AssetsFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public AssetFixture Add(string address, string file, string text) => Add(address, file, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file beside the catalogued ones without listing it.</summary>
    public AssetFixture AddUnlisted(string file, byte[] bytes)
    {
        string path = Path.Combine(AssetsFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>An atlas of <paramref name="sprites"/> (name → x, y, w, h) over a solid PNG.</summary>
    public AssetFixture AddAtlas(string address, string file, int width, int height, params (string Name, int X, int Y, int W, int H)[] sprites)
    {
        string png = Path.GetFileNameWithoutExtension(file) + ".png";
        AddUnlisted(Path.Combine(Path.GetDirectoryName(file) ?? "", png), TestPng.Solid(width, height, 0xFF0000FF));
        var json = new Dictionary<string, object>
        {
            ["texture"] = png,
            ["sprites"] = sprites.ToDictionary(s => s.Name, s => (object)new { x = s.X, y = s.Y, w = s.W, h = s.H }),
        };
        return Add(address, file, JsonSerializer.Serialize(json));
    }

    /// <summary>Writes <c>catalog.json</c> listing every added asset with its SHA-1 and size.</summary>
    public AssetFixture WriteCatalog()
    {
        File.WriteAllText(Path.Combine(AssetsFolder, "catalog.json"), CatalogJson(CatalogVersion, _assets));
        return this;
    }

    public static string CatalogJson(string version, IEnumerable<KeyValuePair<string, (string File, byte[] Bytes)>> assets) =>
        JsonSerializer.Serialize(new
        {
            custom_version = version,
            assets = assets.ToDictionary(a => a.Key, a => new { file = a.Value.File, sha1 = Sha1(a.Value.Bytes), size = a.Value.Bytes.Length }),
        });

    public static string Sha1(byte[] bytes) => Convert.ToHexStringLower(SHA1.HashData(bytes));

    /// <summary>Runs frames until the operation is done; fails the test if it never finishes.</summary>
    public T Await<T>(AssetOperation<T> op)
    {
        // Worker threads do the reading and decoding, so frames are interleaved with short sleeps
        // rather than counted; 10 s is far beyond any load here.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            Host.Step();
            if (Engine.MainThread.Pending == 0)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(op.IsDone, $"{op.Description} did not finish.");
        return op.Result!;
    }

    /// <summary>Initialises the catalogue and asserts that it worked.</summary>
    public AssetFixture Initialize()
    {
        AssetOperation<bool> init = Assets.InitializeAsync();
        Await(init);
        Assert.True(init.Succeeded, init.Error);
        return this;
    }

    /// <summary>Loads and asserts success.</summary>
    public T Load<T>(string address) where T : class
    {
        AssetOperation<T> op = Assets.LoadAsync<T>(address);
        Await(op);
        Assert.True(op.Succeeded, op.Error);
        return op.Result!;
    }

    public void Restart()
    {
        _host?.Engine.Dispose();
        _host = null;
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.WriteToConsole = _consoleWas;
        _host?.Engine.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private HeadlessHost Start()
    {
        return new HeadlessHost(new EngineOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = ContentDirectory,
            Headless = true,
            LogToFile = false,
            RandomSeed = 1234,
        });
    }
}
