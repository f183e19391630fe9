using System.Globalization;

namespace NitroLanes;

/// <summary>
/// Lasting numbers are kept as decimal text. These read them without ever throwing (text that is
/// not a number reads as 0) and add to them without wrapping round.
/// </summary>
public static class DecimalText
{
    /// <summary>The whole number in <paramref name="text"/>, or 0.</summary>
    public static int ToInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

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
