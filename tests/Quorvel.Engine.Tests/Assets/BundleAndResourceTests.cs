/*
 * Checks two ways of getting content other than the catalogue: zip bundles loaded from memory and
 * built-in resources read from the content folder by name. Bundle tests build their archives with
 * Zip and Text, where index.json lists each entry's name, type and file, and then load them
 * through the fixture's frame loop. Resource tests write files under content/resources and read
 * them through both the synchronous and the asynchronous calls. Failures are checked by the result
 * and by the lines in the fixture's error list.
 */
using System.IO.Compression;
using System.Text;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Tests.Audio;

namespace Quorvel.Engine.Tests.Assets;

[Collection(OneEngineCollection.Name)]
public sealed class BundleAndResourceTests : IDisposable
{
    /// <summary>
    /// 480 mono samples at 48 kHz, which is 10 ms of silence. The count is what the decoding tests
    /// compare with. The array is shared by all tests here, so it must not be modified.
    /// </summary>
    private static readonly byte[] s_wav = TestEncoders.Wav(new float[480], channels: 1, rate: 48000, bits: 16);
    private readonly AssetFixture _fx = new();

    /// <summary>
    /// Reading the property starts the headless engine. AssetBundle.LoadFromMemoryAsync is static
    /// and is handed no engine, so without this it would be called before the fixture had started
    /// one.
    /// </summary>
    public BundleAndResourceTests() => _ = _fx.Engine;

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void BundleRoundTripsEveryKindOfEntry()
    {
        // The intro text begins with a byte order mark, which must be gone from the loaded string.
        // The index order matters too: AssetNames is compared with it in sequence.
        byte[] data = Zip(
            ("index.json", Text("""
                {"entries": [
                  {"name": "intro", "type": "text", "file": "t/intro.txt"},
                  {"name": "blob", "type": "bytes", "file": "b.bin"},
                  {"name": "pic", "type": "texture", "file": "p.png"},
                  {"name": "beep", "type": "audio", "file": "beep.wav"}]}
                """)),
            ("t/intro.txt", Text("\uFEFFhello")),
            ("b.bin", new byte[] { 1, 2, 3 }),
            ("p.png", TestPng.Solid(3, 2, 0x102030FF)),
            ("beep.wav", s_wav));

        AssetOperation<AssetBundle> op = AssetBundle.LoadFromMemoryAsync(data, "b1");
        AssetBundle bundle = _fx.Await(op);

        Assert.True(op.Succeeded, op.Error);
        Assert.Equal(new[] { "intro", "blob", "pic", "beep" }, bundle.AssetNames);
        Assert.Equal("hello", bundle.LoadAsset<string>("intro"));
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<byte[]>("blob"));
        Texture pic = bundle.LoadAsset<Texture>("pic")!;
        Assert.Equal((3, 2, (byte)0x10), (pic.Width, pic.Height, pic.Pixels[0]));
        Assert.Equal(480, bundle.LoadAsset<AudioClip>("beep")!.Samples);

        // Asking for the wrong type and asking for an unknown name both return null and log one
        // error each. The wrong type is asked for first, so its line is at index 0.
        Assert.Null(bundle.LoadAsset<Texture>("intro"));
        Assert.Null(bundle.LoadAsset<string>("nothing"));
        Assert.Equal(2, _fx.Errors.Count);
        Assert.Contains("\"intro\" is a String, not a Texture", _fx.Errors[0]);

        // The bundle owns the textures loaded from it, so unloading releases them.
        bundle.Unload();
        Assert.True(pic.IsReleased);
    }

    /// <summary>
    /// Each row holds a bundle name, its bytes and a fragment of the expected error. Most rows
    /// break one thing in an otherwise plausible archive, so that loading gets as far as the check
    /// in question.
    /// </summary>
    public static TheoryData<string, byte[], string> MalformedBundles()
    {
        byte[] index = Text("""{"entries": [{"name": "a", "type": "text", "file": "a.txt"}]}""");
        byte[] good = Zip(("index.json", index), ("a.txt", Text("abc")));
        byte[] damaged = (byte[])good.Clone();
        // Entries are stored uncompressed, so the text's bytes sit in the archive as they are.
        int at = damaged.AsSpan().IndexOf("abc"u8);
        // "abc" becomes "xbc" with its length unchanged, so the archive's structure stays valid
        // and only the entry's CRC-32 can reveal the change. The index does not contain "abc", so
        // the search cannot hit it by mistake.
        damaged[at] = (byte)'x';
        return new TheoryData<string, byte[], string>
        {
            { "not a zip", Text("plain text"), "is not a valid zip archive" },
            { "no index", Zip(("a.txt", Text("abc"))), "has no index.json" },
            { "index not json", Zip(("index.json", Text("{"))), "index.json is not valid JSON" },
            { "no entries", Zip(("index.json", Text("{}"))), "needs an \"entries\" array" },
            { "unknown type", Zip(("index.json", Text("""{"entries": [{"name": "a", "type": "movie", "file": "a.txt"}]}""")), ("a.txt", Text("abc"))), "unknown type \"movie\"" },
            { "missing file", Zip(("index.json", index)), "the archive has no file \"a.txt\"" },
            { "duplicate", Zip(("index.json", Text("""{"entries": [{"name": "a", "type": "text", "file": "a.txt"}, {"name": "a", "type": "bytes", "file": "a.txt"}]}""")), ("a.txt", Text("abc"))), "lists \"a\" twice" },
            { "broken png", Zip(("index.json", Text("""{"entries": [{"name": "p", "type": "texture", "file": "p.png"}]}""")), ("p.png", Text("nope"))), "is not a PNG file" },
            { "broken audio", Zip(("index.json", Text("""{"entries": [{"name": "s", "type": "audio", "file": "s.wav"}]}""")), ("s.wav", s_wav[..30])), "Cannot decode audio" },
            { "damaged data", damaged, "\"a.txt\" is damaged" },
        };
    }

    /// <summary>
    /// The case name doubles as the bundle name, which the single logged line has to quote.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedBundles))]
    public void MalformedBundleIsRefusedWithOneLineNamingIt(string name, byte[] data, string problem)
    {
        AssetOperation<AssetBundle> op = AssetBundle.LoadFromMemoryAsync(data, name);
        _fx.Await(op);

        Assert.False(op.Succeeded);
        Assert.Null(op.Result);
        string line = Assert.Single(_fx.Errors);
        Assert.Contains($"Asset bundle \"{name}\"", line);
        Assert.Contains(problem, line);
    }

    [Theory]
    [InlineData("datas/nation_organic")]
    [InlineData("datas/nation_organic.json")]
    [InlineData("/datas/nation_organic")]
    public void ResourceTextLoadsByNameWithOrWithoutExtension(string name)
    {
        // The file is written after the constructor has started the engine, and must still be
        // found. All three spellings lead to it: without extension, with it, and with a leading
        // slash.
        WriteResource("datas/nation_organic.json", Text("[{\"iso\": \"DE\"}]"));

        Assert.Equal("[{\"iso\": \"DE\"}]", _fx.Engine.Resources.LoadText(name));
        Assert.Equal("[{\"iso\": \"DE\"}]", _fx.Await(_fx.Engine.Resources.LoadTextAsync(name)));
    }

    [Fact]
    public void ResourceSoundLoadsAndMissingResourcesFailWithALine()
    {
        WriteResource("sounds/click.wav", s_wav);

        Assert.Equal(480, _fx.Engine.Resources.LoadSound("sounds/click")!.Samples);
        Assert.Equal(480, _fx.Await(_fx.Engine.Resources.LoadSoundAsync("sounds/click")).Samples);

        Assert.Null(_fx.Engine.Resources.LoadText("datas/none"));
        // A path that climbs out of the resources folder is reported like any missing resource.
        // The synchronous call signals failure with null, the asynchronous one with a failed
        // operation, and each logs one line.
        AssetOperation<string> missing = _fx.Engine.Resources.LoadTextAsync("../outside");
        _fx.Await(missing);
        Assert.False(missing.Succeeded);
        Assert.Equal(2, _fx.Errors.Count);
        Assert.All(_fx.Errors, e => Assert.Contains("No built-in resource", e));
    }

    private void WriteResource(string name, byte[] bytes)
    {
        string path = Path.Combine(_fx.ContentDirectory, "resources", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds an archive in memory with its entries uncompressed. MalformedBundles relies on that
    /// to find and alter an entry's text directly in the zip bytes.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Bytes)[] files)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A ZipArchive in Create mode allows one open entry at a time, so each entry's stream
            // is closed at the end of its pass.
            foreach ((string name, byte[] bytes) in files)
            {
                using Stream s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        }

        // The zip's central directory is written when the ZipArchive is disposed, so the bytes may
        // be taken only after the using block.
        return output.ToArray();
    }
}
