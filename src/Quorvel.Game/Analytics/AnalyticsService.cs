using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;

namespace Quorvel.Game.Analytics;

/// <summary>How the analytics service treats events: normal, debug (logged and sent) or debug-only (logged, not sent).</summary>
public enum AnalyticsMode
{
    Normal = 0,
    Debug = 1,
    DebugOnly = 2,
}

/// <summary>The events the service raises by itself.</summary>
[Flags]
public enum AutoTrackEvents
{
    None = 0,
    AppStart = 1,
    AppEnd = 2,
    AppCrash = 16,
    AppInstall = 32,
    All = AppStart | AppEnd | AppCrash | AppInstall,
}

/// <summary>
/// The game's analytics service. Every event and user-property update becomes one JSON line in
/// <c>analytics/events.jsonl</c> in the data folder (name, properties, super properties, time with
/// zone, device id, event id). When a receiver address is configured, a background task posts the
/// lines not yet delivered in batches; the offset of the last delivered byte is kept in
/// <c>analytics/events.offset</c>, so lines survive a crash or a down receiver and go out on a
/// later start, and a delivered line is not sent again. Receivers deduplicate on "event_id" for the
/// rare batch that was delivered but not acknowledged.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";
    public const string OffsetFileName = "events.offset";

    /// <summary>
    /// Size past which the events file is cut back (at start, and as it grows): without a receiver
    /// nothing is ever delivered, and the file must not take the disk. Delivered lines go first,
    /// then the oldest, down to <see cref="TrimmedEventsBytes"/>.
    /// </summary>
    public const long MaxEventsBytes = 4L << 20;

    /// <summary>What a cut leaves of the file: the newest complete lines up to this size.</summary>
    public const long TrimmedEventsBytes = 2L << 20;

    /// <summary>Most lines in one POST; keeps a request small after a long offline spell.</summary>
    public const int BatchSize = 100;

    private static readonly TimeSpan s_idleDelay = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_maxBackoff = TimeSpan.FromSeconds(60);

    private readonly object _gate = new();
    private readonly string _eventsPath;
    private readonly string _offsetPath;
    private readonly HttpClient _http;
    private readonly Func<DateTimeOffset> _clock;
    private readonly JsonObject _superProperties = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private FileStream? _writer;
    private Task? _sender;
    private string _appId = string.Empty;
    private Uri? _receiver;
    private TimeZoneInfo _zone = TimeZoneInfo.Local;
    private AutoTrackEvents _autoEvents;
    private bool _disposed;
    private readonly Action<string, Exception>? _writeFailedCallback;
    private bool _writeFailed;

    /// <summary>
    /// A service writing to the events file in <paramref name="dataDirectory"/>. A folder that takes
    /// no writes leaves it running without a file: this run's events are not kept, which is logged
    /// and told (once) to <paramref name="writeFailed"/> with the file and the error.
    /// </summary>
    public AnalyticsService(string dataDirectory, string deviceId, HttpClient http, Func<DateTimeOffset>? clock = null, Action<string, Exception>? writeFailed = null)
    {
        string folder = Path.Combine(dataDirectory, FolderName);
        _eventsPath = Path.Combine(folder, EventsFileName);
        _offsetPath = Path.Combine(folder, OffsetFileName);
        _http = http;
        _clock = clock ?? (() => DateTimeOffset.Now);
        _writeFailedCallback = writeFailed;
        DeviceId = deviceId;
        try
        {
            Directory.CreateDirectory(folder);
            CompactDeliveredLines();
            OpenWriter();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseWriter();
            FailWrite(e);
        }
    }

    /// <summary>The id every line carries as "device_id".</summary>
    public string DeviceId { get; }

    public bool IsStarted { get; private set; }

    public AnalyticsMode Mode { get; private set; }

    /// <summary>Whether each call is also written to the game's log.</summary>
    public bool LogEnabled { get; set; }

    /// <summary>Whether the service shares its identifiers with the attribution service (recorded on each line).</summary>
    public bool ShareWithAttribution { get; set; }

    /// <summary>The events file, for tools and tests.</summary>
    public string EventsPath => _eventsPath;

    /// <summary>Number of lines delivered by this process.</summary>
    public int DeliveredCount { get; private set; }

    /// <summary>
    /// Starts the service. With a receiver address, lines not yet delivered (from this run or an
    /// earlier one) go out from a background task; an empty address keeps them in the file only.
    /// </summary>
    public void Start(string appId, string receiverUrl, AnalyticsMode mode, TimeZoneInfo zone)
    {
        lock (_gate)
        {
            _appId = appId;
            Mode = mode;
            _zone = zone;
            IsStarted = true;
            _receiver = null;
            if (!string.IsNullOrWhiteSpace(receiverUrl))
            {
                if (Uri.TryCreate(receiverUrl.Trim(), UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                {
                    _receiver = uri;
                }
                else
                {
                    Log.Warning($"Analytics receiver address \"{receiverUrl}\" is not an http(s) address; events stay in {_eventsPath}.");
                }
            }
        }

        if (_receiver != null && mode != AnalyticsMode.DebugOnly && _sender == null)
        {
            _sender = Task.Run(() => SendLoopAsync(_stop.Token));
        }
    }

    /// <summary>Turns on the automatic events; app start (and app install on a first install) are raised now.</summary>
    public void EnableAutoTrack(AutoTrackEvents events, bool isFirstInstall)
    {
        _autoEvents = events;
        if (events.HasFlag(AutoTrackEvents.AppInstall) && isFirstInstall)
        {
            Track("ta_app_install");
        }

        if (events.HasFlag(AutoTrackEvents.AppStart))
        {
            Track("ta_app_start");
        }

        if (events.HasFlag(AutoTrackEvents.AppCrash))
        {
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        }
    }

    public void Track(string name, IReadOnlyDictionary<string, object>? properties = null) =>
        Append("track", name, properties, includeSuper: true);

    /// <summary>Sets user properties (one line holding every pair).</summary>
    public void UserSet(IReadOnlyDictionary<string, object> properties) =>
        Append("user_set", "user_set", properties, includeSuper: false);

    /// <summary>Replaces the super properties that every later event carries.</summary>
    public void SetSuperProperties(IReadOnlyDictionary<string, object> properties)
    {
        lock (_gate)
        {
            foreach (KeyValuePair<string, object> pair in properties)
            {
                _superProperties[pair.Key] = ToNode(pair.Value);
            }
        }
    }

    /// <summary>Wakes the sender and waits until every line written so far was delivered or the timeout passed.</summary>
    public async Task<bool> FlushAsync(TimeSpan timeout)
    {
        long target;
        lock (_gate)
        {
            _writer?.Flush(flushToDisk: false);
            // A file whose every line was delivered is deleted: nothing is left to wait for then.
            target = File.Exists(_eventsPath) ? new FileInfo(_eventsPath).Length : 0;
        }

        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (ReadOffset() >= target)
            {
                return true;
            }

            _wake.Release();
            await Task.Delay(20).ConfigureAwait(false);
        }

        return ReadOffset() >= target;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (_autoEvents.HasFlag(AutoTrackEvents.AppEnd))
        {
            Track("ta_app_end");
        }

        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        if (_sender != null)
        {
            // One last delivery attempt, bounded so that quitting never hangs on a slow receiver.
            _ = FlushAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();
        }

        _stop.Cancel();
        try
        {
            _sender?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        lock (_gate)
        {
            _disposed = true;
            CloseWriter();
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        Track("ta_app_crash", new Dictionary<string, object> { ["#app_crashed_reason"] = e.ExceptionObject?.ToString() ?? "unknown" });

    private void Append(string type, string name, IReadOnlyDictionary<string, object>? properties, bool includeSuper)
    {
        DateTimeOffset now = TimeZoneInfo.ConvertTime(_clock(), _zone);
        var line = new JsonObject
        {
            ["event_id"] = Guid.NewGuid().ToString("N"),
            ["type"] = type,
            ["name"] = name,
            ["time"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
            ["zone_offset"] = now.Offset.TotalHours,
            ["device_id"] = DeviceId,
            ["app_id"] = _appId,
        };

        var props = new JsonObject();
        if (properties != null)
        {
            foreach (KeyValuePair<string, object> pair in properties)
            {
                props[pair.Key] = ToNode(pair.Value);
            }
        }

        line["properties"] = props;
        lock (_gate)
        {
            line["super_properties"] = includeSuper ? _superProperties.DeepClone() : new JsonObject();
            if (_writer == null)
            {
                return;
            }

            byte[] bytes = Encoding.UTF8.GetBytes(line.ToJsonString() + "\n");
            try
            {
                _writer.Write(bytes);
                _writer.Flush(flushToDisk: false);
                if (_receiver == null && _writer.Length > MaxEventsBytes)
                {
                    // Nothing is delivered in this run either: the tail is cut here too.
                    CloseWriter();
                    TrimTail();
                    OpenWriter();
                }
            }
            catch (IOException e)
            {
                // A partly written line stays torn at the end; the next start cuts it off.
                CloseWriter();
                FailWrite(e);
            }
        }

        if (LogEnabled || Mode != AnalyticsMode.Normal)
        {
            Log.Info($"[analytics] {type} {name} {props.ToJsonString()}");
        }

        if (_sender != null)
        {
            _wake.Release();
        }
    }

    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private async Task SendLoopAsync(CancellationToken stop)
    {
        TimeSpan backoff = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            bool sentSomething;
            try
            {
                sentSomething = await SendBatchAsync(stop).ConfigureAwait(false);
                backoff = TimeSpan.FromSeconds(1);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException && !stop.IsCancellationRequested)
            {
                Log.Warning($"Analytics delivery to {_receiver} failed ({e.Message}); retrying in {backoff.TotalSeconds:0} s.");
                try
                {
                    await Task.Delay(backoff, stop).ConfigureAwait(false);
                }
                catch (TaskCanceledException)
                {
                    return;
                }

                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, s_maxBackoff.Ticks));
                continue;
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (!sentSomething)
            {
                try
                {
                    await _wake.WaitAsync(s_idleDelay, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Posts the next batch of complete lines; returns whether anything was sent.</summary>
    private async Task<bool> SendBatchAsync(CancellationToken stop)
    {
        long offset = ReadOffset();
        (List<string> lines, long end) = ReadLines(offset, BatchSize);
        if (end == offset)
        {
            return false;
        }

        if (lines.Count > 0)
        {
            string body = "[" + string.Join(",", lines) + "]";
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            // A receiver that never answers costs one answer time limit per try; its reply body is
            // never read, so an endless one takes no memory.
            using var answer = CancellationTokenSource.CreateLinkedTokenSource(stop);
            answer.CancelAfter(Quorvel.Engine.Net.RequestLimits.Default.ResponseStartTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Post, _receiver) { Content = content };
            using HttpResponseMessage response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }
        }

        WriteOffset(end);
        DeliveredCount += lines.Count;
        return true;
    }

    /// <summary>Reads up to <paramref name="max"/> complete lines from the offset; torn or broken lines are skipped.</summary>
    private (List<string> Lines, long End) ReadLines(long offset, int max)
    {
        var lines = new List<string>();
        using var stream = new FileStream(_eventsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (offset > stream.Length)
        {
            offset = 0;
        }

        stream.Position = offset;
        long end = offset;
        var buffer = new MemoryStream();
        int b;
        while (lines.Count < max && (b = stream.ReadByte()) >= 0)
        {
            if (b != '\n')
            {
                buffer.WriteByte((byte)b);
                continue;
            }

            end = stream.Position;
            string text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            buffer.SetLength(0);
            if (IsJsonObject(text))
            {
                lines.Add(text);
            }
            else if (text.Length > 0)
            {
                Log.Warning($"Skipping a damaged analytics line in {_eventsPath} at byte {end - text.Length - 1}.");
            }
        }

        return (lines, end);
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private long ReadOffset()
    {
        try
        {
            return File.Exists(_offsetPath) && long.TryParse(File.ReadAllText(_offsetPath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long o) ? o : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private void WriteOffset(long offset)
    {
        AtomicFile.WriteAllBytes(_offsetPath, Encoding.ASCII.GetBytes(offset.ToString(CultureInfo.InvariantCulture)));
    }

    private void CompactDeliveredLines()
    {
        // Once everything has been delivered the file starts over, so it does not grow for ever.
        if (File.Exists(_eventsPath) && ReadOffset() >= new FileInfo(_eventsPath).Length)
        {
            File.Delete(_eventsPath);
            File.Delete(_offsetPath);
            return;
        }

        if (File.Exists(_eventsPath) && new FileInfo(_eventsPath).Length > MaxEventsBytes)
        {
            TrimTail();
        }
    }

    // Keeps the newest complete, undelivered lines up to TrimmedEventsBytes; the offset starts over.
    private void TrimTail()
    {
        byte[] all = File.ReadAllBytes(_eventsPath);
        long from = Math.Max(ReadOffset(), all.Length - TrimmedEventsBytes);
        if (from > 0 && all[from - 1] != '\n')
        {
            int next = Array.IndexOf(all, (byte)'\n', (int)from);
            from = next < 0 ? all.Length : next + 1;
        }

        AtomicFile.WriteAllBytes(_eventsPath, all.AsSpan((int)from));
        AtomicFile.WriteAllBytes(_offsetPath, "0"u8);
        Log.Warning($"Analytics events file {_eventsPath} reached {all.Length} bytes with no delivery; the {from} oldest or delivered bytes are dropped, {all.Length - from} kept.");
    }

    // Logged and reported once: on a full disk every event would say it again.
    private void FailWrite(Exception e)
    {
        if (_writeFailed)
        {
            return;
        }

        _writeFailed = true;
        Log.Warning($"Cannot write analytics events to {_eventsPath}: {e.Message}. Events of this run are not kept.");
        _writeFailedCallback?.Invoke(_eventsPath, e);
    }

    // A line torn by a crash or a full disk is cut off, so it neither swallows the next line nor is
    // sent half; everything before it stays.
    private void RepairTornLine()
    {
        if (!File.Exists(_eventsPath))
        {
            return;
        }

        using var file = new FileStream(_eventsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        long end = file.Length;
        long keep = 0;
        var block = new byte[64 * 1024];
        for (long blockEnd = end; blockEnd > 0;)
        {
            int count = (int)Math.Min(block.Length, blockEnd);
            file.Position = blockEnd - count;
            file.ReadExactly(block, 0, count);
            int newline = Array.LastIndexOf(block, (byte)'\n', count - 1);
            if (newline >= 0)
            {
                keep = blockEnd - count + newline + 1;
                break;
            }

            blockEnd -= count;
        }

        if (keep < end)
        {
            file.SetLength(keep);
            file.Flush(flushToDisk: true);
            Log.Warning($"Analytics events file {_eventsPath} ended in a torn line; its {end - keep} bytes are cut off.");
        }
    }

    // Bytes still buffered for a disk that refuses them are dropped with the stream.
    private void CloseWriter()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
        }

        _writer = null;
    }

    private void OpenWriter()
    {
        RepairTornLine();
        _writer = new FileStream(_eventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }
}
