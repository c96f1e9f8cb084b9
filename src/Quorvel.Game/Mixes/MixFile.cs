/*
 * Turns a mix recording into a compact JSON file and back. Write walks the recording in a fixed
 * property order; the path overload of Read loads the bytes and passes them to the span overload,
 * which parses the JSON and hands the root to Parse. Parse checks the header first, then the
 * stage, the events and the end, using small typed readers that throw MixFileException with a
 * short reason. The callers above them add the event index and the file's name to that reason. One
 * table of kind names serves both directions, and no state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvel.Game.Mixes;

/// <summary>
/// The mix file: one small JSON object, versioned by "version". Writing is stable (same recording,
/// same bytes); reading checks every field and names the first problem, so a damaged file is
/// reported with its reason and never half-read.
/// </summary>
/// <remarks>
/// <code>
/// {"format": "quorvel-mix", "version": 1, "name": "Neon Harbor 2026-12-24 16:40",
///  "created": "2026-12-24T16:40:00+00:00", "mod": {"id": 1, "title": "Neon Harbor", "version": "1.0.0.1"},
///  "sampleRate": 48000, "loopSamples": 230400, "end": {"loop": 12, "offset": 1000},
///  "stage": [{"slot": 0, "sound": "harbor_kick", "playing": true, "position": 0, "muted": false, "solo": false}],
///  "events": [{"loop": 0, "offset": 4800, "type": "place", "slot": 1, "sound": "harbor_bass"}, …]}
/// </code>
/// </remarks>
public static class MixFile
{
    /// <summary>
    /// Parse compares this exactly, case included, before it looks at any other field, so changing
    /// it makes existing files unreadable.
    /// </summary>
    public const string Format = "quorvel-mix";

    /// <summary>The version this build writes and the only one it reads.</summary>
    public const int CurrentVersion = 1;

    /// <summary>File name ending of a mix.</summary>
    public const string Extension = ".qmix";

    // A ten-minute mix of a busy player is some thousand events, well under 100 KB; anything much
    // larger is not a mix this game wrote.
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Checked against the array's length before the first event is parsed, so an oversized list
    /// costs no event objects.
    /// </summary>
    private const int MaxEvents = 200_000;
    /// <summary>
    /// Counted in UTF-16 units by Text, which reads names, titles, the date, event types and sounds
    /// alike.
    /// </summary>
    private const int MaxText = 200;

    /// <summary>
    /// The property order here is what makes equal recordings give equal bytes. Read looks
    /// properties up by name and doesn't depend on it. A property added here stays unread until
    /// Parse or ParseEvent asks for it.
    /// </summary>
    public static byte[] Write(MixRecording mix)
    {
        ArgumentNullException.ThrowIfNull(mix);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", CurrentVersion);
            w.WriteString("name", mix.Name);
            // The invariant culture keeps ":" and the calendar the same on every machine.
            // Fractions of a second are dropped, so Created may come back up to a second earlier
            // than it was.
            w.WriteString("created", mix.Created.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture));
            w.WriteStartObject("mod");
            w.WriteNumber("id", mix.ModId);
            w.WriteString("title", mix.ModTitle);
            w.WriteString("version", mix.ModVersion);
            w.WriteEndObject();
            w.WriteNumber("sampleRate", MixRecording.SampleRate);
            w.WriteNumber("loopSamples", mix.LoopSamples);
            w.WriteStartObject("end");
            w.WriteNumber("loop", mix.EndLoop);
            w.WriteNumber("offset", mix.EndOffset);
            w.WriteEndObject();
            w.WriteStartArray("stage");
            foreach (MixSlotState s in mix.Stage)
            {
                w.WriteStartObject();
                w.WriteNumber("slot", s.Slot);
                w.WriteString("sound", s.Sound);
                w.WriteBoolean("playing", s.Playing);
                w.WriteNumber("position", s.Position);
                w.WriteBoolean("muted", s.Muted);
                w.WriteBoolean("solo", s.Solo);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (MixEvent e in mix.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("loop", e.Loop);
                w.WriteNumber("offset", e.Offset);
                w.WriteString("type", KindName(e.Kind));
                // A negative slot means the event concerns no single performer, and the property
                // is left out. ParseEvent asks for no slot on clear, start and switch events.
                if (e.Slot >= 0)
                {
                    w.WriteNumber("slot", e.Slot);
                }

                // Only these three kinds carry a value of their own. A new kind with extra data
                // needs a case here, a matching arm in ParseEvent and a row in s_kindNames.
                switch (e.Kind)
                {
                    case MixEventKind.Place:
                        w.WriteString("sound", e.Sound);
                        break;
                    case MixEventKind.Join:
                        w.WriteNumber("position", e.Position);
                        break;
                    case MixEventKind.Switch:
                        w.WriteNumber("mod", e.ModId);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a mix file; <paramref name="what"/> names it in messages.</summary>
    /// <exception cref="MixFileException">The file is not a mix this build can read; the message says why.</exception>
    public static MixRecording Read(ReadOnlySpan<byte> bytes, string what)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new MixFileException($"{what}: {bytes.Length} bytes is larger than a mix can be ({MaxBytes} bytes).");
        }

        JsonDocument doc;
        try
        {
            // The document keeps using the memory it parses, which a span can't provide, hence the
            // copy. A written mix nests three levels deep (root, array, entry), so a depth of 8
            // leaves room while deeper input fails as a JsonException.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new MixFileException($"{what}: not JSON ({e.Message})", e);
        }

        using (doc)
        {
            try
            {
                // The recording must be complete before the document is disposed, because its
                // elements can't be read afterwards. Strings and numbers are copied out, so the
                // result doesn't depend on the document.
                return Parse(doc.RootElement);
            }
            catch (MixFileException e)
            {
                throw new MixFileException($"{what}: {e.Message}", e);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // These come from the JSON and date calls rather than from the checks in Parse: a
                // "created" that is no date gives a FormatException, and asking a stage entry that
                // is a bare number for a property gives an InvalidOperationException.
                throw new MixFileException($"{what}: {e.Message}", e);
            }
        }
    }

    /// <summary>Reads the mix file at <paramref name="path"/>.</summary>
    /// <exception cref="MixFileException">The file cannot be read or is not a mix this build can read.</exception>
    public static MixRecording Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // The size is tested before loading so that a huge file isn't read into memory. Length
            // throws for a missing file, so Exists comes first; ReadAllBytes then reports the
            // absence as an IOException, which is wrapped below. The size exception itself passes
            // the filter unchanged.
            if (info.Exists && info.Length > MaxBytes)
            {
                throw new MixFileException($"{path}: {info.Length} bytes is larger than a mix can be ({MaxBytes} bytes).");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MixFileException($"{path}: cannot be read ({e.Message})", e);
        }

        return Read(bytes, path);
    }

    private static MixRecording Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new MixFileException("not a mix (the file is not a JSON object)");
        }

        if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
        {
            throw new MixFileException($"not a mix (\"format\" is not \"{Format}\")");
        }

        int version = Int(root, "version");
        if (version != CurrentVersion)
        {
            throw new MixFileException($"unknown version {version} (this game reads version {CurrentVersion})");
        }

        int rate = Int(root, "sampleRate");
        // Offsets, positions and loop lengths are counted in samples, so they hold only at this
        // rate. At 48000 Hz the loop limits further down come to 4800 and 2880000 samples.
        if (rate != MixRecording.SampleRate)
        {
            throw new MixFileException($"sample rate {rate} Hz; mixes are made at {MixRecording.SampleRate} Hz");
        }

        JsonElement mod = Member(root, "mod", JsonValueKind.Object);
        var mix = new MixRecording
        {
            Name = Text(root, "name"),
            Created = DateTimeOffset.Parse(Text(root, "created"), CultureInfo.InvariantCulture),
            ModId = Int(mod, "id"),
            ModTitle = Text(mod, "title"),
            ModVersion = Text(mod, "version"),
            LoopSamples = Long(root, "loopSamples"),
        };

        // Loops of the game are 4 to 8 s; anything from a tenth of a second to a minute is read,
        // nonsense is refused before it can make a renderer loop forever.
        if (mix.LoopSamples < rate / 10 || mix.LoopSamples > 60L * rate)
        {
            throw new MixFileException($"loop length {mix.LoopSamples} samples is out of range");
        }

        JsonElement end = Member(root, "end", JsonValueKind.Object);
        mix.EndLoop = NonNegative(Int(end, "loop"), "end loop");
        mix.EndOffset = NonNegative(Long(end, "offset"), "end offset");

        foreach (JsonElement s in Member(root, "stage", JsonValueKind.Array).EnumerateArray())
        {
            int slot = Slot(s);
            // Together with the range check in Slot, this keeps the stage to at most MaxSlots
            // entries, so the linear search stays short.
            if (mix.Stage.Any(x => x.Slot == slot))
            {
                throw new MixFileException($"slot {slot} is twice on the stage");
            }

            mix.Stage.Add(new MixSlotState(slot, SoundName(s), Bool(s, "playing"), NonNegative(Long(s, "position"), "position"), Bool(s, "muted"), Bool(s, "solo")));
        }

        JsonElement events = Member(root, "events", JsonValueKind.Array);
        if (events.GetArrayLength() > MaxEvents)
        {
            throw new MixFileException($"{events.GetArrayLength()} events are more than a mix can hold ({MaxEvents})");
        }

        int index = 0;
        (int Loop, long Offset) last = (0, 0);
        foreach (JsonElement e in events.EnumerateArray())
        {
            MixEvent parsed;
            try
            {
                parsed = ParseEvent(e);
            }
            catch (MixFileException x)
            {
                throw new MixFileException($"event {index}: {x.Message}", x);
            }

            // Tuples compare by loop first, then offset: (1, 0) follows (0, 4800), while (0, 4700)
            // after it is refused. Equal times pass, so simultaneous events keep their file order.
            if ((parsed.Loop, parsed.Offset).CompareTo(last) < 0)
            {
                throw new MixFileException($"event {index} (loop {parsed.Loop}, offset {parsed.Offset}) comes before the one ahead of it");
            }

            last = (parsed.Loop, parsed.Offset);
            mix.Events.Add(parsed);
            index++;
        }

        // Here last is the final event's time, or (0, 0) when there are none. An end at the same
        // moment as the last event is accepted.
        if ((mix.EndLoop, mix.EndOffset).CompareTo(last) < 0)
        {
            throw new MixFileException("the end comes before the last event");
        }

        // The timeline needs the loop length, events and end already filled in. The limit is
        // 4147200000 samples at 48000 Hz, more than an int holds, hence the long arithmetic.
        var timeline = new MixTimeline(mix);
        if (timeline.EndSample > 24L * 3600 * rate)
        {
            throw new MixFileException("longer than a day");
        }

        return mix;
    }

    private static MixEvent ParseEvent(JsonElement e)
    {
        // Without this test the property lookup would throw an InvalidOperationException, which
        // the event loop doesn't catch, and the message would lose its event index.
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new MixFileException("not an object");
        }

        int loop = NonNegative(Int(e, "loop"), "loop");
        long offset = NonNegative(Long(e, "offset"), "offset");
        string type = Text(e, "type");
        MixEventKind kind = KindOf(type) ?? throw new MixFileException($"unknown type \"{type}\"");
        return kind switch
        {
            MixEventKind.Place => MixEvent.Place(loop, offset, Slot(e), SoundName(e)),
            MixEventKind.Join => MixEvent.Join(loop, offset, Slot(e), NonNegative(Long(e, "position"), "position")),
            MixEventKind.Remove or MixEventKind.Mute or MixEventKind.Unmute or MixEventKind.Solo or MixEventKind.Unsolo => MixEvent.Of(loop, offset, kind, Slot(e)),
            MixEventKind.Switch => MixEvent.Switch(loop, offset, Int(e, "mod")),
            _ => MixEvent.Of(loop, offset, kind),
        };
    }

    /// <summary>
    /// Names are part of the file format: renaming one breaks files already written.
    /// </summary>
    private static readonly (MixEventKind Kind, string Name)[] s_kindNames =
    [
        (MixEventKind.Place, "place"), (MixEventKind.Remove, "remove"), (MixEventKind.Join, "join"),
        (MixEventKind.Mute, "mute"), (MixEventKind.Unmute, "unmute"), (MixEventKind.Solo, "solo"),
        (MixEventKind.Unsolo, "unsolo"), (MixEventKind.Clear, "clear"), (MixEventKind.Switch, "switch"),
        (MixEventKind.Start, "start"),
    ];

    /// <summary>
    /// First throws for a kind that has no row in the table, so Write fails rather than storing a
    /// nameless event.
    /// </summary>
    public static string KindName(MixEventKind kind) => s_kindNames.First(k => k.Kind == kind).Name;

    /// <summary>
    /// The match is exact, so "Place" gives null, which ParseEvent reports as an unknown type.
    /// </summary>
    private static MixEventKind? KindOf(string name)
    {
        foreach ((MixEventKind kind, string n) in s_kindNames)
        {
            if (n == name)
            {
                return kind;
            }
        }

        return null;
    }

    private static int Slot(JsonElement e)
    {
        int slot = Int(e, "slot");
        if (slot < 0 || slot >= MixRecording.MaxSlots)
        {
            throw new MixFileException($"slot {slot} is not a performer (0 to {MixRecording.MaxSlots - 1})");
        }

        return slot;
    }

    // A sound's name becomes part of an asset address: letters, digits and "_" only.
    private static string SoundName(JsonElement e)
    {
        string name = Text(e, "sound");
        // All is true for an empty string, so the length needs its own test.
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            throw new MixFileException($"\"{name}\" is not a sound name");
        }

        return name;
    }

    /// <summary>
    /// The kind is checked here so that the typed getters in the callers don't throw on a value of
    /// another kind.
    /// </summary>
    private static JsonElement Member(JsonElement o, string name, JsonValueKind kind)
    {
        if (!o.TryGetProperty(name, out JsonElement v))
        {
            throw new MixFileException($"\"{name}\" is missing");
        }

        if (v.ValueKind != kind)
        {
            throw new MixFileException($"\"{name}\" is not {(kind == JsonValueKind.Array ? "an array" : kind == JsonValueKind.Object ? "an object" : kind.ToString().ToLowerInvariant())}");
        }

        return v;
    }

    private static string Text(JsonElement o, string name)
    {
        string value = Member(o, name, JsonValueKind.String).GetString()!;
        if (value.Length > MaxText)
        {
            throw new MixFileException($"\"{name}\" is longer than {MaxText} characters");
        }

        return value;
    }

    /// <summary>
    /// A fraction such as 1.5 and a value beyond the int range, such as 3000000000, both end in
    /// this message.
    /// </summary>
    private static int Int(JsonElement o, string name) =>
        Member(o, name, JsonValueKind.Number).TryGetInt32(out int v) ? v : throw new MixFileException($"\"{name}\" is not a whole number");

    private static long Long(JsonElement o, string name) =>
        Member(o, name, JsonValueKind.Number).TryGetInt64(out long v) ? v : throw new MixFileException($"\"{name}\" is not a whole number");

    /// <summary>
    /// True and false are separate JSON kinds, so Member, which expects a single kind, can't be
    /// used.
    /// </summary>
    private static bool Bool(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : throw new MixFileException($"\"{name}\" is missing or not true/false");

    private static T NonNegative<T>(T value, string what) where T : System.Numerics.INumber<T> =>
        value < T.Zero ? throw new MixFileException($"{what} {value} is negative") : value;

    /// <summary>The file's bytes as text, for logs.</summary>
    public static string ToText(MixRecording mix) => Encoding.UTF8.GetString(Write(mix));
}
