namespace NitroLanes;

public sealed partial class GameSession
{
    /// <summary>Work to do the next time an engine enters this session (a scene load handing the engine over).</summary>
    private Action? _onEnter;

    /// <summary>This session is a throw-away copy the idle menu's demo (or a tool) plays on.</summary>
    public bool IsDemo { get; private set; }

    /// <summary>
    /// Runs <paramref name="work"/> when the engine next enters this session. The engine enters its
    /// session between unloading a scene and building the next, so a hand-over queued with a scene
    /// load takes effect exactly there: the old scene's last frame and teardown belong to the old
    /// session, the new scene is built on the new one.
    /// </summary>
    internal void WhenEntered(Action work) => _onEnter += work;

    private void RunOnEnter()
    {
        var work = _onEnter;
        if (work == null) return;
        _onEnter = null;
        work();
    }

    /// <summary>
    /// A copy to play a demo on: the player's progress as held now (so the demo drives the player's
    /// level and car), the loading flags (so the menu does not start over), the control mode and the
    /// car on show; no journal, no best-run store, no recording, no ads, and <paramref name="games"/> in
    /// place of the player's games service. Nothing done on the copy reaches this session.
    /// </summary>
    internal GameSession ThrowAwayCopy(Platform.Services.IGamesService? games)
    {
        var copy = new GameSession { IsDemo = true };
        copy.Progress = CopyOf(Progress);
        copy.Journal = null;
        copy.dataLoadedOnceOpen = dataLoadedOnceOpen;
        copy.KeptAsideTold = true;

        var s = Services;
        var c = copy.Services;
        c.Games = games;
        c.Device = s.Device;
        c.Settings = s.Settings;
        c.Log = s.Log;
        // No ads: none is ready, so no prize or continue of an ad can come of the demo. The holder
        // stays the game's one (a scene's copy of it removes itself), idle while there are no ads.
        c.Ads = null;
        c.RewardedAd = null;
        c.AdHolder = s.AdHolder;
        // No name questions: the demo's service never asks.
        c.NamePrompt = null;

        copy.Controls.Tap = Controls.Tap;
        copy.Controls.Touch = Controls.Touch;
        copy.Controls.Swipe = Controls.Swipe;
        copy.Menu.SelectedCar = Menu.SelectedCar;
        copy.Menu.CarOnShow = Menu.CarOnShow;
        copy.Menu.ModelFirstCar = Menu.ModelFirstCar;

        copy.Replays.Record = false;
        return copy;
    }

    private static HeldProgress CopyOf(HeldProgress p)
    {
        var c = new HeldProgress
        {
            Player = p.Player,
            BuyedCars = new List<string>(p.BuyedCars),
            CarsSavedData = p.CarsSavedData,
            Scores = p.Scores,
            Upgrades = p.Upgrades,
            welcom_MSG_Pointer = p.welcom_MSG_Pointer,
            local_UserName = p.local_UserName,
            local_UserRank = p.local_UserRank,
            local_UserScore = p.local_UserScore,
            local_UserID = p.local_UserID,
            Credit = p.Credit,
            LastFailure = p.LastFailure,
            // The copy has no journal to read.
            JournalLoaded = true,
        };
        CopyBase(p.ScoresBase, c.ScoresBase);
        CopyBase(p.UpgradesBase, c.UpgradesBase);
        CopyBase(p.CarsBase, c.CarsBase);
        return c;
    }

    private static void CopyBase(RecordBase from, RecordBase to)
    {
        to.Known = from.Known;
        to.Version = from.Version;
        to.Text = from.Text;
        to.SentVersion = from.SentVersion;
        to.Sent = from.Sent;
        to.SentId = from.SentId;
    }
}
