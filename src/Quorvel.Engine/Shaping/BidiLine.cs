using System.Globalization;
using System.Text;

namespace Quorvel.Engine.Shaping;

/// <summary>Bidi classes in the order of <see cref="ArabicUnicodeData.BidiClassRuns"/>.</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>
/// Display order of one right-to-left line for a renderer that draws left to right: the Unicode
/// bidirectional algorithm (weak types, neutrals, implicit levels, reordering and mirroring) for a
/// paragraph of level 1 without explicit embeddings, which table texts never carry.
/// </summary>
internal static class BidiLine
{
    private static readonly Dictionary<char, char> s_brackets = BuildBrackets();

    /// <summary>
    /// The line in display order. A line without any right-to-left letter is returned unchanged,
    /// because as a left-to-right paragraph its display order is its logical order.
    /// </summary>
    public static string ToDisplayOrder(string line)
    {
        List<Cluster> clusters = Clusters(line);
        if (!clusters.Exists(c => c.Original is BidiClass.R or BidiClass.AL))
        {
            return line;
        }

        var types = new BidiClass[clusters.Count];
        for (int i = 0; i < types.Length; i++)
        {
            types[i] = clusters[i].Original;
        }

        ResolveWeak(types);
        ResolveBracketPairs(line, clusters, types);
        ResolveNeutrals(types);
        var levels = new byte[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            levels[i] = types[i] == BidiClass.R ? (byte)1 : (byte)2;
        }

        // Trailing white space and segment separators sit at the paragraph level.
        for (int i = types.Length - 1; i >= 0 && clusters[i].Original is BidiClass.WS or BidiClass.S or BidiClass.B; i--)
        {
            levels[i] = 1;
        }

        for (int i = 0; i < types.Length; i++)
        {
            if (clusters[i].Original is BidiClass.S or BidiClass.B)
            {
                levels[i] = 1;
                for (int j = i - 1; j >= 0 && clusters[j].Original == BidiClass.WS; j--)
                {
                    levels[j] = 1;
                }
            }
        }

        var order = new int[clusters.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        // Left-to-right runs (level 2) are reversed first, then the whole line, which puts them back
        // in reading order inside the reversed right-to-left text.
        for (int i = 0; i < order.Length;)
        {
            if (levels[i] < 2)
            {
                i++;
                continue;
            }

            int end = i;
            while (end < order.Length && levels[end] >= 2)
            {
                end++;
            }

            Array.Reverse(order, i, end - i);
            i = end;
        }

        Array.Reverse(order);

        var output = new StringBuilder(line.Length);
        foreach (int index in order)
        {
            Cluster cluster = clusters[index];
            char first = line[cluster.Start];
            output.Append(levels[index] == 1 ? ArabicShaper.Mirror(first) : first);
            output.Append(line, cluster.Start + 1, cluster.Length - 1);
        }

        return output.ToString();
    }

    internal static BidiClass Classify(char c)
    {
        ReadOnlySpan<ushort> runs = ArabicUnicodeData.BidiClassRuns;
        int lo = 0;
        int hi = runs.Length / 2 - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (runs[mid * 2] <= c)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return (BidiClass)runs[lo * 2 + 1];
    }

    // A cluster is a base character with the marks that follow it (and the low half of a surrogate
    // pair). Marks take the class of their base, and they travel with it when the line is reversed.
    private static List<Cluster> Clusters(string line)
    {
        var clusters = new List<Cluster>(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            bool attaches = clusters.Count > 0
                && (char.IsLowSurrogate(c) || Classify(c) == BidiClass.NSM || c == '\u200D'
                    || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.EnclosingMark);
            if (attaches)
            {
                Cluster last = clusters[^1];
                clusters[^1] = last with { Length = last.Length + 1 };
                continue;
            }

            BidiClass type = Classify(c);
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                type = char.IsLetter(line, i) ? BidiClass.L : BidiClass.ON;
            }

            // A mark with nothing before it takes the class of the start of the line (right to left);
            // explicit formatting characters are treated as neutrals, since table texts do not nest
            // embeddings.
            type = type switch
            {
                BidiClass.NSM => BidiClass.R,
                BidiClass.BN or >= BidiClass.LRE => BidiClass.ON,
                _ => type,
            };
            clusters.Add(new Cluster(i, 1, type));
        }

        return clusters;
    }

    private static void ResolveWeak(BidiClass[] t)
    {
        // European digits after Arabic letters are Arabic numbers; Arabic letters are then plain R.
        BidiClass lastStrong = BidiClass.R;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                lastStrong = t[i];
            }
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL)
            {
                t[i] = BidiClass.AN;
            }
        }

        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.AL)
            {
                t[i] = BidiClass.R;
            }
        }

        // One separator between two numbers of the same kind joins them ("1,000", "3.5", "1+2").
        for (int i = 1; i + 1 < t.Length; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN)
            {
                t[i] = BidiClass.EN;
            }
            else if (t[i] == BidiClass.CS && t[i - 1] == t[i + 1] && t[i - 1] is BidiClass.EN or BidiClass.AN)
            {
                t[i] = t[i - 1];
            }
        }

        // Terminators next to European numbers ("50%", "$5") belong to the number.
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.ET)
            {
                continue;
            }

            int end = i;
            while (end < t.Length && t[end] == BidiClass.ET)
            {
                end++;
            }

            bool nextToNumber = (i > 0 && t[i - 1] == BidiClass.EN) || (end < t.Length && t[end] == BidiClass.EN);
            for (int j = i; j < end; j++)
            {
                t[j] = nextToNumber ? BidiClass.EN : BidiClass.ON;
            }

            i = end - 1;
        }

        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.ES or BidiClass.CS)
            {
                t[i] = BidiClass.ON;
            }
        }

        // European numbers inside left-to-right text are just part of it.
        lastStrong = BidiClass.R;
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R)
            {
                lastStrong = t[i];
            }
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L)
            {
                t[i] = BidiClass.L;
            }
        }
    }

    // A pair of brackets takes one direction for both halves: right to left when it holds right-to-left
    // text, else left to right when it holds only left-to-right text that also stands before it.
    private static void ResolveBracketPairs(string line, List<Cluster> clusters, BidiClass[] t)
    {
        // Unicode limits the nesting it tracks to 63 open brackets; deeper lines get no pairs at all.
        const int MaxOpenBrackets = 63;
        var open = new List<(char Closing, int Index)>();
        var pairs = new List<(int Open, int Close)>();
        for (int i = 0; i < clusters.Count; i++)
        {
            if (t[i] != BidiClass.ON)
            {
                continue;
            }

            char c = line[clusters[i].Start];
            if (s_brackets.TryGetValue(c, out char closing))
            {
                if (open.Count == MaxOpenBrackets)
                {
                    pairs.Clear();
                    break;
                }

                open.Add((closing, i));
                continue;
            }

            for (int k = open.Count - 1; k >= 0; k--)
            {
                if (open[k].Closing == c)
                {
                    pairs.Add((open[k].Index, i));
                    open.RemoveRange(k, open.Count - k);
                    break;
                }
            }
        }

        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        foreach (var (first, last) in pairs)
        {
            bool hasRtl = false;
            bool hasLtr = false;
            for (int i = first + 1; i < last; i++)
            {
                if (t[i] == BidiClass.L)
                {
                    hasLtr = true;
                }
                else if (t[i] is BidiClass.R or BidiClass.EN or BidiClass.AN)
                {
                    hasRtl = true;
                }
            }

            BidiClass resolved;
            if (hasRtl)
            {
                resolved = BidiClass.R;
            }
            else if (hasLtr)
            {
                resolved = BidiClass.R;
                for (int i = first - 1; i >= 0; i--)
                {
                    if (t[i] == BidiClass.L)
                    {
                        resolved = BidiClass.L;
                        break;
                    }

                    if (t[i] is BidiClass.R or BidiClass.EN or BidiClass.AN)
                    {
                        break;
                    }
                }
            }
            else
            {
                continue;
            }

            t[first] = resolved;
            t[last] = resolved;
        }
    }

    private static void ResolveNeutrals(BidiClass[] t)
    {
        for (int i = 0; i < t.Length; i++)
        {
            if (!IsNeutral(t[i]))
            {
                continue;
            }

            int end = i;
            while (end < t.Length && IsNeutral(t[end]))
            {
                end++;
            }

            // The line's start and end count as right to left; numbers count as right to left too.
            BidiClass before = i == 0 ? BidiClass.R : StrongOf(t[i - 1]);
            BidiClass after = end == t.Length ? BidiClass.R : StrongOf(t[end]);
            BidiClass resolved = before == after ? before : BidiClass.R;
            for (int j = i; j < end; j++)
            {
                t[j] = resolved;
            }

            i = end - 1;
        }
    }

    private static Dictionary<char, char> BuildBrackets()
    {
        ReadOnlySpan<ushort> data = ArabicUnicodeData.BracketPairs;
        var brackets = new Dictionary<char, char>(data.Length / 2);
        for (int i = 0; i < data.Length; i += 2)
        {
            brackets[(char)data[i]] = (char)data[i + 1];
        }

        return brackets;
    }

    private static bool IsNeutral(BidiClass c) => c is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B;

    private static BidiClass StrongOf(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    private readonly record struct Cluster(int Start, int Length, BidiClass Original);
}
