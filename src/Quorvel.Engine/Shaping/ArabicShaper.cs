using System.Globalization;
using System.Text;

namespace Quorvel.Engine.Shaping;

/// <summary>
/// Turns Arabic text into what a left-to-right text renderer without shaping can draw: every letter
/// replaced by its contextual presentation form (isolated, initial, medial, final, and the lam-alef
/// ligatures), and each line put in display order. Runs of digits and Latin text keep their reading
/// order inside the right-to-left line, brackets are mirrored, and diacritics stay right after the
/// letter they sit on, which is where a renderer that draws combining marks expects them.
/// </summary>
/// <remarks>
/// Joining types, presentation forms, bidi classes and mirrored pairs come from the Unicode data in
/// <see cref="ArabicUnicodeData"/>. The display order follows the Unicode bidirectional algorithm for
/// a right-to-left paragraph without explicit embeddings; a line without any right-to-left letter is
/// left exactly as it is.
/// </remarks>
public static class ArabicShaper
{
    private static readonly Dictionary<char, FormRow> s_forms = BuildForms();
    private static readonly Dictionary<char, (char Isolated, char Final)> s_lamAlef = BuildLamAlef();
    private static readonly Dictionary<char, char> s_mirrors = BuildMirrors();

    private const char Lam = '\u0644';

    /// <summary>Shapes the text and puts every line of it in display order.</summary>
    public static string Shape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var result = new StringBuilder(text.Length);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOfAny(['\r', '\n'], start);
            if (end < 0)
            {
                end = text.Length;
            }

            result.Append(BidiLine.ToDisplayOrder(JoinForms(text.AsSpan(start, end - start))));
            if (end == text.Length)
            {
                break;
            }

            // Line breaks stay where they are: each line is a paragraph of its own.
            int breakLength = text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1;
            result.Append(text, end, breakLength);
            start = end + breakLength;
        }

        return result.ToString();
    }

    /// <summary>
    /// Replaces the letters of one line, in logical order, by their contextual presentation forms.
    /// Characters without forms are copied unchanged.
    /// </summary>
    public static string JoinForms(ReadOnlySpan<char> line)
    {
        var output = new StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            char type = JoiningType(c);
            if (type == 'T' || type == 'U')
            {
                output.Append(c);
                continue;
            }

            bool joinsPrevious = JoinsRight(type) && PreviousJoiningType(line, i) is 'L' or 'D' or 'C';
            int next = NextNonTransparent(line, i);
            bool joinsNext = JoinsLeft(type) && next >= 0 && JoiningType(line[next]) is 'R' or 'D' or 'C';

            if (c == Lam && next >= 0 && s_lamAlef.TryGetValue(line[next], out var ligature))
            {
                output.Append(joinsPrevious ? ligature.Final : ligature.Isolated);
                // Marks on the lam follow the ligature; the alef itself is consumed.
                output.Append(line[(i + 1)..next]);
                i = next;
                continue;
            }

            output.Append(s_forms.TryGetValue(c, out FormRow row) ? row.Pick(joinsPrevious, joinsNext, c) : c);
        }

        return output.ToString();
    }

    /// <summary>
    /// The Unicode joining type of a character: U non-joining, R right, L left, D dual, C join-causing,
    /// T transparent.
    /// </summary>
    internal static char JoiningType(char c)
    {
        if (c >= ArabicUnicodeData.JoiningFirst && c <= ArabicUnicodeData.JoiningLast)
        {
            return ArabicUnicodeData.JoiningTypes[c - ArabicUnicodeData.JoiningFirst];
        }

        // The rule of ArabicShaping.txt for what it does not list: marks and format characters are
        // transparent, except the two joiners, which it lists.
        return c switch
        {
            '\u200D' => 'C',
            '\u200C' => 'U',
            _ => CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark
                or UnicodeCategory.EnclosingMark or UnicodeCategory.Format ? 'T' : 'U',
        };
    }

    internal static char Mirror(char c) => s_mirrors.TryGetValue(c, out char m) ? m : c;

    private static bool JoinsRight(char type) => type is 'R' or 'D' or 'C';

    private static bool JoinsLeft(char type) => type is 'L' or 'D' or 'C';

    private static char PreviousJoiningType(ReadOnlySpan<char> line, int index)
    {
        for (int j = index - 1; j >= 0; j--)
        {
            char type = JoiningType(line[j]);
            if (type != 'T')
            {
                return type;
            }
        }

        return 'U';
    }

    private static int NextNonTransparent(ReadOnlySpan<char> line, int index)
    {
        for (int j = index + 1; j < line.Length; j++)
        {
            if (JoiningType(line[j]) != 'T')
            {
                return j;
            }
        }

        return -1;
    }

    private static Dictionary<char, FormRow> BuildForms()
    {
        ReadOnlySpan<ushort> data = ArabicUnicodeData.PresentationForms;
        var forms = new Dictionary<char, FormRow>(data.Length / 5);
        for (int i = 0; i < data.Length; i += 5)
        {
            forms[(char)data[i]] = new FormRow((char)data[i + 1], (char)data[i + 2], (char)data[i + 3], (char)data[i + 4]);
        }

        return forms;
    }

    private static Dictionary<char, (char, char)> BuildLamAlef()
    {
        ReadOnlySpan<ushort> data = ArabicUnicodeData.LamAlefLigatures;
        var ligatures = new Dictionary<char, (char, char)>();
        for (int i = 0; i < data.Length; i += 3)
        {
            ligatures[(char)data[i]] = ((char)data[i + 1], (char)data[i + 2]);
        }

        return ligatures;
    }

    private static Dictionary<char, char> BuildMirrors()
    {
        ReadOnlySpan<ushort> data = ArabicUnicodeData.MirrorPairs;
        var mirrors = new Dictionary<char, char>(data.Length / 2);
        for (int i = 0; i < data.Length; i += 2)
        {
            mirrors[(char)data[i]] = (char)data[i + 1];
        }

        return mirrors;
    }

    private readonly record struct FormRow(char Isolated, char Final, char Initial, char Medial)
    {
        // A missing form falls back to the nearest one that still joins on the same side, then to
        // the isolated form, then to the letter itself.
        public char Pick(bool joinsPrevious, bool joinsNext, char nominal)
        {
            char form = (joinsPrevious, joinsNext) switch
            {
                (true, true) => Medial != 0 ? Medial : Final,
                (true, false) => Final,
                (false, true) => Initial,
                _ => Isolated,
            };
            if (form == 0)
            {
                form = Isolated;
            }

            return form != 0 ? form : nominal;
        }
    }
}
