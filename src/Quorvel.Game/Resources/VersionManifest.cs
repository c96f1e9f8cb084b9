using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Platform;

namespace Quorvel.Game.Resources;

/// <summary>One group line of an index: group name, Base64 SHA-1 of its manifest, file count.</summary>
public readonly record struct ManifestGroup(string Group, string Hash, int FileCount);

/// <summary>One file line of a group manifest: hashed relative name, Base64 SHA-1, size in bytes.</summary>
public readonly record struct ManifestFile(string Name, string Hash, int Size)
{
    /// <summary>The line for a file's bytes.</summary>
    public static ManifestFile Of(string name, ReadOnlySpan<byte> bytes) => new(name, VersionManifest.HashOf(bytes), bytes.Length);
}

/// <summary>
/// The text formats of the version manifests, read by the pipeline and written by the content tools
/// alike: the index ("Ver:N", then group|hash|count lines), the group manifest
/// ("Ver:N|FileCount:C", then name|hash|size lines, "@" also accepted between fields) and their
/// cache forms. UTF-8, lines ended by "\n", no byte-order mark when written; "\n", "\r\n" and "\r"
/// and one leading byte-order mark are accepted when read.
/// </summary>
public static class VersionManifest
{
    /// <summary>Start of a header line.</summary>
    public const string HeaderPrefix = "Ver:";

    /// <summary>Separator of the count in a group manifest's header.</summary>
    public const string FileCountMark = "|FileCount:";

    /// <summary>Suffix of a group manifest's file name after the group name.</summary>
    public const string GroupSuffix = ".ver.txt";

    /// <summary>The cache folder's name inside the persistent data folder.</summary>
    public const string CacheFolderName = "vercache";

    /// <summary>The cache index's file name inside the cache folder.</summary>
    public const string CacheIndexName = "vercache.ver.txt";

    private static readonly char[] s_lineBreaks = ['\n', '\r'];
    private static readonly char[] s_fileSeparators = ['|', '@'];
    private static readonly string[] s_groupHeaderMarks = [HeaderPrefix, FileCountMark];
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The file name of a group's manifest.</summary>
    public static string GroupManifestName(string group) => group + GroupSuffix;

    /// <summary>Base64 text (28 characters) of the SHA-1 digest of the bytes.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[SHA1.HashSizeInBytes];
        SHA1.HashData(bytes, digest);
        return Convert.ToBase64String(digest);
    }

    /// <summary>Removes one leading byte-order mark.</summary>
    public static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>UTF-8 text of the bytes without a leading byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => StripBom(Encoding.UTF8.GetString(bytes));

    /// <summary>The non-empty lines of a manifest, whatever its line ends.</summary>
    public static string[] SplitLines(string text) => text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The non-empty lines of a manifest as spans of the text, without a string per line.</summary>
    public static LineReader Lines(string text) => new(text);

    /// <summary>Whether the line is a header line.</summary>
    public static bool IsHeader(ReadOnlySpan<char> line) => line.StartsWith(HeaderPrefix, StringComparison.Ordinal);

    /// <summary>The version of an index header: everything after "Ver:".</summary>
    public static int ParseIndexHeader(string line) => Number(line.AsSpan(HeaderPrefix.Length), line);

    /// <summary>Version and count of a group manifest header "Ver:N|FileCount:C".</summary>
    public static (int Ver, int FileCount) ParseGroupHeader(string line)
    {
        string[] pieces = line.Split(s_groupHeaderMarks, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2)
        {
            throw new FormatException($"Header '{line}' lacks the version or the file count.");
        }

        return (Number(pieces[0], line), Number(pieces[1], line));
    }

    /// <summary>A group line "group|hash|count"; further fields are ignored.</summary>
    public static ManifestGroup ParseGroupLine(string line)
    {
        string[] fields = line.Split('|');
        if (fields.Length < 3)
        {
            throw new FormatException($"Group line '{line}' has {fields.Length} fields, 3 are needed.");
        }

        return new ManifestGroup(fields[0], fields[1], Number(fields[2], line));
    }

    /// <summary>A file line "name|hash|size" ("@" also separates); further fields are ignored.</summary>
    public static ManifestFile ParseFileLine(ReadOnlySpan<char> line)
    {
        var fields = new FieldReader(line, "|@");
        if (!fields.Next(out ReadOnlySpan<char> name) || !fields.Next(out ReadOnlySpan<char> hash) || !fields.Next(out ReadOnlySpan<char> size))
        {
            throw new FormatException($"File line '{line.ToString()}' has {fields.Count} fields, 3 are needed.");
        }

        return new ManifestFile(name.ToString(), hash.ToString(), Number(size, line));
    }

    /// <summary>
    /// The groups of an index text in their order; a header line sets <paramref name="ver"/>. A group
    /// whose name is not a plain folder name goes to <paramref name="refused"/> and a line that does
    /// not parse to <paramref name="skipped"/>; neither stops the reading.
    /// </summary>
    public static List<ManifestGroup> ReadIndex(string text, ref int ver, Action<string> refused, Action<FormatException> skipped)
    {
        var groups = new List<ManifestGroup>();
        foreach (string line in SplitLines(text))
        {
            try
            {
                if (IsHeader(line))
                {
                    ver = ParseIndexHeader(line);
                    continue;
                }

                ManifestGroup g = ParseGroupLine(line);
                if (ManifestPath.IsSafeGroupName(g.Group))
                {
                    groups.Add(g);
                }
                else
                {
                    refused(g.Group);
                }
            }
            catch (FormatException e)
            {
                skipped(e);
            }
        }

        return groups;
    }

    /// <summary>The text of an index.</summary>
    public static string WriteIndex(int ver, IEnumerable<ManifestGroup> groups)
    {
        var text = new StringBuilder();
        text.Append(HeaderPrefix).Append(ver.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (ManifestGroup g in groups)
        {
            text.Append(g.Group).Append('|').Append(g.Hash).Append('|').Append(g.FileCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The text of a group manifest; its header counts the files given.</summary>
    public static string WriteGroup(int ver, IReadOnlyCollection<ManifestFile> files)
    {
        var text = new StringBuilder(64 + files.Count * 80);
        AppendGroupHeader(text, ver, files.Count);
        foreach (ManifestFile f in files)
        {
            text.Append(f.Name).Append('|').Append(f.Hash).Append('|').Append(f.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes a content release into <paramref name="folder"/>: each group's manifest, then the index
    /// <paramref name="indexFileName"/>, whose group hashes are those of the manifest bytes written.
    /// </summary>
    public static void Write(string folder, string indexFileName, int ver, IEnumerable<(string Group, IReadOnlyCollection<ManifestFile> Files)> groups)
    {
        Directory.CreateDirectory(folder);
        var lines = new List<ManifestGroup>();
        foreach ((string group, IReadOnlyCollection<ManifestFile> files) in groups)
        {
            if (!ManifestPath.IsSafeGroupName(group))
            {
                throw new ArgumentException($"'{group}' is not a usable group name.", nameof(groups));
            }

            foreach (ManifestFile file in files)
            {
                if (!ManifestPath.IsSafeFileName(file.Name) || file.Name.IndexOfAny(['|', '@', '\n', '\r']) >= 0)
                {
                    throw new ArgumentException($"Group '{group}': '{file.Name}' is not a usable file name.", nameof(groups));
                }
            }

            byte[] manifest = Encode(WriteGroup(ver, files));
            AtomicFile.WriteAllBytes(Path.Combine(folder, GroupManifestName(group)), manifest);
            lines.Add(new ManifestGroup(group, HashOf(manifest), files.Count));
        }

        AtomicFile.WriteAllBytes(Path.Combine(folder, indexFileName), Encode(WriteIndex(ver, lines)));
    }

    /// <summary>UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] Encode(string text) => s_utf8.GetBytes(text);

    internal static void AppendGroupHeader(StringBuilder text, int ver, int count) =>
        text.Append(HeaderPrefix).Append(ver.ToString(CultureInfo.InvariantCulture))
            .Append(FileCountMark).Append(count.ToString(CultureInfo.InvariantCulture)).Append('\n');

    internal static int Number(ReadOnlySpan<char> text, ReadOnlySpan<char> line) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"'{text.ToString()}' in line '{line.ToString()}' is not a whole number.");
}

/// <summary>
/// Reads the fields of one manifest line in place, as string.Split would cut them but without
/// allocating: manifests hold thousands of lines.
/// </summary>
internal ref struct FieldReader(ReadOnlySpan<char> line, ReadOnlySpan<char> separators)
{
    private readonly ReadOnlySpan<char> _separators = separators;
    private ReadOnlySpan<char> _rest = line;
    private bool _done;

    /// <summary>Fields read so far.</summary>
    public int Count { get; private set; }

    public bool Next(out ReadOnlySpan<char> field)
    {
        if (_done)
        {
            field = default;
            return false;
        }

        Count++;
        int cut = _rest.IndexOfAny(_separators);
        if (cut < 0)
        {
            field = _rest;
            _done = true;
            return true;
        }

        field = _rest[..cut];
        _rest = _rest[(cut + 1)..];
        return true;
    }
}

/// <summary>Walks the non-empty lines of a text ("\n", "\r\n" and "\r" ends) as spans.</summary>
public ref struct LineReader(string text)
{
    private ReadOnlySpan<char> _rest = text;

    public ReadOnlySpan<char> Current { get; private set; }

    public readonly LineReader GetEnumerator() => this;

    public bool MoveNext()
    {
        while (!_rest.IsEmpty)
        {
            int cut = _rest.IndexOfAny('\n', '\r');
            if (cut < 0)
            {
                Current = _rest;
                _rest = default;
                return true;
            }

            Current = _rest[..cut];
            _rest = _rest[(cut + 1)..];
            if (!Current.IsEmpty)
            {
                return true;
            }
        }

        return false;
    }
}
