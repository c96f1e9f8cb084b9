/*
 * Prepares an events file on disk, runs one AnalyticsService over it with an empty receiver
 * address, and reads the file back. The reading waits until the using block has disposed the
 * service, so its writing is finished and the tracked event is in place.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine.Net;
using Quorvel.Game.Analytics;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>The events file without a receiver: its tail is bounded, and a torn last line is cut off at the next start.</summary>
public sealed class EventsFileBoundsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    private string EventsPath => _dir.Combine(AnalyticsService.FolderName, AnalyticsService.EventsFileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AFileGrownPastItsBoundKeepsItsNewestLinesOnly()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
        var text = new StringBuilder();
        // The text is plain ASCII, so its length in characters equals the file's size in bytes.
        for (int i = 0; text.Length < AnalyticsService.MaxEventsBytes + 100_000; i++)
        {
            text.Append("{\"name\":\"old\",\"n\":").Append(i).Append(",\"pad\":\"").Append('x', 200).Append("\"}\n");
        }

        File.WriteAllText(EventsPath, text.ToString());
        using (var service = new AnalyticsService(_dir.Path, "device-1", SharedHttp.Client))
        {
            service.Start("app", string.Empty, AnalyticsMode.Normal, TimeZoneInfo.Utc);
            service.Track("newest");
        }

        string[] lines = File.ReadAllLines(EventsPath);
        // The extra 4096 bytes leave room for the newly tracked line on top of the trimmed size.
        Assert.InRange(new FileInfo(EventsPath).Length, 1, AnalyticsService.TrimmedEventsBytes + 4096);
        Assert.All(lines, l => JsonNode.Parse(l));
        Assert.Equal("newest", JsonNode.Parse(lines[^1])!["name"]!.GetValue<string>());
        // The text ends in a newline, so Split yields an empty last element and ^2 is the last old
        // line. It must stand directly before "newest".
        Assert.Equal(text.ToString().Split('\n')[^2], lines[^2]);
    }

    [Fact]
    public void ATornLastLineIsCutOffAndTheLinesBeforeItStay()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
        File.WriteAllText(EventsPath, "{\"name\":\"one\"}\n{\"name\":\"two\"}\n{\"name\":\"thr");
        using (var service = new AnalyticsService(_dir.Path, "device-1", SharedHttp.Client))
        {
            service.Start("app", string.Empty, AnalyticsMode.Normal, TimeZoneInfo.Utc);
            service.Track("four");
        }

        string[] names = File.ReadAllLines(EventsPath).Select(l => JsonNode.Parse(l)!["name"]!.GetValue<string>()).ToArray();
        Assert.Equal(["one", "two", "four"], names);
    }
}
