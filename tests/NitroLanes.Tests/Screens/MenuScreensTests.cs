using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Screens;

/// <summary>
/// The menu's screen stack on four bare screens: Menu at the bottom, Shop and Settings opened in
/// place of what is under them, Panel an overlay. Each screen is a full-canvas backdrop with one
/// button, so the UI's focus keeping sees them as screens.
/// </summary>
public sealed class MenuScreensTests : GameTest
{
    private MenuScreens _stack = null!;
    private readonly List<string> _backs = new();

    private HeadlessHost Build()
    {
        Host = Kit.Host(s =>
        {
            _stack = s.Create(MenuScreens.ObjectName).Add(new MenuScreens());
            SceneObject Screen(string name, int order)
            {
                var canvas = Kit.Canvas(s, name + "Canvas", order);
                var screen = Kit.Widget(s, canvas, name, UiRect.Stretch());
                Kit.Widget(s, screen, name + "Button", UiRect.Centered(new Vector2(0, 200), new Vector2(200, 100))).Add(new UiButton());
                Kit.Widget(s, screen, name + "Other", UiRect.Centered(new Vector2(0, -200), new Vector2(200, 100))).Add(new UiButton());
                return screen;
            }
            _stack.Root(Screen("Menu", 0));
            _stack.Register(Screen("Shop", 1));
            _stack.Register(Screen("Settings", 2), back: () => _backs.Add("Settings"));
            _stack.Register(Screen("Panel", 3), overlay: true);
            foreach (var name in new[] { "Shop", "Settings", "Panel" }) s.Find(name)!.Hide();
        });
        Host.Step();
        return Host;
    }

    private void Run(string script)
    {
        foreach (var step in script.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            var screen = parts.Length > 1 ? Host.Find(parts[1]) : null;
            switch (parts[0])
            {
                case "push": _stack.Push(screen!); break;
                case "pop": _stack.Pop(); break;
                case "close": _stack.Close(screen!); break;
                case "replace": _stack.Replace(screen!); break;
                case "swap": _stack.Replace(screen!, Host.Find(parts[2])); break;
                case "back": _stack.Back(); break;
                default: throw new ArgumentException(step);
            }
            Host.Step();
        }
    }

    private string ShownScreens => string.Join(" ", new[] { "Menu", "Shop", "Settings", "Panel" }.Where(n => Host.Find(n).ShownSelf));

    [Theory]
    [InlineData("", "Menu", "Menu", 1)]
    [InlineData("push Shop", "Shop", "Shop", 2)]
    [InlineData("push Panel", "Menu Panel", "Panel", 2)]                        // an overlay leaves the menu up
    [InlineData("push Shop, pop", "Menu", "Menu", 1)]
    [InlineData("push Shop, push Panel, pop", "Shop", "Shop", 2)]
    [InlineData("push Shop, push Settings, pop", "Shop", "Shop", 2)]
    [InlineData("push Shop, push Settings, push Panel, close Shop", "Menu", "Menu", 1)] // and all over it
    [InlineData("pop, pop", "Menu", "Menu", 1)]                                  // the bottom one stays
    [InlineData("close Menu", "Menu", "Menu", 1)]
    [InlineData("close Shop", "Menu", "Menu", 1)]                               // not open: only hidden
    [InlineData("push Shop, push Shop", "Shop", "Shop", 2)]                      // open already: stays where it is
    [InlineData("push Shop, replace Settings", "Settings", "Settings", 2)]
    [InlineData("push Shop, replace Settings, pop", "Menu", "Menu", 1)]
    [InlineData("push Panel, replace Shop", "Shop", "Shop", 2)]                  // in place of an overlay: the menu goes too
    [InlineData("push Shop, replace Panel", "Menu Panel", "Panel", 2)]           // an overlay in place of a screen: the menu comes back
    [InlineData("replace Shop", "Shop", "Shop", 1)]                              // the bottom one is replaced, not covered
    [InlineData("replace Shop, back", "Shop", "Shop", 1)]                        // and stays the bottom one
    [InlineData("push Panel, swap Menu Shop", "Shop Panel", "Panel", 2)]          // in place under an overlay, which stays on top
    [InlineData("push Panel, swap Menu Shop, pop", "Shop", "Shop", 1)]
    [InlineData("push Settings, swap Menu Shop", "Settings", "Settings", 2)]      // under a screen that hides it: hidden until that closes
    [InlineData("push Settings, swap Menu Shop, pop", "Shop", "Shop", 1)]
    [InlineData("swap Shop Settings", "Settings", "Settings", 2)]                // in place of a screen not open: opened over the top
    [InlineData("push Shop, back", "Menu", "Menu", 1)]                           // by default the back key closes the screen
    [InlineData("push Settings, back", "Settings", "Settings", 2)]               // a screen's own back does what it says
    [InlineData("back", "Menu", "Menu", 1)]                                      // nothing on the bottom screen
    public void Push_pop_close_and_replace_show_what_the_stack_holds(string script, string shown, string top, int count)
    {
        Build();
        Run(script);
        Assert.Equal(shown, ShownScreens);
        Assert.Equal(top, _stack.Top?.Name);
        Assert.Equal(count, _stack.Count);
        Assert.Equal(script.EndsWith("Settings, back", StringComparison.Ordinal) ? ["Settings"] : [], _backs);
    }

    [Fact]
    public void One_press_of_the_back_key_closes_one_screen()
    {
        Build();
        Run("push Shop, push Panel");
        Host.Input.PressBack();
        Host.Step();
        Assert.Equal("Shop", ShownScreens);
        Host.Step();
        Assert.Equal("Shop", ShownScreens); // the press is over
        Host.Input.PressBack();
        Host.Step();
        Assert.Equal("Menu", ShownScreens);
    }

    [Fact]
    public void A_screen_shown_again_gets_its_focus_back_where_it_was()
    {
        Build();
        Host.KeyDown(Key.Tab);
        Host.Step();
        Host.KeyUp(Key.Tab);
        Host.Engine.Ui.Focus(Host.Find("MenuOther"));
        Host.Step();

        Run("push Shop");
        Assert.Equal("ShopButton", Host.Engine.Ui.Focused?.Name); // a screen new to the player starts on its first control
        Host.Engine.Ui.Focus(Host.Find("ShopOther"));
        Run("push Settings");
        Assert.Equal("SettingsButton", Host.Engine.Ui.Focused?.Name);

        Run("pop");
        Assert.Equal("ShopOther", Host.Engine.Ui.Focused?.Name);
        Run("pop");
        Assert.Equal("MenuOther", Host.Engine.Ui.Focused?.Name);
    }

    [Fact]
    public void A_screen_is_registered_once()
    {
        Build();
        Assert.Throws<InvalidOperationException>(() => _stack.Register(Host.Find("Shop")));
    }
}
