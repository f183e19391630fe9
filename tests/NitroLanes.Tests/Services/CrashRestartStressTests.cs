using System.Text;
using NitroLanes.Platform.Headless;
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>
/// Crash, restart, crash, restart: the player who restarts the moment the car crashes, before the
/// crash save has even opened its record, against the real store. Every coin and wrench counted
/// must reach the wallet, exactly once.
/// </summary>
public sealed class CrashRestartStressTests : GameTest, IDisposable
{
    private const int Cycles = 500;
    private readonly TempFolder _folder = new();
    private readonly ScriptedNamePrompt _prompt = new();
    private readonly HeadlessHost _host;
    private readonly LocalGamesService _service;

    public CrashRestartStressTests()
    {
        _host = new HeadlessHost(GameSetup.Register); // after the base has made this test's session
        _service = new LocalGamesService(_folder.Path, _host.Engine.MainThread, _prompt);
        GameSetup.UseServices(_service);
    }

    public void Dispose()
    {
        _service.Dispose();
        _folder.Dispose();
    }

    private void SettleSaves()
    {
        // Each queued request takes two trips through the store (open, then read or commit); on a
        // loaded machine the worker falls behind the 500 cycles and hundreds of requests queue up.
        for (int i = 0; i < 20 * Cycles && G.HasRequestsInFlight; i++)
        {
            Assert.True(_service.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the games store did not finish its work");
            _host.Engine.MainThread.Drain();
        }
        Assert.False(G.HasRequestsInFlight, "the saves never finished");
    }

    [Fact]
    public void Every_coin_and_wrench_of_500_crash_restart_cycles_reaches_the_wallet()
    {
        _prompt.Then("Ann");
        Assert.True(Pump.Await<bool>(_service, _host.Engine.MainThread, done => _service.SignIn(done)));
        _host.Load(SceneNames.Menu);
        var dice = new Random(11);
        long coins = 0, wrenches = 0;

        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            int c = dice.Next(0, 40), w = dice.Next(0, 3);
            Score.Coins_counter += c;
            Score.Wrench_counter += w;
            coins += c;
            wrenches += w;
            if (dice.Next(4) == 0)
            {
                G.OpenSaveScores(true); // a crash, then a continue: the run goes on
                int more = dice.Next(0, 10);
                Score.Coins_counter += more;
                coins += more;
            }
            if (cycle % 25 == 0) G.OpenSaveScores(false); // back on the menu: the record is read again

            G.OpenSaveScores(true); // the crash that ends the run
            switch (dice.Next(3))
            {
                case 0: break; // restart at once: the open is still on the store's worker
                case 1: Assert.True(_service.WaitUntilIdle(TimeSpan.FromSeconds(10))); break; // opened, not yet delivered
                default: _host.Engine.MainThread.Drain(); break; // perhaps opened and writing
            }
            RunStart.ResetRunState(_host.Engine, freezeTime: true);
            _host.Step();
        }
        SettleSaves();

        long walletCoins = 50000 + coins;
        Assert.Equal($"{walletCoins},{wrenches},0,1", StoredScores());
        Assert.Equal((walletCoins.ToString(), wrenches.ToString()), (G.CoinsSavedData, G.WrenchesSavedData));
    }

    private string StoredScores()
    {
        var queue = _host.Engine.MainThread;
        var (_, game) = Pump.Await<(ServiceStatus, SavedGame?)>(_service, queue, done => _service.OpenSavedGame(G.ScoresRecord, (s, g) => done((s, g))));
        var (_, data) = Pump.Await<(ServiceStatus, byte[])>(_service, queue, done => _service.ReadSavedGame(game!, (s, d) => done((s, d))));
        return Encoding.ASCII.GetString(data);
    }
}
