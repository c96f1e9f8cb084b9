/*
 * Checks range and option parsing by direct calls, and path, fault and validator handling over
 * HTTP against a running server. That server and its root folder come from the class fixture and
 * are shared by the tests, so the constructor clears the faults and the tests that need files
 * write them under separate subfolders.
 */
using System.Net;
using Quorvel.ContentServer;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The development content server's own rules: ranges, command line, paths outside its root.</summary>
public sealed class ContentServerTests : IClassFixture<ContentServerFixture>
{
    private readonly ContentServerFixture _server;

    /// <summary>
    /// xUnit builds a new instance for each test case but keeps the fixture, so a fault left on,
    /// such as Fail500 at the end of the validator test, would otherwise answer the next test's
    /// requests.
    /// </summary>
    public ContentServerTests(ContentServerFixture server)
    {
        _server = server;
        _server.Server.Faults.Clear();
    }

    /// <summary>
    /// Against 100 bytes, "bytes=90-500" is cut to the 10 bytes from 90, and "bytes=-30" means the
    /// last 30, from 70. "bytes=100-" and "bytes=-0" select no byte and are refused. A reversed
    /// range, a list of ranges or another unit gives null without a refusal.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-", 0L, 100L, false)]
    [InlineData("bytes=10-19", 10L, 10L, false)]
    [InlineData("bytes=90-500", 90L, 10L, false)]
    [InlineData("bytes=-30", 70L, 30L, false)]
    [InlineData("bytes=100-", -1L, 0L, true)]
    [InlineData("bytes=-0", -1L, 0L, true)]
    [InlineData("bytes=5-1", -1L, 0L, false)]
    [InlineData("bytes=0-1,5-6", -1L, 0L, false)]
    [InlineData("items=0-", -1L, 0L, false)]
    public void Ranges_AreReadAgainstTheFileLength(string header, long start, long length, bool unsatisfiable)
    {
        ByteRange? range = ByteRange.Parse(header, 100, out bool refused);

        Assert.Equal(unsatisfiable, refused);
        // A start of -1 in a row stands for "no range expected".
        Assert.Equal(start < 0 ? null : new ByteRange(start, length), range);
    }

    /// <summary>
    /// The rows about other options pass /tmp as the root, an existing folder on Unix-like systems,
    /// so that the root is not what gets reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "8080" }, "--root is required")]
    [InlineData(new[] { "--root", "/no/such/folder" }, "does not exist")]
    [InlineData(new[] { "--root", "/tmp", "--port", "70000" }, "--port: '70000'")]
    [InlineData(new[] { "--root", "/tmp", "--drop-after" }, "--drop-after needs a value")]
    [InlineData(new[] { "--root", "/tmp", "--host", "example" }, "not an IP address")]
    [InlineData(new[] { "--root", "/tmp", "--verbose" }, "Unknown option '--verbose'")]
    public void BadCommandLines_NameTheOptionAndTheProblem(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ContentServerOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheCommandLine_SetsTheFaultModes()
    {
        ContentServerOptions o = ContentServerOptions.Parse(["--root", "/tmp", "--port", "0", "--geolocation", "FR", "--drop-after", "10", "--fault-count", "2", "--fault-path", "/res"]);

        Assert.Equal((0, "FR", 10L, 2, "/res"), (o.Port, o.Geolocation, o.Faults.DropAfterBytes, o.Faults.Remaining, o.Faults.PathPrefix));
        // No --host was given, so this is the default address.
        Assert.Equal(IPAddress.Loopback, o.Host);
    }

    /// <summary>
    /// %2e is an escaped dot and %2f an escaped slash; decoded, both rows read /../../etc/passwd.
    /// </summary>
    [Theory]
    [InlineData("/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/..%2f..%2fetc%2fpasswd")]
    public async Task PathsOutsideTheRoot_AreNotServed(string path)
    {
        using var client = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.Server.BaseUrl + path, UriKind.Absolute));

        HttpResponseMessage response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task FaultCounts_ApplyToTheFirstMatchingRequestsOnly()
    {
        _server.Root.Write("faults/one.txt", "twelve bytes");
        _server.Server.Faults.Fail500 = true;
        // Remaining counts down: the first request uses up the 1 and gets the 500, and the second
        // gets the file although Fail500 is still set.
        _server.Server.Faults.Remaining = 1;
        using var client = new HttpClient();

        HttpStatusCode first = (await client.GetAsync(_server.Server.BaseUrl + "/faults/one.txt")).StatusCode;
        HttpStatusCode second = (await client.GetAsync(_server.Server.BaseUrl + "/faults/one.txt")).StatusCode;

        Assert.Equal((HttpStatusCode.InternalServerError, HttpStatusCode.OK), (first, second));
    }

    [Fact]
    public async Task TheNormalPath_AnswersWithValidators_And304sAConditionalRequest_UntilTheFileChanges()
    {
        _server.Root.Write("cond/index.txt", "Ver:1");
        using var client = new HttpClient();
        string url = _server.Server.BaseUrl + "/cond/index.txt";

        HttpResponseMessage first = await client.GetAsync(url);
        string etag = first.Headers.ETag!.ToString();
        string lastModified = first.Content.Headers.LastModified!.Value.ToString("R");

        async Task<(HttpStatusCode, string)> Ask(string header, string value)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Sends the validator text exactly as it was received, without the client parsing it.
            request.Headers.TryAddWithoutValidation(header, value);
            HttpResponseMessage r = await client.SendAsync(request);
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }

        Assert.Equal((HttpStatusCode.NotModified, ""), await Ask("If-None-Match", etag));
        Assert.Equal((HttpStatusCode.NotModified, ""), await Ask("If-Modified-Since", lastModified));

        // A new release under the same name: the old validators no longer match.
        _server.Root.Write("cond/index.txt", "Ver:2");
        // Both texts are five bytes long and HTTP dates have whole seconds, so two quick writes
        // could look alike. Moving the write time a minute ahead makes the change visible.
        File.SetLastWriteTimeUtc(_server.Root.Combine("cond/index.txt"), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal((HttpStatusCode.OK, "Ver:2"), await Ask("If-None-Match", etag));

        // A faulted answer is still the fault, validators or not.
        _server.Server.Faults.Fail500 = true;
        Assert.Equal(HttpStatusCode.InternalServerError, (await Ask("If-None-Match", etag)).Item1);
    }
}
