/*
 * Compares the picture names the menu uses with the pictures the painter produces. One test loads
 * the menu scene without a window, gathers sprite names from its objects and looks each up among
 * the painted canvases. The other compares the pixels of picture pairs that must not be mistaken
 * for one another. Both read the same lazily painted dictionary.
 */
using NitroLanes.Desktop.Art;
using NitroLanes.Platform.Headless;
using E = NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Desktop;

/// <summary>The menu's pictures are painted: a name the scene asks for and the painter lacks would draw as a plain box.</summary>
public sealed class MenuArtTests : GameTest
{
    /// <summary>
    /// Static and lazy because xUnit makes a new instance for each test case: painting happens
    /// once, on first use. ToDictionary throws if two pictures share a name.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Canvas>> Painted =
        new(() => SpritePainter.PaintAll().ToDictionary(p => p.Name, p => p.Canvas));

    [Fact]
    public void Every_picture_of_the_menu_scene_is_painted()
    {
        GameSetup.UseServices(null, log: _ => { });
        var host = new HeadlessHost(GameSetup.Register);
        host.Load(SceneNames.Menu);
        // The leaderboard names are put in by hand, so they are checked whether or not an object
        // of the freshly loaded scene shows them.
        var wanted = new SortedSet<string>(StringComparer.Ordinal)
        {
            LeaderboardBuilder.RowSprite, LeaderboardBuilder.OwnRowSprite, LeaderboardBuilder.PinnedSprite,
        };
        foreach (var o in host.Scene.Objects)
        {
            if (o.Get<E.UiImage>()?.Sprite is { } sprite) wanted.Add(sprite);
            // These names sit in the behaviour's own fields, where the UiImage check above would
            // not find them.
            if (o.Get<MoreBtnAds>() is { } more)
                foreach (var picture in new[] { more.more_coins, more.more_diamonds, more.more_wrenches }) wanted.Add(picture!);
        }
        // Joining the missing names makes a failure list them all at once, in ordinal order.
        Assert.Equal("", string.Join(", ", wanted.Where(name => !Painted.Value.ContainsKey(name))));
    }

    [Theory]
    [InlineData("lb_row", "lb_row_me")]
    [InlineData("more_coins", "more_diamonds")]
    [InlineData("more_coins", "more_wrenches")]
    [InlineData("more_diamonds", "more_wrenches")]
    public void Pictures_that_tell_two_states_apart_differ_and_are_drawn(string one, string other)
    {
        var a = Painted.Value[one].ToRgba8();
        var b = Painted.Value[other].ToRgba8();
        Assert.True(a.Where((_, i) => i % 4 == 3).Any(alpha => alpha > 200), one + " is blank");
        Assert.True(b.Where((_, i) => i % 4 == 3).Any(alpha => alpha > 200), other + " is blank");
        // The mean runs over all four channels of every pixel, so equal areas pull it down: a full
        // 255 difference in 4% of the bytes gives 10.2, just enough.
        double diff = a.Zip(b, (x, y) => Math.Abs(x - y)).Average();
        Assert.True(diff > 10, $"{one} and {other} look alike (mean difference {diff:0.0} of 255)");
    }
}
