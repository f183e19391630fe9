using System.Globalization;
using System.Text;

namespace NitroLanes;

/// <summary>The names of the three saved-game records (other copies of the game read them by these names).</summary>
public static class RecordNames
{
    public const string Scores = StoredNames.ScoresRecord;
    public const string Upgrades = StoredNames.UpgradesRecord;
    public const string Cars = StoredNames.CarsRecord;
}

/// <summary>The scores record's four fields, as held text: coins, wrenches, diamonds, highest open level.</summary>
public readonly record struct ScoresFields(string Coins, string Wrenches, string Diamonds, string Level)
{
    public static readonly ScoresFields NewPlayer = new(DecimalText.Of(GameRules.WelcomeCoins), "0", "0", "1");
}

/// <summary>The upgrades record's six fields: level and duration of nitrous, double score and magnet.</summary>
public readonly record struct UpgradesFields(
    string NitrousLevel, string NitrousSeconds, string DoubleLevel, string DoubleSeconds, string MagnetLevel, string MagnetSeconds)
{
    // Declared first: static fields are set in the order they are written.
    private static readonly string BaseSeconds = DecimalText.Of((int)GameRules.PowerUpBaseSeconds);

    public static readonly UpgradesFields NewPlayer = new("0", BaseSeconds, "0", BaseSeconds, "0", BaseSeconds);
}

/// <summary>
/// The text formats of the three records: parse and format, and the merge of one copy's changes
/// onto a record another copy stored. No state; every function gives the same answer for the same texts.
/// </summary>
public static class RecordTexts
{
    public const string NewPlayerCars = "car0";

    /// <summary>The shop's cars, car0 … car34.</summary>
    public const int CarCount = GameRules.CarCount;

    /// <summary>
    /// The most entries the owned-cars list takes from a record: the 35 cars, the empty entry a
    /// new player's record starts with, and room for as many pieces of other text. A record the game
    /// wrote never comes close; a hand-made one of thousands of names is cut to this.
    /// </summary>
    public const int MostOwnedCarEntries = 2 * CarCount + 1;

    public static string Format(in ScoresFields f) => f.Coins + "," + f.Wrenches + "," + f.Diamonds + "," + f.Level;

    public static string Format(in UpgradesFields f) =>
        f.NitrousLevel + "," + f.NitrousSeconds + "," + f.DoubleLevel + "," + f.DoubleSeconds + "," + f.MagnetLevel + "," + f.MagnetSeconds;

    /// <summary>Fields by position, unparsed and untrimmed; a shorter text leaves the missing ones as in <paramref name="held"/>; more are ignored.</summary>
    public static ScoresFields ParseScores(string? text, in ScoresFields held)
    {
        var f = (text ?? "").Split(',');
        return new ScoresFields(
            f.Length > 0 ? f[0] : held.Coins, f.Length > 1 ? f[1] : held.Wrenches,
            f.Length > 2 ? f[2] : held.Diamonds, f.Length > 3 ? f[3] : held.Level);
    }

    public static UpgradesFields ParseUpgrades(string? text, in UpgradesFields held)
    {
        var f = (text ?? "").Split(',');
        return new UpgradesFields(
            f.Length > 0 ? f[0] : held.NitrousLevel, f.Length > 1 ? f[1] : held.NitrousSeconds,
            f.Length > 2 ? f[2] : held.DoubleLevel, f.Length > 3 ? f[3] : held.DoubleSeconds,
            f.Length > 4 ? f[4] : held.MagnetLevel, f.Length > 5 ? f[5] : held.MagnetSeconds);
    }

    /// <summary>
    /// The owned-car entries of a cars text, each once, in order, after those in <paramref name="owned"/>.
    /// A text with more pieces than the game can write is cut to <see cref="MostOwnedCarEntries"/>
    /// entries, the real cars in it first (so a long list of other text cannot push a bought car out);
    /// the returned text is then those entries, otherwise the text itself.
    /// </summary>
    public static string ParseCars(string? text, List<string> owned)
    {
        string cars = text ?? "";
        var pieces = cars.Split(',');
        var held = new HashSet<string>(owned, StringComparer.Ordinal);
        if (pieces.Length <= MostOwnedCarEntries)
        {
            foreach (string car in pieces)
                if (held.Add(car)) owned.Add(car);
            return cars;
        }
        foreach (string car in pieces)
            if (owned.Count < MostOwnedCarEntries && IsCarId(car) && held.Add(car)) owned.Add(car);
        foreach (string car in pieces)
        {
            if (owned.Count >= MostOwnedCarEntries) break;
            if (held.Add(car)) owned.Add(car);
        }
        return string.Join(",", owned);
    }

    /// <summary>"car" and the decimal index of one of the shop's cars, without leading zeros.</summary>
    public static bool IsCarId(string piece) =>
        piece.Length is 4 or 5 && piece.StartsWith("car", StringComparison.Ordinal)
        && int.TryParse(piece.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out int k)
        && k < CarCount && DecimalText.Of(k) == piece[3..];

    // ---------------------------------------------------------------- merges

    /// <summary>
    /// This copy's changes since it read <paramref name="read"/>, laid onto <paramref name="stored"/>,
    /// which another copy wrote since: the balances by what this copy added or spent, the level as
    /// the higher.
    /// </summary>
    public static ScoresFields Merge(in ScoresFields stored, in ScoresFields read, in ScoresFields held) => new(
        Delta(stored.Coins, read.Coins, held.Coins),
        Delta(stored.Wrenches, read.Wrenches, held.Wrenches),
        Delta(stored.Diamonds, read.Diamonds, held.Diamonds),
        Higher(stored.Level, held.Level));

    /// <summary>Upgrade levels and durations: whichever copy is further on. Upgrades are never undone.</summary>
    public static UpgradesFields Merge(in UpgradesFields stored, in UpgradesFields held) => new(
        Higher(stored.NitrousLevel, held.NitrousLevel), HigherSeconds(stored.NitrousSeconds, held.NitrousSeconds),
        Higher(stored.DoubleLevel, held.DoubleLevel), HigherSeconds(stored.DoubleSeconds, held.DoubleSeconds),
        Higher(stored.MagnetLevel, held.MagnetLevel), HigherSeconds(stored.MagnetSeconds, held.MagnetSeconds));

    /// <summary>The stored cars text with this copy's real cars it lacks added at its end.</summary>
    public static string MergeCars(string stored, string held)
    {
        var have = new HashSet<string>(stored.Split(','), StringComparer.Ordinal);
        var text = new StringBuilder(stored);
        foreach (string car in held.Split(','))
            if (IsCarId(car) && have.Add(car)) text.Append(text.Length > 0 ? "," : "").Append(car);
        return text.ToString();
    }

    /// <summary>The stored value moved by what this copy changed; an unchanged held text leaves the stored text as it is.</summary>
    private static string Delta(string stored, string read, string held)
    {
        if (held == read) return stored;
        long moved = (long)DecimalText.ToInt(stored) + DecimalText.ToInt(held) - DecimalText.ToInt(read);
        return DecimalText.Of((int)Math.Clamp(moved, int.MinValue, int.MaxValue));
    }

    private static string Higher(string stored, string held) =>
        DecimalText.ToInt(held) > DecimalText.ToInt(stored) ? held : stored;

    private static string HigherSeconds(string stored, string held) =>
        DecimalText.ToFloat(held) > DecimalText.ToFloat(stored) ? held : stored;
}
