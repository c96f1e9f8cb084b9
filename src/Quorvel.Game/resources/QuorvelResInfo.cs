using System.Globalization;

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
        PathList = name.Replace('\\', '/').Split('/');
        FileName = PathList[^1];
    }

    /// <summary>Last component of <see cref="PathList"/>.</summary>
    public string FileName { get; }

    /// <summary><see cref="name"/> split on "/" (with "\" read as "/"); empty components remain.</summary>
    public string[] PathList { get; }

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
    public override string ToString() =>
        string.Concat(name, "|", hash, "|", size.ToString(CultureInfo.InvariantCulture), "|", StateCode.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads a cache group manifest line; "|" only, four fields.</summary>
    internal static QuorvelResInfo FromCacheLine(string group, string line)
    {
        string[] fields = line.Split('|');
        if (fields.Length < 4)
        {
            throw new FormatException($"Cache line '{line}' has {fields.Length} fields, 4 are needed.");
        }

        int code = VersionManifest.Number(fields[3], line);
        return new QuorvelResInfo(group, fields[0], fields[1], VersionManifest.Number(fields[2], line))
        {
            state = (QuorvelResState)(code % 16),
            needupdate = code > 15,
        };
    }
}
