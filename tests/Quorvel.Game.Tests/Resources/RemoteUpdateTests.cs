/*
 * Plays whole game starts against a changed release on nginx and checks which tables and sounds
 * end up in use. PublishChangedRelease writes the release, Start launches a game on a data folder
 * that is kept between runs and records the URLs it sends, and the tests step frames until the
 * pipeline's entries reach the wanted state. A second Start within a test sees what the first one
 * cached, so the first run has to be closed before its files are edited or reused. The app
 * version, which Release sets, is shared static state and is reset after each test.
 */
using System.Collections.Concurrent;
using Quorvel.Engine.Net;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.Resources;

/// <summary>
/// The whole game against a release on nginx: the start checks the server after the tables are in
/// use, fetches the changed tables and sounds in the background, and uses them.
/// </summary>
public sealed class RemoteUpdateTests : IClassFixture<NginxFixture>, IDisposable
{
    private const int ModId = 1;
    private const string ChangedSound = "harbor_kick";
    private const string DonorSound = "harbor_snap";

    private readonly NginxFixture _nginx;
    // Not under the test folder the headless host deletes when a run ends: two runs share it.
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvel-player-" + Guid.NewGuid().ToString("N"));

    public RemoteUpdateTests(NginxFixture nginx) => _nginx = nginx;

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }

        // Undoes the version that Release sets, which would otherwise carry over into tests that
        // run later in the same process.
        AppInfo.ResetVersion();
    }

    /// <summary>The packaged release (the configuration group's name carries the app version the content was built for).</summary>
    private static TestRelease Release()
    {
        AppInfo.Version = "9.9.9";
        return new TestRelease(RealContent.For("9.9.9"));
    }

    /// <summary>A release whose mod 1 lists one sound fewer and whose kick sounds like its snap.</summary>
    private (string BaseUrl, string NewModTable) PublishChangedRelease(string name, Action<TestRelease, string>? spoil = null)
    {
        var release = Release();
        string table = release.TableText("modTable_" + ModId);
        // The trailing newline is trimmed first; otherwise the last piece of the split would be an
        // empty one and dropping it would remove no sound. For example "head\na\nb\n" becomes
        // "head\na\n".
        string shorter = string.Join("\n", table.TrimEnd('\n').Split('\n')[..^1]) + "\n";
        // Giving the kick the snap's bytes lets a test recognise the update by comparing two
        // sounds, with no audio file of its own.
        release.SetTable("modTable_" + ModId, shorter).SetSound(ModId, ChangedSound, release.Sound(ModId, DonorSound));
        string root = _nginx.Root.Combine(name);
        release.WriteTo(root, ver: 2);
        // Runs after the release is on disk, so a test can overwrite files that are already
        // published.
        spoil?.Invoke(release, root);
        return ($"{_nginx.Server.BaseUrl}/{name}", shorter);
    }

    private GameRun Start(string? cdn, string? checkRemote, ConcurrentQueue<string> requested)
    {
        // A null argument leaves its setting without an override, so the game's own default
        // applies. The overrides are handed over as a callback to run before the game starts,
        // because the settings decide whether the server is asked.
        var run = new GameRun(dataDirectory: _data, beforeStart: () =>
        {
            if (cdn != null)
            {
                GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = cdn;
            }

            if (checkRemote != null)
            {
                GameSettings.Overrides[GameSettings.CheckRemote.Key] = checkRemote;
            }
        });
        run.Engine.Web.Sending += r => requested.Enqueue(r.Url);
        return run;
    }

    /// <summary>The content name a table's enciphered text is served under.</summary>
    private static string Entry(string table) => "objects/" + Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(
        Encryption.Encrypt(System.Text.Encoding.UTF8.GetBytes(Release().TableText(table) + "\n"), QuorvelConsts.EncryptionKey)));

    private static QuorvelResInfo Entry(string group, string key) => QuorvelResmgrNative.Instance.GetResInfo(group, key)!;

    /// <summary>
    /// Both conditions matter: an entry may be served from an older download and still be waiting
    /// for a newer file.
    /// </summary>
    private static bool InUseFromCache(string group, string key) =>
        QuorvelResmgrNative.Instance.GetResInfo(group, key) is { state: QuorvelResState.ResState_UseDownloaded, needupdate: false };

    private static void PrepareMod(GameRun run)
    {
        // Null means the callback has not come yet, which keeps a failed preparation (false) from
        // being mistaken for one still running.
        bool? ok = null;
        _ = GameResourceManager.Instance.InitData(ModListTable.Instance.GetItem(ModId)!, r => ok = r);
        run.RunUntil(() => ok != null, "the mod's preparation");
        Assert.True(ok);
    }

    [NginxFact]
    public void AChangedRelease_IsFetchedInTheBackground_UsedAtOnceWhereItCanBe_AndFromTheCacheOnTheNextStart()
    {
        (string cdn, string newTable) = PublishChangedRelease("changed");
        string tableKey = TestRelease.TableKey("modTable_" + ModId);
        string soundKey = TestRelease.SoundKey(ModId, ChangedSound);
        int soundsBefore;

        var requested = new ConcurrentQueue<string>();
        using (GameRun run = Start(cdn, null, requested))
        {
            run.ToMainMenu();
            // One line is taken off for the table's header, so a packaged table of 10 lines holds
            // 9 sounds and the changed one is expected to hold 8.
            soundsBefore = Release().TableText("modTable_" + ModId).TrimEnd('\n').Split('\n').Length - 1;
            run.RunUntil(() => InUseFromCache(QuorvelConsts.RES_GROUP_CONFIG, tableKey) && InUseFromCache(QuorvelConsts.RES_GROUP_RES, soundKey), "the background update");

            // The sound list is read when a mod opens, so the new one is in use within this run.
            Assert.Equal(newTable, QuorvelResourceManager.Instance.loadedTexts[tableKey]);
            Assert.Equal(soundsBefore - 1, ModTable.Instance.GetModTableDatas(ModId).Count);
            PrepareMod(run);
            // Equal samples show that the changed sound now plays the donor's content, so the
            // downloaded file is used within this run.
            Assert.Equal(GameResourceManager.Instance.CreateAudio(DonorSound)!.Pcm.ToArray(), GameResourceManager.Instance.CreateAudio(ChangedSound)!.Pcm.ToArray());
            Assert.Contains(requested, u => u.EndsWith("/vantler/" + Entry(QuorvelConsts.RES_GROUP_RES, soundKey).RemotePath, StringComparison.Ordinal));
        }

        var again = new ConcurrentQueue<string>();
        using (GameRun run = Start(cdn, null, again))
        {
            run.ToMainMenu();
            // Checked on reaching the menu and before waiting for this run's index request, as the
            // table was already cached by the first run.
            Assert.Equal(newTable, QuorvelResourceManager.Instance.loadedTexts[tableKey]);
            Assert.Equal(soundsBefore - 1, ModTable.Instance.GetModTableDatas(ModId).Count);
            // Waiting for the index request first matters, because a pipeline that has not yet
            // begun its check is also quiet and would end the wait too early.
            run.RunUntil(() => again.Any(u => u.Contains(QuorvelConsts.FILE_VERSION, StringComparison.Ordinal)) && QuorvelResmgrNative.Instance.taskFinished, "the second start's check");
            // Nothing is fetched again: the index says the groups are current, so not even their manifests are asked for.
            Assert.Equal([cdn + "/vantler/" + QuorvelConsts.FILE_VERSION], again.Where(u => u.Contains("/vantler/", StringComparison.Ordinal)));
        }
    }

    [NginxFact]
    public void AnUpdatedSoundDamagedInTheCache_IsRefusedByItsHash_AndThePackagedOneIsPlayed()
    {
        (string cdn, _) = PublishChangedRelease("damaged-cache");
        string soundKey = TestRelease.SoundKey(ModId, ChangedSound);
        string cached;
        using (GameRun run = Start(cdn, null, new ConcurrentQueue<string>()))
        {
            run.ToMainMenu();
            run.RunUntil(() => InUseFromCache(QuorvelConsts.RES_GROUP_RES, soundKey), "the sound's update");
            // The path is worked out while the game is still running, since it comes from the live
            // pipeline's entry; the file itself is changed only after the run has closed.
            cached = Path.Combine(QuorvelResmgrNative.Instance.cacheurl, Entry(QuorvelConsts.RES_GROUP_RES, soundKey).RelativePath);
        }

        byte[] bytes = File.ReadAllBytes(cached);
        // One flipped bit keeps the file's length, so only the hash can reveal the damage.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(cached, bytes);

        using (GameRun run = Start(cdn, null, new ConcurrentQueue<string>()))
        {
            run.ToMainMenu();
            PrepareMod(run);
            // The packaged kick (a clip the catalogue holds), not what the damaged update carried.
            Quorvel.Engine.Audio.AudioClip kick = GameResourceManager.Instance.CreateAudio(ChangedSound)!;
            Assert.True(run.Engine.Assets.GetReferenceCount(kick) > 0, "the kick is not the packaged clip");
            // The refusal has to be logged as an error that names the sound, so falling back to
            // the packaged clip does not go unnoticed.
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(ChangedSound, StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
        }
    }

    [NginxFact]
    public void AReleaseWithOneBadConfigurationFile_ChangesNoTable_WhileItsGoodSoundStillArrives()
    {
        string spoiledTable = "tagTable";
        (string cdn, _) = PublishChangedRelease("spoiled", (release, root) =>
        {
            // A second table changed in the manifest, but what the edge serves under its content name is not that file.
            release.SetTable(spoiledTable, release.TableText(spoiledTable) + "\n");
            // The release was already written once before this callback, so it is written again
            // for the manifest to list the second changed table.
            release.WriteTo(root, ver: 2);
            // Entry appends a newline to the packaged text before hashing, the same change made to
            // the table above, so it gives the name of the new content. The two must stay in step,
            // or the four bytes would land under a name that is not requested. Their hash does not
            // match that name, so the download is refused.
            File.WriteAllBytes(Path.Combine(root, "vantler", Entry(spoiledTable)), [1, 2, 3, 4]);
        });
        string tableKey = TestRelease.TableKey("modTable_" + ModId);
        string packagedTable = Release().TableText("modTable_" + ModId);

        var requested = new ConcurrentQueue<string>();
        using GameRun run = Start(cdn, null, requested);
        run.ToMainMenu();
        run.RunUntil(() => InUseFromCache(QuorvelConsts.RES_GROUP_RES, TestRelease.SoundKey(ModId, ChangedSound)), "the sound's update");
        // A quiet pipeline is not enough here; the log line shows that the group's update was
        // given up, not merely that it had yet to start.
        run.RunUntil(() => QuorvelResmgrNative.Instance.taskFinished && run.LogLines.Any(l => l.Contains("update of " + QuorvelConsts.RES_GROUP_CONFIG + " is incomplete", StringComparison.Ordinal)), "the configuration's update to give up");

        QuorvelResInfo table = Entry(QuorvelConsts.RES_GROUP_CONFIG, tableKey);
        // The mod table was published intact, yet it stays on the packaged version and marked for
        // update, because a configuration group is taken over only as a whole. Sounds are accepted
        // one by one, which is why the kick still arrived.
        Assert.Equal((QuorvelResState.ResState_UseLocal, true), (table.state, table.needupdate));
        Assert.Equal(packagedTable, QuorvelResourceManager.Instance.loadedTexts[tableKey]);
        Assert.False(File.Exists(Path.Combine(QuorvelResmgrNative.Instance.cacheurl, table.RelativePath)));
    }

    /// <summary>
    /// Without a CDN address the check stays off, even when its setting is "true". With an address,
    /// "false" turns it off and no override leaves it on.
    /// </summary>
    [NginxTheory]
    [InlineData(false, null, false)]
    [InlineData(false, "true", false)]
    [InlineData(true, "false", false)]
    [InlineData(true, null, true)]
    public void TheServerIsAskedForTablesAndSoundsOnlyWithACdnAndTheCheckOn(bool cdnSet, string? checkRemote, bool asked)
    {
        (string cdn, _) = PublishChangedRelease("switch-" + cdnSet + checkRemote);
        var requested = new ConcurrentQueue<string>();
        using GameRun run = Start(cdnSet ? cdn : null, checkRemote, requested);
        run.ToMainMenu();
        run.RunUntil(() => QuorvelResmgrNative.Instance.taskFinished, "the pipeline to go quiet");
        // Thirty further frames give a late request the chance to be recorded before the test
        // concludes that none was sent.
        for (int i = 0; i < 30; i++)
        {
            run.Host.Step();
        }

        Assert.Equal(asked, requested.Any(u => u.Contains("/vantler/", StringComparison.Ordinal)));
        if (!cdnSet)
        {
            // With no address set, the game must send no web request to any host, not just none
            // for release content.
            Assert.DoesNotContain(requested, u => u.StartsWith("http", StringComparison.OrdinalIgnoreCase));
        }
    }
}
