/*
 * Checks how the wallet counters turn balances held as text into short labels, and when the
 * loading indicator shows. The formatting cases call the formatter directly; the others set the
 * static balances, build a small menu scene through a shared helper, step frames and read the
 * labels back. Balances meant for the first drawn frame must be set before the scene is built.
 */
using NitroLanes.Platform.Engine;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

public class WalletDisplayTests : GameTest
{
    /// <summary>
    /// Null until Open runs its scene callback, so each test that reads the labels calls Open
    /// first.
    /// </summary>
    private ScoreCounters _wallet = null!;

    /// <summary>
    /// Passing false leaves the scene loaded but unstepped, which is the state the first drawn
    /// frame sees.
    /// </summary>
    private void Open(bool step = true)
    {
        Host = MenuPieces.Host(new SettingsStore(), (s, canvas) =>
        {
            var wallet = MenuPieces.Widget(s, canvas, "Wallet");
            _wallet = wallet.Add(new ScoreCounters());
            _wallet.Coins = MenuPieces.Widget(s, wallet, "Coins").Add(new UiLabel());
            _wallet.Wrenches = MenuPieces.Widget(s, wallet, "Wrenches").Add(new UiLabel());
            _wallet.Diamonds = MenuPieces.Widget(s, wallet, "Diamonds").Add(new UiLabel());
            _wallet.Loading = MenuPieces.Widget(s, wallet, "Loading", shown: false);
        });
        if (step) Host.Step();
    }

    /// <summary>
    /// The text is read as a number first, then its length picks the form: six characters drop the
    /// last three for K+, seven or eight drop six for M+, and other lengths show in full. Digits
    /// are cut, not rounded, so 999999 gives 999K+.
    /// </summary>
    [Theory]
    [InlineData("", " 0")]
    [InlineData("0", " 0")]
    [InlineData("50000", " 50000")]
    [InlineData("99999", " 99999")]
    [InlineData("100000", " 100K+")]
    [InlineData("500000", " 500K+")]
    [InlineData("999999", " 999K+")]
    [InlineData("1000000", " 1M+")]
    [InlineData("1200000", " 1M+")]
    [InlineData("9999999", " 9M+")]
    [InlineData("10000000", " 10M+")]
    [InlineData("99999999", " 99M+")]
    [InlineData("100000000", " 100000000")]
    [InlineData("2147483647", " 2147483647")]
    [InlineData("-12345", " -12K+")]   // six characters, so the thousands form, sign and all
    [InlineData("-1234", " -1234")]
    // Hand-edited texts show the number the game reads from them.
    [InlineData("0000001", " 1")]
    [InlineData("0500000", " 500K+")]
    [InlineData("lots", " 0")]
    [InlineData("99999999999", " 2147483647")]
    public void Balances_show_in_their_short_form(string held, string shown)
    {
        Assert.Equal(shown, ScoreCounters.CompactForm(held));
    }

    [Fact]
    public void A_newly_loaded_screen_shows_the_balances_in_its_first_drawn_frame()
    {
        // A scene loads at the end of a frame and is drawn before any of its frame steps run.
        G.CoinsSavedData = "4321";
        G.WrenchesSavedData = "7";
        G.DiamondsSavedData = "15";
        Open(step: false);
        Assert.Equal(" 4321", _wallet.Coins!.Text);
        Assert.Equal(" 7", _wallet.Wrenches!.Text);
        Assert.Equal(" 15", _wallet.Diamonds!.Text);
    }

    [Fact]
    public void The_labels_follow_the_held_balances()
    {
        G.CoinsSavedData = "1234567";
        G.WrenchesSavedData = "12";
        // Far beyond the int range, so the label shows the int maximum, whose ten digits are too
        // long for the M+ form.
        G.DiamondsSavedData = new string('9', 100_000);
        Open();
        Assert.Equal(" 1M+", _wallet.Coins!.Text);
        Assert.Equal(" 12", _wallet.Wrenches!.Text);
        Assert.Equal(" 2147483647", _wallet.Diamonds!.Text);

        G.CoinsSavedData = "654321";
        Host.Step();
        Assert.Equal(" 654K+", _wallet.Coins.Text);
    }

    [Fact]
    public void The_loading_indicator_is_up_while_a_record_is_being_written()
    {
        var games = FakeGamesService.SignedIn();
        GameSetup.UseServices(games);
        Open();
        Assert.False(Host.Find("Loading").ShownInScene);

        Score.Coins_counter = 5;
        G.OpenSaveScores(true);
        games.DeliverNext(); // opened: the text is built, the commit is on its way
        Host.Step();
        Assert.True(Host.Find("Loading").ShownInScene);
        // The 5 coins already count in the label while the commit is still pending.
        Assert.Equal(" 50005", _wallet.Coins!.Text);

        games.Flush();
        Host.Step();
        Assert.False(Host.Find("Loading").ShownInScene);
    }

    [Fact]
    public void A_steady_wallet_frame_allocates_nothing()
    {
        Open();
        G.loadingFinished = false;
        // Warm-up frames keep one-time allocations out of the measured 120.
        Host.StepFrames(10);

        // This counter covers the current thread only, so tests running on other threads cannot
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
