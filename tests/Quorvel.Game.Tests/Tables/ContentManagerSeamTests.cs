/*
 * Runs the tables against the content manager and a small HTTP server on the loopback address
 * instead of in-memory texts. The constructor clears the static text source and starts the server,
 * whose loop answers in the background while the test steps the host's frames. The _countryList
 * field decides the answer, so a test sets it before InitInstallType sends the request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Tables;

/// <summary>The tables on the real content manager: texts by hashed name, and the country list over HTTP.</summary>
public sealed class ContentManagerSeamTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HttpListener _server = new();
    private readonly string _baseUrl;
    private string? _countryList;

    public ContentManagerSeamTests()
    {
        QuorvelTableParser.TextSource = null;
        // A listener prefix needs a concrete port number, so one is looked up first.
        int port = FreePort();
        _baseUrl = $"http://127.0.0.1:{port}/lists/";
        _server.Prefixes.Add(_baseUrl);
        _server.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        _server.Close();
        GameSettings.Overrides.Clear();
        _host.Dispose();
    }

    [Fact]
    public void TablesAreReadFromTheContentManagersTextsByHashedName()
    {
        QuorvelResourceManager.Instance.loadedTexts[HashedPath.ForText("Tables/tagTable.txt")] = "tagid\ttags\n3\ttag_hot";
        Assert.Equal("tag_hot", new TagTable().GetTagData(3)!.tags);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCountryListIsFetchedFromTheConfiguredServer(bool served)
    {
        // The first line is a description and the second names the columns. Null makes the server
        // answer 404.
        _countryList = served ? "desc\narea\tiso\ttier\torganic\nEurope\tNL\t1\t0" : null;
        // HttpListener wants its prefix to end in a slash, while the game adds
        // "/nation_organic.txt" to the setting itself.
        GameSettings.Overrides[GameSettings.CountryListBaseUrl.Key] = _baseUrl.TrimEnd('/');
        var countries = new AndroidDataManager { LoadPackagedList = () => [new NationOrganic { iso = "DE", organic = 0 }] };
        bool finished = false;
        countries.InitInstallType(() => finished = true);
        // The answer comes over a real socket, so real time sets the limit and not the number of
        // frames.
        Assert.True(_host.RunUntil(() => finished, maxFrames: int.MaxValue, realTimeout: TimeSpan.FromSeconds(20)));
        // A served list replaces the packaged one, leaving NL without DE; after a 404 the packaged
        // DE stays.
        Assert.Equal(served ? ["NL"] : ["DE"], countries.nationOrganic.Keys);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which is read back and then released for the
        // server.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _server.GetContextAsync();
            }
            catch (Exception)
            {
                // Closing the listener in Dispose makes the pending wait throw, and this return
                // ends the loop.
                return;
            }

            string? body = context.Request.Url!.AbsolutePath.EndsWith("/nation_organic.txt", StringComparison.Ordinal) ? _countryList : null;
            context.Response.StatusCode = body == null ? 404 : 200;
            byte[] bytes = Encoding.UTF8.GetBytes(body ?? "not here");
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }
}
