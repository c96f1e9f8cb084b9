using System.Globalization;

namespace Quorvel.Engine.Net;

/// <summary>One byte range of a "Range" request header ("bytes=100-", "bytes=100-199", "bytes=-50").</summary>
internal readonly record struct ByteRange(long? First, long? Last)
{
    /// <summary>
    /// Reads a single-range header. Anything else (several ranges, other units, bad syntax) gives
    /// null, and the whole content is served, as an HTTP server does with a range it ignores.
    /// </summary>
    public static ByteRange? Parse(string? header)
    {
        if (header == null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        string range = header[6..].Trim();
        int dash = range.IndexOf('-');
        if (dash < 0 || range.Contains(','))
        {
            return null;
        }

        string a = range[..dash].Trim(), b = range[(dash + 1)..].Trim();
        long? first = null, last = null;
        if (a.Length > 0)
        {
            if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out long f))
            {
                return null;
            }

            first = f;
        }

        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long l))
            {
                return null;
            }

            last = l;
        }

        if ((first == null && last == null) || (first != null && last != null && last < first))
        {
            return null;
        }

        return new ByteRange(first, last);
    }

    /// <summary>The offset and length this range selects from <paramref name="size"/> bytes, or null when it selects none (416).</summary>
    public (long Offset, long Length)? Resolve(long size)
    {
        if (First is long first)
        {
            if (first >= size)
            {
                return null;
            }

            long end = Last is long last ? Math.Min(last, size - 1) : size - 1;
            return (first, end - first + 1);
        }

        // A suffix range: the last N bytes.
        long suffix = Math.Min(Last!.Value, size);
        return suffix == 0 ? null : (size - suffix, suffix);
    }
}
