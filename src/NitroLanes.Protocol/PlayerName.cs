using System.Buffers;
using System.Globalization;
using System.Text;

namespace NitroLanes.Protocol;

/// <summary>The rule for player names: trimmed, 1 to 24 printable characters.</summary>
public static class PlayerName
{
    public const int MaxLength = 24;

    public const string Rule = "A player name is 1 to 24 letters, digits, spaces or symbols.";

    /// <summary>Trims <paramref name="raw"/> and checks it; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryNormalize(string? raw, out string name, out string? problem)
    {
        name = (raw ?? "").Trim();
        problem = null;
        int count = 0;
        ReadOnlySpan<char> rest = name;
        while (!rest.IsEmpty)
        {
            // A broken surrogate pair is not a character at all.
            if (Rune.DecodeFromUtf16(rest, out Rune rune, out int used) != OperationStatus.Done || !IsPrintable(rune))
            {
                problem = Rule;
                return false;
            }
            rest = rest[used..];
            count++;
        }
        if (count is 0 or > MaxLength)
        {
            problem = Rule;
            return false;
        }
        return true;
    }

    private static bool IsPrintable(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };
}
