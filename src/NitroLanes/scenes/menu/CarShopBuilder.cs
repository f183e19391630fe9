using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The car shop: one of the 35 cars large on a stage, model arrows, the five paint swatches, the
/// coin and diamond price buttons, the owned and selected badges, Select, the wallet, the get-more
/// notice and the buy dialog over everything.
/// </summary>
public static class CarShopBuilder
{
    public const int SortOrder = 5;

    /// <summary>
    /// Works out at y = -140, which is 40 units below the band kept free for the wallet strip.
    /// </summary>
    private static readonly Vector2 TitlePos = new(0, -Theme.WalletStripClearance - 40), TitleSize = new(700, 70);

    // The big car and what stands around it.
    private static readonly Vector2 CarPos = new(0, 135), CarSize = new(200, 400);
    private static readonly Vector2 StagePos = new(0, 95), StageSize = new(620, 310);
    private static readonly Vector2 ArrowSize = new(120, 120);
    private static readonly Vector2 ModelTextPos = new(0, -248), ModelTextSize = new(600, 36);
    /// <summary>
    /// Measured from the screen's middle to each arrow's centre, so the arrows are 550 apart. The
    /// outer edges fall at 275 + 60 = 335, inside the 360 half width of the reference canvas.
    /// </summary>
    private const float ArrowsApart = 275f;

    private static readonly Vector2 BadgeSize = new(266, 60), BadgeIconSize = new(40, 40);
    /// <summary>
    /// BadgesApart is also a distance from the middle: two badges 266 wide at ±146 leave a gap of
    /// 26 between them.
    /// </summary>
    private const float BadgeY = -128f, BadgesApart = 146f, BadgeIconInset = 14f, BadgeTextLeft = 60f;

    private static readonly Vector2 SwatchSize = new(96, 96), SwatchMarkSize = new(110, 110);
    private const float SwatchY = -245f, SwatchStep = 124f;

    private static readonly Vector2 PriceCaptionPos = new(0, -318), PriceCaptionSize = new(600, 30);
    private static readonly Vector2 PriceSize = new(300, 100), PriceIconSize = new(60, 60);
    private const float PriceY = -385f, PricesApart = 168f, PriceIconInset = 22f, PriceTextLeft = 90f;

    /// <summary>
    /// The lower rows are packed tightly: prices end at y = -435, Select covers -448 to -548 and
    /// Back covers -554 to -630, with the reference canvas ending at -640. Making one taller means
    /// moving its neighbours.
    /// </summary>
    private static readonly Vector2 SelectPos = new(0, -498), SelectSize = new(360, 100);
    private static readonly Vector2 BackPos = new(0, -592), BackSize = new(240, 76);

    private static readonly Vector2 GetMorePos = new(0, 160), GetMoreSize = new(540, 200);
    private static readonly Vector2 NotOwnedSize = new(620, 220);

    private static readonly Vector2 DialogPos = new(0, 40), DialogSize = new(600, 560);
    private static readonly Vector2 DialogCarPos = new(0, 30), DialogCarSize = new(110, 220);
    private static readonly Vector2 DialogPricePos = new(0, -130), DialogPriceSize = new(560, 44);
    private static readonly Vector2 DialogButtonSize = new(240, 96);
    private const float DialogButtonsApart = 140f;

    /// <summary>
    /// Used for the swatches' object names only; the picture comes from the index. There must be at
    /// least ColourCount entries, or the swatch loop runs past the end.
    /// </summary>
    private static readonly string[] ColourNames = ["Blue", "Green", "Purple", "Red", "Yellow"];

    /// <summary>
    /// Builds the shop, hidden, opened in place of the main menu; its back button returns there.
    /// The component's own handlers are attached when it starts, so the builder only wires the back button.
    /// </summary>
    public static SceneObject Build(Scene scene, MenuScreens screens)
    {
        var shop = UiKit.Screen(scene, "CarShop", SortOrder);
        UiKit.Widget(scene, "CarShopBackdrop", shop, UiRect.Stretch()).Add(new UiImage(null, Theme.ShopShade));
        UiKit.Text(scene, "CarShopTitle", shop, UiKit.Top(TitlePos, TitleSize), "CAR SHOP", Theme.HeadingSize, Theme.Gold);

        var c = new NavigateCarsShop();
        UiKit.Picture(scene, "ShopStage", shop, UiRect.Centered(StagePos, StageSize), "shop_stage");
        var cars = UiKit.Widget(scene, "ShopCars", shop, UiRect.Centered(CarPos, CarSize));
        for (int k = 0; k < NavigateCarsShop.CarCount; k++)
        {
            var car = UiKit.Picture(scene, "ShopCar" + k, cars, UiRect.Stretch(), "car_" + k).Object;
            car.Hide();
            c.CarsModels.Add(car);
        }

        c.Left = SpriteButton(scene, "ShopLeft", shop, UiRect.Centered(new Vector2(-ArrowsApart, CarPos.Y), ArrowSize), "btn_left");
        c.Right = SpriteButton(scene, "ShopRight", shop, UiRect.Centered(new Vector2(ArrowsApart, CarPos.Y), ArrowSize), "btn_right");
        shop.Add(new CarShopModelText
        {
            ModelText = UiKit.Text(scene, "ShopModelText", shop, UiKit.Top(ModelTextPos, ModelTextSize), "", Theme.BodySize, Theme.Soft),
            LeftArrow = c.Left.Object.Get<UiImage>(),
            RightArrow = c.Right.Object.Get<UiImage>(),
        });

        c.CarOwnedimg = Badge(scene, shop, "CarOwned", -BadgesApart, "OWNED", Theme.Green);
        c.CarSelectedimg = Badge(scene, shop, "CarSelected", BadgesApart, "SELECTED", Theme.Orange);

        for (int i = 0; i < NavigateCarsShop.ColourCount; i++)
        {
            var at = new Vector2((i - 2) * SwatchStep, SwatchY);
            // Under its swatch, a gold frame round the colour on show.
            var mark = UiKit.Widget(scene, "Shop" + ColourNames[i] + "Mark", shop, UiRect.Centered(at, SwatchMarkSize));
            mark.Add(new UiImage("panel", Theme.Gold) { SliceBorder = Theme.SliceBorder, BlocksPointer = false });
            mark.Hide();
            c.ColourMarks[i] = mark;
            c.ColorsBtns[i] = SpriteButton(scene, "Shop" + ColourNames[i], shop, UiRect.Centered(at, SwatchSize), "swatch_" + i);
        }

        c.PriceCaption = UiKit.Text(scene, "ShopPriceCaption", shop, UiRect.Centered(PriceCaptionPos, PriceCaptionSize),
            NavigateCarsShop.BuyCaption, Theme.CaptionSize, Theme.Soft);
        c.CoinCost = PriceButton(scene, shop, "CoinCost", -PricesApart, "coin", Theme.Gold);
        c.DiamondCost = PriceButton(scene, shop, "DiamondCost", PricesApart, "diamond", Theme.Diamond);

        c.Select = UiKit.Button(scene, "ShopSelect", shop, UiRect.Centered(SelectPos, SelectSize), "SELECT", Theme.Green);
        var back = UiKit.Button(scene, "ShopBack", shop, UiRect.Centered(BackPos, BackSize), "BACK", Theme.Grey, Theme.SmallButtonSize);

        var getMore = UiKit.MessagePanel(scene, "ShopGetMore", shop, UiRect.Centered(GetMorePos, GetMoreSize),
            "NOT ENOUGH", "Earn more on the road.");
        getMore.BlocksPointer = false; // a notice: the buttons under it stay usable
        c.getMore = getMore.Object;

        // SELECT on a car not owned: what it costs, in two lines.
        var notOwned = UiKit.MessagePanel(scene, "ShopNotOwned", shop, UiRect.Centered(GetMorePos, NotOwnedSize),
            NavigateCarsShop.NotOwnedTitle, "");
        notOwned.BlocksPointer = false;
        c.notOwned = notOwned.Object;
        c.notOwnedText = TwoLineBody(notOwned.Object, "ShopNotOwnedBody");

        // Last, so it lies over the whole shop and takes every click while it is up.
        var dialog = UiKit.Shade(scene, "BuyDialog", shop);
        var panel = UiKit.MessagePanel(scene, "BuyDialogPanel", dialog, UiRect.Centered(DialogPos, DialogSize),
            "BUY THIS CAR?", "Yours to drive for good.").Object;
        panel.Show();
        var text = dialog.Add(new CarShopDialogText { Shop = c });
        text.CarPicture = UiKit.Picture(scene, "BuyDialogCar", panel, UiRect.Centered(DialogCarPos, DialogCarSize), "car_0");
        text.PriceText = UiKit.Text(scene, "BuyDialogPrice", panel, UiRect.Centered(DialogPricePos, DialogPriceSize), "",
            Theme.CounterSize, Theme.Gold);
        c.ok = DialogButton(scene, panel, "BuyOk", -1, "BUY", Theme.Green);
        c.cancel = DialogButton(scene, panel, "BuyCancel", +1, "CANCEL", Theme.Grey);
        dialog.Hide();
        c.pause_everything = dialog;

        shop.Add(c);
        // The back key cancels the dialog while it is up, else does what BACK does.
        screens.Register(shop, MenuScreens.Press(back));
        screens.Register(dialog, MenuScreens.Press(c.cancel), overlay: true);
        back.OnClick(() => screens.Close(shop));
        shop.Hide();
        return shop;
    }

    /// <summary>A message panel's body line given the height of two lines, for a text that wraps.</summary>
    internal static UiLabel? TwoLineBody(SceneObject panel, string bodyName)
    {
        var body = panel.FindChild(bodyName)?.Get<UiLabel>();
        if (body?.Object.Get<UiRect>() is { } rect) rect.SizeDelta = new Vector2(rect.SizeDelta.X, 2 * rect.SizeDelta.Y);
        return body;
    }

    /// <summary>A button drawn as a painted sprite rather than a panel.</summary>
    internal static UiButton SpriteButton(Scene scene, string name, SceneObject parent, UiRect rect, string sprite)
    {
        var o = UiKit.Widget(scene, name, parent, rect);
        // Pointer blocking is left at its default here. UiKit.Picture turns it off, which would
        // let clicks pass through to what lies under the button.
        o.Add(new UiImage(sprite));
        return o.Add(new UiButton());
    }

    /// <summary>A price button: the currency's picture, then its one label, which the shop fills with the price.</summary>
    internal static UiButton PriceButton(Scene scene, SceneObject parent, string name, UiRect rect, string icon, Rgba colour,
        float fontSize = Theme.ButtonSize)
    {
        var o = UiKit.Panel(scene, name, parent, rect, Theme.Blue);
        var button = o.Add(new UiButton());
        // The label starts empty, and its left inset of 90 keeps the price clear of the icon.
        UiKit.Text(scene, name + "Label", o, UiRect.Stretch(PriceTextLeft, 0, 0, 0), "", fontSize, colour, TextAlign.Left);
        // A Picture lets the pointer through, so a click on the icon still reaches the button's
        // panel.
        UiKit.Picture(scene, name + "Icon", o, UiRect.At(new Vector2(0, 0.5f), new Vector2(PriceIconInset, 0), PriceIconSize), icon);
        return button;
    }

    /// <summary>
    /// Fixes the row and size for the shop's own pair, so only x differs: -168 for coins and +168
    /// for diamonds, 36 units apart.
    /// </summary>
    private static UiButton PriceButton(Scene scene, SceneObject parent, string name, float x, string icon, Rgba colour) =>
        PriceButton(scene, parent, name, UiRect.Centered(new Vector2(x, PriceY), PriceSize), icon, colour);

    /// <summary>A hidden badge: a tick and a word on a coloured panel.</summary>
    private static SceneObject Badge(Scene scene, SceneObject parent, string name, float x, string text, Rgba colour)
    {
        var o = UiKit.Panel(scene, name, parent, UiRect.Centered(new Vector2(x, BadgeY), BadgeSize), colour, blocksPointer: false);
        UiKit.Picture(scene, name + "Tick", o, UiRect.At(new Vector2(0, 0.5f), new Vector2(BadgeIconInset, 0), BadgeIconSize), "tick");
        UiKit.Text(scene, name + "Text", o, UiRect.Stretch(BadgeTextLeft, 0, 0, 0), text, Theme.BodySize, Rgba.White, TextAlign.Left);
        o.Hide();
        return o;
    }

    /// <summary>A button in the bottom row of a dialog panel: <paramref name="side"/> -1 left, +1 right.</summary>
    internal static UiButton DialogButton(Scene scene, SceneObject panel, string name, int side, string text, Rgba colour) =>
        UiKit.Button(scene, name, panel, UiKit.Bottom(new Vector2(side * DialogButtonsApart, Theme.PanelPadding), DialogButtonSize), text, colour);
}
