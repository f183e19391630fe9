/*
 * Plays the car shop and the upgrade screen from the main menu and checks prices, ownership marks,
 * dialogs, focus and what reaches the settings and the stored records. OpenMenu stores the records
 * first, since sign-in reads them as the menu starts, and then steps until the menu is up.
 * Purchases go out through the fake service's queue, so tests step some frames, or flush it,
 * before they look at the wallet or a record. The last tests walk the object trees to check that
 * texts fit their places and that the pictures used have been painted.
 */
using System.Numerics;
using NitroLanes.Desktop.Art;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Progress;

/// <summary>The car shop and upgrade screens as the menu scene builds them, played from the main menu.</summary>
public class ShopScreensTests : GameTest
{
    private readonly FakeGamesService _games = new();

    /// <summary>Signs a player in whose records hold <paramref name="coins"/> and the given upgrades, and waits for the main menu.</summary>
    private void OpenMenu(string coins, string? upgrades = null, string? cars = null)
    {
        // Coins are the first field and the open level the last. Upgrades or cars left null store
        // no record, which leaves the game to its starting values.
        _games.Store(G.ScoresRecord, coins + ",0,0,1");
        if (upgrades != null) _games.Store(G.UpgradesRecord, upgrades);
        if (cars != null) _games.Store(G.CarsRecord, cars);
        StartMenu(() =>
        {
            // With the engine's main thread as queue, answers arrive while the host steps; the
            // frames after StartMenu give the reads time to land.
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, new FakeDevice(), log: _ => { });
        });
        Host.StepFrames(3);
        Assert.True(Shown("Mainmenu"));
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;
    private string Label(string name) => Host.Get<UiLabel>(name).Text;
    private bool Lit(string name) => Host.Get<UiImage>(name).Enabled;
    private string? Focused => Host.Engine.Ui.Focused?.Name;

    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    private void TabTo(string name)
    {
        // Stops as soon as the name has the focus, with no Tab at all if it already has. The limit
        // of 30 turns an unreachable widget into a failed assertion and not an endless loop.
        for (int i = 0; i < 30 && Focused != name; i++) Tap(Key.Tab);
        Assert.Equal(name, Focused);
    }

    /// <summary>
    /// The numbers of the car objects switched on in the run; a run should leave just the selected
    /// one.
    /// </summary>
    private List<int> PlayerCarsShown() =>
        Enumerable.Range(0, NavigateCarsShop.CarCount).Where(k => Host.Find("Car" + k).ShownSelf).ToList();

    [Fact]
    public void The_purple_model_3_car_is_bought_through_the_dialog_selected_and_driven_in_the_next_run()
    {
        OpenMenu("450000", cars: "car0");
        Score.Coins_counter = 7; // left over from a run that was given up
        G.Coins_Saver_holder = 3;

        Host.Click("ShopButton");
        // Opening the shop clears both leftovers, so the sum below stays 450000 - 400000 = 50000.
        Assert.Equal((0, 0), (Score.Coins_counter, G.Coins_Saver_holder));
        Assert.True(Shown("CarShop"));
        Assert.False(Shown("Mainmenu"));
        // Six digits are shortened, so 450000 reads 450K+, while the 50000 left later is written
        // in full.
        Assert.Equal(" 450K+", Label("CoinsText")); // the wallet strip stays in view over the shop
        Assert.True(Shown("ShopCar0"));
        Assert.Equal("MODEL 1 OF 7", Label("ShopModelText"));

        // A model has five colours in a row, blue first, then green and purple. Three steps right
        // reach the fourth model, whose blue car is 3 * 5 = 15, so purple is 15 + 2 = 17.
        for (int i = 0; i < 3; i++) Host.Click("ShopRight");
        Host.Click("ShopPurple");
        Assert.True(Shown("ShopCar17"));
        Assert.Equal("MODEL 4 OF 7", Label("ShopModelText"));
        Assert.Equal(("400K", "40K"), (Label("CoinCostLabel"), Label("DiamondCostLabel")));
        Assert.False(Shown("CarOwned"));

        Host.Click("CoinCost");
        Assert.True(Shown("BuyDialog"));
        Assert.Equal("FOR 400K COINS", Label("BuyDialogPrice"));
        Assert.Equal("car_17", Host.Get<UiImage>("BuyDialogCar").Sprite);
        Host.Click("BuyOk");
        Assert.False(Shown("BuyDialog"));
        Host.StepFrames(5); // both writes come back

        // The wallet in memory and the stored record are checked separately, as a purchase has to
        // change both, and the car list likewise.
        Assert.Equal("50000", G.CoinsSavedData);
        Assert.StartsWith("50000,", _games.Text(G.ScoresRecord));
        Assert.Equal("car0,car17", _games.Text(G.CarsRecord));
        Assert.Contains("car17", G.BuyedCars);
        Assert.Equal(" 50000", Label("CoinsText"));
        Assert.True(Shown("CarOwned"));

        Host.Click("ShopSelect");
        Assert.Equal(17, Host.Engine.Settings.GetInt("LoadLastSelectedCar", 0));
        Assert.True(Shown("CarSelected"));

        Host.Click("ShopBack");
        Assert.False(Shown("CarShop"));
        Assert.True(Shown("Mainmenu"));
        Assert.Equal(" 50000", Label("CoinsText"));

        Host.Click("PlayButton");

        Host.Step(); // PLAY opens the level map, which makes its buttons as it comes up

        Host.Click(Host.Find("LevelContent").Children[0].Name); // level 1
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        QuietRoad();
        Host.Step();
        Assert.Equal([17], PlayerCarsShown());
    }

    [Fact]
    public void A_car_not_owned_cannot_be_selected_and_a_short_wallet_gets_the_notice_instead_of_the_dialog()
    {
        // One coin short of the 400K price, the closest wallet that must still be refused.
        OpenMenu("399999");
        Host.Click("ShopButton");
        for (int i = 0; i < 3; i++) Host.Click("ShopRight");
        Host.Click("ShopPurple");

        Host.Click("CoinCost");
        Assert.False(Shown("BuyDialog"));
        Assert.True(Shown("ShopGetMore"));
        Host.Click("ShopSelect");
        Assert.False(Shown("CarSelected"));
        // The default of -1 shows that nothing was written; a default of 0 would look the same as
        // car 0 being chosen.
        Assert.Equal(-1, Host.Engine.Settings.GetInt("LoadLastSelectedCar", -1));

        // The notice lets the pointer through: the arrows under it still work.
        Host.Click("ShopLeft");
        // The arrow lands on the first car of the third model, 2 * 5 = 10, and not on its purple
        // one, 12.
        Assert.True(Shown("ShopCar10"));
        Assert.Equal("399999", G.CoinsSavedData);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bought_nitrous_level_makes_the_next_runs_nitrous_last_one_second_longer(bool upgrade)
    {
        OpenMenu("100000");
        if (upgrade)
        {
            Host.Click("UpgradesButton");
            Assert.Equal("20K", Label("NitrousUpLabel"));
            Assert.Equal(" 100K+", Label("CoinsText"));
            Host.Click("NitrousUp");
            Assert.True(Shown("UpgradeDialog"));
            Assert.Equal(("NITROUS  +1 SECOND", "FOR 20K COINS"), (Label("UpgradeDialogName"), Label("UpgradeDialogPrice")));
            Host.Click("UpgradeOk");
            Host.StepFrames(5);

            Assert.Equal("80000", G.CoinsSavedData);
            // The record opens with the nitrous level and its seconds: one level bought on the
            // basic 10 seconds gives 1 and 11.
            Assert.StartsWith("1,11,", _games.Text(G.UpgradesRecord));
            Assert.Equal((true, false), (Lit("NitrousLvl0"), Lit("NitrousLvl1")));
            // The nitrous price rises for the next level while the untouched power-up keeps its
            // first price.
            Assert.Equal(("40K", "20K"), (Label("NitrousUpLabel"), Label("DoubleUpLabel")));
            Assert.Equal(" 80000", Label("CoinsText"));
            Assert.True(Host.Get<UiButton>("UpgradesBack").Interactable); // both writes are in
            Host.Click("UpgradesBack");
        }

        Host.Click("PlayButton");

        Host.Step(); // PLAY opens the level map, which makes its buttons as it comes up

        Host.Click(Host.Find("LevelContent").Children[0].Name); // level 1
        QuietRoad();
        Host.Step();
        Clock.TimeScale = 1f;
        // Placed just ahead of the car so that the next frames pick it up; time has to be running
        // for that, hence the scale of 1 above.
        var bottle = Host.Scene.Spawn(Spawner.Nitrous!, Car.Position + new Vector2(0, 0.5f));
        RandomSpawner.every_object_spawned.Add(bottle);
        Host.StepFrames(3);
        Assert.True(Game.nitrous);

        float seconds = upgrade ? 11f : 10f;
        // The end is caught between two checks: nitrous still runs after about 9.6 seconds and is
        // over by about 10.2, or 10.6 and 11.2 with the upgrade.
        Host.StepSeconds(seconds - 0.4f);
        Assert.True(Game.nitrous);
        Host.StepSeconds(0.6f);
        Assert.False(Game.nitrous);
    }

    [Theory]
    [InlineData(null, "20K", 0)]
    [InlineData("3,13,0,10,7,17", "80K", 3)]
    public void The_upgrade_screen_prices_and_lights_from_the_records_read_at_sign_in(string? upgrades, string nitrousPrice, int lit)
    {
        OpenMenu("1000", upgrades);
        Host.Click("UpgradesButton");
        // A price is 20K times the level to be bought: level 3 asks 4 * 20K = 80K, and the
        // magnet's level 7, the record's fifth field, asks 8 * 20K = 160K. Without a record both
        // start at 20K.
        Assert.Equal(nitrousPrice, Label("NitrousUpLabel"));
        // Lamps fill from the left, so a level of 3 lights numbers 0 to 2 and leaves 3 to 9 dark.
        for (int i = 0; i < 10; i++) Assert.Equal(i < lit, Lit("NitrousLvl" + i));
        Assert.Equal(upgrades == null ? "20K" : "160K", Label("MagnetUpLabel"));

        Host.Click("NitrousUp"); // short of coins: the notice, and the buttons back at once
        Assert.False(Shown("UpgradeDialog"));
        Assert.True(Shown("UpgradeGetMore"));
        Host.Step();
        Assert.True(Host.Get<UiButton>("UpgradesBack").Interactable);
    }

    [Fact]
    public void Opened_again_the_upgrade_screen_shows_the_levels_held_now()
    {
        OpenMenu("1000", "3,13,0,10,7,17");
        Host.Click("UpgradesButton");
        Host.Step();
        Assert.Equal("80K", Label("NitrousUpLabel"));
        Host.Click("UpgradesBack");
        Host.Step();

        // Another driver signs in on this menu visit: their record holds lower levels.
        G.saved_nitrous_UI_lvl = "1";
        // The screen was last shown with level 3, so it has to read the level anew on opening: the
        // price drops from 80K to 2 * 20K = 40K and two lamps go out.
        Host.Click("UpgradesButton");
        Host.Step();
        Assert.Equal("40K", Label("NitrousUpLabel"));
        for (int i = 0; i < 10; i++) Assert.Equal(i < 1, Lit("NitrousLvl" + i));
    }

    [Fact]
    public void The_shop_is_played_from_the_keyboard_through_select_and_the_dialogs_ok()
    {
        OpenMenu("50000");
        TabTo("ShopButton");
        Tap(Key.Enter);
        Assert.True(Shown("CarShop"));

        TabTo("ShopSelect");
        Tap(Key.Enter);
        Assert.True(Shown("CarSelected"));
        // Car 0 was already the default, so the fallback of -1 is what proves that Select wrote
        // it.
        Assert.Equal(0, Host.Engine.Settings.GetInt("LoadLastSelectedCar", -1));

        TabTo("ShopGreen");
        Tap(Key.Enter);
        Assert.True(Shown("ShopCar1"));
        TabTo("CoinCost");
        Tap(Key.Enter);
        Assert.True(Shown("BuyDialog"));
        Assert.Equal("BuyOk", Focused); // the dialog takes the focus
        // The dialog holds two stops, OK and Cancel, and Tab goes round between them without
        // reaching the shop behind.
        Tap(Key.Tab);
        Assert.Equal("BuyCancel", Focused);
        Tap(Key.Tab);
        Assert.Equal("BuyOk", Focused); // and keeps it
        Tap(Key.Enter);
        Host.StepFrames(5);
        // A car of the first model costs 50K, which is this whole wallet: having exactly the price
        // is enough.
        Assert.Equal("0", G.CoinsSavedData);
        // No cars record was stored beforehand, so the test fixes the new entry and not what
        // stands before it.
        Assert.EndsWith(",car1", _games.Text(G.CarsRecord));
        Assert.Contains("car1", G.BuyedCars);

        TabTo("ShopSelect");
        Tap(Key.Enter);
        Assert.Equal(1, Host.Engine.Settings.GetInt("LoadLastSelectedCar", -1));
    }

    [Theory]
    [InlineData("ShopButton", "CarShop", "ShopGreen", "CoinCost", "BuyDialog")] // the green car: one not owned
    [InlineData("UpgradesButton", "Upgrades", null, "NitrousUp", "UpgradeDialog")]
    public void The_back_key_closes_the_dialog_first_then_leaves_for_the_main_menu(string entry, string screen, string? pick, string buy, string dialog)
    {
        OpenMenu("50000");
        Host.Click(entry);
        // The shop opens on an owned car, which has no price to click, so another is picked first;
        // the upgrade screen needs no such choice.
        if (pick != null) Host.Click(pick);
        Host.Click(buy);
        Assert.True(Shown(dialog));

        // One press closes one layer: the dialog goes first while the screen under it stays, and
        // the second press leaves the screen.
        Host.Back();
        Host.Step();
        Assert.False(Shown(dialog));
        Assert.True(Shown(screen));

        Host.Back();
        Host.Step();
        Assert.False(Shown(screen));
        Assert.True(Shown("Mainmenu"));
        Assert.Equal("50000", G.CoinsSavedData); // nothing was bought on the way out
    }

    [Fact]
    public void The_back_key_waits_while_a_bought_upgrade_is_being_written()
    {
        OpenMenu("50000");
        Host.Click("UpgradesButton");
        // Cut off here and not earlier, because the reads in OpenMenu need the queue to come back.
        _games.Queue = null; // the writes wait until the test lets them through
        Host.Click("NitrousUp");
        Host.Click("UpgradeOk");

        // With the writes still out, the key must do nothing and the back button stays disabled;
        // after the flush the same key leaves.
        Host.Back();
        Host.Step();
        Assert.True(Shown("Upgrades"));
        Assert.False(Host.Get<UiButton>("UpgradesBack").Interactable);

        _games.Flush();
        Host.Step();
        Host.Back();
        Host.Step();
        Assert.True(Shown("Mainmenu"));
        Assert.Equal("11", G.saved_Nitrous_Timer_lvl);
    }

    private static readonly string[] Swatches = ["ShopBlue", "ShopGreen", "ShopPurple", "ShopRed", "ShopYellow"];

    /// <summary>
    /// Joins the names of the marked swatches, so comparing with a single name also proves that no
    /// second colour is marked.
    /// </summary>
    private string MarkedColours() => string.Join(",", Swatches.Where(n => Shown(n + "Mark")));

    [Fact]
    public void The_shop_opens_on_the_selected_car_with_its_colour_marked_and_no_price_to_pay()
    {
        OpenMenu("50000", cars: "car0,car17");
        // Set after the menu is up but before the shop is opened, so the shop has to read the
        // choice as it opens.
        Host.Engine.Settings.SetInt(NavigateCarsShop.lastcarselected, 17);
        Host.Click("ShopButton");

        Assert.True(Shown("ShopCar17"));
        // Car 17 belongs to the fourth model, whose five cars start at 3 * 5 = 15.
        Assert.Equal(15, NavigateCarsShop.blue_Model_Index);
        Assert.Equal("MODEL 4 OF 7", Label("ShopModelText"));
        Assert.Equal("ShopPurple", MarkedColours());
        Assert.True(Shown("CarOwned") && Shown("CarSelected"));
        // Passes when neither price is visible; an owned car shows the owned caption in their
        // place.
        Assert.False(Shown("CoinCost") || Shown("DiamondCost"));
        Assert.Equal(NavigateCarsShop.OwnedCaption, Label("ShopPriceCaption"));

        Host.Click("ShopRed"); // for sale: prices, no marks of ownership
        Assert.Equal("ShopRed", MarkedColours());
        Assert.False(Shown("CarOwned") || Shown("CarSelected"));
        Assert.True(Shown("CoinCost") && Shown("DiamondCost"));
        Assert.Equal(("400K", NavigateCarsShop.BuyCaption), (Label("CoinCostLabel"), Label("ShopPriceCaption")));

        Host.Click("ShopPurple"); // back on the car the player drives
        Assert.True(Shown("CarSelected"));

        Host.Click("ShopBack");
        Host.Click("ShopButton"); // a later visit opens on it again
        Assert.True(Shown("ShopCar17"));
        Assert.Equal("ShopPurple", MarkedColours());
    }

    [Fact]
    public void Select_on_a_car_not_owned_says_what_it_costs_for_three_seconds_and_selects_nothing()
    {
        OpenMenu("50000");
        Host.Click("ShopButton");
        Host.Click("ShopRight");
        // Second model, green: 5 + 1 = car 6, the number given to HowToGet below.
        Host.Click("ShopGreen");
        Host.Click("ShopSelect");

        Assert.True(Shown("ShopNotOwned"));
        // The label breaks the sentence over several lines, so the breaks are turned back into
        // spaces before comparing.
        Assert.Equal(NavigateCarsShop.HowToGet(6), Label("ShopNotOwnedBody").Replace('\n', ' '));
        Assert.Contains("100K coins or 10K diamonds", NavigateCarsShop.HowToGet(6));
        // HasKey is stricter than reading a value: the refused selection may not write the key at
        // all, not even with car 0.
        Assert.False(Host.Engine.Settings.HasKey(NavigateCarsShop.lastcarselected));
        Assert.False(Shown("CarSelected"));

        // The tenth of a second on top takes the check past the frame in which the notice goes.
        Host.StepSeconds(NavigateCarsShop.GetMoreSeconds + 0.1f);
        Assert.False(Shown("ShopNotOwned"));

        Host.Click("ShopLeft");
        Host.Click("ShopSelect"); // an owned car (car 0) selects as before, with no notice
        Assert.False(Shown("ShopNotOwned"));
        Assert.True(Host.Engine.Settings.HasKey(NavigateCarsShop.lastcarselected));
        Assert.True(Shown("CarSelected"));
    }

    [Fact]
    public void At_the_top_level_the_upgrade_dialog_says_so_inside_its_panel_and_offers_no_buy()
    {
        // Nitrous stands at level 10 with 20 seconds. The wallet is large, so a missing buy button
        // comes from the level and not from a lack of coins.
        OpenMenu("999999", upgrades: "10,20,0,10,0,10");
        Host.Click("UpgradesButton");
        Host.Click("NitrousUp");
        Host.Step();

        Assert.True(Shown("UpgradeDialog"));
        Assert.Equal(UpgradeDialogText.TopLevelText, Label("UpgradeDialogPrice"));
        Assert.False(Shown("UpgradeOk"));
        Assert.True(Shown("UpgradeCancel"));
        AssertFits(Host.Find("UpgradeDialogPrice"));

        Host.Click("UpgradeCancel");
        // The same dialog serves both cases, so what the top-level text changed has to be put
        // back: the hidden buy button, the wording and the font size.
        Host.Click("DoubleUp"); // a level to buy: the price and BUY again, at full size
        Host.Step();
        Assert.Equal("FOR 20K COINS", Label("UpgradeDialogPrice"));
        Assert.True(Shown("UpgradeOk"));
        Assert.Equal(Theme.CounterSize, Host.Get<UiLabel>("UpgradeDialogPrice").FontSize);
    }

    /// <summary>The widest the pixel font draws a label: its longest line at the widest character.</summary>
    private static float DrawnWidth(UiLabel label)
    {
        // An upper bound and not a measurement: for "AB\nCDEF" the longest line has 4 characters,
        // giving 4 * DigitWidth * FontSize.
        int longest = label.Text.Split('\n').Max(l => l.Length);
        return longest * Theme.DigitWidth * label.FontSize;
    }

    private static RectF TextBox(UiLabel label)
    {
        // The part of the rectangle the text covers, no wider than the rectangle itself. With X
        // 100, width 200 and text 80 wide, it starts at 100 for left, 300 - 80 = 220 for right and
        // 100 + 60 = 160 for centred. The height stays that of the rectangle.
        var r = label.Object.Get<UiRect>()!.Rect;
        float w = Math.Min(r.Width, DrawnWidth(label));
        float x = label.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.XMax - w, _ => r.X + (r.Width - w) / 2 };
        return new RectF(x, r.Y, w, r.Height);
    }

    /// <summary>A label's text fits its own rectangle, and that lies inside the nearest panel holding it.</summary>
    private static void AssertFits(SceneObject o)
    {
        // The object must carry both a label and a rectangle. Half a unit is allowed for rounding.
        var label = o.Get<UiLabel>()!;
        var rect = o.Get<UiRect>()!.Rect;
        Assert.True(DrawnWidth(label) <= rect.Width + 0.5f, $"{o.Name}: \"{label.Text}\" is wider than its place");
        // Climbs to the nearest ancestor drawn with the panel picture and stops there, comparing
        // left and right edges. A label with no such ancestor is held to its own width alone.
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.Get<UiImage>() is not { Sprite: "panel" }) continue;
            var panel = p.Get<UiRect>()!.Rect;
            Assert.True(rect.X >= panel.X - 0.5f && rect.XMax <= panel.XMax + 0.5f, $"{o.Name} runs out of {p.Name}");
            return;
        }
    }

    private void AssertEveryShownTextFits(string root)
    {
        void Visit(SceneObject o)
        {
            // A hidden object ends the walk down its branch, so the texts checked are those on
            // view now; callers bring up a state first and then call this.
            if (!o.ShownInScene) return;
            if (o.Get<UiLabel>() is { Text.Length: > 0 }) AssertFits(o);
            foreach (var child in o.Children) Visit(child);
        }
        Visit(Host.Find(root));
    }

    [Fact]
    public void Every_text_of_the_shop_and_upgrade_screens_stays_inside_its_place_in_each_state()
    {
        // A wallet that can pay for the dearest model, and upgrades at their top, so that the buy
        // dialog and the top-level text both come up.
        OpenMenu("1300000", upgrades: "10,20,0,10,0,10");
        Host.Click("ShopButton");
        AssertEveryShownTextFits("CarShop");
        Host.Click("ShopRight");
        Host.Click("ShopRight");
        Host.Click("ShopRight");
        Host.Click("ShopRight");
        Host.Click("ShopRight");
        Host.Click("ShopRight"); // the dearest model
        // The car is not owned, so this brings up the notice and its text is measured too.
        Host.Click("ShopSelect");
        AssertEveryShownTextFits("CarShop");
        Host.Click("CoinCost");
        Host.Step();
        Assert.True(Shown("BuyDialog"));
        AssertEveryShownTextFits("CarShop");
        Host.Click("BuyCancel");
        Host.Click("ShopBack");

        Host.Click("UpgradesButton");
        Host.Step();
        AssertEveryShownTextFits("Upgrades");
        // The power-up's name clears its buy button.
        var name = TextBox(Host.Get<UiLabel>("DoubleName"));
        var buy = Host.Find("DoubleUp").Get<UiRect>()!.Rect;
        // Two boxes touch when each begins before the other ends, both across and down; a gap in
        // one direction is enough to pass.
        Assert.False(name.X < buy.XMax && buy.X < name.XMax && name.Y < buy.YMax && buy.Y < name.YMax, "DOUBLE SCORE touches its price button");
        Host.Click("NitrousUp");
        Host.Step();
        AssertEveryShownTextFits("Upgrades");
    }

    [Fact]
    public void Every_picture_of_the_menu_screens_is_painted()
    {
        OpenMenu("50000");
        var painted = SpritePainter.Recipes.Select(r => r.Name).ToHashSet();
        var missing = new List<string>();
        void Visit(SceneObject o)
        {
            // Unlike the text check, this walk goes into hidden objects too, so pictures in closed
            // dialogs are covered. Objects without an image or with no sprite set are passed over.
            if (o.Get<UiImage>()?.Sprite is { } sprite && !painted.Contains(sprite)) missing.Add(o.Name + ": " + sprite);
            foreach (var child in o.Children) Visit(child);
        }
        foreach (var root in (string[])["Mainmenu", "CarShop", "Upgrades"]) Visit(Host.Find(root));
        Assert.Empty(missing);
        // Seven models of five colours make 35 cars, numbered 0 to 34.
        Assert.Contains("car_34", painted); // the shop's last car
    }
}
