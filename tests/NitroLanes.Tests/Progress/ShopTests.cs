/*
 * Drives the car shop through its buttons and buy handlers, then checks the car on show, the
 * wallet, the owned cars and the commits sent to the fake games service. The wallet and car record
 * are statics on G, so a test sets its starting balance and cars before OpenShop, which must run
 * before any click because it assigns Host and _shop. Cars are numbered 5 * model + colour, so
 * model 3 in colour 2 is car17. A purchase changes the held text at once, while its commits
 * complete only when the fake is flushed.
 */
using NitroLanes.Platform.Services;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Progress;

public class ShopTests : GameTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the signed-in fake exists when
    /// UseServices is given it.
    /// </summary>
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();
    private NavigateCarsShop _shop = null!;

    public ShopTests() => GameSetup.UseServices(_games);

    private void OpenShop()
    {
        Host = ShopFixture.Build(out _shop);
    }

    private void Click(string name) => Host.Click(name);

    /// <summary>Goes right to model <paramref name="model"/> and picks colour <paramref name="colour"/>.</summary>
    private void ShowCar(int model, int colour)
    {
        // Counts its clicks from model 0, so it is right only while the shop still stands where
        // opening left it.
        for (int m = 0; m < model; m++) Click("Right");
        Click(ShopFixture.ColourNames[colour]);
        // One entry in the list also proves that the car shown before has been hidden.
        Assert.Equal([5 * model + colour], _shop.CarsOnShow());
    }

    /// <summary>
    /// Takes the newest commit of the record and cuts off "commit ", the record name and a space,
    /// leaving the text written. The space in the search prefix stops a record whose name merely
    /// begins with this one from matching. Null when no such commit was made.
    /// </summary>
    private string? Commit(string record) =>
        _games.Calls.LastOrDefault(c => c.StartsWith("commit " + record + " "))?["commit ".Length..][(record.Length + 1)..];

    [Theory]
    [InlineData(0, "50K", "5K")]
    [InlineData(1, "100K", "10K")]
    [InlineData(2, "200K", "20K")]
    [InlineData(3, "400K", "40K")]
    [InlineData(4, "600K", "60K")]
    [InlineData(5, "800K", "80K")]
    [InlineData(6, "1200K", "120K")]
    public void Each_model_shows_its_blue_car_and_its_price_labels(int model, string coins, string diamonds)
    {
        // Added before the shop opens, so that model 1's blue car is owned as soon as it comes on
        // show.
        G.BuyedCars.Add("car5");
        OpenShop();
        for (int m = 0; m < model; m++) Click("Right");

        Assert.Equal([5 * model], _shop.CarsOnShow());
        Assert.Equal((coins, diamonds), (Host.Label("CoinCost"), Host.Label("DiamondCost")));
        Assert.Equal(5 * model, NavigateCarsShop.blue_Model_Index);
        Assert.Equal(model == 0 || model == 1, Host.Shown("CarOwned")); // car0 always, car5 given above

        // Colours of a model keep its prices.
        Click("Yellow");
        // Yellow is colour 4, the last of its model: on model 6 this is car34.
        Assert.Equal([5 * model + 4], _shop.CarsOnShow());
        Assert.Equal((coins, diamonds), (Host.Label("CoinCost"), Host.Label("DiamondCost")));
    }

    [Fact]
    public void Shop_start_shows_car0_owned_and_adds_it_to_the_owned_list()
    {
        OpenShop();
        Assert.Equal([0], _shop.CarsOnShow());
        Assert.Contains("car0", G.BuyedCars);
        Assert.Equal(5, _shop.ActiveCarModel.Count);
    }

    [Fact]
    public void Opening_the_shop_again_starts_again_on_car0()
    {
        OpenShop();
        // Car23 is far from the start in both model and colour, so a reopening that kept either
        // would show.
        ShowCar(4, 3);
        Host.Find("CarShop").Hide();
        Host.Step();
        Host.Find("CarShop").Show();
        Host.Step();

        Assert.Equal([0], _shop.CarsOnShow());
        Assert.Equal((0, "50K", "5K"), (NavigateCarsShop.blue_Model_Index, Host.Label("CoinCost"), Host.Label("DiamondCost")));
        Assert.True(Host.Shown("CarOwned"));
        // Green must give car1. Had the shop kept model 4 behind the reset labels, it would give
        // car21.
        Click("Green");
        Assert.Equal([1], _shop.CarsOnShow());
        Click("Left"); // no model left of model 0
        Assert.Equal([1], _shop.CarsOnShow());
    }

    [Theory]
    [InlineData(0, "Left")]
    [InlineData(6, "Right")]
    public void A_model_button_at_the_end_of_the_range_only_hides_the_selected_mark(int model, string button)
    {
        OpenShop();
        ShowCar(model, 2);
        // Shown by hand, so that finding it hidden below can only be the end button's doing.
        Host.Find("CarSelected").Show();
        string coins = Host.Label("CoinCost");

        Click(button);

        Assert.False(Host.Shown("CarSelected"));
        Assert.Equal([5 * model + 2], _shop.CarsOnShow());
        Assert.Equal(5 * model, NavigateCarsShop.blue_Model_Index);
        Assert.Equal(coins, Host.Label("CoinCost"));
    }

    [Fact]
    public void Purple_model_3_bought_with_coins_charges_the_label_price_and_saves_both_records()
    {
        G.CoinsSavedData = "450000";
        OpenShop();
        ShowCar(3, 2);
        Assert.False(Host.Shown("CarOwned"));

        Click("CoinCost");
        Assert.True(Host.Shown("BuyDialog"));
        // The label "400K" has become the number 400000, held both as an int and as text, and car
        // 17 is 5 * 3 + 2.
        Assert.Equal((17, 400000, "400000"), (NavigateCarsShop.CurrentCar, _shop.carPriceC, _shop.ActualCoinPrice));
        Click("Ok");

        Assert.False(Host.Shown("BuyDialog"));
        // 450000 - 400000 = 50000, charged before any commit has completed.
        Assert.Equal("50000", G.CoinsSavedData);
        Assert.Equal("car0,car17", G.CarsSavedData);
        Assert.True(Host.Shown("CarOwned"));
        // Stays false while the commits are under way; the flush below completes them and turns it
        // true.
        Assert.False(G.loadingFinished);
        Assert.False(_shop.buyWithCoins);

        _games.Flush();
        // The scores record has four fields, with the coins first and the level last.
        Assert.Equal("50000,0,0,1", Commit(G.ScoresRecord));
        Assert.Equal("car0,car17", Commit(G.CarsRecord));
        Assert.Contains("car17", G.BuyedCars);
        Assert.True(G.loadingFinished);
    }

    [Theory]
    [InlineData(6, 0, false, 1200000)]
    [InlineData(6, 4, true, 120000)]
    [InlineData(0, 1, true, 5000)]
    public void The_charged_price_is_the_labels_number_in_thousands(int model, int colour, bool diamonds, int price)
    {
        // Both wallets get the price and 7 more, so the one that pays must end at 7 and the other
        // must stay whole. For car30 in coins: 1200007 - 1200000 = 7.
        G.CoinsSavedData = G.DiamondsSavedData = (price + 7).ToString();
        OpenShop();
        ShowCar(model, colour);
        Click(diamonds ? "DiamondCost" : "CoinCost");
        Click("Ok");

        Assert.Equal("7", diamonds ? G.DiamondsSavedData : G.CoinsSavedData);
        Assert.Equal((price + 7).ToString(), diamonds ? G.CoinsSavedData : G.DiamondsSavedData);
        Assert.Equal("car0,car" + (5 * model + colour), G.CarsSavedData);
    }

    [Theory]
    [InlineData("CoinCost")]
    [InlineData("DiamondCost")]
    public void One_short_of_the_price_shows_the_get_more_message_for_three_seconds_and_no_dialog(string button)
    {
        // Car1 costs 50K coins or 5K diamonds, so each wallet is exactly one short.
        G.CoinsSavedData = "49999";
        G.DiamondsSavedData = "4999";
        OpenShop();
        ShowCar(0, 1); // the green car of model 0, not owned
        Click(button);
        Assert.True(Host.Shown("GetMore"));
        Assert.False(Host.Shown("BuyDialog"));

        Host.StepSeconds(2f);
        Click(button); // shown already: the message is not started again
        // Now 3.2 s after the first click but only 1.2 s after the second: a restarted message
        // would still be up.
        Host.StepSeconds(1.2f);
        Assert.False(Host.Shown("GetMore"));
        Assert.Equal(("49999", "4999"), (G.CoinsSavedData, G.DiamondsSavedData));
    }

    /// <summary>
    /// Model 2 in colour 2 is car12. Car11 is the same model in another colour, so owning that one
    /// must not be enough.
    /// </summary>
    [Theory]
    [InlineData("car0,car12", true)]
    [InlineData("car0,car11", false)]
    public void Only_an_owned_car_can_be_selected(string cars, bool owned)
    {
        G.LoadSaveStringsCars(cars);
        OpenShop();
        ShowCar(2, 2);
        Click("Select");

        Assert.Equal(owned, Host.Shown("CarSelected"));
        // Asks for the key itself, because the default of 0 read below would look the same as a
        // stored car0.
        Assert.Equal(owned, Host.Engine.Settings.HasKey("LoadLastSelectedCar"));
        Assert.Equal(owned ? 12 : 0, Host.Engine.Settings.GetInt(NavigateCarsShop.lastcarselected, 0));
        Assert.Equal(owned ? 12 : 0, NavigateCarsShop.SelectedCarListIndex);

        Click("Blue"); // another car hides the mark again
        Assert.False(Host.Shown("CarSelected"));
    }

    [Theory]
    [InlineData(0, 0)] // car0, everyone's
    [InlineData(2, 2)] // bought before
    public void An_owned_car_has_no_price_buttons_and_its_buy_handlers_open_no_dialog(int model, int colour)
    {
        G.LoadSaveStringsCars("car0,car12");
        G.CoinsSavedData = "999999";
        G.DiamondsSavedData = "999999";
        OpenShop();
        ShowCar(model, colour);

        Assert.True(Host.Shown("CarOwned"));
        Assert.False(Host.Shown("CoinCost"));
        Assert.False(Host.Shown("DiamondCost"));
        // The caption is optional: without one the expected text stands in and the check holds.
        Assert.Equal(NavigateCarsShop.OwnedCaption, _shop.PriceCaption?.Text ?? NavigateCarsShop.OwnedCaption);
        // Called directly, since the buttons are hidden. Both wallets cover the price, so only
        // ownership can keep the dialog shut.
        _shop.BuyCarWithCoin();
        _shop.BuyCarWithDiamond();
        Assert.False(Host.Shown("BuyDialog"));

        Click("Yellow"); // a car of the same model not owned: its prices come back
        Assert.True(Host.Shown("CoinCost") && Host.Shown("DiamondCost"));
        Assert.False(Host.Shown("CarOwned"));
    }

    [Fact]
    public void A_dialog_for_a_car_that_became_owned_meanwhile_buys_nothing_and_closes()
    {
        G.CoinsSavedData = "999999";
        OpenShop();
        ShowCar(2, 2);
        Click("CoinCost");
        Assert.True(Host.Shown("BuyDialog"));
        // Ownership is checked when the dialog opens, and Ok has to check it again: otherwise
        // 200000 coins would go and car12 would be listed twice.
        G.LoadSaveStringsCars("car0,car12"); // a sync read while the dialog was up
        Click("Ok");

        Assert.False(Host.Shown("BuyDialog"));
        Assert.Equal("999999", G.CoinsSavedData);
        Assert.Equal("car0,car12", G.CarsSavedData);
        Assert.Empty(_games.Calls);
    }

    [Fact]
    public void Cancel_closes_the_dialog_without_buying()
    {
        G.CoinsSavedData = "450000";
        OpenShop();
        ShowCar(3, 2);
        Click("CoinCost");
        Click("Cancel");

        Assert.False(Host.Shown("BuyDialog"));
        Assert.False(_shop.buyWithCoins);
        Assert.Equal(("450000", "car0"), (G.CoinsSavedData, G.CarsSavedData));
        Assert.Empty(_games.Calls);
    }

    /// <summary>
    /// The price is 400000 and the wallet holds 450000 when the dialog opens. Ok must work from the
    /// balance of that moment: 460000 leaves 60000, while 399999 is one short and buys nothing. The
    /// dialog closes either way.
    /// </summary>
    [Theory]
    [InlineData("460000", "60000", "car0,car17")]  // a prize came in while the dialog was open: kept
    [InlineData("399999", "399999", "car0")]      // spent elsewhere meanwhile: no longer affordable
    public void Confirming_charges_the_wallet_as_it_is_at_the_confirmation(string walletAtConfirm, string after, string cars)
    {
        G.CoinsSavedData = "450000";
        OpenShop();
        ShowCar(3, 2);
        Click("CoinCost");
        G.CoinsSavedData = walletAtConfirm;
        Click("Ok");

        Assert.Equal((after, cars), (G.CoinsSavedData, G.CarsSavedData));
        Assert.False(Host.Shown("BuyDialog"));
    }

    [Fact]
    public void A_car_whose_cars_write_failed_is_not_charged_twice()
    {
        // Enough for two charges of 400000, so a second one would succeed if ownership did not
        // stop it.
        G.CoinsSavedData = "900000";
        _games.CommitStatus = ServiceStatus.InternalError;
        OpenShop();
        ShowCar(3, 2);
        Click("CoinCost");
        Click("Ok");
        _games.Flush();
        // The failed commit leaves car17 out of BuyedCars, though CarsSavedData has listed it
        // since the purchase.
        Assert.DoesNotContain("car17", G.BuyedCars);

        // Leaving the car and coming back makes the shop work out ownership afresh, and the held
        // text must count.
        Click("Blue");
        Click("Purple");
        Assert.True(Host.Shown("CarOwned"));
        Assert.False(Host.Shown("CoinCost")); // owned: nothing to buy
        _shop.BuyCarWithCoin(); // not even through the handler
        Assert.False(Host.Shown("BuyDialog"));
        Assert.Equal(("500000", "car0,car17"), (G.CoinsSavedData, G.CarsSavedData));

        Click("Select"); // paid for, so it can be driven
        Assert.Equal(17, Host.Engine.Settings.GetInt("LoadLastSelectedCar", 0));
    }

    [Fact]
    public void Signed_out_a_purchase_stays_in_memory_and_leaves_no_loading_indicator_waiting()
    {
        _games.IsSignedIn = false;
        G.CoinsSavedData = "450000";
        OpenShop();
        ShowCar(3, 2);
        Click("CoinCost");
        Click("Ok");

        Assert.Equal(("50000", "car0,car17"), (G.CoinsSavedData, G.CarsSavedData));
        // True without a flush: no commit was sent, so no completion would come later to set it.
        Assert.True(G.loadingFinished);
        Assert.Empty(_games.Calls);
    }

    /// <summary>
    /// None of these gives a positive number before the K. Charging a negative price such as -5K
    /// would add to the wallet.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("K")]
    [InlineData("abcK")]
    [InlineData("-5K")]
    public void A_price_label_that_is_not_a_price_sells_nothing(string label)
    {
        G.CoinsSavedData = "999999";
        OpenShop();
        // Moves to car5, which is not owned and so has a price button. The label is overwritten
        // after the move because changing model sets the labels.
        Click("Right");
        Host.Find("CoinCost").GetInChildren<Platform.Engine.UiLabel>()!.Text = label;
        Click("CoinCost");

        Assert.False(Host.Shown("BuyDialog"));
        Assert.Equal("car0", G.CarsSavedData);
    }
}
