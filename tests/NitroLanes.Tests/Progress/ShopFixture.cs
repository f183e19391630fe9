/*
 * Builds a small headless scene around one NavigateCarsShop, without the real menu, so that the
 * shop's logic can be tested by clicking. Build creates the objects, assigns them to the shop's
 * fields, adds the shop to the scene and plays one frame before handing both back. The extension
 * methods then read labels, visibility and the cars on show by object name or index.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Progress;

/// <summary>
/// A bare car shop screen: the 35 display models (hidden), the buttons with their labels, the two
/// marks, the get-more message and the dialog on top. Buttons are clicked through the pointer.
/// </summary>
internal static class ShopFixture
{
    /// <summary>
    /// The order matters: a car's index is 5 * model + the colour's place here, so purple (2) of
    /// model 3 is car 17. The names also serve as the button names.
    /// </summary>
    public static readonly string[] ColourNames = ["Blue", "Green", "Purple", "Red", "Yellow"];

    public static HeadlessHost Build(out NavigateCarsShop shop)
    {
        // An out parameter can't be captured by a lambda, so the shop is kept in this local and
        // handed over after the host is built.
        NavigateCarsShop? made = null;
        var host = Kit.Host(s =>
        {
            var canvas = Kit.Canvas(s);
            var screen = s.Create("CarShop", canvas);
            var c = new NavigateCarsShop();
            for (int k = 0; k < NavigateCarsShop.CarCount; k++)
            {
                var model = s.Create("ShopCar" + k, screen);
                model.Hide();
                c.CarsModels.Add(model);
            }
            c.Left = Button(s, canvas, "Left", new(-300, 500));
            c.Right = Button(s, canvas, "Right", new(300, 500));
            c.Select = Button(s, canvas, "Select", new(0, 500));
            // The empty label still creates a label object, which the shop needs to write its
            // price into; null would create none.
            c.CoinCost = Button(s, canvas, "CoinCost", new(-200, 350), label: "");
            c.DiamondCost = Button(s, canvas, "DiamondCost", new(200, 350), label: "");
            for (int i = 0; i < 5; i++) c.ColorsBtns[i] = Button(s, canvas, ColourNames[i], new(-300 + 150 * i, 200));
            c.CarOwnedimg = Mark(s, canvas, "CarOwned");
            c.CarSelectedimg = Mark(s, canvas, "CarSelected");
            c.getMore = Mark(s, canvas, "GetMore");

            var dialog = Kit.Widget(s, canvas, "BuyDialog", UiRect.Stretch());
            c.ok = Button(s, dialog, "Ok", new(-100, -300));
            c.cancel = Button(s, dialog, "Cancel", new(100, -300));
            dialog.Hide();
            c.pause_everything = dialog;

            // The shop is added last, when its fields are filled, so its start-up code finds the
            // models, buttons and marks in place.
            screen.Add(c);
            made = c;
        });
        shop = made!;
        // One frame lets the shop start up, so a test can read the first car and its prices
        // straight away.
        host.Step();
        return host;
    }

    public static UiButton Button(Scene s, SceneObject parent, string name, Vector2 at, string? label = null)
    {
        var o = Kit.Widget(s, parent, name, UiRect.Centered(at, new(120, 80)));
        var button = o.Add(new UiButton());
        if (label != null) s.Create(name + "Label", o).Add(new UiLabel(label));
        return button;
    }

    private static SceneObject Mark(Scene s, SceneObject parent, string name)
    {
        var o = s.Create(name, parent);
        o.Hide();
        return o;
    }

    /// <summary>
    /// Works for buttons made with a label; for one without, GetInChildren finds nothing and
    /// reading Text throws.
    /// </summary>
    public static string Label(this HeadlessHost host, string button) => host.Find(button).GetInChildren<UiLabel>()!.Text;

    public static bool Shown(this HeadlessHost host, string name) => host.Find(name).ShownSelf;

    /// <summary>The cars on show, by index.</summary>
    public static List<int> CarsOnShow(this NavigateCarsShop shop)
    {
        var shown = new List<int>();
        for (int k = 0; k < shop.CarsModels.Count; k++) if (shop.CarsModels[k]!.ShownSelf) shown.Add(k);
        return shown;
    }
}
