/*
 * Exercises the audio side of QuorvelResourceManager against a content server and a packaged
 * release with empty groups. The constructor publishes one sound, sets the remote address and
 * waits for BeginInit, so each test starts with a running manager and has to fetch mod sounds
 * remotely. Load wraps the callback form of LoadAudio and runs frames until it answers. Results
 * are checked in the manager's loadedAudio cache and in the number of requests the server
 * answered.
 */
using System.Text;
using Quorvel.Engine.Audio;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The content manager's audio: loading mod sounds through the pipeline, its cache, built-in sounds.</summary>
public sealed class ContentManagerAudioTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private const string Group = QuorvelConsts.RES_GROUP_RES;
    private readonly ContentServerFixture _server;
    private readonly PipelineHarness _h = new() { PumpByHand = false };
    private readonly string _release = "audio-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// The server stores the sound under this hashed path, while loadedAudio is keyed by the plain
    /// one, "Audio/Mod3/bass.mp3".
    /// </summary>
    private readonly string _bass = HashedPath.ForAudio("Audio/Mod3/bass.mp3");

    public ContentManagerAudioTests(ContentServerFixture server)
    {
        _server = server;
        _server.Server.Faults.Clear();
        // The bytes are a WAV although the path ends in .mp3, so the tests pass only if decoding
        // goes by content and not by extension.
        _server.Root.Write($"{_release}/{Group}/{_bass}", Wav(4800));
        _h.WritePackaged(1, (PipelineHarness.ConfigGroup, []), (Group, []));
        Manager.remoteUrl = $"{_server.Server.BaseUrl}/{_release}/{{0}}";
        bool started = false;
        Manager.BeginInit(() => started = true);
        Assert.True(_h.RunUntil(() => started));
    }

    private static QuorvelResourceManager Manager => QuorvelResourceManager.Instance;

    /// <summary>
    /// Filtered by this test's release name, since the server is shared by the whole class.
    /// </summary>
    private int ServedHere => _server.Server.Served.Count(r => r.Path.Contains(_release, StringComparison.Ordinal));

    public void Dispose() => _h.Dispose();

    /// <summary>A mono 16-bit 48 kHz WAV of <paramref name="frames"/> frames of a quiet ramp.</summary>
    internal static byte[] Wav(int frames)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes less 8 gives 36, plus 2
        // bytes a frame. For 4800 frames that is 9636.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(48000);
        w.Write(48000 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++)
        {
            // The ramp restarts after 999, far below the 16-bit peak of 32767, and stays within
            // range however many frames are asked for.
            w.Write((short)(i % 1000));
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The mod id is fixed at 3, so "bass" stands for Audio/Mod3/bass.mp3. Progress is the last
    /// value reported, or 0 if none was.
    /// </summary>
    private (AudioClip? Clip, string? Error, float Progress) Load(string file)
    {
        AudioClip? clip = null;
        string? error = null;
        bool done = false;
        float progress = 0;
        Manager.LoadAudio(3, file, (c, e) =>
        {
            clip = c;
            error = e;
            done = true;
        }, p => progress = p);
        Assert.True(_h.RunUntil(() => done), "LoadAudio never called back.");
        return (clip, error, progress);
    }

    [Fact]
    public void AModSound_IsDownloadedDecodedAndCachedUnderItsPlainPath()
    {
        (AudioClip? clip, string? error, _) = Load("bass");

        Assert.Null(error);
        Assert.Equal(4800, clip!.Samples);
        // The full path finds the same cached clip as the short name and returns it within the
        // call.
        Assert.Same(clip, Manager.LoadAudio(3, "Audio/Mod3/bass.mp3"));
        Assert.True(Manager.IsLoaded(3, "bass"));
        Assert.Equal(1, ServedHere);

        (AudioClip? again, _, float progress) = Load("bass");
        // The second load is answered from memory: the same object, progress at 1 and no further
        // request.
        Assert.Same(clip, again);
        Assert.Equal(1f, progress);
        Assert.Equal(1, ServedHere);
    }

    [Fact]
    public void AnEmptyCachedClip_IsDownloadedAgainEvenWithALocalCopy()
    {
        Load("bass");
        // A clip without samples counts as not loaded. The first load left a downloaded copy
        // behind, yet the request count must rise to 2, so the sound is fetched again and that
        // copy is not reused.
        Manager.loadedAudio["Audio/Mod3/bass.mp3"] = new AudioClip("empty", [], 1, 48000);

        (AudioClip? clip, _, _) = Load("bass");

        Assert.Equal(4800, clip!.Samples);
        Assert.Equal(2, ServedHere);
    }

    [Theory]
    [InlineData("absent", "404")]
    [InlineData("broken", "Cannot decode")]
    public void ASoundThatCannotBeHad_ReportsWhyAndCachesNothing(string file, string why)
    {
        // Written for both rows, though only "broken" reads it. These 8 bytes download well and
        // fail in decoding, while "absent" fails at the request.
        _server.Root.Write($"{_release}/{Group}/{HashedPath.ForAudio("Audio/Mod3/broken.mp3")}", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

        (AudioClip? clip, string? error, _) = Load(file);

        Assert.Null(clip);
        Assert.Contains(why, error);
        Assert.False(Manager.loadedAudio.ContainsKey($"Audio/Mod3/{file}.mp3"));
    }

    [Fact]
    public void IsLoadAudio_AsksOnlyForTheKey_AndClearingAudioKeepsTheTexts()
    {
        // A key with a null clip separates the two questions: IsLoadAudio looks for the key and
        // says yes, IsLoaded wants a clip and says no.
        Manager.loadedAudio["Audio/Mod3/7.mp3"] = null;
        Manager.loadedTexts["Tables/x"] = "kept";

        Assert.True(Manager.IsLoadAudio(3, 7));
        Assert.False(Manager.IsLoaded(3, "7"));
        Assert.False(Manager.IsLoadAudio(3, 8));

        Manager.ClearAudioAsset();

        Assert.Empty(Manager.loadedAudio);
        Assert.Equal("kept", Manager.loadedTexts["Tables/x"]);
    }

    [Theory]
    [InlineData("sounds/click", true)]
    [InlineData("sounds/none", false)]
    public void BuiltInSounds_LoadByNameIntoTheCache(string name, bool exists)
    {
        // The file exists for both rows; the name asked for decides whether it is found. Names
        // carry no extension, so "sounds/click" leads to click.wav.
        _h.Folder.Write("content/resources/sounds/click.wav", Wav(480));
        AudioClip? clip = null;
        bool done = false;

        Manager.LoadLocalSound(name, c =>
        {
            clip = c;
            done = true;
        });
        Assert.True(_h.RunUntil(() => done));

        Assert.Equal(exists, clip != null);
        // Asked after the load has finished, since this call looks up what the load left behind.
        Assert.Equal(exists, Manager.LoadSound(name) != null);
    }
}
