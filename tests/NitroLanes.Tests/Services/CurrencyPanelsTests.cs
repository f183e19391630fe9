using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>An ad service whose ads load at once and, shown, play out on the spot (or are closed early).</summary>
internal sealed class ReadyAds : IRewardedAds
{
    public bool WatchToTheEnd { get; set; } = true;
    public int Created { get; private set; }
    public int Shown { get; private set; }

    public void Initialize(string appId) { }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        Created++;
        return new Ad(this);
    }

    private sealed class Ad(ReadyAds service) : IRewardedAd
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad { add { } remove { } }
        public event Action? Opening;
        public event Action<string>? FailedToShow { add { } remove { } }
        public event Action? Closed;
        public event Action<AdReward>? UserEarnedReward;

        public bool IsLoaded { get; private set; }

        public void Load()
        {
            if (IsLoaded) return;
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void Show()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            service.Shown++;
            Opening?.Invoke();
            if (service.WatchToTheEnd) UserEarnedReward?.Invoke(new AdReward("coins", 1));
            Closed?.Invoke();
        }
    }
}

/// <summary>The menu's currency panels: opened from the wallet, paid by a watched ad, closed again.</summary>
public sealed class CurrencyPanelsTests : GameTest
{
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();
    private readonly ReadyAds _ads = new();

    public CurrencyPanelsTests() => GameSetup.UseServices(_games, new FakeDevice(), ads: _ads, log: _ => { });

    private void Menu()
    {
        StartMenu();
        _games.Flush();
        Host.StepFrames(2);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
    }

    private static readonly string[] Kinds = ["Wrenches", "Coins", "Diamonds"];

    private static string Balance(string kind) =>
        kind == "Wrenches" ? G.WrenchesSavedData : kind == "Coins" ? G.CoinsSavedData : G.DiamondsSavedData;

    private static void SetBalance(string kind, string value)
    {
        if (kind == "Wrenches") G.WrenchesSavedData = value;
        else if (kind == "Coins") G.CoinsSavedData = value;
        else G.DiamondsSavedData = value;
    }

    private static string PrizePanel(string kind) => "Prize" + kind.TrimEnd('s') + "Panel";

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    private string? Focused => Host.Engine.Ui.Focused?.Name;

    public static TheoryData<string, string, string, string> Prizes => new()
    {
        // the balance tapped, its text before, after one watched ad, the get-more button's picture
        { "Wrenches", "0", "1", CurrencyPanelsBuilder.MoreWrenches },
        { "Coins", "50000", "50100", CurrencyPanelsBuilder.MoreCoins },
        { "Diamonds", "7", "12", CurrencyPanelsBuilder.MoreDiamonds },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Tapping_a_balance_opens_its_panel_and_a_watched_ad_pays_that_panels_prize_once(string kind, string before, string after,
        string picture)
    {
        Menu();
        SetBalance(kind, before);
        // The other panels were open before: only the one opened last may take the prize.
        foreach (var other in Kinds.Where(k => k != kind))
        {
            Host.Click(other + "GetMore");
            Host.Click("CurrencyCloseButton");
        }

        Host.Click(kind + "GetMore");
        Host.Step();
        Assert.True(Shown("CurrencyPanel"));
        Assert.Equal(Kinds.Select(k => k == kind).ToArray(), Kinds.Select(k => Shown(k + "Panel")).ToArray());
        Assert.Equal(picture, Host.Get<UiImage>("GetMoreButton").Sprite);
        Assert.Equal(ScoreCounters.CompactForm(before), Host.Get<UiLabel>(kind + "PanelBalance").Text);
        _games.Calls.Clear();

        Host.Click("GetMoreButton");
        Host.Step(); // the ad's events reach the game on its next frame
        Assert.Equal(1, _ads.Shown);
        Assert.Equal(after, Balance(kind));
        Assert.Equal(["open " + G.ScoresRecord], _games.Calls);
        Assert.True(Shown(PrizePanel(kind)));
        Assert.Equal(Kinds.Select(k => k == kind).ToArray(), Kinds.Select(k => Shown(PrizePanel(k))).ToArray());
        Host.Step();
        Assert.Equal(ScoreCounters.CompactForm(after), Host.Get<UiLabel>(kind + "PanelBalance").Text);

        // The prize panel is on top: the keyboard lands on its OK, which closes it over the still open panel.
        Tap(Key.Tab);
        Assert.Equal(PrizePanel(kind).Replace("Panel", "OkButton"), Focused);
        Tap(Key.Enter);
        Assert.False(Shown(PrizePanel(kind)));
        Assert.True(Shown(kind + "Panel"));
        Host.StepFrames(3);
        Assert.Equal(after, Balance(kind)); // paid once
        Assert.Equal(2, _ads.Created); // the next ad is loading
    }

    [Fact]
    public void Ad_closed_early_pays_nothing_and_Esc_closes_first_the_prize_then_the_panel()
    {
        Menu();
        Host.Click("CoinsGetMore");
        _ads.WatchToTheEnd = false;
        Host.Click("GetMoreButton");
        Host.StepFrames(2);
        Assert.Equal("50000", G.CoinsSavedData);
        Assert.False(Shown(PrizePanel("Coins")));

        _ads.WatchToTheEnd = true;
        Host.Click("GetMoreButton");
        Host.Step();
        Assert.Equal("50100", G.CoinsSavedData);
        Assert.True(Shown(PrizePanel("Coins")));

        Host.Back();
        Host.Step();
        Assert.False(Shown(PrizePanel("Coins")));
        Assert.True(Shown("CurrencyPanel"));
        Host.Back();
        Host.Step();
        Assert.False(Shown("CurrencyPanel"));
        Assert.True(Shown("Mainmenu"));
    }

    [Fact]
    public void Keyboard_reaches_the_wallet_from_the_menu_buttons_and_gets_more_there()
    {
        Menu();
        Tap(Key.Down);
        Assert.Equal("PlayButton", Focused); // the menu's own buttons come first
        Tap(Key.Up);
        Assert.EndsWith("GetMore", Focused);
        string kind = Focused!.Replace("GetMore", "");
        Tap(Key.Enter);
        Assert.True(Shown(kind + "Panel"));
        Assert.Equal("GetMoreButton", Focused);
        string before = Balance(kind);
        Tap(Key.Enter);
        Assert.NotEqual(before, Balance(kind));
        Assert.True(Shown(PrizePanel(kind)));
    }

    [Theory]
    [InlineData("LevelsButton")]   // the map opens over the menu
    [InlineData("SurvivalButton")] // so does the survival panel
    [InlineData("ShopButton")]     // the shop takes the menu's place
    public void The_balances_open_their_panels_only_from_the_main_menu_itself(string opener)
    {
        Menu();
        Assert.True(Shown("CoinsGetMore"));
        Host.Click(opener);
        Host.Step();
        Assert.False(Shown("CoinsGetMore")); // the strip stays as a display; its taps are gone
        Assert.True(Shown("WalletStrip"));
    }

    [Fact]
    public void Menu_frames_with_a_currency_panel_open_allocate_nothing()
    {
        Menu();
        Host.Click("DiamondsGetMore");
        Tap(Key.Tab); // with the focus ring on its get-more button
        Host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
