// Writes src/Quorvel.Engine/Shaping/ArabicUnicodeData.g.cs from the Unicode Character Database.
//
//     dotnet run tools/unicode/GenerateArabicTables.cs [ucd-folder]
//
// The folder defaults to /usr/share/unicode (Debian's unicode-data package). It reads
// ArabicShaping.txt (joining types), UnicodeData.txt (general categories, bidi classes and the
// presentation-form decompositions), BidiMirroring.txt (mirrored glyph pairs) and BidiBrackets.txt
// (paired brackets).
using System.Globalization;
using System.Text;

string ucd = args.Length > 0 ? args[0] : "/usr/share/unicode";
string repo = FindRepoRoot(AppContext.BaseDirectory) ?? FindRepoRoot(Directory.GetCurrentDirectory())
    ?? throw new InvalidOperationException("Run this from inside the repository.");
string output = Path.Combine(repo, "src", "Quorvel.Engine", "Shaping", "ArabicUnicodeData.g.cs");

string shapingPath = Path.Combine(ucd, "ArabicShaping.txt");
string version = File.ReadLines(shapingPath).First().Trim('#', ' ').Replace("ArabicShaping-", "").Replace(".txt", "");

// General category, bidi class and decomposition of every BMP code point that UnicodeData lists.
var category = new Dictionary<int, string>();
var bidi = new Dictionary<int, string>();
var decompositions = new List<(int Code, string Tag, int[] Parts)>();
int rangeStart = -1;
foreach (string line in File.ReadLines(Path.Combine(ucd, "UnicodeData.txt")))
{
    string[] f = line.Split(';');
    int cp = int.Parse(f[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    if (cp > 0xFFFF)
    {
        break;
    }

    if (f[1].EndsWith(", First>", StringComparison.Ordinal))
    {
        rangeStart = cp;
        continue;
    }

    int from = f[1].EndsWith(", Last>", StringComparison.Ordinal) ? rangeStart : cp;
    for (int c = from; c <= cp; c++)
    {
        category[c] = f[2];
        bidi[c] = f[4];
    }

    if (f[5].StartsWith('<'))
    {
        int close = f[5].IndexOf('>');
        string tag = f[5][1..close];
        int[] parts = f[5][(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => int.Parse(p, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
        decompositions.Add((cp, tag, parts));
    }
}

// Joining types of the Arabic blocks U+0600..U+08FF: listed ones from ArabicShaping.txt, the rest
// by the file's own rule (Mn, Me and Cf are transparent, everything else non-joining).
const int JoinStart = 0x0600;
const int JoinEnd = 0x0900;
var joining = new char[JoinEnd - JoinStart];
for (int c = JoinStart; c < JoinEnd; c++)
{
    string gc = category.GetValueOrDefault(c, "Cn");
    joining[c - JoinStart] = gc is "Mn" or "Me" or "Cf" ? 'T' : 'U';
}

foreach (string line in File.ReadLines(shapingPath))
{
    if (line.Length == 0 || line[0] == '#')
    {
        continue;
    }

    string[] f = line.Split(';');
    int cp = int.Parse(f[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    if (cp >= JoinStart && cp < JoinEnd)
    {
        joining[cp - JoinStart] = f[2].Trim()[0];
    }
}

// Presentation forms: isolated, final, initial, medial per letter, and the lam-alef ligatures.
var forms = new SortedDictionary<int, int[]>();
var lamAlef = new SortedDictionary<int, int[]>();
string[] formTags = { "isolated", "final", "initial", "medial" };
foreach (var (code, tag, parts) in decompositions)
{
    int slot = Array.IndexOf(formTags, tag);
    if (slot < 0 || code < 0xFB50)
    {
        continue;
    }

    if (parts.Length == 1 && parts[0] >= JoinStart && parts[0] < JoinEnd)
    {
        int[] row = forms.TryGetValue(parts[0], out int[]? r) ? r : forms[parts[0]] = new int[4];
        // Both presentation blocks carry a few letters; the first listed form is kept.
        if (row[slot] == 0)
        {
            row[slot] = code;
        }
    }
    else if (parts.Length == 2 && parts[0] == 0x0644 && joining[parts[1] - JoinStart] == 'R' && slot <= 1)
    {
        int[] row = lamAlef.TryGetValue(parts[1], out int[]? r) ? r : lamAlef[parts[1]] = new int[2];
        row[slot] = code;
    }
}

// Bidi classes of the BMP as runs. Unassigned code points take the default class of their block.
string[] classNames = { "L", "R", "AL", "EN", "ES", "ET", "AN", "CS", "NSM", "BN", "B", "S", "WS", "ON", "LRE", "LRO", "RLE", "RLO", "PDF", "LRI", "RLI", "FSI", "PDI" };
var runs = new List<(int Start, int Class)>();
for (int c = 0; c <= 0xFFFF; c++)
{
    string name = bidi.TryGetValue(c, out string? b) ? b : DefaultBidi(c);
    int cls = Array.IndexOf(classNames, name);
    if (cls < 0)
    {
        throw new InvalidOperationException($"Unknown bidi class {name} at U+{c:X4}");
    }

    if (runs.Count == 0 || runs[^1].Class != cls)
    {
        runs.Add((c, cls));
    }
}

var mirrors = new SortedDictionary<int, int>();
foreach (string line in File.ReadLines(Path.Combine(ucd, "BidiMirroring.txt")))
{
    string data = line.Split('#')[0].Trim();
    if (data.Length == 0)
    {
        continue;
    }

    string[] f = data.Split(';');
    int a = int.Parse(f[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    int m = int.Parse(f[1].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    if (a <= 0xFFFF && m <= 0xFFFF)
    {
        mirrors[a] = m;
    }
}

// Paired brackets: opening bracket and its closing partner.
var brackets = new SortedDictionary<int, int>();
foreach (string line in File.ReadLines(Path.Combine(ucd, "BidiBrackets.txt")))
{
    string data = line.Split('#')[0].Trim();
    if (data.Length == 0)
    {
        continue;
    }

    string[] f = data.Split(';');
    int a = int.Parse(f[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    int b = int.Parse(f[1].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    if (f[2].Trim() == "o" && a <= 0xFFFF && b <= 0xFFFF)
    {
        brackets[a] = b;
    }
}

var sb = new StringBuilder();
sb.AppendLine("// <auto-generated>");
sb.AppendLine($"// Unicode {version}: generated by tools/unicode/GenerateArabicTables.cs from ArabicShaping.txt,");
sb.AppendLine("// UnicodeData.txt, BidiMirroring.txt and BidiBrackets.txt of that version. Do not edit; run the");
sb.AppendLine("// generator again.");
sb.AppendLine("// </auto-generated>");
sb.AppendLine();
sb.AppendLine("namespace Quorvel.Engine.Shaping;");
sb.AppendLine();
sb.AppendLine("internal static class ArabicUnicodeData");
sb.AppendLine("{");
sb.AppendLine($"    public const string UnicodeVersion = \"{version}\";");
sb.AppendLine();
sb.AppendLine($"    public const int JoiningFirst = 0x{JoinStart:X4};");
sb.AppendLine();
sb.AppendLine($"    public const int JoiningLast = 0x{JoinEnd - 1:X4};");
sb.AppendLine();
sb.AppendLine("    // One letter per code point from JoiningFirst: U non-joining, R right, L left, D dual,");
sb.AppendLine("    // C join-causing, T transparent.");
sb.AppendLine("    public const string JoiningTypes =");
string joiningText = new string(joining);
for (int i = 0; i < joiningText.Length; i += 64)
{
    string piece = joiningText.Substring(i, Math.Min(64, joiningText.Length - i));
    sb.AppendLine($"        \"{piece}\"{(i + 64 >= joiningText.Length ? ";" : " +")}");
}

sb.AppendLine();
sb.AppendLine("    // Per letter: nominal, isolated, final, initial, medial; 0 where Unicode has no such form.");
sb.AppendLine("    public static ReadOnlySpan<ushort> PresentationForms =>");
sb.AppendLine("    [");
foreach (var (letter, row) in forms)
{
    sb.AppendLine($"        0x{letter:X4}, 0x{row[0]:X4}, 0x{row[1]:X4}, 0x{row[2]:X4}, 0x{row[3]:X4},");
}

sb.AppendLine("    ];");
sb.AppendLine();
sb.AppendLine("    // Per alef that ligates with a preceding lam: alef, isolated ligature, final ligature.");
sb.AppendLine("    public static ReadOnlySpan<ushort> LamAlefLigatures =>");
sb.AppendLine("    [");
foreach (var (alef, row) in lamAlef)
{
    sb.AppendLine($"        0x{alef:X4}, 0x{row[0]:X4}, 0x{row[1]:X4},");
}

sb.AppendLine("    ];");
sb.AppendLine();
sb.AppendLine("    // Bidi classes of the basic multilingual plane as runs: first code point, class (BidiClass).");
sb.AppendLine("    public static ReadOnlySpan<ushort> BidiClassRuns =>");
sb.AppendLine("    [");
for (int i = 0; i < runs.Count; i += 8)
{
    sb.Append("        ");
    sb.AppendJoin(" ", runs.Skip(i).Take(8).Select(r => $"0x{r.Start:X4}, {r.Class},"));
    sb.AppendLine();
}

sb.AppendLine("    ];");
sb.AppendLine();
sb.AppendLine("    // Mirrored glyph pairs: code point, its mirror.");
sb.AppendLine("    public static ReadOnlySpan<ushort> MirrorPairs =>");
sb.AppendLine("    [");
var mirrorList = mirrors.ToList();
for (int i = 0; i < mirrorList.Count; i += 8)
{
    sb.Append("        ");
    sb.AppendJoin(" ", mirrorList.Skip(i).Take(8).Select(p => $"0x{p.Key:X4}, 0x{p.Value:X4},"));
    sb.AppendLine();
}

sb.AppendLine("    ];");
sb.AppendLine();
sb.AppendLine("    // Paired brackets: opening bracket, its closing bracket.");
sb.AppendLine("    public static ReadOnlySpan<ushort> BracketPairs =>");
sb.AppendLine("    [");
var bracketList = brackets.ToList();
for (int i = 0; i < bracketList.Count; i += 8)
{
    sb.Append("        ");
    sb.AppendJoin(" ", bracketList.Skip(i).Take(8).Select(p => $"0x{p.Key:X4}, 0x{p.Value:X4},"));
    sb.AppendLine();
}

sb.AppendLine("    ];");
sb.AppendLine("}");

File.WriteAllText(output, sb.ToString().Replace("\r\n", "\n"));
Console.WriteLine($"Wrote {output}: Unicode {version}, {forms.Count} letters with forms, {lamAlef.Count} lam-alef ligatures, {runs.Count} bidi runs, {mirrors.Count} mirror pairs, {brackets.Count} bracket pairs.");

static string DefaultBidi(int c)
{
    // The defaults of DerivedBidiClass.txt for unassigned code points of the right-to-left blocks.
    if ((c >= 0x0600 && c <= 0x07BF) || (c >= 0x0860 && c <= 0x08FF) || (c >= 0xFB50 && c <= 0xFDCF)
        || (c >= 0xFDF0 && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF))
    {
        return "AL";
    }

    if ((c >= 0x0590 && c <= 0x05FF) || (c >= 0x07C0 && c <= 0x085F) || (c >= 0xFB1D && c <= 0xFB4F))
    {
        return "R";
    }

    return c >= 0x20A0 && c <= 0x20CF ? "ET" : "L";
}

static string? FindRepoRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
        {
            return dir.FullName;
        }
    }

    return null;
}
