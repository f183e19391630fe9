using NitroLanes.Desktop.Art;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Progress;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Run;

/// <summary>The counter bar with a level's goal texts in it, and the pictures the level screens name.</summary>
public class HudGoalTextTests : GameTest
{
    private static readonly string[] Counters = { "CoinCounter", "MagnetCounter", "DoubleCounter", "NitrousCounter", "WrenchCounter" };

    /// <summary>The run scene of a level chosen as the map would choose it.</summary>
    private void StartLevel(int level)
    {
        LevelMapFixture.Open("231"); // fills the group lists
        levels.ClearGroupFlags();
        levels.RaiseGroupFlag(level);
        pause.SetGoalOf(level);
        pause.Level_num_Clicked = level;
        StartRun();
    }

    // The widest texts each counter shows in the level: the goal kinds at their largest, the others their plain limit.
    [Theory]
    [InlineData(1, new[] { "1100/100", "999", "999", "999", "99" })]
    [InlineData(5, new[] { "99999", "999", "999", "999", "10/1" })]
    [InlineData(52, new[] { "1300/300", "999", "999", "10/1", "99" })]
    [InlineData(151, new[] { "1300/300", "10/2", "999", "10/1", "99" })]
    [InlineData(230, new[] { "99999", "11/11", "999", "10/10", "10/4" })]
    [InlineData(0, new[] { "99999", "999", "999", "999", "99" })] // no level: plain counts
    public void Every_counter_has_room_for_its_widest_text_and_the_row_fits_the_bar(int level, string[] widest)
    {
        if (level > 0) StartLevel(level); else StartRun();
        float right = float.MinValue;
        for (int k = 0; k < Counters.Length; k++)
        {
            var label = Host.Get<UiLabel>(Counters[k] + "Text");
            var rect = label.Object.Get<UiRect>()!.Rect;
            Assert.True(rect.Width >= widest[k].Length * Theme.DigitWidth * label.FontSize - 0.01f,
                $"{Counters[k]}: {rect.Width} is too narrow for \"{widest[k]}\" at {label.FontSize}");
            var holder = Host.Get<UiRect>(Counters[k]).Rect;
            Assert.True(holder.X >= right, $"{Counters[k]} overlaps the counter before it");
            right = holder.XMax;
        }
        Assert.True(right <= Platform.Engine.Canvas.ReferenceWidth, $"the counters run to {right}, past the bar");
    }

    [Fact]
    public void Every_picture_the_menu_map_and_run_screens_name_is_painted()
    {
        var painted = SpritePainter.Recipes.Select(r => r.Name).ToHashSet();
        var missing = new SortedSet<string>();
        void Collect()
        {
            foreach (var o in Host.Scene.Objects)
                if (o.Get<UiImage>() is { Sprite: { } s } && !painted.Contains(s)) missing.Add(o.Name + ": " + s);
        }

        G.dataLoadedOnceOpen = true;
        G.LvlsActiveSavedData = "3";
        StartMenu();
        Host.Click("PlayButton");
        Host.Step(); // the map's buttons in all four looks
        Collect();
        StartLevel(52);
        Collect();
        Assert.Empty(missing);
    }
}
