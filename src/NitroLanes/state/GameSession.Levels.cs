namespace NitroLanes;

public sealed partial class GameSession
{
    /// <summary>The level being played, its goal and the chosen group; what the level map worked out.</summary>
    public LevelState Levels { get; } = new();
}

/// <summary>
/// The level side of a visit: which level is being played and its goal counts, the group flags
/// the level buttons raise, and the numbers the map and the unlock work with. The groups
/// themselves never change; they are <see cref="LevelCatalogue"/>'s.
/// </summary>
public sealed class LevelState
{
    private readonly bool[] _groupFlags = new bool[LevelCatalogue.GroupCount];
    // Goal counts by tier and kind: the fields a level's group sets and the evaluation reads.
    private readonly int[] _goals = new int[LevelCatalogue.TierCount * LevelCatalogue.KindCount];

    /// <summary>The level being played: the number on the last clicked level button, or the one NEXT went on to.</summary>
    public int LevelPlayed { get; set; }
    /// <summary>Highest unlocked level as the last map creation read it.</summary>
    public int MapProgress { get; set; }
    /// <summary>Number of the level just won.</summary>
    public int LevelPassed { get; set; }
    /// <summary>Highest unlocked level as the last unlock read it.</summary>
    public int NextOpen { get; set; }
    /// <summary>Level number of the button the map is working on.</summary>
    public int MapLevel { get; set; }

    public bool Flag(int group) => (uint)group < (uint)_groupFlags.Length && _groupFlags[group];

    public void SetFlag(int group, bool value)
    {
        if ((uint)group < (uint)_groupFlags.Length) _groupFlags[group] = value;
    }

    public void ClearFlags() => Array.Clear(_groupFlags);

    /// <summary>
    /// The group the goal is judged by: the first raised flag in catalogue order (oneF first), or -1.
    /// The goal evaluation, the HUD and the planner read this.
    /// </summary>
    public int ChosenGroup()
    {
        for (int g = 0; g < _groupFlags.Length; g++)
            if (_groupFlags[g]) return g;
        return -1;
    }

    /// <summary>
    /// The group whose goal indicators the run shows: the first raised flag among the groups that
    /// count something besides coins, or -1. A coins-only group (oneF) has nothing to show and is
    /// passed over, so with oneF and another flag both up, the other one's indicators show.
    /// </summary>
    public int IndicatorGroup()
    {
        for (int g = 0; g < _groupFlags.Length; g++)
            if (_groupFlags[g] && LevelCatalogue.Group(g).HasIndicators) return g;
        return -1;
    }

    /// <summary>The goal count of a kind for a level of the tier, as the last goal set left it.</summary>
    public int Goal(int tier, int kind) => _goals[Slot(tier, kind)];

    /// <summary>The goal count of a kind for a level of the group (0 to 22), read from its tier's fields.</summary>
    public int GoalFor(int group, int kind) => Goal(LevelCatalogue.Group(group).Tier, kind);

    public void SetGoal(int tier, int kind, int value) => _goals[Slot(tier, kind)] = value;

    private static int Slot(int tier, int kind)
    {
        if ((uint)tier >= LevelCatalogue.TierCount || (uint)kind >= LevelCatalogue.KindCount)
            throw new ArgumentOutOfRangeException(nameof(tier), "no such tier and kind");
        return tier * LevelCatalogue.KindCount + kind;
    }

    /// <summary>
    /// Sets the goal of a level from its group and its rank: only the kinds its group counts
    /// change, in that group's tier. False for a number in no group, which changes nothing.
    /// </summary>
    public bool SetGoalOf(int level)
    {
        int g = LevelCatalogue.GroupOf(level);
        if (g < 0) return false;
        var group = LevelCatalogue.Group(g);
        int rank = LevelCatalogue.RankOf(level);
        for (int k = 0; k < LevelCatalogue.KindCount; k++)
            if (group.Counts(k)) SetGoal(group.Tier, k, group.GoalAt(rank, k));
        return true;
    }
}
