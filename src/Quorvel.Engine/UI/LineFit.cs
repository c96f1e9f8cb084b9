using System.Globalization;

namespace Quorvel.Engine.UI;

/// <summary>
/// Fits a one-line text into the width of its box by leaving characters out, each cut marked with
/// "…", so a long name neither spills out of its box nor runs under the buttons beside it. Cuts
/// fall between characters as the player sees them (a letter with its marks, a surrogate pair).
/// </summary>
public static class LineFit
{
    public const string Ellipsis = "…";

    /// <summary>The longest start of <paramref name="value"/> that fits <paramref name="text"/>'s box, with "…" when cut.</summary>
    public static string End(Text text, string value)
    {
        (int start, int end) = Range(text, value, 0, 0);
        return Join(value, start, end, value[start..end]);
    }

    /// <summary>
    /// Puts <paramref name="value"/> on <paramref name="text"/> at its font size, or smaller down to
    /// <paramref name="minFontSize"/> until it fits the box's width; what still does not fit is cut
    /// as by <see cref="End"/>.
    /// </summary>
    public static void Shrink(Text text, string value, float minFontSize)
    {
        float width = text.RectTransform.Size.X;
        float size = text.FontSize;
        // One canvas unit a step: finer steps change nothing visible.
        while (width > 0 && size - 1f >= minFontSize && Width(text, value, size) > width)
        {
            size -= 1f;
        }

        text.FontSize = size;
        text.Content = End(text, value);
    }

    /// <summary>
    /// The part [Start, End) of <paramref name="value"/> to show so that
    /// [<paramref name="keepFrom"/>, <paramref name="keepTo"/>) stays in sight (a caret): cut at
    /// the start first, then at the end. Shown with <see cref="Join"/>.
    /// </summary>
    public static (int Start, int End) Range(Text text, string value, int keepFrom, int keepTo)
    {
        float width = text.RectTransform.Size.X;
        if (width <= 0 || Width(text, value) <= width)
        {
            return (0, value.Length);
        }

        int[] cuts = Cuts(value);

        // The earliest start (at most keepFrom) from which the rest fits.
        int lo = 0;
        int hi = LastAtOrBefore(cuts, keepFrom);
        int found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Width(text, Join(value, cuts[mid], value.Length, value[cuts[mid]..])) <= width)
            {
                found = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }

        if (found >= 0)
        {
            return (cuts[found], value.Length);
        }

        // Even from keepFrom on the rest is too wide: the end is cut too. Start as early as the kept
        // part still fits, then show as much after it as fits.
        int first = Array.FindIndex(cuts, c => c >= keepTo && c > 0);
        if (first < 0)
        {
            return (0, value.Length);
        }

        lo = 0;
        hi = Math.Min(LastAtOrBefore(cuts, keepFrom), first - 1);
        int startAt = hi;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Width(text, Join(value, cuts[mid], cuts[first], value[cuts[mid]..cuts[first]])) <= width)
            {
                startAt = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }

        int start = cuts[startAt];
        int best = first;
        lo = first + 1;
        hi = cuts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Width(text, Join(value, start, cuts[mid], value[start..cuts[mid]])) <= width)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return (start, cuts[best]);
    }

    /// <summary><paramref name="shown"/> with "…" where the range [start, end) of <paramref name="value"/> was cut.</summary>
    public static string Join(string value, int start, int end, string shown)
        => (start > 0 ? Ellipsis : string.Empty) + shown + (end < value.Length ? Ellipsis : string.Empty);

    private static float Width(Text text, string s) => Width(text, s, text.FontSize);

    private static float Width(Text text, string s, float fontSize)
    {
        ITextMeasurer measurer = GameEngine.CurrentOrNull?.UI.TextMeasurer ?? EstimatingTextMeasurer.Instance;
        return measurer.Measure(s, text.Font, fontSize, float.PositiveInfinity, text.LineSpacing).X;
    }

    // Every place a cut may fall: the start of each text element, and the end.
    private static int[] Cuts(string value)
    {
        int[] starts = StringInfo.ParseCombiningCharacters(value);
        int[] cuts = new int[starts.Length + 1];
        starts.CopyTo(cuts, 0);
        cuts[^1] = value.Length;
        return cuts;
    }

    private static int LastAtOrBefore(int[] cuts, int at)
    {
        int i = 0;
        while (i + 1 < cuts.Length && cuts[i + 1] <= at)
        {
            i++;
        }

        return i;
    }
}
