using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tests.Screens;
using Quorvel.Testing;

namespace Quorvel.Game.Tests.Resources;

/// <summary>What each start costs an origin (nginx, with compression on): conditional requests, 304s, one catalogue fetch.</summary>
public sealed class CacheFriendlyStartTests : IClassFixture<NginxFixture>, IDisposable
{
    private const string Catalogue = "/Quorvel_9.9.9/Android/catalog_9.9.9.json";

    private readonly NginxFixture _nginx;
    private readonly PlayerStart _player = new();
    private readonly string _name = "cf-" + Guid.NewGuid().ToString("N")[..8];

    public CacheFriendlyStartTests(NginxFixture nginx) => _nginx = nginx;

    public void Dispose()
    {
        _player.Delete();
        AppInfo.ResetVersion();
    }

    private string Root => _nginx.Root.Combine(_name);

    /// <summary>One start to the menu and until the pipeline is quiet; the requests nginx answered for it.</summary>
    private List<AccessLogEntry> StartOnce(Func<bool>? until = null)
    {
        int before = _nginx.Server.AccessLog().Count;
        _player.Run($"{_nginx.Server.BaseUrl}/{_name}", until);

        // nginx logs a request as it ends; the game has its answers, so the lines are (about to be) there.
        return _nginx.Server.WaitForLog(e => e.Uri.StartsWith("/" + _name + "/", StringComparison.Ordinal), 0).Skip(before).ToList();
    }

    private static AccessLogEntry One(List<AccessLogEntry> start, string path) => Assert.Single(start, e => e.Uri.EndsWith(path, StringComparison.Ordinal));

    [NginxFact]
    public void AStartAsksForFixedNamesWithTheirValidators_AndAnUnchangedStartMovesAlmostNoBody()
    {
        AppInfo.Version = "9.9.9";
        string content = RealContent.For("9.9.9");
        string index = QuorvelConsts.FILE_VERSION, configManifest = QuorvelConsts.RES_GROUP_CONFIG + ".ver.txt";
        var release = new TestRelease(content);
        release.SetSound(1, "harbor_kick", release.Sound(1, "harbor_snap")).WriteTo(Root, ver: 2);
        string catalogue = Path.Combine(Root, Catalogue.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(catalogue)!);
        File.Copy(Path.Combine(content, "assets", "catalog.json"), catalogue);

        // The changed sound is not on the origin yet: an upload half done.
        string soundKey = TestRelease.SoundKey(1, "harbor_kick");
        string obj = Path.Combine(Root, "vantler", "objects", Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(release.Sound(1, "harbor_kick"))));
        string held = obj + ".held";
        File.Move(obj, held);

        List<AccessLogEntry> first = StartOnce();
        AccessLogEntry firstCatalogue = One(first, Catalogue);
        Assert.Equal((200, "gzip"), (firstCatalogue.Status, firstCatalogue.ContentEncoding));
        Assert.True(firstCatalogue.BodyBytes < new FileInfo(catalogue).Length / 3, $"the catalogue moved {firstCatalogue.BodyBytes} bytes compressed");
        Assert.Equal(404, Assert.Single(first, e => e.Uri.Contains("/objects/", StringComparison.Ordinal)).Status);

        File.Move(held, obj);
        List<AccessLogEntry> second = StartOnce(() => QuorvelResmgrNative.Instance.GetResInfo(QuorvelConsts.RES_GROUP_RES, soundKey) is { state: QuorvelResState.ResState_UseDownloaded });
        // The catalogue and the index are asked with what was stored and cost nothing; the manifest
        // of the group still waiting for its sound is read again, also as a 304.
        Assert.All(new[] { One(second, Catalogue), One(second, index), One(second, QuorvelConsts.RES_GROUP_RES + ".ver.txt") }, e =>
        {
            Assert.Equal(304, e.Status);
            Assert.NotNull(e.IfNoneMatch);
            Assert.NotNull(e.IfModifiedSince);
        });
        Assert.Equal((206, "bytes=0-"), Assert.Single(second, e => e.Uri.Contains("/objects/", StringComparison.Ordinal)) is var o ? (o.Status, o.Range) : default);
        Assert.DoesNotContain(second, e => e.Uri.EndsWith(configManifest, StringComparison.Ordinal));

        List<AccessLogEntry> third = StartOnce();
        Assert.Equal([Catalogue, "/vantler/" + index], third.Select(e => e.Uri[(_name.Length + 1)..]).Order(StringComparer.Ordinal));
        Assert.All(third, e => Assert.Equal(304, e.Status));
        Assert.True(third.Sum(e => e.BodyBytes) < 2048);
    }
}
