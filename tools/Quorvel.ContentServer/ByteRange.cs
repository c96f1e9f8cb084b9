using System.Globalization;

namespace Quorvel.ContentServer;

/// <summary>One satisfiable byte range of a file: first byte and length.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>
    /// Reads a Range header against a file of <paramref name="fileLength"/> bytes. Returns null when
    /// the header is absent or not a single "bytes=" range (the whole file is then sent with 200, as
    /// HTTP allows), and sets <paramref name="unsatisfiable"/> when the range lies past the end.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool unsatisfiable)
    {
        unsatisfiable = false;
        const string Unit = "bytes=";
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith(Unit, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        string ranges = header[Unit.Length..].Trim();
        int dash = ranges.IndexOf('-');
        if (dash < 0 || ranges.Contains(','))
        {
            return null;
        }

        string first = ranges[..dash].Trim();
        string last = ranges[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // Suffix form "bytes=-N": the last N bytes.
            if (!TryNumber(last, out long suffix))
            {
                return null;
            }

            if (suffix == 0 || fileLength == 0)
            {
                unsatisfiable = true;
                return null;
            }

            long take = Math.Min(suffix, fileLength);
            return new ByteRange(fileLength - take, take);
        }

        if (!TryNumber(first, out long start))
        {
            return null;
        }

        long end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out long requestedEnd) || requestedEnd < start)
            {
                return null;
            }

            end = Math.Min(end, requestedEnd);
        }

        if (start >= fileLength)
        {
            unsatisfiable = true;
            return null;
        }

        return new ByteRange(start, end - start + 1);
    }

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
