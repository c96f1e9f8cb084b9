using System.Text;
using Quorvel.Engine.Platform;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>The local version record of one group: its manifest hash, file count, list version and files.</summary>
public sealed class QuorvelVerInfo
{
    public QuorvelVerInfo(string group, string hash, int filecount)
    {
        this.group = group;
        grouphash = hash;
        groupfilecount = filecount;
    }

    public string group;

    /// <summary>Hash of the group's manifest file, from the index.</summary>
    public string grouphash;

    /// <summary>File count from the index or the cache header, raised by one for each entry added later.</summary>
    public int groupfilecount;

    /// <summary>Version of this group's file list.</summary>
    public int listverid;

    /// <summary>File table keyed by name, in manifest order.</summary>
    public readonly OrderedDictionary<string, QuorvelResInfo> listfiles = new(StringComparer.Ordinal);

    /// <summary>The cache group manifest text of this record.</summary>
    public string ToCacheText()
    {
        var text = new StringBuilder(64 + listfiles.Count * 80);
        VersionManifest.AppendGroupHeader(text, listverid, groupfilecount);
        foreach (QuorvelResInfo info in listfiles.Values)
        {
            info.AppendCacheLine(text).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Creates or overwrites <paramref name="filename"/> with the cache group manifest.</summary>
    public void SaveLocal(string filename) => AtomicFile.WriteAllBytes(filename, VersionManifest.Encode(ToCacheText()));

    /// <summary>
    /// Reads a cache group manifest into this record. True only when the file had a line and the
    /// table is not empty afterwards; a missing file or a malformed line gives false.
    /// </summary>
    public bool ReadLocal(string filename)
    {
        try
        {
            return ReadCacheText(File.ReadAllText(filename, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            GameLog.Debug($"(ver)ReadLocal {filename}: {e.Message}");
            return false;
        }
    }

    /// <summary>The parsing half of <see cref="ReadLocal"/>; throws <see cref="FormatException"/> on a bad line.</summary>
    internal bool ReadCacheText(string text)
    {
        int lines = 0;
        foreach (ReadOnlySpan<char> line in VersionManifest.Lines(VersionManifest.StripBom(text)))
        {
            lines++;
            if (VersionManifest.IsHeader(line))
            {
                (listverid, groupfilecount) = VersionManifest.ParseGroupHeader(line.ToString());
                continue;
            }

            QuorvelResInfo info = QuorvelResInfo.FromCacheLine(group, line);
            if (!ManifestPath.IsSafeFileName(info.name))
            {
                GameLog.Error($"(ver)Refused the file name '{info.name}' of the cached group {group}: it would leave the group's folder.");
                continue;
            }

            listfiles[info.name] = info;
        }

        return lines > 0 && listfiles.Count > 0;
    }
}
