using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>The saved records' part of a visit: the signed-in player's held progress and the requests over the games service.</summary>
public sealed partial class GameSession
{
    private SavedRecords? _records;

    /// <summary>The held progress of the player signed in (or of nobody yet). Another player's sign-in replaces it.</summary>
    public HeldProgress Progress { get; private set; } = new();

    public SavedRecords Records => _records ??= new SavedRecords(this);

    /// <summary>Where unsaved progress is kept between visits; none unless the host gave a data folder.</summary>
    public UnsavedJournal? Journal;

    // Flags of the loading indicators and of screens waiting on a write (one visit's, not a player's).
    public bool upgrades_Updated;
    public bool score_Updated;
    public bool loadingFinished = true;
    public bool dataLoadedOnceOpen;
    public bool isSavingCars, isSavingUpgrades, isSavingScores;
    public bool ScoresWriteFailed, UpgradesWriteFailed;

    /// <summary>How much of the current run's coin and wrench counters the write requests have taken.</summary>
    public int Coins_Saver_holder, Wrenches_Saver_holder;

    /// <summary>A line the menu shows in place of the driver line until it has been seen; empty when none.</summary>
    public string PlayerNotice = "";
    private bool _diskFullReported;
    internal bool KeptAsideTold;

    /// <summary>A player signed in: their progress, fresh if it is not the one held; what their journal kept comes back.</summary>
    public void SignedInAs(string player)
    {
        if (Progress.Player == player) return;
        if (Progress.Player != null) Progress = new HeldProgress();
        Progress.Player = player;
        Records.LoadJournal();
    }

    /// <summary>
    /// Once a player's cars are read: the car chosen on this computer is kept for the next driver
    /// too, so a driver who does not own it goes back to the first car rather than drive another's.
    /// </summary>
    internal void DriveAnOwnedCar()
    {
        var selected = StoredNames.LastSelectedCar;
        if (Engine?.Settings is not { } store || !store.HasKey(selected.Key)) return;
        int car = selected.Read(store);
        if (car == selected.Default || NavigateCarsShop.Owns(Progress, car)) return;
        selected.Write(store, selected.Default);
    }

    /// <summary>The cars record text: held whole (cut when absurdly long), each car once in the owned list.</summary>
    internal void ReadCarsText(string text) => Progress.CarsSavedData = RecordTexts.ParseCars(text, Progress.BuyedCars);

    /// <summary>A commit of <paramref name="record"/> stored it.</summary>
    internal void Stored(string record)
    {
        _diskFullReported = false;
        if (PlayerNotice == MyGooglePlayServices.DiskFullNotice) PlayerNotice = "";
        loadingFinished = true;
        if (record == RecordNames.Scores) score_Updated = true;
        else if (record == RecordNames.Upgrades) upgrades_Updated = true;
    }

    /// <summary>A write of <paramref name="record"/> could not be made; a full disk is told once, until a save works again.</summary>
    internal void NotStored(string record, ServiceStatus status)
    {
        if (record == RecordNames.Scores) ScoresWriteFailed = true;
        else if (record == RecordNames.Upgrades) UpgradesWriteFailed = true;
        if (status == ServiceStatus.StorageFull && !_diskFullReported)
        {
            _diskFullReported = true;
            GameServices.Log(MyGooglePlayServices.DiskFullLog);
            PlayerNotice = MyGooglePlayServices.DiskFullNotice;
        }
    }
}
