using System.Collections.Immutable;
using System.Collections.ObjectModel;

namespace NitroLanes;

/// <summary>
/// The goal of a kind at a rank (0 to 9) in its group: <c>Step × (rank / Every) + Base</c>,
/// integer division. "25 × i + 100" is (25, 1, 100); "i / 3 + 1" is (1, 3, 1).
/// </summary>
public readonly record struct GoalFormula(int Step, int Every, int Base)
{
    public int At(int rank) => Step * (rank / Every) + Base;
}

/// <summary>One badge or indicator placed where another one stands.</summary>
public readonly record struct GoalMove(int From, int To);

/// <summary>One of the 23 level groups: its tier, its levels, what its goal counts and how its goal is drawn.</summary>
public sealed class LevelGroup
{
    private readonly GoalFormula?[] _formulas;

    internal LevelGroup(int index, string flag, int tier, int[] levels, GoalFormula?[] formulas,
        GoalMove[] badgeMoves, GoalMove[] indicatorMoves)
    {
        Index = index;
        Flag = flag;
        Tier = tier;
        Levels = Array.AsReadOnly(levels);
        _formulas = formulas;
        BadgeMoves = [.. badgeMoves];
        IndicatorMoves = [.. indicatorMoves];
    }

    /// <summary>0 to 22, in the order oneF … fiveF, oneT … tenT, oneE … eightE.</summary>
    public int Index { get; }
    /// <summary>The name of the group's flag on the level map ("oneF").</summary>
    public string Flag { get; }
    /// <summary>0 first fifty, 1 next hundred, 2 next eighty.</summary>
    public int Tier { get; }
    /// <summary>The group's ten levels, ascending: a level's index here is its rank.</summary>
    public ReadOnlyCollection<int> Levels { get; }
    /// <summary>Result-screen badge moves, carried out in this order.</summary>
    public ImmutableArray<GoalMove> BadgeMoves { get; }
    /// <summary>Moves of the run's goal indicators (the coin indicator is never one of them), in this order.</summary>
    public ImmutableArray<GoalMove> IndicatorMoves { get; }

    /// <summary>Whether the goal counts the kind (0 coins … 4 wrenches).</summary>
    public bool Counts(int kind) => (uint)kind < (uint)_formulas.Length && _formulas[kind] != null;

    /// <summary>Whether the goal counts any kind other than coins: only then has the run an indicator to show.</summary>
    public bool HasIndicators
    {
        get
        {
            for (int k = LevelCatalogue.Magnets; k < LevelCatalogue.KindCount; k++)
                if (Counts(k)) return true;
            return false;
        }
    }

    /// <summary>The goal of the kind at the rank; 0 for a kind the group does not count.</summary>
    public int GoalAt(int rank, int kind) => Counts(kind) ? _formulas[kind]!.Value.At(rank) : 0;

    /// <summary>The formula of the kind, or none when the group does not count it.</summary>
    public GoalFormula? FormulaOf(int kind) => Counts(kind) ? _formulas[kind] : null;
}

/// <summary>
/// Every level's goal, in one table: the three tiers, the 23 groups with the kinds each counts,
/// the formula of each kind by rank, and how the result screens and the run place the goal's
/// pictures. The level map, the goal fields, the goal evaluation, the spawner, the planner and
/// the HUD all read it; nothing here changes after start-up.
/// </summary>
public static class LevelCatalogue
{
    public const int Coins = 0, Magnets = 1, Doubles = 2, Nitrous = 3, Wrenches = 4, KindCount = 5;
    public const int TierCount = 3;

    // The tiers: the first fifty levels in five groups, the next hundred in ten, the next eighty in eight.
    private const int FirstFifty = 50, FirstFiftyGroups = 5, NextHundred = 100, NextHundredGroups = 10, NextEighty = 80, NextEightyGroups = 8;
    public const int LevelCount = FirstFifty + NextHundred + NextEighty;
    public const int GroupCount = FirstFiftyGroups + NextHundredGroups + NextEightyGroups;

    private static readonly (int Levels, int Groups)[] TierShape =
        [(FirstFifty, FirstFiftyGroups), (NextHundred, NextHundredGroups), (NextEighty, NextEightyGroups)];

    /// <summary>First level and first group of each tier, worked out from the shape.</summary>
    private static readonly int[] TierFirstLevel = new int[TierCount], TierFirstGroup = new int[TierCount];

    private static readonly LevelGroup[] Groups;

    static LevelCatalogue()
    {
        int level = 1, group = 0;
        for (int t = 0; t < TierCount; t++)
        {
            TierFirstLevel[t] = level;
            TierFirstGroup[t] = group;
            level += TierShape[t].Levels;
            group += TierShape[t].Groups;
        }
        Groups = BuildGroups();
    }

    // Shorthands for the table below.
    private static GoalFormula Linear(int step, int start) => new(step, 1, start);
    private static GoalFormula Every(int ranks, int start) => new(1, ranks, start);
    private static GoalMove M(int from, int to) => new(from, to);
    private static readonly GoalMove[] None = [];

    private static LevelGroup[] BuildGroups()
    {
        // flag, goal per kind (coins, magnets, doubles, nitrous, wrenches), badge moves, indicator moves
        var rows = new (string Flag, GoalFormula? C, GoalFormula? M, GoalFormula? D, GoalFormula? N, GoalFormula? W, GoalMove[] Badges, GoalMove[] Indicators)[]
        {
            // first fifty: one kind
            ("oneF", Linear(25, 100), null, null, null, null, [M(0, 2)], None),
            ("twoF", null, Linear(1, 2), null, null, null, [M(1, 2)], None),
            ("threeF", null, null, Linear(1, 2), null, null, None, [M(2, 1)]),
            ("fourF", null, null, null, Linear(1, 2), null, None, [M(3, 1)]),
            ("fiveF", null, null, null, null, Linear(1, 1), [M(4, 2)], [M(4, 1)]),
            // next hundred: two kinds
            ("oneT", Linear(20, 200), Every(2, 1), null, null, null, [M(1, 4)], None),
            ("twoT", Linear(30, 300), null, null, Every(2, 1), null, [M(3, 4)], [M(3, 1)]),
            ("threeT", Linear(20, 400), null, Every(2, 1), null, null, [M(2, 4)], [M(2, 1)]),
            ("fourT", Linear(30, 200), null, null, null, Every(2, 1), None, [M(4, 1)]),
            ("fiveT", null, Linear(1, 2), null, Every(2, 1), null, [M(3, 4)], [M(3, 2)]),
            ("sixT", null, Linear(1, 1), Every(2, 1), null, null, [M(2, 4)], None),
            ("sevenT", null, Linear(1, 1), null, null, Every(3, 1), None, [M(4, 2)]),
            ("eightT", null, null, Every(2, 1), Linear(1, 1), null, [M(2, 1), M(3, 4)], [M(3, 1)]),
            ("nineT", null, null, null, Linear(1, 1), Every(3, 1), [M(3, 1)], [M(3, 1), M(4, 2)]),
            ("tenT", null, null, Linear(1, 1), null, Every(3, 1), [M(2, 1)], [M(4, 1)]),
            // next eighty: three kinds
            ("oneE", Linear(30, 300), Linear(1, 2), null, Linear(1, 1), null, [M(1, 4)], [M(3, 2)]),
            ("twoE", Linear(20, 200), Linear(1, 2), Linear(1, 1), null, null, [M(1, 4)], None),
            ("threeE", Linear(25, 100), Linear(1, 3), null, null, Every(3, 1), [M(1, 2)], [M(4, 2)]),
            ("fourE", Linear(20, 200), null, Linear(1, 1), Linear(1, 2), null, [M(3, 4)], [M(3, 1)]),
            ("fiveE", Linear(25, 100), null, null, Linear(1, 1), Every(3, 1), None, [M(3, 1), M(4, 2)]),
            ("sixE", Linear(25, 100), null, Linear(1, 1), null, Every(3, 1), None, [M(4, 1)]),
            ("sevenE", null, Linear(1, 2), Linear(1, 1), Linear(1, 1), null, [M(3, 4)], None),
            ("eightE", null, Linear(1, 2), null, Linear(1, 1), Every(3, 1), None, [M(3, 2)]),
        };
        if (rows.Length != GroupCount) throw new InvalidOperationException("the group table and the tiers disagree");

        var groups = new LevelGroup[rows.Length];
        for (int g = 0; g < rows.Length; g++)
        {
            var r = rows[g];
            int tier = TierOfGroup(g);
            int place = g - TierFirstGroup[tier], stride = TierShape[tier].Groups;
            var members = new int[TierShape[tier].Levels / stride];
            for (int i = 0; i < members.Length; i++) members[i] = TierFirstLevel[tier] + place + i * stride;
            groups[g] = new LevelGroup(g, r.Flag, tier, members, [r.C, r.M, r.D, r.N, r.W], r.Badges, r.Indicators);
        }
        return groups;
    }

    private static int TierOfGroup(int group)
    {
        for (int t = TierCount - 1; t > 0; t--)
            if (group >= TierFirstGroup[t]) return t;
        return 0;
    }

    /// <summary>The group by its index, 0 to 22.</summary>
    public static LevelGroup Group(int group) => Groups[group];

    /// <summary>The group by its index, or none outside 0 to 22.</summary>
    public static LevelGroup? GroupOrNone(int group) => (uint)group < (uint)Groups.Length ? Groups[group] : null;

    /// <summary>The tier of a level (0 first fifty, 1 next hundred, 2 next eighty), or -1 outside 1 to 230.</summary>
    public static int TierOf(int level)
    {
        if (level < 1 || level > LevelCount) return -1;
        for (int t = TierCount - 1; t > 0; t--)
            if (level >= TierFirstLevel[t]) return t;
        return 0;
    }

    /// <summary>The group of a level by its number (0 to 22), or -1 outside 1 to 230.</summary>
    public static int GroupOf(int level)
    {
        int t = TierOf(level);
        return t < 0 ? -1 : TierFirstGroup[t] + (level - TierFirstLevel[t]) % TierShape[t].Groups;
    }

    /// <summary>A level's rank in its group (0 to 9), or -1 outside 1 to 230.</summary>
    public static int RankOf(int level)
    {
        int t = TierOf(level);
        return t < 0 ? -1 : (level - TierFirstLevel[t]) / TierShape[t].Groups;
    }

    /// <summary>The goal count of a kind for a level; 0 when its group does not count the kind or the level is in no group.</summary>
    public static int GoalOf(int level, int kind)
    {
        int g = GroupOf(level);
        return g < 0 ? 0 : Groups[g].GoalAt(RankOf(level), kind);
    }

    /// <summary>Whether the group (0 to 22) counts the kind; false outside the 23 groups.</summary>
    public static bool Counts(int group, int kind) => GroupOrNone(group)?.Counts(kind) ?? false;
}
