using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The get-more button of the menu's currency panels: it shows a rewarded ad, and an ad watched
/// to the end pays the prize of the panel that is open (one wrench, 100 coins or 5 diamonds),
/// saves the wallet and shows the prize panel. A reward earned while no panel is open waits for
/// the first frame one is.
/// </summary>
public class MoreBtnAds : Behaviour
{
    public const int WrenchPrize = GameRules.AdWrenchPrize, CoinPrize = GameRules.AdCoinPrize, DiamondPrize = GameRules.AdDiamondPrize;

    public static bool adFinished { get => GameSession.Current.Menu.AdPrizeDue; set => GameSession.Current.Menu.AdPrizeDue = value; }

    public UiButton? moreADsBtn;
    /// <summary>The button's picture for each panel (sprite names).</summary>
    public string? more_coins, more_diamonds, more_wrenches;
    public int wrenches, coins, diamonds;
    public SceneObject? prizeRnchHolder, prizeCoinHolder, prizeDiamondHolder;
    public UiButton? okBtnRnch, okBtnCoin, okBtnDiamond;
    /// <summary>Shown while the wrenches, coins or diamonds panel is open.</summary>
    public SceneObject? wrenchesOn, coinsOn, diamondsOn;

    protected override void Created()
    {
        moreADsBtn?.OnClick(ShowAd);
        okBtnRnch?.OnClick(Hide_Prize_Wrench);
        okBtnCoin?.OnClick(Hide_Prize_Coin);
        okBtnDiamond?.OnClick(Hide_Prize_Diamond);
    }

    public void ShowAd()
    {
        var ad = Ads_Initalizer.rewardedAd;
        if (ad is { IsLoaded: true }) ad.Show();
    }

    public void Hide_Prize_Wrench() => MenuScreens.CloseFrom(this, prizeRnchHolder);
    public void Hide_Prize_Coin() => MenuScreens.CloseFrom(this, prizeCoinHolder);
    public void Hide_Prize_Diamond() => MenuScreens.CloseFrom(this, prizeDiamondHolder);

    private static bool Open(SceneObject? panel) => panel != null && panel.ShownInScene;

    protected override void FrameStep()
    {
        // The picture asks diamonds before coins, the prize coins before diamonds; they differ
        // only if two panels were ever open at once.
        string? picture = Open(wrenchesOn) ? more_wrenches : Open(diamondsOn) ? more_diamonds : Open(coinsOn) ? more_coins : null;
        if (picture != null && moreADsBtn?.Object.Get<UiImage>() is { } image && !ReferenceEquals(image.Sprite, picture))
            image.Sprite = picture;

        if (!adFinished) return;
        if (Open(wrenchesOn))
        {
            adFinished = false;
            wrenches = DecimalText.ToInt(MyGooglePlayServices.WrenchesSavedData);
            MyGooglePlayServices.WrenchesSavedData = DecimalText.Of(DecimalText.Add(wrenches, WrenchPrize));
            Paid(prizeRnchHolder);
        }
        else if (Open(coinsOn))
        {
            adFinished = false;
            coins = DecimalText.ToInt(MyGooglePlayServices.CoinsSavedData);
            MyGooglePlayServices.CoinsSavedData = DecimalText.Of(DecimalText.Add(coins, CoinPrize));
            Paid(prizeCoinHolder);
        }
        else if (Open(diamondsOn))
        {
            adFinished = false;
            diamonds = DecimalText.ToInt(MyGooglePlayServices.DiamondsSavedData);
            MyGooglePlayServices.DiamondsSavedData = DecimalText.Of(DecimalText.Add(diamonds, DiamondPrize));
            Paid(prizeDiamondHolder);
        }
    }

    private void Paid(SceneObject? prizePanel)
    {
        MyGooglePlayServices.OpenSaveScores(true);
        MenuScreens.OpenFrom(this, prizePanel);
    }
}
