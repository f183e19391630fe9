using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The car shop's confirmation: the car waiting to be bought and what it costs. The shop sets the
/// currency after it has put the dialog up, so this follows it each frame and rebuilds the text
/// only when the car or the price changes.
/// </summary>
public class CarShopDialogText : Behaviour
{
    public NavigateCarsShop? Shop;
    public UiImage? CarPicture;
    public UiLabel? PriceText;

    private int _car = -1;
    private string? _price;
    private bool _coins, _owned;

    protected override void FrameStep()
    {
        if (Shop == null) return;
        int car = NavigateCarsShop.CurrentCar;
        bool coins = !Shop.buyWithDiamonds;
        string price = coins ? Shop.CoinPriceText : Shop.DiamondPriceText;
        bool owned = NavigateCarsShop.IsOwned(car);
        if (car == _car && coins == _coins && owned == _owned && ReferenceEquals(price, _price)) return;
        _car = car;
        _coins = coins;
        _owned = owned;
        _price = price;
        if (CarPicture != null) CarPicture.Sprite = "car_" + DecimalText.Of(car);
        if (PriceText != null) PriceText.Text = owned ? "YOU OWN THIS CAR" : "FOR " + price + (coins ? " COINS" : " DIAMONDS");
    }
}
