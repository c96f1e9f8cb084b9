using System.Globalization;

namespace Quorvel.Game.Tables;

/// <summary>
/// The conversions of table cells, and their inverses for writing tables. Fractions are always read
/// and written in the fixed en-US number format; only the second reading of an integer cell (a whole
/// number written as a decimal, such as 3.0) follows the current culture.
/// </summary>
public static class TableCellConverter
{
    /// <summary>The fixed number format of table fractions: "." decimal point, "," group separator.</summary>
    public static readonly CultureInfo TableCulture = CultureInfo.GetCultureInfo("en-US");

    private const NumberStyles FractionStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static int ToInt32(string text)
    {
        // The literal form is culture-free: under some cultures (ar-SA) the minus sign is not "-".
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        // A whole number written as a decimal, read in the current number format. Group separators
        // are not accepted here: under de-DE "3.0" would otherwise silently read as 30.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out double b) && double.IsFinite(b))
        {
            double x = Math.Truncate(b);
            double tolerance = Math.Max(1e-6 * Math.Max(Math.Abs(b), Math.Abs(x)), 8 * (double)float.Epsilon);
            if (Math.Abs(x - b) < tolerance && x >= int.MinValue && x <= int.MaxValue)
            {
                return (int)x;
            }
        }

        throw new TableFormatException($"\"{text}\" is not a whole number.");
    }

    public static byte ToByte(string text) =>
        byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out byte value)
            ? value
            : throw new TableFormatException($"\"{text}\" is not a whole number from 0 to 255.");

    public static float ToSingle(string text) =>
        float.TryParse(text, FractionStyle, TableCulture, out float value)
            ? value
            : throw new TableFormatException($"\"{text}\" is not a number.");

    public static double ToDouble(string text) =>
        double.TryParse(text, FractionStyle, TableCulture, out double value)
            ? value
            : throw new TableFormatException($"\"{text}\" is not a number.");

    public static TEnum ToEnum<TEnum>(string text) where TEnum : struct, Enum => EnumCells<TEnum>.Parse(text);

    /// <summary>
    /// The stored text of a string cell: each doubled double quote made single, then, for a text
    /// longer than two characters, one pair of enclosing double quotes removed.
    /// </summary>
    public static string ToText(string cell)
    {
        string text = cell.Contains("\"\"", StringComparison.Ordinal) ? cell.Replace("\"\"", "\"", StringComparison.Ordinal) : cell;
        if (text.Length > 2 && text[0] == '"' && text[^1] == '"')
        {
            text = text[1..^1];
        }

        return text;
    }

    /// <summary>The cell that <see cref="ToText"/> reads back as the given text.</summary>
    public static string FromText(string text)
    {
        CheckCellText(text);
        // A text that would lose its own enclosing quotes is wrapped in one more pair.
        string target = text.Length > 2 && text[0] == '"' && text[^1] == '"' ? "\"" + text + "\"" : text;
        return target.Replace("\"", "\"\"", StringComparison.Ordinal);
    }

    public static string FromInt32(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FromByte(byte value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FromSingle(float value) => value.ToString("R", TableCulture);

    public static string FromDouble(double value) => value.ToString("R", TableCulture);

    public static string FromEnum<TEnum>(TEnum value) where TEnum : struct, Enum => EnumCells<TEnum>.Format(value);

    /// <summary>Rejects text that the line and cell structure cannot carry.</summary>
    public static void CheckCellText(string text)
    {
        if (text.AsSpan().IndexOfAny('\t', '\r', '\n') >= 0)
        {
            throw new ArgumentException($"A table cell cannot hold a tab or a line break (write \\n for a break): \"{text}\".", nameof(text));
        }
    }

    private static class EnumCells<TEnum> where TEnum : struct, Enum
    {
        private static readonly Dictionary<string, TEnum> s_byName = BuildNames();
        private static readonly Dictionary<long, TEnum> s_byNumber = BuildNumbers();

        public static TEnum Parse(string text)
        {
            if (s_byName.TryGetValue(text, out TEnum value))
            {
                return value;
            }

            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long number) && s_byNumber.TryGetValue(number, out value))
            {
                return value;
            }

            throw new TableFormatException($"\"{text}\" is not a member of {typeof(TEnum).Name}.");
        }

        public static string Format(TEnum value) =>
            Enum.GetName(value) ?? throw new ArgumentException($"{value} is not a member of {typeof(TEnum).Name}.", nameof(value));

        private static Dictionary<string, TEnum> BuildNames()
        {
            var names = new Dictionary<string, TEnum>(StringComparer.Ordinal);
            foreach (TEnum value in Enum.GetValues<TEnum>())
            {
                names[Enum.GetName(value)!] = value;
            }

            return names;
        }

        private static Dictionary<long, TEnum> BuildNumbers()
        {
            var numbers = new Dictionary<long, TEnum>();
            foreach (TEnum value in Enum.GetValues<TEnum>())
            {
                numbers.TryAdd(Convert.ToInt64(value, CultureInfo.InvariantCulture), value);
            }

            return numbers;
        }
    }
}
