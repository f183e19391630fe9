/*
 * Checks the level map that levels builds: where its buttons stand, what a progress text opens,
 * how levels are grouped, how the map scrolls and how a win moves progress on.
 * LevelMapFixture.Open stores the progress, loads the scene and steps one frame, in which the map
 * is created. A finished level and the games service therefore have to be set before Open, while
 * the play and levels flags are raised after it and need further steps.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Progress;

public class LevelMapTests : GameTest
{
    private static int LevelOf(SceneObject button) => int.Parse(button.GetInChildren<UiLabel>()!.Text);

    [Fact]
    public void The_map_has_230_buttons_in_three_columns_180_apart_from_the_top_left_of_the_content()
    {
        Host = LevelMapFixture.Open("1");
        var buttons = Host.Buttons();
        Assert.Equal(230, buttons.Count);
        // Child order is creation order: column 1 (1, 4, … 229), then column 2, then column 3.
        Assert.Equal([1, 4, 7], buttons.Take(3).Select(LevelOf));
        // Columns 1 and 2 hold 77 levels and column 3 holds 76, so the columns end at indexes 76,
        // 153 and 229.
        Assert.Equal(229, LevelOf(buttons[76]));
        Assert.Equal([2, 230, 3, 228], new[] { buttons[77], buttons[153], buttons[154], buttons[229] }.Select(LevelOf));

        var content = Host.Content().Rect;
        foreach (var b in buttons)
        {
            // Level 5 gives row 1, column 1, so its centre is expected at (350, -457) from the
            // content's top left corner. Measuring from that corner keeps the scroll position out
            // of the result.
            int n = LevelOf(b), row = (n - 1) / 3, column = (n - 1) % 3;
            var centre = b.Get<UiRect>()!.Rect.Center;
            Assert.Equal(new Vector2(160 + 190 * column, -277 - 180 * row), centre - new Vector2(content.X, content.YMax));
        }
    }

    /// <summary>
    /// Progress is the highest open level, so "5" opens 1 to 5 and marks 1 to 4 as passed. Anything
    /// below 1 counts as 1, and anything past 230 opens all the levels and leaves no current one,
    /// given as 0.
    /// </summary>
    [Theory]
    [InlineData("1", 1, 0, 1)]
    [InlineData("5", 5, 4, 5)]
    [InlineData("231", 230, 230, 0)]
    [InlineData("999", 230, 230, 0)]
    [InlineData("abc", 1, 0, 1)] // not a number reads as 0: only level 1 is open
    [InlineData("-3", 1, 0, 1)]
    public void Progress_opens_the_levels_up_to_it_marks_the_ones_below_it_and_picks_the_current_one(
        string progress, int open, int passed, int current)
    {
        Host = LevelMapFixture.Open(progress);
        var buttons = Host.Buttons();
        Assert.Equal(Enumerable.Range(1, open), buttons.Where(b => b.Get<UiButton>()!.Interactable).Select(LevelOf).Order());
        Assert.Equal(Enumerable.Range(1, passed),
            buttons.Where(b => b.Get<UiImage>()!.Sprite == LevelMapFixture.PassedSprite).Select(LevelOf).Order());
        var map = Host.Map();
        Assert.Equal(current, map.CurrentLevel);
        if (current != 0) Assert.Same(Host.ButtonOf(current).GetInChildren<UiLabel>()!.Object.Get<UiRect>(), map.targetLvlPos);
        else Assert.Null(map.targetLvlPos); // every level passed: no button is the current one
    }

    [Fact]
    public void Every_group_list_holds_ten_ascending_levels_after_each_map_creation()
    {
        // The lists outlive a map, so on the second visit they would hold twenty entries if
        // creation added to them without emptying them first.
        for (int visit = 0; visit < 2; visit++)
        {
            Host = LevelMapFixture.Open("1");
            var all = new List<int>();
            for (int g = 0; g < levels.GroupCount; g++)
            {
                var list = levels.GroupList(g);
                Assert.Equal(10, list.Count);
                Assert.Equal(list.Order(), list);
                Assert.All(list, n => Assert.Equal(g, levels.GroupOf(n)));
                all.AddRange(list);
            }
            Assert.Equal(Enumerable.Range(1, 230), all.Order());
        }
        // The step between the levels of a group depends on the range: 5 up to level 50, 10 from
        // 51 to 150 and 8 from 151 to 230. That makes 5, 10 and 8 groups, numbered from 0 in that
        // order, so level 60 falls in group 14 and level 151 in group 15.
        Assert.Equal([1, 6, 11, 16, 21, 26, 31, 36, 41, 46], levels.oneFList);
        Assert.Equal([60, 70, 80, 90, 100, 110, 120, 130, 140, 150], levels.tenTList);
        Assert.Equal([151, 159, 167, 175, 183, 191, 199, 207, 215, 223], levels.oneEList);
        Assert.Equal([158, 166, 174, 182, 190, 198, 206, 214, 222, 230], levels.eightEList);
        Assert.Contains(50, levels.fiveFList);
    }

    [Fact]
    public void Map_creation_clears_the_group_flags_of_an_earlier_choice()
    {
        levels.twoF = levels.sevenT = levels.eightE = true;
        Host = LevelMapFixture.Open("1");
        Assert.Equal(-1, levels.ChosenGroup());
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(60, 14)]
    [InlineData(151, 15)]
    [InlineData(230, 22)]
    public void Clicking_an_open_level_raises_its_group_flag_and_only_that_one(int level, int group)
    {
        Host = LevelMapFixture.Open("231");
        Host.ClickLevel(level);
        for (int g = 0; g < levels.GroupCount; g++) Assert.Equal(g == group, levels.GroupFlag(g));
        Assert.Equal(level, pause.Level_num_Clicked);
    }

    [Fact]
    public void A_press_while_wheel_notches_still_glide_the_map_opens_no_level_and_stops_it()
    {
        Host = LevelMapFixture.Open("231");
        var at = Host.ButtonOf(5).Get<UiRect>()!.ScreenRect.Center;
        // The pointer rests unpressed over level 5 while the wheel starts a glide, which must
        // still be running when the press comes for the test to mean anything.
        Host.Input.SetPointer(0, false, at);
        Host.Input.SetScroll(new Vector2(0, -3));
        Host.StepFrames(3);
        Assert.True(Host.Map().myScrollRect!.Gliding);

        Host.PressAtScreen(at);
        Host.Step();
        float caught = Host.Content().AnchoredPosition.Y;
        Host.Input.SetPointer(0, false, at);
        Host.StepFrames(60);

        // Press and release land on one spot, which on a resting map would be a click; 0 and -1
        // show that nothing was chosen.
        Assert.Equal(0, pause.Level_num_Clicked);
        Assert.Equal(-1, levels.ChosenGroup());
        Assert.Equal(caught, Host.Content().AnchoredPosition.Y);
    }

    [Fact]
    public void A_pointer_click_on_level_two_raises_twoF_and_a_locked_button_does_nothing()
    {
        // Progress 2 leaves level 3 locked. The pointer click goes to level 1; levels 3 and 2 are
        // clicked through UiSystem.ClickObject, without a pointer position.
        Host = LevelMapFixture.Open("2");
        Host.Click("LevelBtn"); // the first button: level 1, top left, on screen
        Assert.True(levels.oneF);
        Assert.Equal(1, pause.Level_num_Clicked);

        Host.ClickLevel(3); // locked
        Assert.False(levels.threeF);
        Assert.Equal(1, pause.Level_num_Clicked);
        Assert.Equal(100, pause.Required_Coins_first_fifty);

        Host.ClickLevel(2);
        Assert.True(levels.twoF);
    }

    /// <summary>
    /// Both bounds count as clamped: at exactly 13300 y stays as it is, yet x goes from 35 back to
    /// 0. At 6000 x is not checked.
    /// </summary>
    [Theory]
    [InlineData(-500f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(6000f, 6000f)]
    [InlineData(13300f, 13300f)]
    [InlineData(20000f, 13300f)]
    public void The_content_is_held_between_0_and_13300_with_its_x_reset_when_clamped(float y, float held)
    {
        Host = LevelMapFixture.Open("1");
        var content = Host.Content();
        content.AnchoredPosition = new Vector2(35f, y);
        Host.Step();
        Assert.Equal(held, content.AnchoredPosition.Y);
        if (y <= 0f || y >= 13300f) Assert.Equal(0f, content.AnchoredPosition.X);
    }

    [Fact]
    public void A_drag_past_the_last_row_stops_at_13300()
    {
        Host = LevelMapFixture.Open("1");
        var content = Host.Content();
        content.AnchoredPosition = new Vector2(0, 13000);
        var at = new Vector2(360, 400);
        Host.PressAtScreen(at);
        Host.Step();
        // Twenty moves of 40 make 800 upwards from 13000, well past the limit. The two seconds
        // after release let leftover motion end before the exact check.
        for (int i = 1; i <= 20; i++) { Host.DragToScreen(at + new Vector2(0, 40 * i)); Host.Step(); }
        Host.Release();
        Host.StepSeconds(2f);
        Assert.Equal(13300f, content.AnchoredPosition.Y);
    }

    /// <summary>Where the level's button centre is, from the top of the screen (canvas units).</summary>
    private float FromTop(int level) => Canvas.ReferenceHeight - Host.ButtonOf(level).Get<UiRect>()!.Rect.Center.Y;

    [Theory]
    [InlineData("1", 1)]
    [InlineData("100", 100)]
    [InlineData("230", 230)]
    [InlineData("231", 230)] // all passed: the last level
    [InlineData("xyz", 1)]
    public void Play_scrolls_the_map_to_the_current_level(string progress, int shown)
    {
        Host = LevelMapFixture.Open(progress);
        Host.Get<UiRect>("LevelContent").AnchoredPosition = new Vector2(0, 5000);
        GameScene.playBtnHit = true;
        Host.StepFrames(2);
        Assert.False(GameScene.playBtnHit);
        Assert.InRange(FromTop(shown), 100f, 1180f);
        // Near either end the clamp to 0 and 13300 can keep a row from the middle, so there the
        // range above is the whole check.
        if (shown > 6 && shown < 220) Assert.Equal(640f, FromTop(shown), 0.01f); // in the middle of the view
    }

    [Fact]
    public void Levels_leaves_the_map_where_it_is_for_browsing()
    {
        Host = LevelMapFixture.Open("100");
        var content = Host.Content();
        content.AnchoredPosition = new Vector2(0, 5000);
        GameScene.lvlsBtnHit = true;
        Host.StepFrames(2);
        Assert.False(GameScene.lvlsBtnHit);
        Assert.Equal(5000f, content.AnchoredPosition.Y);
    }

    /// <summary>
    /// Winning level 12 at progress 12 gives 13 and one save, while winning level 7 again changes
    /// and saves nothing. 230 moves on to 231, the value for all passed, and progress stops there.
    /// </summary>
    [Theory]
    [InlineData("12", 7, "12", 0)]
    [InlineData("12", 12, "13", 1)]
    [InlineData("230", 230, "231", 1)]
    [InlineData("231", 231, "231", 0)]
    public void A_won_level_opens_the_next_one_only_if_it_was_the_highest_open(string progress, int won, string after, int saves)
    {
        var games = FakeGamesService.SignedIn();
        GameSetup.UseServices(games);
        Score.level_Won = true;
        pause.Level_num_Clicked = won;
        Host = LevelMapFixture.Open(progress);
        Assert.Equal(after, G.LvlsActiveSavedData);
        Assert.Equal(saves, games.Calls.Count(c => c == "open " + G.ScoresRecord));
        Assert.Equal(after == "231" ? 0 : DecimalText.ToInt(after), Host.Map().CurrentLevel);
    }

    [Fact]
    public void A_lost_level_opens_nothing()
    {
        // Level 12 is the highest open one, so a win would give 13; the lost result is what holds
        // progress at 12.
        Score.level_Won = false;
        pause.Level_num_Clicked = 12;
        Host = LevelMapFixture.Open("12");
        Assert.Equal("12", G.LvlsActiveSavedData);
        Assert.Equal(12, levels.nxtLvlOpen);
    }

    [Fact]
    public void Dragging_the_map_moves_it_and_allocates_nothing_once_under_way()
    {
        Host = LevelMapFixture.Open("120");
        var content = Host.Content();
        var at = new Vector2(360, 400);
        Host.PressAtScreen(at);
        Host.Step();
        // These moves get the drag going and let one-time allocations happen before the count
        // starts; the check after them proves that the map follows the pointer.
        for (int i = 1; i <= 60; i++) { Host.DragToScreen(at + new Vector2(0, 5 * i)); Host.Step(); }
        Assert.True(content.AnchoredPosition.Y > 200f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Carries on the same press from step 61, so the pointer does not jump while allocations
        // are counted.
        for (int i = 61; i <= 120; i++) { Host.DragToScreen(at + new Vector2(0, 5 * i)); Host.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
