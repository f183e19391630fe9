/*
 * Checks the arithmetic that turns a level number into tier, group, rank and goals, and then that
 * LevelState, levels and GoalFields agree with it. Tables of worked levels pin the formulas, while
 * loops over all groups and levels check the rules that must hold throughout. The pure catalogue
 * tests need no game state; those that raise flags work on the session made current in the
 * constructor. Group indexes run from 0 to 4 in the first tier, 5 to 14 in the second and 15 to 22
 * in the third.
 */
namespace NitroLanes.Tests.Scoring;

/// <summary>The level catalogue on its own: tiers, groups, ranks and goals, and the views the map and the pause keep over it.</summary>
public class LevelCatalogueTests
{
    /// <summary>
    /// These have to be constants because attribute arguments such as those of InlineData accept
    /// nothing else.
    /// </summary>
    private const int C = LevelCatalogue.Coins, Mg = LevelCatalogue.Magnets, D = LevelCatalogue.Doubles,
        N = LevelCatalogue.Nitrous, W = LevelCatalogue.Wrenches;

    private readonly GameSession _session = new();

    /// <summary>
    /// Each case gets a fresh session, so the flags start lowered; the row that raises none relies
    /// on this to get -1.
    /// </summary>
    public LevelCatalogueTests() => _session.MakeCurrent();

    /// <summary>
    /// Levels are dealt out to the groups of a tier in turn. Level 159 is 8 past the tier's first
    /// level, 151, and the tier has 8 groups, so it is back at group 15 with rank 8 / 8 = 1. A
    /// number outside 1 to 230 gives -1 for all three.
    /// </summary>
    [Theory]
    // level, tier, group, rank: both ends of every tier, and the first level of each tier's second row
    [InlineData(-4, -1, -1, -1)]
    [InlineData(0, -1, -1, -1)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(5, 0, 4, 0)]
    [InlineData(6, 0, 0, 1)]
    [InlineData(46, 0, 0, 9)]
    [InlineData(50, 0, 4, 9)]
    [InlineData(51, 1, 5, 0)]
    [InlineData(60, 1, 14, 0)]
    [InlineData(61, 1, 5, 1)]
    [InlineData(150, 1, 14, 9)]
    [InlineData(151, 2, 15, 0)]
    [InlineData(158, 2, 22, 0)]
    [InlineData(159, 2, 15, 1)]
    [InlineData(223, 2, 15, 9)]
    [InlineData(230, 2, 22, 9)]
    [InlineData(231, -1, -1, -1)]
    public void A_level_has_its_tier_group_and_rank(int level, int tier, int group, int rank)
    {
        Assert.Equal(tier, LevelCatalogue.TierOf(level));
        Assert.Equal(group, LevelCatalogue.GroupOf(level));
        Assert.Equal(rank, LevelCatalogue.RankOf(level));
        // Goes the other way as well: the group's list must hold the same level at that rank. With
        // group -1 there is no list to look in.
        if (group >= 0)
        {
            Assert.Equal(tier, LevelCatalogue.Group(group).Tier);
            Assert.Equal(level, LevelCatalogue.Group(group).Levels[rank]);
        }
    }

    /// <summary>
    /// Level 147 has rank 9 in its group, so its magnets are 1 + 9 = 10 and its wrenches 1 + 9 / 3
    /// = 4. A kind outside the group, or a level outside the catalogue, yields 0 and no exception.
    /// </summary>
    [Theory]
    // level, kind, goal: the formulas at both ends of a group, at the tier edges, and the kinds a group does not count
    [InlineData(1, C, 100)]
    [InlineData(46, C, 325)]
    [InlineData(1, Mg, 0)]
    [InlineData(47, Mg, 11)]
    [InlineData(48, D, 11)]
    [InlineData(4, N, 2)]
    [InlineData(50, W, 10)]
    [InlineData(50, C, 0)]
    [InlineData(51, C, 200)]
    [InlineData(51, Mg, 1)]
    [InlineData(71, Mg, 2)]
    [InlineData(147, Mg, 10)]
    [InlineData(147, W, 4)]
    [InlineData(150, D, 10)]
    [InlineData(150, W, 4)]
    [InlineData(150, C, 0)]
    [InlineData(151, C, 300)]
    [InlineData(151, N, 1)]
    [InlineData(153, Mg, 3)]
    [InlineData(225, C, 325)]
    [InlineData(225, W, 4)]
    [InlineData(230, Mg, 11)]
    [InlineData(230, N, 10)]
    [InlineData(230, C, 0)]
    [InlineData(0, C, 0)]
    [InlineData(231, Mg, 0)]
    public void A_levels_goal_comes_from_its_groups_formula_at_its_rank(int level, int kind, int goal) =>
        Assert.Equal(goal, LevelCatalogue.GoalOf(level, kind));

    [Fact]
    public void The_groups_split_the_230_levels_into_tens_with_one_two_or_three_kinds_by_tier()
    {
        var seen = new List<int>();
        for (int g = 0; g < LevelCatalogue.GroupCount; g++)
        {
            var group = LevelCatalogue.Group(g);
            Assert.Equal(g, group.Index);
            Assert.Equal(10, group.Levels.Count);
            Assert.Equal(group.Levels.Order(), group.Levels);
            Assert.All(group.Levels, n => Assert.Equal(g, LevelCatalogue.GroupOf(n)));
            seen.AddRange(group.Levels);
            Assert.Equal(group.Tier + 1, Enumerable.Range(0, LevelCatalogue.KindCount).Count(group.Counts));
        }
        // Comparing the sorted collection with 1 to 230 finds a missing level as well as one that
        // sits in two groups.
        Assert.Equal(Enumerable.Range(1, LevelCatalogue.LevelCount), seen.Order());
        string[] withCoins = ["oneF", "oneT", "twoT", "threeT", "fourT", "oneE", "twoE", "threeE", "fourE", "fiveE", "sixE"];
        Assert.Equal(withCoins, Enumerable.Range(0, LevelCatalogue.GroupCount).Select(LevelCatalogue.Group).Where(g => g.Counts(C)).Select(g => g.Flag));
    }

    /// <summary>
    /// The check covers a move against itself too. Suppose badge 3 moved to badge 4 while badge 4
    /// moved to badge 1: on the next frame badge 3 would follow badge 4 to its new place, and the
    /// layout would drift.
    /// </summary>
    [Fact]
    public void No_move_takes_a_badge_or_indicator_that_a_move_of_its_group_aims_at_and_indicators_move_only_shown_kinds()
    {
        // Repeating the moves every frame must change nothing after the first time.
        for (int g = 0; g < LevelCatalogue.GroupCount; g++)
        {
            var group = LevelCatalogue.Group(g);
            foreach (var moves in new[] { group.BadgeMoves, group.IndicatorMoves })
                Assert.DoesNotContain(moves, m => moves.Any(other => other.To == m.From));
            Assert.All(group.IndicatorMoves, m => Assert.True(m.From != C && group.Counts(m.From), group.Flag));
        }
    }

    [Fact]
    public void Setting_a_levels_goal_writes_exactly_what_the_catalogue_gives_in_its_tiers_fields()
    {
        for (int level = 1; level <= LevelCatalogue.LevelCount; level++)
        {
            // A new state for every level is needed because setting a goal leaves other kinds as
            // they were, and leftovers of the level before would spoil the zeros expected here.
            var state = new LevelState();
            Assert.True(state.SetGoalOf(level));
            int tier = LevelCatalogue.TierOf(level);
            for (int t = 0; t < LevelCatalogue.TierCount; t++)
                for (int k = 0; k < LevelCatalogue.KindCount; k++)
                    Assert.Equal(t == tier ? LevelCatalogue.GoalOf(level, k) : 0, state.Goal(t, k));
        }
    }

    /// <summary>
    /// Assert.Same asks for the very same list object, so a copy with equal levels would fail. The
    /// flags are cleared before each raise since SetGroupFlag lowers no other group, and then every
    /// flag is read to prove that just one is up.
    /// </summary>
    [Fact]
    public void Each_flag_and_list_of_the_map_is_the_one_of_its_group()
    {
        for (int g = 0; g < LevelCatalogue.GroupCount; g++)
        {
            Assert.Equal(LevelCatalogue.Group(g).Flag, GoalFields.Flags[g].Name);
            Assert.Same(LevelCatalogue.Group(g).Levels, GoalFields.Lists[g]());
            levels.ClearGroupFlags();
            levels.SetGroupFlag(g, true);
            for (int f = 0; f < LevelCatalogue.GroupCount; f++) Assert.Equal(f == g, GoalFields.Flags[f].Get());
        }
    }

    /// <summary>
    /// First means lowest in catalogue order, not first raised: eightE is raised before fiveF, yet
    /// group 4 wins over group 22.
    /// </summary>
    [Theory]
    // raised flags, the group the goal is judged by, the group whose indicators show
    [InlineData(new string[0], -1, -1)]
    [InlineData(new[] { "oneF" }, 0, -1)]
    [InlineData(new[] { "oneF", "twoF" }, 0, 1)] // coins-only oneF has no indicator to show: the spawner looks past it
    [InlineData(new[] { "oneT", "twoT" }, 5, 5)]
    [InlineData(new[] { "eightE", "fiveF" }, 4, 4)]
    public void The_evaluation_takes_the_first_raised_flag_and_the_indicators_the_first_with_something_to_show(
        string[] raised, int judged, int shown)
    {
        foreach (var flag in raised) GoalFields.Raise(flag);
        Assert.Equal(judged, levels.ChosenGroup());
        Assert.Equal(shown, levels.IndicatorGroup());
    }
}
