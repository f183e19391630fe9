/*
 * Checks which goal numbers a level click writes into the goal properties of pause, using rows
 * that pair a level with its expected values. LevelMapFixture opens the map, Host.ClickLevel
 * presses the level, and GoalFields reads the outcome back by name. Numbers that belong to no
 * level go to pause.SetGoalOf directly instead of through a click. The goals must stand at zero
 * when a case starts, because a field that a row leaves out is expected to read 0.
 */
using NitroLanes.Tests.Progress;

namespace NitroLanes.Tests.Scoring;

/// <summary>A level's goal, set by a click on its button on the map (every level open).</summary>
public class GoalCatalogueTests : GameTest
{
    /// <summary>
    /// An unknown name throws in the GoalFields lookup, so a misspelt field fails a test instead of
    /// passing as 0.
    /// </summary>
    internal static int Goal(string field) => GoalFields.Get(field);

    /// <summary>Goal fields after clicking the level: "field=value" pairs; names are given without "Required_".</summary>
    public static TheoryData<int, string[]> Catalogue => new()
    {
        // first fifty: one kind
        { 1, ["Coins_first_fifty=100"] },
        { 6, ["Coins_first_fifty=125"] },
        { 46, ["Coins_first_fifty=325"] },
        { 2, ["Mgnts_first_fifty=2"] },
        { 47, ["Mgnts_first_fifty=11"] },
        { 13, ["Doubles_first_fifty=4"] },
        { 49, ["Nitrous_first_fifty=11"] },
        { 5, ["Wrenches_first_fifty=1"] },
        { 50, ["Wrenches_first_fifty=10"] },
        // next hundred: two kinds, the smaller one growing every second (i / 2) or third (i / 3) level of the group
        { 51, ["Coins_next_hundred=200", "Mgnts_next_hundred=1"] },
        { 61, ["Coins_next_hundred=220", "Mgnts_next_hundred=1"] },
        { 71, ["Coins_next_hundred=240", "Mgnts_next_hundred=2"] },
        { 141, ["Coins_next_hundred=380", "Mgnts_next_hundred=5"] },
        { 142, ["Coins_next_hundred=570", "Nitrous_next_hundred=5"] },
        { 83, ["Coins_next_hundred=460", "Doubles_next_hundred=2"] },
        { 144, ["Coins_next_hundred=470", "Wrenches_next_hundred=5"] },
        { 55, ["Mgnts_next_hundred=2", "Nitrous_next_hundred=1"] },
        { 106, ["Mgnts_next_hundred=6", "Doubles_next_hundred=3"] },
        { 87, ["Mgnts_next_hundred=4", "Wrenches_next_hundred=2"] },
        { 147, ["Mgnts_next_hundred=10", "Wrenches_next_hundred=4"] },
        { 128, ["Nitrous_next_hundred=8", "Doubles_next_hundred=4"] },
        { 119, ["Nitrous_next_hundred=7", "Wrenches_next_hundred=3"] },
        { 60, ["Doubles_next_hundred=1", "Wrenches_next_hundred=1"] },
        { 150, ["Doubles_next_hundred=10", "Wrenches_next_hundred=4"] },
        // next eighty: three kinds
        { 151, ["Coins_next_eighty=300", "Mgnts_next_eighty=2", "Nitrous_next_eighty=1"] },
        { 159, ["Coins_next_eighty=330", "Mgnts_next_eighty=3", "Nitrous_next_eighty=2"] },
        { 224, ["Coins_next_eighty=380", "Mgnts_next_eighty=11", "Doubles_next_eighty=10"] },
        { 153, ["Coins_next_eighty=100", "Mgnts_next_eighty=3", "Wrenches_next_eighty=1"] },
        { 225, ["Coins_next_eighty=325", "Mgnts_next_eighty=12", "Wrenches_next_eighty=4"] },
        { 170, ["Coins_next_eighty=240", "Nitrous_next_eighty=4", "Doubles_next_eighty=3"] },
        { 179, ["Coins_next_eighty=175", "Nitrous_next_eighty=4", "Wrenches_next_eighty=2"] },
        { 228, ["Coins_next_eighty=325", "Doubles_next_eighty=10", "Wrenches_next_eighty=4"] },
        { 189, ["Mgnts_next_eighty=6", "Nitrous_next_eighty=5", "Doubles_next_eighty=5"] },
        { 230, ["Mgnts_next_eighty=11", "Nitrous_next_eighty=10", "Wrenches_next_eighty=4"] },
    };

    /// <summary>
    /// Walking the whole table, and not just the fields a row names, is what exposes a goal written
    /// into the wrong kind or the wrong group of levels.
    /// </summary>
    private static readonly string[] AllFields = [.. GoalFields.Names];

    /// <summary>
    /// Level 141 shows the arithmetic: it is the tenth level of its group, so i is 9, coins are 200
    /// + 9 * 20 = 380 and magnets are 1 + 9 / 2 = 5 in whole numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void A_click_sets_the_level_number_and_exactly_its_rows_goal_fields(int level, string[] expected)
    {
        Host = LevelMapFixture.Open("231");
        Host.ClickLevel(level);
        Assert.Equal(level, pause.Level_num_Clicked);
        // A field missing from this lookup yields 0 below, which turns "not in the row" into "must
        // not have been set".
        var want = expected.ToDictionary(e => e.Split('=')[0], e => int.Parse(e.Split('=')[1]));
        foreach (var field in AllFields)
            Assert.Equal(want.GetValueOrDefault(field), Goal(field));
    }

    /// <summary>
    /// Level 51 sets 200 coins and 1 magnet, level 52 sets 300 coins and 1 nitrous. A click writes
    /// just the kinds its own group counts and clears nothing first, so the magnet goal still read
    /// at the end comes from the first click.
    /// </summary>
    [Fact]
    public void Clicking_52_after_51_replaces_the_coins_adds_nitrous_and_keeps_the_magnets()
    {
        Host = LevelMapFixture.Open("231");
        Host.ClickLevel(51);
        Host.ClickLevel(52);
        Assert.Equal(52, pause.Level_num_Clicked);
        Assert.Equal(300, Goal("Coins_next_hundred"));
        Assert.Equal(1, Goal("Nitrous_next_hundred"));
        Assert.Equal(1, Goal("Mgnts_next_hundred"));
        Assert.True(levels.oneT && levels.twoT); // both flags stay up; readers take the first
    }

    /// <summary>
    /// The 7 is planted beforehand so that a click that does get through would show as a changed
    /// number.
    /// </summary>
    [Fact]
    public void A_level_click_in_the_run_scene_changes_no_goal()
    {
        Host = LevelMapFixture.Open("231", sceneName: SceneNames.Run);
        pause.Level_num_Clicked = 7;
        Host.ClickLevel(1);
        Assert.Equal(7, pause.Level_num_Clicked);
        Assert.Equal(0, Goal("Coins_first_fifty"));
    }

    /// <summary>
    /// 0 and 231 lie directly outside the valid range of 1 to 230. SetGoalOf reports such a number
    /// by returning false and leaves the goals untouched.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(231)]
    [InlineData(-4)]
    public void A_number_in_no_group_sets_no_goal(int level)
    {
        Host = LevelMapFixture.Open("231");
        Assert.False(pause.SetGoalOf(level));
        foreach (var field in AllFields) Assert.Equal(0, Goal(field));
    }
}
