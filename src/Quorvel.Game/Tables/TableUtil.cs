using System.Globalization;

namespace Quorvel.Game.Tables;

/// <summary>List-valued cells: pieces cut at every "|", empty pieces kept.</summary>
public static class TableUtil
{
    public static string[] StringArray(string text) => text.Split('|');

    /// <summary>Each piece as an integer in the current number format; a piece that does not read is 0.</summary>
    public static int[] IntArray(string text) =>
        Array.ConvertAll(StringArray(text), p => int.TryParse(p, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v) ? v : 0);

    /// <summary>Each piece as a decimal number in the current number format; a piece that does not read is 0.</summary>
    public static float[] FloatArray(string text) =>
        Array.ConvertAll(StringArray(text), p => float.TryParse(p, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float v) ? v : 0f);
}
