using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Services;

/// <summary>The type a settings value was stored with.</summary>
public enum SettingKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// The persisted key-value settings store: string keys with 32-bit integer, float or string values,
/// kept in one human-readable JSON file that is replaced atomically on every change, so a process
/// killed at any moment leaves the old or the new file, never a broken one.
/// </summary>
/// <remarks>
/// A key holds one value of one type; setting it with another type replaces it. Reads never fail:
/// a missing key, or a key stored with an incompatible type, gives the caller's default. The one
/// compatible pair is an integer read as a float. A write that cannot reach the disk is logged and
/// kept in memory, and goes out with the next write that succeeds. Safe to call from any thread.
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>Suffix of the copies a broken file is kept under ("settings.json.20261224T171300Z.bad").</summary>
    public const string BadSuffix = ".bad";

    /// <summary>Copies of broken files kept at most; older ones go when a newer one is set aside.</summary>
    public const int BadCopiesKept = 5;

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Opens the store at <paramref name="filePath"/>, reading it when it exists.</summary>
    /// <remarks>
    /// A value of the wrong type, an integer out of range, an unknown section or a key given twice
    /// drops that value (or section) only: each is logged by name, the file as it was is copied
    /// aside under a time-stamped <c>.bad</c> name, and everything else is kept. A file that cannot
    /// be read as a store at all is moved aside the same way and the store starts empty. Copies are
    /// never overwritten; the last <see cref="BadCopiesKept"/> are kept.
    /// </remarks>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        AtomicFile.DeleteLeftovers(FilePath);
        Load();
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Raised (on the writing thread) with the file and the error when a write fails after one that succeeded.</summary>
    public event Action<string, Exception>? WriteFailed;

    /// <summary>Whether the last write reached the disk (true until a write fails).</summary>
    public bool IsSaved { get; private set; } = true;

    /// <summary>The keys currently stored, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _entries.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out Entry e) && e.Kind == SettingKind.Int ? e.Int : defaultValue;
        }
    }

    /// <summary>
    /// The float under <paramref name="key"/> (an integer value is widened), or
    /// <paramref name="defaultValue"/> when absent or a string.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out Entry e))
            {
                return defaultValue;
            }

            return e.Kind switch
            {
                SettingKind.Float => e.Float,
                SettingKind.Int => e.Int,
                _ => defaultValue,
            };
        }
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out Entry e) && e.Kind == SettingKind.String ? e.String! : defaultValue;
        }
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>The type <paramref name="key"/> was stored with, or null when absent.</summary>
    public SettingKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out Entry e) ? e.Kind : null;
        }
    }

    /// <summary>Stores an integer under <paramref name="key"/> and writes the file.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(SettingKind.Int, value, 0f, null));

    /// <summary>Stores a float under <paramref name="key"/> and writes the file.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(SettingKind.Float, 0, value, null));

    /// <summary>Stores a string under <paramref name="key"/> and writes the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(SettingKind.String, 0, 0f, value));
    }

    /// <summary>Removes <paramref name="key"/> (nothing happens when it is absent) and writes the file.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                SaveLocked();
            }
        }
    }

    /// <summary>Removes every key and writes the file.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            SaveLocked();
        }
    }

    /// <summary>Writes the file now; false (and a log line) when it could not be written.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            return SaveLocked();
        }
    }

    /// <summary>The file's text for the given entries, as the store writes it.</summary>
    internal static byte[] Serialize(IReadOnlyDictionary<string, Entry> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection(writer, IntsSection, entries, SettingKind.Int);
            WriteSection(writer, FloatsSection, entries, SettingKind.Float);
            WriteSection(writer, StringsSection, entries, SettingKind.String);
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a store file's text; throws <see cref="FormatException"/> naming the first problem.</summary>
    internal static Dictionary<string, Entry> Parse(ReadOnlySpan<byte> utf8) => Parse(utf8, problems: null);

    /// <summary>
    /// Reads a store file's text. With <paramref name="problems"/>, a value or section that cannot
    /// be read is left out and described there; without, it throws. Text that is not a JSON object
    /// throws either way.
    /// </summary>
    internal static Dictionary<string, Entry> Parse(ReadOnlySpan<byte> utf8, List<string>? problems)
    {
        void Problem(string text)
        {
            if (problems == null)
            {
                throw new FormatException(text);
            }

            problems.Add(text);
        }

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);

        // A file saved by hand in an editor may start with a byte-order mark.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        if (!Utf8.IsValid(utf8))
        {
            throw new FormatException("not valid UTF-8 text");
        }

        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"the top level is a {root.ValueKind}, not an object");
            }

            foreach (JsonProperty section in root.EnumerateObject())
            {
                SettingKind? kind = section.Name switch
                {
                    IntsSection => SettingKind.Int,
                    FloatsSection => SettingKind.Float,
                    StringsSection => SettingKind.String,
                    _ => null,
                };
                if (kind == null)
                {
                    Problem($"unknown section \"{section.Name}\"");
                    continue;
                }

                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    Problem($"section \"{section.Name}\" is not an object");
                    continue;
                }

                foreach (JsonProperty item in section.Value.EnumerateObject())
                {
                    if (ReadEntry(kind.Value, item) is not Entry entry)
                    {
                        Problem($"key \"{item.Name}\" holds {Shorten(item.Value.GetRawText())}, which is not a valid {kind.Value.ToString().ToLowerInvariant()} value");
                    }
                    else if (!result.TryAdd(item.Name, entry))
                    {
                        // The first one stays: a later duplicate is what a hand edit added.
                        Problem($"key \"{item.Name}\" appears more than once");
                    }
                }
            }
        }

        return result;
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";

    private static Entry? ReadEntry(SettingKind kind, JsonProperty item)
    {
        JsonElement v = item.Value;
        switch (kind)
        {
            case SettingKind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                return new Entry(SettingKind.Int, i, 0f, null);
            case SettingKind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                return new Entry(SettingKind.Float, 0, f, null);
            case SettingKind.Float when v.ValueKind == JsonValueKind.String && TryParseNamedFloat(v.GetString(), out float named):
                return new Entry(SettingKind.Float, 0, named, null);
            case SettingKind.String when v.ValueKind == JsonValueKind.String:
                return new Entry(SettingKind.String, 0, 0f, v.GetString());
            default:
                return null;
        }
    }

    // JSON has no NaN or infinities; they are written as these strings.
    private static bool TryParseNamedFloat(string? text, out float value)
    {
        switch (text)
        {
            case "NaN":
                value = float.NaN;
                return true;
            case "Infinity":
                value = float.PositiveInfinity;
                return true;
            case "-Infinity":
                value = float.NegativeInfinity;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    private static void WriteSection(Utf8JsonWriter writer, string name, IReadOnlyDictionary<string, Entry> entries, SettingKind kind)
    {
        writer.WriteStartObject(name);
        foreach (KeyValuePair<string, Entry> pair in entries.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Entry e = pair.Value;
            switch (kind)
            {
                case SettingKind.Int:
                    writer.WriteNumber(pair.Key, e.Int);
                    break;
                case SettingKind.Float when float.IsFinite(e.Float):
                    // The shortest text that reads back to the same float.
                    writer.WritePropertyName(pair.Key);
                    writer.WriteRawValue(e.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case SettingKind.Float:
                    writer.WriteString(pair.Key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    writer.WriteString(pair.Key, e.String);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out Entry old) && old.SameAs(entry) && IsSaved)
            {
                return;
            }

            _entries[key] = entry;
            SaveLocked();
        }
    }

    private bool SaveLocked()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(_entries));
            IsSaved = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures: on a full disk every counter change would say it again.
            if (IsSaved)
            {
                Log.Error($"Cannot write the settings file {FilePath}: {e.Message}. Changes are kept in memory until a write succeeds.");
                IsSaved = false;
                WriteFailed?.Invoke(FilePath, e);
            }

            return false;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not broken: leave the file alone, a later start may read it.
            Log.Error($"Cannot read the settings file {FilePath}: {e.Message}. Settings start empty.");
            return;
        }

        var problems = new List<string>();
        try
        {
            foreach (KeyValuePair<string, Entry> pair in Parse(bytes, problems))
            {
                _entries.Add(pair.Key, pair.Value);
            }
        }
        catch (FormatException e)
        {
            _entries.Clear();
            SetAside(move: true, out string? bad, out string? failure);
            Log.Error(bad != null
                ? $"The settings file {FilePath} is broken ({e.Message}); it is kept as {bad} and settings start empty."
                : $"The settings file {FilePath} is broken ({e.Message}) and could not be set aside ({failure}); settings start empty.");
            return;
        }

        if (problems.Count > 0)
        {
            SetAside(move: false, out string? copy, out string? failure);
            foreach (string problem in problems)
            {
                Log.Warning($"The settings file {FilePath}: {problem}; that value is dropped, the others are kept.");
            }

            Log.Warning(copy != null ? $"The settings file as it was is kept as {copy}." : $"The settings file as it was could not be copied aside ({failure}).");
        }
    }

    /// <summary>
    /// Keeps the file as it is under a new time-stamped ".bad" name (moved, or copied when the
    /// store goes on with what it could read), and lets only the newest copies stay.
    /// </summary>
    private void SetAside(bool move, out string? path, out string? failure)
    {
        path = null;
        failure = null;
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            // Numbered past every copy of the same second, so a name freed by pruning is not reused.
            int n = 1 + Directory.GetFiles(Path.GetDirectoryName(FilePath)!, $"{Path.GetFileName(FilePath)}.{stamp}*{BadSuffix}").Length;
            string Name(int i) => i == 1 ? $"{FilePath}.{stamp}{BadSuffix}" : $"{FilePath}.{stamp}-{i}{BadSuffix}";
            while (File.Exists(Name(n)))
            {
                n++;
            }

            string candidate = Name(n);

            if (move)
            {
                File.Move(FilePath, candidate, overwrite: false);
            }
            else
            {
                File.Copy(FilePath, candidate, overwrite: false);
            }

            path = candidate;
            string[] copies = BadCopies(FilePath);
            foreach (string old in copies.Take(Math.Max(0, copies.Length - BadCopiesKept)))
            {
                File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }
    }

    /// <summary>The time-stamped copies of broken versions of <paramref name="filePath"/>, oldest first.</summary>
    public static string[] BadCopies(string filePath)
    {
        string full = Path.GetFullPath(filePath);
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return [];
        }

        // Time stamps sort as text; "-2" after the same second sorts after it too.
        return Directory.GetFiles(folder, Path.GetFileName(full) + ".*" + BadSuffix)
            .OrderBy(p => p.EndsWith("Z" + BadSuffix, StringComparison.Ordinal) ? p[..^BadSuffix.Length] + "-1" + BadSuffix : p, StringComparer.Ordinal)
            .ToArray();
    }

    internal readonly record struct Entry(SettingKind Kind, int Int, float Float, string? String)
    {
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(String, other.String, StringComparison.Ordinal);
    }
}

