using System.Globalization;

namespace NitroLanes;

/// <summary>
/// Lasting numbers are kept as decimal text. These read them without ever throwing (text that is
/// not a number reads as 0) and add to them without wrapping round.
/// </summary>
public static class DecimalText
{
    /// <summary>
    /// The whole number in <paramref name="text"/>, or 0. A whole number beyond the int range reads
    /// as the nearest end of it, the way the wallet sums stop there.
    /// </summary>
    public static int ToInt(string? text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        return IsWholeNumber(text, out bool negative) ? negative ? int.MinValue : int.MaxValue : 0;
    }

    private const string ParseSpaces = " \t\n\v\f\r";

    // The same shape int.TryParse takes (spaces, a sign, digits, spaces); it failed, so it is out of range.
    private static bool IsWholeNumber(string? text, out bool negative)
    {
        negative = false;
        if (text == null) return false;
        // Only the spaces int.TryParse skips, and the NULs it allows at the end: trimming every
        // Unicode space would read "\u00A05" as a full wallet instead of 0.
        var s = text.AsSpan().TrimStart(ParseSpaces).TrimEnd('\0').TrimEnd(ParseSpaces);
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        return s.Length > 0 && !s.ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>The number in <paramref name="text"/>, or 0; "NaN" and infinities read as 0 too.</summary>
    public static float ToFloat(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) ? value : 0f;

    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shortest text that reads back as the same float ("11", "10.5").</summary>
    public static string Of(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>a + b, held at the ends of the int range rather than wrapping: a full wallet stays full.</summary>
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
