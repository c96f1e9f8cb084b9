/*
 * Checks that a changed file reaches the pipeline's cache from a real nginx, whole, resumed after
 * a partial download, or refused. Every test starts with StartUpAgainstNginx, which packages
 * version 1, publishes version 2 and runs the remote check; only then does the pipeline know that
 * the file needs an update and where to fetch it. Download then pumps frames until the callback
 * reports. The nginx root is shared by the class, while the harness and the release folder belong
 * to one test.
 */
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The pipeline against nginx: what any static origin (or a CDN in front of one) gives it.</summary>
public sealed class NginxPipelineTests : IClassFixture<NginxFixture>, IDisposable
{
    private const string Group = QuorvelConsts.RES_GROUP_RES;
    private const string Name = "Audio/Mod2/5d41402abc4b2a76b9719d911017c592.mp3";

    private readonly NginxFixture _nginx;
    private readonly PipelineHarness _h = new();
    /// <summary>
    /// A new folder name per test keeps releases apart under the shared root, so the file one test
    /// tampers with is not served to another.
    /// </summary>
    private readonly string _release = "rel-" + Guid.NewGuid().ToString("N");
    private readonly byte[] _content = new byte[300_000];

    public NginxPipelineTests(NginxFixture nginx)
    {
        _nginx = nginx;
        new Random(7).NextBytes(_content);
    }

    private string Final => Path.Combine(_h.CacheDir, Group, Name);

    private string Staged => Path.Combine(_h.CacheDir, QuorvelResInfo.StagingFolderName, Group, Name);

    public void Dispose() => _h.Dispose();

    private Exception? StartUpAgainstNginx()
    {
        // The table is identical in both releases and the sound is 3 bytes here against 300,000 on
        // the server, so exactly one file differs.
        _h.WritePackaged(1, (PipelineHarness.ConfigGroup, [("Tables/aaaa", PipelineHarness.Cipher("id\n1"))]), (Group, [(Name, new byte[] { 1, 2, 3 })]));
        PipelineHarness.WriteRelease(_nginx.Root.Combine(_release), 2,
            (PipelineHarness.ConfigGroup, [("Tables/aaaa", PipelineHarness.Cipher("id\n1"))]),
            (Group, [(Name, _content)]));
        return _h.Init(checkRemote: true, remoteUrl: $"{_nginx.Server.BaseUrl}/{_release}/{{0}}");
    }

    private Exception? Download()
    {
        bool done = false;
        Exception? error = null;
        _h.Pipeline.Download(Group, Name, (_, e) =>
        {
            error = e;
            done = true;
        }, null);
        Assert.True(_h.RunUntil(() => done), "The download never called back.");
        return error;
    }

    [NginxFact]
    public void RemoteCheckThenDownload_BringsTheChangedFileIntoTheCache()
    {
        Assert.Null(StartUpAgainstNginx());
        List<QuorvelResInfo> need = _h.Pipeline.GetNeedDownloadRes([PipelineHarness.ConfigGroup, Group]);
        Assert.Equal([Name], need.Select(r => r.name));

        Assert.Null(Download());

        Assert.Equal(_content, File.ReadAllBytes(Final));
        QuorvelResInfo entry = _h.Pipeline.GetResInfo(Group, Name)!;
        Assert.Equal((QuorvelResState.ResState_UseDownloaded, false), (entry.state, entry.needupdate));
        Assert.Empty(_h.Pipeline.GetNeedDownloadRes([Group]));
    }

    [NginxFact]
    public void APartialFile_IsResumedWithARangeToAnIdenticalFile()
    {
        Assert.Null(StartUpAgainstNginx());
        _h.Folder.Write(Staged + ".temp", _content[..123_456]);

        Assert.Null(Download());

        Assert.Equal(_content, File.ReadAllBytes(Final));
    }

    [NginxFact]
    public void NginxsRangeError_AlsoDiscardsThePartialFile()
    {
        Assert.Null(StartUpAgainstNginx());
        // The partial file is 300,010 bytes, so a resume would ask for bytes beyond the 300,000
        // served and nginx answers 416. The partial file has to go, or the second Download would
        // meet the same error.
        _h.Folder.Write(Staged + ".temp", new byte[_content.Length + 10]);

        Exception? error = Download();

        Assert.Contains("416", error!.Message);
        Assert.False(File.Exists(Staged + ".temp"));
        Assert.Null(Download());
        Assert.Equal(_content, File.ReadAllBytes(Final));
    }

    [NginxFact]
    public void ATamperedFile_IsRefusedByTheServersHash()
    {
        Assert.Null(StartUpAgainstNginx());
        byte[] tampered = (byte[])_content.Clone();
        // Flipping one byte leaves the length at 300,000, so a size check alone would accept the
        // file.
        tampered[1000] ^= 0xFF;
        File.WriteAllBytes(_nginx.Root.Combine(_release, _h.Pipeline.GetResInfo(Group, Name)!.RemotePath), tampered);

        Exception? error = Download();

        Assert.Contains("SHA-1 differs", error!.Message);
        Assert.False(File.Exists(Final));
        Assert.True(_h.Pipeline.GetResInfo(Group, Name)!.needupdate);
    }
}
