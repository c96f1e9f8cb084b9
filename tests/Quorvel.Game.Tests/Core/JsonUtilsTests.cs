/*
 * Checks that JsonUtils loads a list by bare name from resources/datas under the content folder,
 * and that a bad resource fails with an error naming it. xUnit builds a new instance for each test
 * case, so the constructor's host and GUID-named folder serve one case and Dispose removes both.
 */
using System.Text.Json;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Core;

namespace Quorvel.Game.Tests.Core;

public sealed class JsonUtilsTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public JsonUtilsTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "resources", "datas"));
        _host = new HeadlessHost(HeadlessHost.CreateTestOptions(_content));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    public sealed class Entry
    {
        public string? iso;
        public int rank;
    }

    [Fact]
    public void ReadsAPackagedListWithFieldsByName()
    {
        // The second rank is the quoted "5", so an int field has to accept a number written as a
        // string as well as a plain one.
        File.WriteAllText(Path.Combine(_content, "resources", "datas", "places.json"), "[{\"iso\":\"FR\",\"rank\":2},{\"iso\":\"JP\",\"rank\":\"5\"}]");
        List<Entry> list = JsonUtils.LoadLocalJsonToList<Entry>("places");
        Assert.Equal(new[] { ("FR", 2), ("JP", 5) }, list.Select(e => (e.iso!, e.rank)));
    }

    [Theory]
    [InlineData(null, typeof(FileNotFoundException))]
    [InlineData("{\"iso\":\"FR\"}", typeof(JsonException))]
    [InlineData("[{\"iso\":", typeof(JsonException))]
    public void AMissingOrMalformedResourceFailsNamingIt(string? text, Type expected)
    {
        // A null text leaves the file unwritten, which makes the missing-resource case.
        if (text != null)
        {
            File.WriteAllText(Path.Combine(_content, "resources", "datas", "broken.json"), text);
        }

        Exception e = Assert.Throws(expected, () => JsonUtils.LoadLocalJsonToList<Entry>("broken"));
        Assert.Contains("datas/broken", e.Message);
    }
}
