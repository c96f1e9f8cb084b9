/*
 * Loads audio clips and a texture by catalog address, and fetches both kinds through download
 * handlers, checking intact and damaged input. The address tests add files to the fixture, write
 * the catalog, initialize, then load and await; the download test only writes a file under the
 * fixture's root and requests it by path. Damaged input is a valid file cut in half. xUnit builds
 * a new instance per test, so the fixture is fresh each time, while the encoded loop is shared and
 * only read.
 */
using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Net;
using Quorvel.Engine.Tests.Audio;

namespace Quorvel.Engine.Tests.Assets;

[Collection(OneEngineCollection.Name)]
public sealed class ClipAndDownloadHandlerTests : IDisposable
{
    /// <summary>
    /// Compared directly with AudioClip.Samples, so that property must count frames per channel:
    /// 4800 for the stereo clip, not 9600.
    /// </summary>
    private const int LoopFrames = 4800;
    /// <summary>
    /// Encoded once for the class. Tests cut it with array ranges, which copy, so the shared bytes
    /// stay whole.
    /// </summary>
    private static readonly byte[] s_ogg = TestEncoders.OggLoop(TestClips.Sine(LoopFrames, 4, 0.5f).ToLevels(), 2, 48000);
    private readonly AssetFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void ClipLoadsByAddressWithItsExactLengthAndBrokenOggFailsWithALine()
    {
        _fx.Add("Mod1/Audio/beat.ogg", "mod1/beat.ogg", s_ogg)
            .Add("Mod1/Audio/cut.ogg", "mod1/cut.ogg", s_ogg[..(s_ogg.Length / 2)])
            .WriteCatalog().Initialize();

        AudioClip beat = _fx.Load<AudioClip>("Mod1/Audio/beat");
        Assert.Equal(("beat", LoopFrames, 2), (beat.Name, beat.Samples, beat.Channels));

        AssetOperation<AudioClip> cut = _fx.Assets.LoadAsync<AudioClip>("Mod1/Audio/cut");
        _fx.Await(cut);
        Assert.False(cut.Succeeded);
        // Single also proves that the failure is logged once, not repeated by each layer it passes
        // through.
        string line = Assert.Single(_fx.Errors);
        Assert.Contains("Mod1/Audio/cut.ogg", line);
        Assert.Contains("Cannot decode audio", line);
    }

    [Fact]
    public void MoreClipsThanDecodeSlotsAllFinishAndABrokenOneGivesItsSlotBack()
    {
        // Every other clip fails to decode: a slot it kept would leave the last clips waiting for ever.
        int count = AssetCatalog.ClipDecodeSlots * 2 + 2;
        // Even indexes get the whole file and odd ones half. With S slots there are S + 1 broken
        // clips, enough to use up every slot if none came back.
        for (int i = 0; i < count; i++)
        {
            _fx.Add($"Mod1/Audio/c{i}.ogg", $"mod1/c{i}.ogg", i % 2 == 0 ? s_ogg : s_ogg[..(s_ogg.Length / 2)]);
        }

        _fx.Add("Mod1/Atlas/a.png", "mod1/a.png", TestPng.Solid(4, 4, 0xFFFFFFFF)).WriteCatalog().Initialize();

        // ToList starts all the loads before the first await; a lazy query would start them one at
        // a time, and again on the later enumeration.
        var clips = Enumerable.Range(0, count).Select(i => _fx.Assets.LoadAsync<AudioClip>($"Mod1/Audio/c{i}")).ToList();
        AssetOperation<Texture> picture = _fx.Assets.LoadAsync<Texture>("Mod1/Atlas/a");
        foreach (AssetOperation<AudioClip> clip in clips)
        {
            _fx.Await(clip);
        }

        _fx.Await(picture);
        Assert.True(picture.Succeeded, picture.Error);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i % 2 == 0), clips.Select(c => c.Succeeded));
    }

    public static TheoryData<string, bool> Downloads => new()
    {
        { "texture", true },
        { "texture", false },
        { "clip", true },
        { "clip", false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void DownloadHandlersDecodeTheBodyOrFailTheRequest(string kind, bool intact)
    {
        byte[] good = kind == "texture" ? TestPng.Solid(5, 3, 0xFFFFFFFF) : s_ogg;
        string path = Path.Combine(_fx.Root, "download." + (kind == "texture" ? "png" : "ogg"));
        // No catalog is written here, so the folder may not exist yet.
        Directory.CreateDirectory(_fx.Root);
        File.WriteAllBytes(path, intact ? good : good[..(good.Length / 2)]);
        var texture = new TextureDownloadHandler();
        var clip = new AudioClipDownloadHandler();
        WebRequest request = _fx.Engine.Web.Get(path);
        request.DownloadHandler = kind == "texture" ? texture : clip;

        request.SendWebRequest();
        Assert.True(_fx.Host.RunUntil(() => request.IsDone, 100000, TimeSpan.FromSeconds(10)));

        if (intact)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.True(kind == "texture" ? texture.Texture is { Width: 5, Height: 3 } : clip.AudioClip is { Samples: LoopFrames });
        }
        else
        {
            // The shortened file itself can be read in full, so the failure has to come from
            // decoding, not from the transfer.
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Contains(path, request.Error);
            Assert.Null(kind == "texture" ? texture.Texture : clip.AudioClip);
        }
    }
}
