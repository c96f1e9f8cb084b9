using System.Globalization;
using System.Text;

namespace Quorvel.Game.Resources;

/// <summary>
/// One file entry of a group: its hashed relative name, content hash and size, and which copy
/// (packaged, downloaded or server) is to be used. Load and download operations live in
/// QuorvelResInfo.Loading.cs.
/// </summary>
public sealed partial class QuorvelResInfo
{
    public QuorvelResInfo(string group, string name, string hash, int size)
    {
        this.group = group;
        this.name = name;
        this.hash = hash;
        this.size = size;
    }

    private string[]? _pathList;

    /// <summary>Last component of <see cref="PathList"/>.</summary>
    public string FileName => PathList[^1];

    /// <summary><see cref="name"/> split on "/" (with "\" read as "/"); empty components remain. Made when first asked.</summary>
    public string[] PathList => _pathList ??= name.Replace('\\', '/').Split('/');

    public QuorvelResState state = QuorvelResState.ResState_UseLocal;

    /// <summary>The server lists a different hash or size, or a new file.</summary>
    public bool needupdate;

    public string group;

    /// <summary>Relative path inside the group, in hashed form; the key in the group's file table.</summary>
    public string name;

    public int size;

    /// <summary>Base64 SHA-1 of the file's bytes.</summary>
    public string hash;

    /// <summary>
    /// The hash the server's manifest gave for this entry in this run, or null when no remote check
    /// has listed it; a download whose bytes do not match it is refused.
    /// </summary>
    public string? RemoteHash { get; internal set; }

    /// <summary>The stored state code: the state, plus 16 when an update is needed.</summary>
    public int StateCode => (int)state + (needupdate ? (int)QuorvelResState.ResState_NeedUpdate : 0);

    /// <summary>The cache group manifest's line: name|hash|size|code.</summary>
    public override string ToString() => AppendCacheLine(new StringBuilder()).ToString();

    /// <summary>Appends <see cref="ToString"/> without making a string of it (caches hold thousands of lines).</summary>
    internal StringBuilder AppendCacheLine(StringBuilder text) =>
        text.Append(name).Append('|').Append(hash).Append('|')
            .Append(size.ToString(CultureInfo.InvariantCulture)).Append('|')
            .Append(StateCode.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads a cache group manifest line; "|" only, four fields.</summary>
    internal static QuorvelResInfo FromCacheLine(string group, ReadOnlySpan<char> line)
    {
        var fields = new FieldReader(line, "|");
        if (!fields.Next(out ReadOnlySpan<char> name) || !fields.Next(out ReadOnlySpan<char> hash) ||
            !fields.Next(out ReadOnlySpan<char> size) || !fields.Next(out ReadOnlySpan<char> codeText))
        {
            throw new FormatException($"Cache line '{line.ToString()}' has {fields.Count} fields, 4 are needed.");
        }

        int code = VersionManifest.Number(codeText, line);
        return new QuorvelResInfo(group, name.ToString(), hash.ToString(), VersionManifest.Number(size, line))
        {
            state = (QuorvelResState)(code % 16),
            needupdate = code > 15,
        };
    }
}
