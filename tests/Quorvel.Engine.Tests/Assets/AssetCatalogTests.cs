/*
 * Drives the asset catalogue end to end through AssetFixture: decoding, loading, reference counts,
 * failures and re-reading of catalogue files. A typical test adds files, calls WriteCatalog so
 * that their SHA-1s are listed, then Initialize, and only then loads by address. Loads finish only
 * while frames are run, so operations go through the fixture's Await, Load or the local Fail
 * before their outcome is checked. Errors logged meanwhile gather in the fixture's list, which
 * lets a test check the log against the operation's own error.
 */
using Quorvel.Engine.Assets;

namespace Quorvel.Engine.Tests.Assets;

/// <summary>
/// xUnit builds a new instance for each test case, so every case gets its own content folder,
/// engine and error list, and Dispose removes them afterwards.
/// </summary>
[Collection(OneEngineCollection.Name)]
public sealed class AssetCatalogTests : IDisposable
{
    /// <summary>
    /// The fixture creates its engine on the first use of Assets, so files and catalogue can be put
    /// in place before anything reads them.
    /// </summary>
    private readonly AssetFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Colours are given as 0xRRGGBBAA. Pixel (2, 0) is 0x11223344 + 2 = 0x11223346 and sits at
    /// byte 2 * 4 = 8; row 1 starts at byte 3 * 4 = 12. A flipped image or a swapped channel order
    /// would change these slices.
    /// </summary>
    [Fact]
    public void PngDecodesToStraightRgbaWithRowZeroAtTheTop()
    {
        byte[] png = TestPng.Encode(3, 2, (x, y) => y == 0 ? 0x11223344u + (uint)x : 0xA0B0C0D0u);

        Texture t = PngDecoder.Decode("p.png", png);

        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0x46 }, t.Pixels[8..12]);
        Assert.Equal(new byte[] { 0xA0, 0xB0, 0xC0, 0xD0 }, t.Pixels[12..16]);
    }

    [Fact]
    public void AtlasSpritesAreCutFromTheTopLeftOfTheirTexture()
    {
        // The "back" sprite is deliberately off centre: y = 4 with height 12 in a 16-pixel
        // texture. Measured from the bottom it would start at 16 - 4 - 12 = 0, so the check on Y
        // tells the two origins apart.
        _fx.AddAtlas("A/icons.spriteatlas", "a/icons.spriteatlas", 32, 16, ("home", 0, 0, 16, 16), ("back", 16, 4, 8, 12))
            .WriteCatalog().Initialize();

        SpriteAtlas atlas = _fx.Load<SpriteAtlas>("A/icons.spriteatlas");

        Assert.Equal(2, atlas.Count);
        Sprite back = atlas.GetSprite("back")!;
        Assert.Equal((16f, 4f, 8f, 12f), (back.Region.X, back.Region.Y, back.Width, back.Height));
        Assert.Same(atlas.Texture, back.Texture);
        Assert.Equal((32, 16), (atlas.Texture.Width, atlas.Texture.Height));
    }

    [Fact]
    public void DamagedPngIsRefusedEvenWhereTheDecoderWouldCarryOn()
    {
        byte[] png = TestPng.Solid(4, 4, 0x336699FF);
        // The search finds the chunk's type field. Four bytes of type and two of zlib header
        // follow from there, so offset 6 is the first deflate byte, whose lowest bit is the
        // final-block flag. The chunk's CRC covers that byte, and the stored CRC is left as it
        // was.
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        png[idat + 6] ^= 0x01;

        var e = Assert.Throws<AssetLoadException>(() => PngDecoder.Decode("d.png", png));

        Assert.Equal("\"d.png\" is a broken PNG: chunk IDAT fails its CRC.", e.Message);
    }

    /// <summary>
    /// Each row pairs an address with a fragment of the expected message. The files behind the
    /// addresses are all created by the theory below, so a new row needs a matching Add there.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAssets => new()
    {
        // case, address to load, what the log line must say
        { "atlas json", "A/bad.spriteatlas", "is not valid JSON" },
        { "atlas without sprites", "A/nosprites.spriteatlas", "has no \"sprites\" object" },
        { "sprite outside texture", "A/outside.spriteatlas", "sprite \"big\" (0,0 64x64) lies outside its 8x8 texture" },
        { "atlas png truncated", "A/truncated.spriteatlas", "broken PNG" },
        { "atlas png missing", "A/nopng.spriteatlas", "missing.png\" does not exist" },
        { "texture not a png", "P/text.png", "is not a PNG file" },
        { "listed file missing", "P/gone.png", "does not exist" },
        { "unknown address", "P/never.png", "no such address in the asset catalogue" },
        // Files that still decode, but are not the bytes the catalogue lists: only the hash tells.
        { "packaged file changed", "P/changed.png", "is damaged: it does not match its SHA-1" },
        { "atlas's listed png changed", "A/listed.spriteatlas", "is damaged: it does not match its SHA-1" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void BrokenAssetFailsItsLoadWithOneLineNamingIt(string name, string address, string problem)
    {
        // The name only labels the case in the test output.
        _ = name;
        byte[] png = TestPng.Solid(8, 8, 0xFFFFFFFF);
        // The whole set of broken assets is built for every case, and one address is loaded. PNGs
        // added with AddUnlisted have no catalogue entry and so no SHA-1 to fail; that is how the
        // truncated one gets as far as the decoder and reports a broken PNG.
        _fx.Add("A/bad.spriteatlas", "a/bad.spriteatlas", "{\"texture\": \"x.png\", \"sprites\": {")
            .Add("A/nosprites.spriteatlas", "a/nosprites.spriteatlas", "{\"texture\": \"ok.png\"}")
            .AddUnlisted("a/ok.png", png)
            .Add("A/outside.spriteatlas", "a/outside.spriteatlas", "{\"texture\": \"ok.png\", \"sprites\": {\"big\": {\"x\":0,\"y\":0,\"w\":64,\"h\":64}}}")
            .AddUnlisted("a/cut.png", png[..(png.Length - 20)])
            .Add("A/truncated.spriteatlas", "a/truncated.spriteatlas", "{\"texture\": \"cut.png\", \"sprites\": {}}")
            .Add("A/nopng.spriteatlas", "a/nopng.spriteatlas", "{\"texture\": \"missing.png\", \"sprites\": {}}")
            .Add("P/text.png", "p/text.png", "plain text")
            .Add("P/gone.png", "p/gone.png", png)
            .Add("P/changed.png", "p/changed.png", png)
            .Add("A/listed.png", "a/listed.png", png)
            .Add("A/listed.spriteatlas", "a/listed.spriteatlas", "{\"texture\": \"listed.png\", \"sprites\": {}}")
            .WriteCatalog().Initialize();
        // The files are spoiled only after the catalogue is written. The catalogue goes on listing
        // the first PNG's hash, while the replacement is itself a valid 8x8 PNG that would decode
        // without complaint.
        File.Delete(Path.Combine(_fx.AssetsFolder, "p/gone.png"));
        byte[] otherPng = TestPng.Solid(8, 8, 0x000000FF);
        File.WriteAllBytes(Path.Combine(_fx.AssetsFolder, "p/changed.png"), otherPng);
        File.WriteAllBytes(Path.Combine(_fx.AssetsFolder, "a/listed.png"), otherPng);

        // The asset type is a compile-time argument, so the extension picks which of the two
        // generic calls is made.
        bool isAtlas = address.EndsWith(".spriteatlas", StringComparison.Ordinal);
        string? error = isAtlas ? Fail(_fx.Assets.LoadAsync<SpriteAtlas>(address)) : Fail(_fx.Assets.LoadAsync<Texture>(address));

        // Exactly one line may be logged, and it must equal the operation's error. An atlas that
        // fails because of its PNG must therefore not log once for the PNG and again for itself.
        string line = Assert.Single(_fx.Errors);
        Assert.Equal(line, error);
        Assert.Contains(problem, line);
        // Either the full address or just its file name is accepted; the line itself is passed as
        // the message shown on failure.
        Assert.True(line.Contains(address) || line.Contains(Path.GetFileName(address)), line);
    }

    /// <summary>
    /// A null catalogue means that no catalog.json is written at all; the fixture's constructor has
    /// already created the empty assets folder.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{\"custom_version\": \"1\", \"assets\": [", "is not valid JSON")]
    [InlineData("{\"assets\": {}}", "has no \"custom_version\"")]
    [InlineData("{\"custom_version\": \"1\", \"assets\": {\"a\": {\"file\": \"../../etc/passwd\"}}}", "not a relative path inside")]
    [InlineData("{\"custom_version\": \"1\", \"assets\": {\"a\": {\"file\": \"a\", \"sha1\": \"xyz\"}}}", "not 40 hex digits")]
    public void BrokenOrMissingCatalogueFailsInitialisationAndLoads(string? catalog, string problem)
    {
        if (catalog != null)
        {
            File.WriteAllText(Path.Combine(_fx.AssetsFolder, "catalog.json"), catalog);
        }

        // Calls InitializeAsync directly because the fixture's Initialize asserts success. The
        // later load must fail with its own message, not repeat the catalogue's problem, and the
        // log must hold the two errors in that order.
        AssetOperation<bool> init = _fx.Assets.InitializeAsync();
        _fx.Await(init);
        AssetOperation<string> load = _fx.Assets.LoadAsync<string>("a");
        _fx.Await(load);

        Assert.False(init.Succeeded);
        Assert.False(_fx.Assets.IsInitialized);
        Assert.Contains("catalog.json", init.Error);
        Assert.Contains(problem, init.Error);
        Assert.Contains("no asset catalogue is loaded", load.Error);
        Assert.Equal(new[] { init.Error, load.Error }, _fx.Errors);
    }

    [Fact]
    public void TextureIsSharedAndReleasedWhenTheLastReferenceGoes()
    {
        _fx.Add("P/a.png", "p/a.png", TestPng.Solid(2, 2, 0xFFFFFFFF)).WriteCatalog().Initialize();

        Texture first = _fx.Load<Texture>("P/a.png");
        Texture second = _fx.Load<Texture>("P/a.png");
        Assert.Same(first, second);
        // Two loads of one address share an object and count as two references. The releases take
        // the count from 2 to 1, where the texture stays alive, and then to 0, where it is
        // released and leaves the loaded set.
        Assert.Equal(2, _fx.Assets.GetReferenceCount(first));

        _fx.Assets.Release(first);
        Assert.False(first.IsReleased);
        _fx.Assets.Release(second);
        Assert.True(first.IsReleased);
        Assert.Equal(0, _fx.Assets.LoadedCount);

        // The released object must not be handed out again: a new load has to produce a fresh,
        // usable texture.
        Texture again = _fx.Load<Texture>("P/a.png");
        Assert.NotSame(first, again);
        Assert.False(again.IsReleased);
    }

    [Fact]
    public void TemplateHoldsItsDependenciesUntilItIsReleased()
    {
        // The templates name their dependencies without extensions: "A/icons#home" is the sprite
        // "home" of A/icons.spriteatlas, and "T/item" is T/item.prefab. Both templates use the
        // atlas, and the list also holds the item.
        _fx.AddAtlas("A/icons.spriteatlas", "a/icons.spriteatlas", 16, 16, ("home", 0, 0, 16, 16))
            .Add("T/item.prefab", "t/item.prefab", """{"name": "I", "components": [{"type": "TplPanel", "Icon": "A/icons#home"}]}""")
            .Add("T/list.prefab", "t/list.prefab", """{"name": "L", "components": [{"type": "TplPanel", "ItemTemplate": {"template": "T/item"}, "Icon": "A/icons#home"}]}""")
            .WriteCatalog().Initialize();

        ObjectTemplate list = _fx.Load<ObjectTemplate>("T/list.prefab");
        SpriteAtlas atlas = _fx.Load<SpriteAtlas>("A/icons.spriteatlas");
        // One reference each from the list, the item and the direct load.
        Assert.Equal(3, _fx.Assets.GetReferenceCount(atlas));

        // Releasing the list gives back its own atlas reference and, by dropping the item, the
        // item's as well: 3 - 2 = 1, the direct load.
        _fx.Assets.Release(list);
        Assert.Equal(1, _fx.Assets.GetReferenceCount(atlas));
        Assert.False(atlas.Texture.IsReleased);
        Assert.Equal(1, _fx.Assets.LoadedCount); // the item template went with the list

        // Releasing through the handle works once per handle. The load raises the count from 1 to
        // 2, the first release returns it to 1, and the second must change nothing, or the atlas
        // would be freed while the direct load still holds it.
        AssetOperation<SpriteAtlas> handle = _fx.Assets.LoadAsync<SpriteAtlas>("A/icons.spriteatlas");
        _fx.Await(handle);
        _fx.Assets.Release(handle);
        _fx.Assets.Release(handle);
        Assert.Equal(1, _fx.Assets.GetReferenceCount(atlas));

        _fx.Assets.Release(atlas);
        Assert.True(atlas.Texture.IsReleased);
        Assert.Equal(0, _fx.Assets.LoadedCount);
    }

    [Fact]
    public void ReleasingDuringTheLoadFreesTheResultWhenItArrives()
    {
        _fx.Add("P/a.png", "p/a.png", TestPng.Solid(2, 2, 0xFFFFFFFF)).WriteCatalog().Initialize();

        AssetOperation<Texture> op = _fx.Assets.LoadAsync<Texture>("P/a.png");
        // No frame has run since the load began, so the release comes before the result is
        // delivered. The operation still completes with a Result, but that texture is already
        // released and nothing stays loaded.
        _fx.Assets.Release(op);
        _fx.Await(op);

        Assert.True(op.Result!.IsReleased);
        Assert.Equal(0, _fx.Assets.LoadedCount);
    }

    [Fact]
    public void FailedLoadIsTriedAgainOnTheNextRequest()
    {
        _fx.Add("T/x.txt", "t/x.txt", "one").WriteCatalog().Initialize();
        string path = Path.Combine(_fx.AssetsFolder, "t/x.txt");
        File.Delete(path);
        Assert.NotNull(Fail(_fx.Assets.LoadAsync<string>("T/x.txt")));

        // The text has to be the same as before, since the catalogue lists the SHA-1 of "one".
        // Success here shows that the earlier failure was not remembered.
        File.WriteAllText(path, "one");

        Assert.Equal("one", _fx.Load<string>("T/x.txt"));
    }

    [Fact]
    public void AwaitingAFailedLoadThrowsItsError()
    {
        _fx.WriteCatalog().Initialize();

        // Await in the fixture returns even when the operation failed; the exception comes only
        // from the operation's own awaiter, and carries the same text as Error.
        AssetOperation<string> op = _fx.Assets.LoadAsync<string>("Nope");
        _fx.Await(op);

        var e = Assert.Throws<AssetLoadException>(() => op.GetAwaiter().GetResult());
        Assert.Equal(op.Error, e.Message);
    }

    [Fact]
    public void DroppedCataloguesResolveNothingUntilAFileIsLoaded()
    {
        _fx.Add("T/x.txt", "t/x.txt", "one").WriteCatalog().Initialize();
        // After clearing, even an address whose file is still on disk resolves to null. Loading
        // the catalogue file by path makes it usable again without another Initialize.
        _fx.Assets.ClearCatalogs();
        Assert.Null(_fx.Assets.Resolve("T/x.txt", AssetKind.Text));

        AssetOperation<Catalog> load = _fx.Assets.LoadCatalogAsync(_fx.Assets.PackagedCatalogPath);
        _fx.Await(load);

        Assert.Equal("1.0.0.1", load.Result!.CustomVersion);
        Assert.Equal("one", _fx.Load<string>("T/x.txt"));
    }

    [Fact]
    public void AnUnchangedCatalogueFileIsParsedOnceAndAChangedOneAgain()
    {
        _fx.Add("T/x.txt", "t/x.txt", "one").WriteCatalog().Initialize();
        _fx.Assets.ClearCatalogs();
        Catalog first = _fx.Await(_fx.Assets.LoadCatalogAsync(_fx.Assets.PackagedCatalogPath));
        // Clearing between the two loads shows that the same Catalog object comes from a
        // remembered parse and not from the set of catalogues in use.
        _fx.Assets.ClearCatalogs();

        Catalog again = _fx.Await(_fx.Assets.LoadCatalogAsync(_fx.Assets.PackagedCatalogPath));
        Assert.Same(first, again);

        // Rewritten (another version, another asset): read afresh, even within the same second.
        _fx.CatalogVersion = "1.0.0.2";
        // The version must be set before WriteCatalog, which writes it into the file. The fixture
        // keeps earlier assets, so the new catalogue lists both texts.
        _fx.Add("T/y.txt", "t/y.txt", "two").WriteCatalog();
        _fx.Assets.ClearCatalogs();
        Catalog changed = _fx.Await(_fx.Assets.LoadCatalogAsync(_fx.Assets.PackagedCatalogPath));

        Assert.NotSame(first, changed);
        Assert.Equal("1.0.0.2", changed.CustomVersion);
        Assert.Equal("two", _fx.Load<string>("T/y.txt"));
    }

    /// <summary>
    /// Runs the operation to its end, asserts that it failed and returns its error for further
    /// checks.
    /// </summary>
    private string? Fail<T>(AssetOperation<T> op)
    {
        _fx.Await(op);
        Assert.False(op.Succeeded);
        return op.Error;
    }
}
