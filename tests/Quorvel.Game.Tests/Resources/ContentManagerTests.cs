/*
 * Covers the text side of QuorvelResourceManager: loading the enciphered configuration, looking
 * texts up in memory, downloading them, noticing a newer remote configuration and fetching plain
 * addresses. StartUp writes a packaged release and waits for BeginInit; tests that need the
 * content server set remoteUrl before calling it. Texts end up in loadedTexts under hashed names,
 * where the synchronous LoadText finds them. Tests of pure lookups, address fetches and settings
 * leave StartUp out.
 */
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The content manager: start-up, deciphering the configuration, text lookups, URL fetches.</summary>
public sealed class ContentManagerTests : IClassFixture<ContentServerFixture>, IDisposable
{
    /// <summary>
    /// Keys keep their folder in plain text and hash just the file name, so this begins with
    /// "Tables/".
    /// </summary>
    private static readonly string s_modMain = HashedPath.ForText("Tables/modMain.txt");
    private static readonly string s_tagTable = HashedPath.ForText("Tables/tagTable.txt");

    private readonly ContentServerFixture _server;
    private readonly PipelineHarness _h = new() { PumpByHand = false };

    public ContentManagerTests(ContentServerFixture server)
    {
        _server = server;
        _server.Server.Faults.Clear();
    }

    private static QuorvelResourceManager Manager => QuorvelResourceManager.Instance;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The packaged release has version 2, which leaves room for a test to publish version 3 as the
    /// newer one. Without arguments the configuration group is empty.
    /// </summary>
    private void StartUp(params (string Name, byte[] Bytes)[] configFiles)
    {
        _h.WritePackaged(2, (PipelineHarness.ConfigGroup, configFiles), (QuorvelConsts.RES_GROUP_RES, []));
        bool started = false;
        Manager.BeginInit(() => started = true);
        Assert.True(_h.RunUntil(() => started), "BeginInit never finished.");
    }

    /// <summary>
    /// Of six listed files two are readable and four fail in different ways. A good table stands
    /// last, so the test also shows that a failure does not stop the files after it.
    /// </summary>
    [Fact]
    public void LoadAllConfig_DeciphersEveryTableAndSkipsTheUnreadableOnesByName()
    {
        string shortFile = HashedPath.ForText("Tables/short.txt");
        string wrongKey = HashedPath.ForText("Tables/wrongKey.txt");
        string missing = HashedPath.ForText("Tables/missing.txt");
        string errored = HashedPath.ForText("Tables/errored.txt");
        StartUp(
            (s_modMain, PipelineHarness.Cipher("id\tname\n1\tBeat")),
            (shortFile, new byte[17]),
            (wrongKey, Encryption.Encrypt("id\n1"u8.ToArray(), "otherkey")),
            (missing, PipelineHarness.Cipher("gone")),
            (errored, PipelineHarness.Cipher("never read")),
            (s_tagTable, PipelineHarness.Cipher("tag\nfun")));
        // Done after StartUp so that the manifest still lists the file while the disk no longer
        // has it.
        File.Delete(Path.Combine(_h.DataDir, PipelineHarness.ConfigGroup, missing));
        // The file itself could be deciphered, so it is the error state that must make the loader
        // skip it.
        _h.Pipeline.GetResInfo(PipelineHarness.ConfigGroup, errored)!.state = QuorvelResState.ResState_Error;
        int finished = 0;

        Manager.LoadAllConfig(() => finished++);
        Assert.True(_h.RunUntil(() => finished > 0), "LoadAllConfig never finished.");
        // The condition can never hold, so this simply runs ten more frames, giving a second
        // callback the chance to show up in the count below.
        _h.RunUntil(() => false, maxFrames: 10);

        Assert.Equal(1, finished);
        Assert.Equal("id\tname\n1\tBeat", Manager.LoadText("Tables/modMain"));
        Assert.Equal("tag\nfun", Manager.loadedTexts[s_tagTable]);
        Assert.Equal(2, Manager.loadedTexts.Count);
        foreach (string skipped in new[] { shortFile, wrongKey, missing, errored })
        {
            Assert.True(_h.Log.Lines.Any(l => l.Contains(skipped, StringComparison.Ordinal) && l.Contains("skipped", StringComparison.Ordinal)), $"No log line names {skipped}.");
        }
    }

    /// <summary>
    /// No frames run between the call and the check, so the callback must come before LoadAllConfig
    /// returns. Waiting for a file to finish would hang here, as there is none.
    /// </summary>
    [Fact]
    public void LoadAllConfig_OfAGroupWithNoFilesFinishesInsideTheCall()
    {
        StartUp();
        bool finished = false;

        Manager.LoadAllConfig(() => finished = true);

        Assert.True(finished);
    }

    [Theory]
    [InlineData("Tables/modMain")]
    [InlineData("Tables/modMain.txt")]
    public void SyncLoadText_AddsTxtAndHashesTheLastComponent(string file)
    {
        // Placed in memory by hand under the hashed key. "Tables/modMain" first gains ".txt", then
        // its last part is hashed, and both spellings arrive at this key.
        Manager.loadedTexts[s_modMain] = "table text";

        Assert.Equal("table text", Manager.LoadText(file));
        // A table that is not in memory gives null; the synchronous form does not wait for a load.
        Assert.Null(Manager.LoadText("Tables/tagTable"));
        Assert.Equal("Tables/" + QuorvelConsts.GetBase64Name("modMain.txt"), s_modMain);
    }

    [Fact]
    public void AsyncLoadText_DownloadsAResourceTextOnceAndThenAnswersFromMemory()
    {
        string release = "cm-" + Guid.NewGuid().ToString("N");
        string key = HashedPath.ForText("Texts/news");
        // Stored enciphered, so getting "hello" back shows that downloaded texts are deciphered
        // too.
        _server.Root.Write($"{release}/{QuorvelConsts.RES_GROUP_RES}/{key}", PipelineHarness.Cipher("hello"));
        Manager.remoteUrl = $"{_server.Server.BaseUrl}/{release}/{{0}}";
        StartUp();
        string? text = null;
        // Null is the error value of a success, so the wait needs a different starting value to
        // tell "no answer yet" from "no error".
        string? error = "not called";

        Manager.LoadText("Texts/news", (t, e) =>
        {
            text = t;
            error = e;
        }, null);
        Assert.True(_h.RunUntil(() => error != "not called"));

        Assert.Equal(("hello", null), (text, error));
        var later = new List<string?>();
        float progress = 0;
        // The second call must answer before it returns, since no frames run before the checks. It
        // reports progress 1 and the server sees no second request.
        Manager.LoadText("Texts/news", (t, _) => later.Add(t), p => progress = p);
        Assert.Equal(["hello"], later);
        Assert.Equal(1f, progress);
        Assert.Single(_server.Server.Served, r => r.Path.Contains(release, StringComparison.Ordinal));
    }

    [Fact]
    public void AsyncLoadText_OfAMissingTextReportsTheError()
    {
        Manager.remoteUrl = $"{_server.Server.BaseUrl}/no-such-release/{{0}}";
        StartUp();
        string? error = null;
        bool called = false;

        Manager.LoadText("Texts/absent", (t, e) =>
        {
            // True only when the failure arrives with a null text, so a partial text beside an
            // error would fail the test.
            called = t == null;
            error = e;
        }, null);
        Assert.True(_h.RunUntil(() => error != null));

        Assert.True(called);
        Assert.Contains("404", error);
    }

    [Fact]
    public void InitRemote_MarksTheChangedConfigurationAndListsItWithoutDownloading()
    {
        string release = "cm-remote-" + Guid.NewGuid().ToString("N");
        // The same path with other contents and a higher version, 3 against the packaged 2, is
        // what makes the file count as changed.
        PipelineHarness.WriteRelease(_server.Root.Combine(release), 3,
            (PipelineHarness.ConfigGroup, [(s_modMain, PipelineHarness.Cipher("id\tname\n1\tNew"))]), (QuorvelConsts.RES_GROUP_RES, []));
        Manager.remoteUrl = $"{_server.Server.BaseUrl}/{release}/{{0}}";
        StartUp((s_modMain, PipelineHarness.Cipher("id\tname\n1\tOld")));
        bool finished = false;

        Manager.InitRemote(() => finished = true);
        Assert.True(_h.RunUntil(() => finished));

        Assert.True(_h.Pipeline.GetResInfo(PipelineHarness.ConfigGroup, s_modMain)!.needupdate);
        // The log gives the hashed name without its folder, hence the cut. The spelling in the
        // expected text has to match the logged line exactly.
        Assert.True(_h.Log.Contains("Backgroud Update File Is " + s_modMain["Tables/".Length..]));
        // Requests for the release's manifests are fine; the changed file itself must not be among
        // those served, as InitRemote just marks it.
        Assert.DoesNotContain(_server.Server.Served, r => r.Path.EndsWith(s_modMain, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/geolocation", "{\"country\":\"DE\"}")]
    [InlineData("/no-such-file", null)]
    public void UrlDownload_GivesTheTextOrNull(string path, string? expected)
    {
        // Null is a valid result for a failed fetch, so the wait starts from a text that no row
        // expects.
        string? result = "not called";

        Manager.urlDownload(_server.Server.BaseUrl + path, t => result = t, 0);
        Assert.True(_h.RunUntil(() => result != "not called"));

        Assert.Equal(expected, result);
    }

    [Fact]
    public void TheRemoteUrl_FollowsTheCdnSetting()
    {
        GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = "https://cdn.example/quorvel/";
        try
        {
            // Setting null drops an address set earlier, so the next read builds it from the
            // setting: the base, then "vantler/" and a literal {0}.
            Manager.remoteUrl = null;
            Assert.Equal("https://cdn.example/quorvel/vantler/{0}", Manager.remoteUrl);
        }
        finally
        {
            // Settings and manager are static and outlast the test, so both are put back even when
            // the assertion fails.
            GameSettings.Overrides.Remove(GameSettings.CdnBaseUrl.Key);
            Manager.remoteUrl = null;
        }

        Assert.Equal("", Manager.remoteUrl);
    }
}
