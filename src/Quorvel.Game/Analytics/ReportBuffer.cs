namespace Quorvel.Game.Analytics;

/// <summary>An event raised before the analytics service started.</summary>
public sealed class ReportBuffer
{
    public string eventName;
    public Dictionary<string, object>? datas;

    public ReportBuffer(string eventName, Dictionary<string, object>? datas)
    {
        this.eventName = eventName;
        this.datas = datas;
    }
}

/// <summary>Event and property names that callers may pass as members instead of texts.</summary>
public enum EventName
{
    ad_request,
    ad_show,
    ad_close,
    banner_request,
}
