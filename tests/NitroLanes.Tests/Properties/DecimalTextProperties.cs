using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace NitroLanes.Tests.Properties;

/// <summary>The wallet, levels and durations are read from text anyone can edit; no text may break or bend them.</summary>
public sealed class DecimalTextProperties
{
    private const int Cases = 500;

    [Property(MaxTest = Cases)]
    public Property Any_text_reads_as_a_number_without_throwing() =>
        Prop.ForAll(TextGen.AnyText, text =>
        {
            DecimalText.ToInt(text);
            return float.IsFinite(DecimalText.ToFloat(text));
        });

    [Property(MaxTest = Cases)]
    public Property Every_int_reads_back_from_its_text() =>
        Prop.ForAll(ArbMap.Default.ArbFor<int>(), TextGen.EdgeInts, (n, edge) =>
            DecimalText.ToInt(DecimalText.Of(n)) == n && DecimalText.ToInt(DecimalText.Of(edge)) == edge);

    [Property(MaxTest = Cases)]
    public Property Every_finite_float_reads_back_from_its_text() =>
        Prop.ForAll(ArbMap.Default.ArbFor<float>().Filter(float.IsFinite), f =>
            DecimalText.ToFloat(DecimalText.Of(f)).Equals(f));

    [Property(MaxTest = Cases)]
    public Property Whole_numbers_beyond_the_int_range_stop_at_its_ends() =>
        Prop.ForAll(TextGen.OverRangeWholeNumbers, t =>
            DecimalText.ToInt(t.Text) == (t.Value > 0 ? int.MaxValue : int.MinValue));

    /// <summary>
    /// Number-like text, odd spaces and signs included: it reads as its whole number (held at the
    /// ends of the int range) when it is one in the form int.Parse takes, and as 0 otherwise.
    /// </summary>
    [Property(MaxTest = Cases)]
    public Property Number_like_text_reads_as_its_whole_number_or_0() =>
        Prop.ForAll(TextGen.NumberLikeText, text =>
            (DecimalText.ToInt(text) == WholeNumberModel(text)).Label($"\"{Escaped(text)}\" read as {DecimalText.ToInt(text)}"));

    // Cases the properties found: a space int.Parse does not skip once made these read as a full wallet.
    [Theory]
    [InlineData("5\u2003", 0)]
    [InlineData("\u00A05", 0)]
    [InlineData("\u3000122147483647", 0)]
    [InlineData("12147483648\t\0", int.MaxValue)]
    [InlineData("-12147483648 \0", int.MinValue)]
    [InlineData("5\0", 5)]
    public void Found_cases_read_as_int_parse_would_have_them(string text, int expected) =>
        Assert.Equal(expected, DecimalText.ToInt(text));

    // Leading and trailing spaces as int.Parse skips them (ASCII white space, then trailing NULs), a sign, ASCII digits.
    private static readonly Regex WholeNumber = new(@"^[ \t\n\v\f\r]*([+-]?)([0-9]+)[ \t\n\v\f\r]*\0*\z", RegexOptions.CultureInvariant);

    private static int WholeNumberModel(string text)
    {
        var m = WholeNumber.Match(text);
        if (!m.Success) return 0;
        var value = BigInteger.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (m.Groups[1].Value == "-") value = -value;
        return value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
    }

    internal static string Escaped(string? text) =>
        text == null ? "null" : string.Concat(text.Select(c => c < ' ' || c > '~' ? $"\\u{(int)c:X4}" : c.ToString()));
}

/// <summary>Generators shared by the text properties.</summary>
internal static class TextGen
{
    /// <summary>Any string FsCheck makes, null included, mixed with number- and record-like text.</summary>
    public static readonly Arbitrary<string> AnyText = Arb.From(Gen.Frequency(
        (3, ArbMap.Default.GeneratorFor<string>()),
        (2, NumberLikeGen()),
        (2, RecordLikeGen())));

    public static readonly Arbitrary<string> NumberLikeText = Arb.From(NumberLikeGen());

    public static readonly Arbitrary<int> EdgeInts = Arb.From(Gen.Elements(int.MinValue, int.MinValue + 1, -1, 0, 1, int.MaxValue - 1, int.MaxValue));

    /// <summary>Whole numbers past either end of the int range, in every form int.Parse accepts.</summary>
    public static readonly Arbitrary<(string Text, BigInteger Value)> OverRangeWholeNumbers = Arb.From(
        from digits in Gen.Choose(10, 40)
        from lead in Gen.Elements("", "0", "000")
        from first in Gen.Choose(1, 9)
        from rest in Gen.ArrayOf(Gen.Choose(0, 9), digits - 1)
        from sign in Gen.Elements("", "+", "-")
        from before in Gen.Elements("", " ", "\t", "\r\n ")
        from after in Gen.Elements("", " ", "\n", " \0")
        let magnitude = BigInteger.Parse(first + string.Concat(rest), CultureInfo.InvariantCulture)
        where magnitude > int.MaxValue + 1L
        select (before + sign + lead + first + string.Concat(rest) + after, sign == "-" ? -magnitude : magnitude));

    private static Gen<string> NumberLikeGen()
    {
        var piece = Gen.Frequency(
            (6, Gen.Elements("0", "1", "5", "9", "12", "231", "2147483647", "2147483648", "99999999999")),
            (3, Gen.Elements("-", "+", " ", "\t", "\n", "\0")),
            (2, Gen.Elements("\u00A0", "\u2003", "\u3000", "\u0660", "\uFF15", ".", "e", "E", "x", "NaN", "Infinity", "∞", ",")));
        return Gen.Sized(size => Gen.Choose(0, Math.Min(size, 8)).SelectMany(n => Gen.ListOf(piece, n))).Select(p => string.Concat(p));
    }

    private static Gen<string> RecordLikeGen()
    {
        var field = Gen.Frequency(
            (4, Gen.Choose(-5, 300).Select(n => DecimalText.Of(n))),
            (2, Gen.Elements("car0", "car3", "car34", "car35", "car03", "Car1", "", " ", "50000", "10", "10.5", "-0")),
            (1, NumberLikeGen()),
            (1, ArbMap.Default.GeneratorFor<string>().Where(s => s != null)));
        return Gen.Sized(size => Gen.Choose(0, Math.Min(size, 12)).SelectMany(n => Gen.ListOf(field, n))).Select(f => string.Join(",", f));
    }
}
