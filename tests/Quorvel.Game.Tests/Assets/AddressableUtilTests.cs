/*
 * Exercises AddressableUtil's callback and awaited loads against an in-memory FakeAssets. The
 * field initialisers start a HeadlessHost and build the fake, then the constructor hands that fake
 * to the shared AddressableUtil.Instance, so counts begin at zero for each test. A test registers
 * or holds addresses, makes requests, runs the host until the callbacks have come, and then
 * compares the answers with the loads and releases the fake recorded.
 */
using Quorvel.Engine.Assets;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Assets;

namespace Quorvel.Game.Tests.Assets;

public sealed class AddressableUtilTests : IDisposable
{
    /// <summary>
    /// LoadSprite and ReleaseAtlas take the address without extension; the fake is keyed by the
    /// full address, so the tests append ".spriteatlas" there.
    /// </summary>
    private const string Atlas = "LocalUI/Atlas/mainLayer";
    private readonly HeadlessHost _host = new();
    private readonly FakeAssets _assets = new();

    public AddressableUtilTests() => AddressableUtil.Instance.Reset(_assets);

    public void Dispose()
    {
        _host.Dispose();
    }

    private static AddressableUtil Util => AddressableUtil.Instance;

    [Fact]
    public void RequestsDuringOneAtlasLoadShareItAndAreAnsweredInOrder()
    {
        _assets.Add(Atlas + ".spriteatlas", FakeAssets.Atlas("mainLayer", "s0", "s1", "s2", "s3", "s4", "s5", "s6", "s7", "s8", "s9", "late"));
        // The gate keeps the first load pending while the other nine requests arrive; unheld, the
        // fake would answer at once and nothing would be shared.
        _assets.Hold(Atlas + ".spriteatlas");
        var answers = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // Declared inside the loop so that each callback captures its own name; capturing i
            // would show them all the value 10.
            string name = "s" + i;
            Util.LoadSprite(Atlas, name, (sprite, ok) =>
            {
                answers.Add($"{sprite?.Name}:{ok}");
                if (name == "s3")
                {
                    // A request made from a callback joins the same walk.
                    Util.LoadSprite(Atlas, "late", (s, o) => answers.Add($"{s?.Name}:{o}"));
                }
            });
        }

        Assert.Empty(answers);
        _assets.Open(Atlas + ".spriteatlas");
        _host.RunUntil(() => answers.Count == 11, 60);

        Assert.Equal(1, _assets.LoadCount(Atlas + ".spriteatlas"));
        // "late" is asked for while s3 is being answered, yet comes after s9: it joins the end of
        // the queue.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"s{i}:True").Append("late:True"), answers);
    }

    [Fact]
    public void AKeptAtlasAnswersBeforeLoadSpriteReturnsAndAMissingSpriteIsNone()
    {
        _assets.Add(Atlas + ".spriteatlas", FakeAssets.Atlas("mainLayer", "cover"));
        bool first = false;
        Util.LoadSprite(Atlas, "cover", (_, ok) => first = ok);
        _host.RunUntil(() => first, 10);

        (Sprite? Sprite, bool Ok)? answer = null;
        Util.LoadSprite(Atlas, "nope", (s, ok) => answer = (s, ok));
        // No frame runs between request and check, so the callback must have been called inside
        // LoadSprite. The flag reports the atlas, not the sprite: a name missing from a loaded
        // atlas gives null with true.
        Assert.Equal((null, true), answer);
        Assert.Equal(1, _assets.LoadCount(Atlas + ".spriteatlas"));

        Util.ReleaseAtlas(Atlas);
        Assert.Single(_assets.Released);
        Util.LoadSprite(Atlas, "cover", (_, _) => { });
        // Releasing drops the kept atlas, so the same sprite needs a second load.
        Assert.Equal(2, _assets.LoadCount(Atlas + ".spriteatlas"));
    }

    [Fact]
    public void AFailedAtlasLoadAnswersEveryoneAndTheNextRequestLoadsAgain()
    {
        var answers = new List<bool>();
        // Nothing is registered under the address, so once opened the load yields null. Holding it
        // makes both requests wait on that one failure.
        _assets.Hold(Atlas + ".spriteatlas");
        Util.LoadSprite(Atlas, "a", (_, ok) => answers.Add(ok));
        Util.LoadSprite(Atlas, "b", (_, ok) => answers.Add(ok));
        _assets.Open(Atlas + ".spriteatlas");
        _host.RunUntil(() => answers.Count == 2, 10);
        Assert.Equal(new[] { false, false }, answers);

        _assets.Add(Atlas + ".spriteatlas", FakeAssets.Atlas("mainLayer", "a"));
        Util.LoadSprite(Atlas, "a", (_, ok) => answers.Add(ok));
        _host.RunUntil(() => answers.Count == 3, 10);
        Assert.True(answers[2]);
        // One failed load shared by "a" and "b", plus one for the retry: a failure is not kept.
        Assert.Equal(2, _assets.LoadCount(Atlas + ".spriteatlas"));
    }

    [Fact]
    public async Task AnAwaitedLoadWithoutAssetCallsBackNoneAndFalseThenCompletes()
    {
        var calls = new List<(object? Asset, bool Ok)>();
        Task load = Util.LoadPrefabAsync("LocalUI/Prefabs/Layers/Missing", (t, ok) => calls.Add((t, ok)));
        await load;
        Assert.Equal(new[] { ((object?)null, false) }, calls);
        Assert.Equal("LocalUI/Prefabs/Layers/Missing.prefab", _assets.Loads.Single());
    }

    [Theory]
    [InlineData("prefab")]
    [InlineData("audio")]
    [InlineData("atlas")]
    public void CallbackLoadsAppendTheirExtensionAndReportFailure(string kind)
    {
        // Null means "not called back yet", which keeps a reported false apart from silence.
        bool? ok = null;
        switch (kind)
        {
            case "prefab": Util.LoadPrefab("X/y", (_, s) => ok = s); break;
            case "audio": Util.LoadAudio("X/y", (_, s) => ok = s); break;
            case "atlas": Util.LoadAtlas("X/y", (_, s) => ok = s); break;
        }

        _host.RunUntil(() => ok != null, 10);
        Assert.False(ok);
        string extension = kind switch { "prefab" => ".prefab", "audio" => ".ogg", _ => ".spriteatlas" };
        Assert.Equal("X/y" + extension, _assets.Loads.Single());
    }
}
