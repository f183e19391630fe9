using System.Text;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;

namespace NitroLanes;

/// <summary>
/// The requests that read and write the three records through the games service, one line of
/// requests per record. A request keeps its own mode and waits for the one before it: a read that
/// overtook a write would throw the run's earnings away, and a write that overtook the first read
/// would overwrite the stored record with a new player's values.
/// <para>
/// A write commits against the version the held values were read from. When the record has moved
/// on (another copy of the game on the same player committed), the record is read again and this
/// copy's changes since its last read are laid on top (<see cref="RecordTexts"/>'s merges), then
/// committed against the version just read. What no commit has stored yet is kept in the player's
/// <see cref="UnsavedJournal"/> and sent at the next start.
/// </para>
/// </summary>
public sealed class SavedRecords
{
    /// <summary>Refused commits of one write before it gives up until the next write.</summary>
    private const int MostStaleRetries = 8;

    private readonly GameSession _session;
    private readonly Line _scores = new(RecordNames.Scores), _upgrades = new(RecordNames.Upgrades), _cars = new(RecordNames.Cars);

    public SavedRecords(GameSession session) => _session = session;

    private HeldProgress Held => _session.Progress;

    /// <summary>The games service the requests go to; the game's own unless one is given (a second copy in a test).</summary>
    public IGamesService? Service
    {
        get => _service ?? GameServices.Games;
        set => _service = value;
    }

    private IGamesService? _service;

    /// <summary>A record request has been made and not yet finished.</summary>
    public bool Busy => _scores.Busy || _upgrades.Busy || _cars.Busy;

    /// <summary>A notice for the wallet strip while something waits to be saved after a failed write; empty otherwise.</summary>
    public string PendingNotice { get; private set; } = "";

    private Line LineOf(string record) => record == RecordNames.Scores ? _scores : record == RecordNames.Upgrades ? _upgrades : _cars;

    // ---------------------------------------------------------------- requests

    /// <summary>
    /// Queues a read or write of <paramref name="record"/>. A scores write brings the run earnings it
    /// takes: they are held (and journaled) at once, so a new run zeroing the counters, a failed
    /// open or a quit cannot lose them. Bought upgrade steps wait in the shop's increments until a
    /// write has opened the record (the shop counts them from there).
    /// </summary>
    public void Request(string record, bool saving, RunCredit credit = default)
    {
        var line = LineOf(record);
        // Progress held for one player is never written to another's records.
        var games = Service;
        if (games is { IsSignedIn: true }) _session.SignedInAs(games.LocalUserId);
        if (saving && (credit != default || record == RecordNames.Upgrades))
        {
            Held.Credit = Held.Credit.Plus(credit);
            Journal();
        }
        if (games == null) return;
        line.Waiting.Enqueue(new Ask(saving, Held, games));
        if (!line.Busy) OpenNext(line);
    }

    private void OpenNext(Line line)
    {
        if (line.Waiting.Count == 0)
        {
            line.Busy = false;
            return;
        }
        line.Busy = true;
        line.Waiting.Peek().Games.OpenSavedGame(line.Name, (status, game) => Opened(line, status, game));
    }

    /// <summary>The current request of the record is over, whatever its outcome; the next one may start.</summary>
    private void Finished(Line line)
    {
        if (!line.Busy) return;
        line.Waiting.Dequeue();
        line.Busy = false;
        if (line.Waiting.Count > 0) OpenNext(line);
    }

    private void Opened(Line line, ServiceStatus status, SavedGame? game)
    {
        var request = line.Waiting.Peek();
        var games = request.Games;
        if (request.For != Held) { Finished(line); return; } // made for a player who is no longer signed in
        if (status != ServiceStatus.Success || game == null)
        {
            if (request.Saving) NotStored(line, status);
            Finished(line);
            return;
        }
        if (!request.Saving)
        {
            Landed(Held.BaseOf(line.Name), game);
            games.ReadSavedGame(game, (s, data) => ReadDone(line, game, s, data));
            return;
        }
        var known = Held.BaseOf(line.Name);
        Landed(known, game);
        // Not read yet for this player (the read failed, or is still to come): the held values are a
        // new player's with this copy's changes, so those changes are measured from a new player's record.
        if (!known.Known) known.Set(0, NewPlayerText(line.Name));
        if (known.Version == game.Version) Commit(line, game);
        else
        {
            // Another copy stored this record since this one read it: read theirs, lay ours on top.
            games.ReadSavedGame(game, (s, data) =>
            {
                if (request.For != Held) { Finished(line); return; }
                if (s != ServiceStatus.Success) { NotStored(line, s); Finished(line); return; }
                TakeRead(line.Name, game.Version, Encoding.ASCII.GetString(data ?? []));
                Commit(line, game);
            });
        }
    }

    private void Commit(Line line, SavedGame game)
    {
        var games = line.Waiting.Peek().Games;
        string text = WriteText(line.Name);
        var known = Held.BaseOf(line.Name);
        known.SentVersion = game.Version;
        known.Sent = text;
        known.SentId = Wire.NewCommitId();
        Journal(); // a quit while the commit is on its way must neither lose it nor add it twice
        games.CommitSavedGame(game, Encoding.ASCII.GetBytes(text), known.SentId, result => Committed(line, game, text, result));
    }

    private void Committed(Line line, SavedGame game, string text, CommitResult result)
    {
        var request = line.Waiting.Peek();
        if (request.For != Held) { Finished(line); return; }
        var known = Held.BaseOf(line.Name);
        var status = result.Status;
        // Not stored: forget it was sent. When the answer was lost it may have been stored: it stays
        // marked as sent (with its id), and the next open or read tells which.
        if (result.Stored == CommitStored.No) known.Sent = known.SentId = null;
        if (status == ServiceStatus.Success)
        {
            known.Set(result.Game?.Version ?? game.Version + 1, text);
            Held.LastFailure = null;
            _session.Stored(line.Name);
            if (line.Name == RecordNames.Cars) _session.ReadCarsText(Held.CarsSavedData);
            Journal();
            Finished(line);
            return;
        }
        if (status == ServiceStatus.Stale && request.StaleRetries++ < MostStaleRetries)
        {
            Journal();
            request.Games.OpenSavedGame(line.Name, (s, g) => Opened(line, s, g));
            return;
        }
        NotStored(line, status);
        Finished(line);
    }

    /// <summary>A write did not reach the store; what it carried stays held and journaled for the next one.</summary>
    private void NotStored(Line line, ServiceStatus status)
    {
        Held.LastFailure = status;
        _session.NotStored(line.Name, status);
        Journal();
    }

    // ---------------------------------------------------------------- reads

    private void ReadDone(Line line, SavedGame game, ServiceStatus status, byte[] data)
    {
        var request = line.Waiting.Peek();
        if (request.For == Held && status == ServiceStatus.Success)
        {
            string text = Encoding.ASCII.GetString(data ?? []);
            if (line.Name == RecordNames.Scores) _session.dataLoadedOnceOpen = true;
            TakeRead(line.Name, game.Version, text);
            Journal();
            // What an earlier visit (or a write that failed) left unsaved goes to the store now that it answers.
            if (HasUnsaved(line.Name) && !line.Waiting.Any(r => r.Saving)) line.Waiting.Enqueue(new Ask(true, Held, request.Games));
        }
        Finished(line);
    }

    /// <summary>
    /// A commit whose answer never came: the store names its latest commits, so when this one is among
    /// them it landed, at the version after its base, and becomes the base (its changes are not laid on
    /// again); commits of another copy on top of it are then merged as any others.
    /// </summary>
    private static void Landed(RecordBase known, SavedGame game)
    {
        if (known.Sent == null || known.SentId == null) return;
        if (game.LastCommitId == known.SentId || game.RecentCommitIds.Contains(known.SentId)) known.Set(known.SentVersion + 1, known.Sent);
    }

    /// <summary>A read's completion for <paramref name="record"/> that came without a request of this queue (the stored version unchanged).</summary>
    public void Received(string record, ServiceStatus status, byte[] data)
    {
        if (status != ServiceStatus.Success) return;
        if (record == RecordNames.Scores) _session.dataLoadedOnceOpen = true;
        TakeRead(record, Held.BaseOf(record).Version, Encoding.ASCII.GetString(data ?? []));
    }

    /// <summary>
    /// The stored text of a record at a version: it becomes the base, and the held values become the
    /// stored ones with this copy's changes since its last read on top. Before any read the stored
    /// values simply replace the held ones (they are a new player's until then).
    /// </summary>
    private void TakeRead(string record, long version, string text)
    {
        var known = Held.BaseOf(record);
        // A commit whose answer never came, stored before its store kept commit ids (a local store of an
        // older game): it shows it landed by holding exactly its text at the version after its base.
        if (known.Sent != null && version == known.SentVersion + 1 && text == known.Sent)
        {
            known.Set(version, text);
            return;
        }
        if (known.Sent != null && version != known.SentVersion)
            GameServices.Log($"The {record} record moved on while this game was stopped with a save on its way; its changes are laid on top of the stored record.");
        bool merge = known.Known;
        if (record == RecordNames.Scores)
        {
            if (text.Length > 0)
            {
                Held.welcom_MSG_Pointer = text;
                var stored = RecordTexts.ParseScores(text, Held.Scores);
                Held.Scores = merge ? RecordTexts.Merge(stored, RecordTexts.ParseScores(known.Text, ScoresFields.NewPlayer), Held.Scores) : stored;
            }
            known.Set(version, text.Length > 0 ? text : merge ? known.Text : RecordTexts.Format(ScoresFields.NewPlayer));
        }
        else if (record == RecordNames.Upgrades)
        {
            if (text.Length > 0)
            {
                var stored = RecordTexts.ParseUpgrades(text, Held.Upgrades);
                Held.Upgrades = merge ? RecordTexts.Merge(stored, Held.Upgrades) : stored;
            }
            known.Set(version, text.Length > 0 ? text : merge ? known.Text : RecordTexts.Format(UpgradesFields.NewPlayer));
        }
        else
        {
            string cars = merge && Held.CarsSavedData != known.Text ? RecordTexts.MergeCars(text, Held.CarsSavedData) : text;
            _session.ReadCarsText(cars);
            _session.DriveAnOwnedCar();
            known.Set(version, text);
        }
    }

    // ---------------------------------------------------------------- writers

    /// <summary>The text a write commits; first adds the held run earnings and upgrade steps to the held values.</summary>
    public string WriteText(string record)
    {
        if (record == RecordNames.Scores)
        {
            _session.score_Updated = false;
            _session.loadingFinished = false;
            var credit = Held.Credit;
            Held.Credit = default;
            Held.parsedCoins = DecimalText.ToInt(Held.Scores.Coins);
            Held.parsedWrenches = DecimalText.ToInt(Held.Scores.Wrenches);
            if (credit != default)
                Held.Scores = Held.Scores with
                {
                    Coins = DecimalText.Of(DecimalText.Add(Held.parsedCoins, credit.Coins)),
                    Wrenches = DecimalText.Of(DecimalText.Add(Held.parsedWrenches, credit.Wrenches)),
                };
            return RecordTexts.Format(Held.Scores);
        }
        if (record == RecordNames.Upgrades)
        {
            _session.upgrades_Updated = false;
            _session.loadingFinished = false;
            AddSteps(MyGooglePlayServices.TakeUpgradeSteps());
            return RecordTexts.Format(Held.Upgrades);
        }
        return Held.CarsSavedData;
    }

    private void AddSteps(UpgradeSteps steps)
    {
        var h = Held;
        var u = h.Upgrades;
        h.parsed_UI_Ntrs = DecimalText.ToInt(u.NitrousLevel);
        h.parsed_Timer_Ntrs = DecimalText.ToFloat(u.NitrousSeconds);
        h.parsed_UI_Dbl = DecimalText.ToInt(u.DoubleLevel);
        h.parsed_Timer_Dbl = DecimalText.ToFloat(u.DoubleSeconds);
        h.parsed_UI_Mgnt = DecimalText.ToInt(u.MagnetLevel);
        h.parsed_Timer_Mgnt = DecimalText.ToFloat(u.MagnetSeconds);
        if (steps == default) return;
        h.Upgrades = new UpgradesFields(
            DecimalText.Of(DecimalText.Add(h.parsed_UI_Ntrs, steps.NitrousLevels)), DecimalText.Of(h.parsed_Timer_Ntrs + steps.NitrousSeconds),
            DecimalText.Of(DecimalText.Add(h.parsed_UI_Dbl, steps.DoubleLevels)), DecimalText.Of(h.parsed_Timer_Dbl + steps.DoubleSeconds),
            DecimalText.Of(DecimalText.Add(h.parsed_UI_Mgnt, steps.MagnetLevels)), DecimalText.Of(h.parsed_Timer_Mgnt + steps.MagnetSeconds));
    }

    // ---------------------------------------------------------------- what is not stored

    /// <summary>The held record differs from what the store was last seen holding.</summary>
    private bool HasUnsaved(string record)
    {
        var known = Held.BaseOf(record);
        if (record == RecordNames.Scores) return Held.Credit != default || known.Known && RecordTexts.Format(Held.Scores) != known.Text;
        if (record == RecordNames.Upgrades)
            return MyGooglePlayServices.PendingUpgradeSteps() != default || known.Known && RecordTexts.Format(Held.Upgrades) != known.Text;
        return known.Known && Held.CarsSavedData != known.Text;
    }

    /// <summary>Coins and wrenches this copy holds that the store does not have yet.</summary>
    public RunCredit Unsaved()
    {
        var credit = Held.Credit;
        var known = Held.ScoresBase;
        if (!known.Known) return credit;
        var read = RecordTexts.ParseScores(known.Text, ScoresFields.NewPlayer);
        return credit.Plus(new RunCredit(
            DecimalText.ToInt(Held.Scores.Coins) - DecimalText.ToInt(read.Coins),
            DecimalText.ToInt(Held.Scores.Wrenches) - DecimalText.ToInt(read.Wrenches)));
    }

    /// <summary>Writes the player's journal (or removes it when all is stored) and updates the notice.</summary>
    public void Journal()
    {
        var held = Held;
        UpdateNotice();
        if (_session.Journal is not { } journal || held.Player is not { } player) return;
        var entries = new List<UnsavedJournal.Entry>(3);
        AddEntry(entries, RecordNames.Scores, RecordTexts.Format(held.Scores));
        AddEntry(entries, RecordNames.Upgrades, RecordTexts.Format(held.Upgrades));
        AddEntry(entries, RecordNames.Cars, held.CarsSavedData);
        var steps = MyGooglePlayServices.PendingUpgradeSteps();
        if (steps != default && !entries.Any(e => e.Name == RecordNames.Upgrades))
        {
            // Steps not yet laid on the held upgrades: journal the upgrades as they will be.
            var saved = (held.Upgrades, held.parsed_UI_Ntrs, held.parsed_UI_Dbl, held.parsed_UI_Mgnt);
            AddSteps(steps);
            entries.Add(new(RecordNames.Upgrades, held.UpgradesBase.Known, held.UpgradesBase.Version, held.UpgradesBase.Text,
                RecordTexts.Format(held.Upgrades), 0, null, null));
            (held.Upgrades, held.parsed_UI_Ntrs, held.parsed_UI_Dbl, held.parsed_UI_Mgnt) = saved;
        }
        try
        {
            journal.Save(new UnsavedJournal.Contents(player, held.Credit.Coins, held.Credit.Wrenches, entries));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameServices.Log($"The unsaved progress could not be kept in {journal.Folder}: {e.Message}");
        }
    }

    private void AddEntry(List<UnsavedJournal.Entry> entries, string record, string held)
    {
        var known = Held.BaseOf(record);
        bool unsaved = known.Sent != null || (known.Known ? held != known.Text : held != NewPlayerText(record));
        if (unsaved) entries.Add(new(record, known.Known, known.Version, known.Text, held, known.SentVersion, known.Sent, known.SentId));
    }

    private static string NewPlayerText(string record) =>
        record == RecordNames.Scores ? RecordTexts.Format(ScoresFields.NewPlayer)
        : record == RecordNames.Upgrades ? RecordTexts.Format(UpgradesFields.NewPlayer) : RecordTexts.NewPlayerCars;

    /// <summary>Takes what the player's journal kept from an earlier visit into the held progress (once per player and session).</summary>
    public void LoadJournal()
    {
        var held = Held;
        if (held.JournalLoaded || held.Player is not { } player || _session.Journal is not { } journal) return;
        held.JournalLoaded = true;
        var contents = journal.Load(player, out string? problem);
        if (problem != null) GameServices.Log(problem);
        if (contents == null) return;
        held.Credit = held.Credit.Plus(new RunCredit(contents.CreditCoins, contents.CreditWrenches));
        foreach (var e in contents.Records)
        {
            var known = held.BaseOf(e.Name);
            known.Known = e.Known;
            known.Version = e.Version;
            known.Text = e.Read;
            known.SentVersion = e.SentVersion;
            known.Sent = e.Sent;
            known.SentId = e.Sent == null ? null : e.SentId;
            if (e.Name == RecordNames.Scores) held.Scores = RecordTexts.ParseScores(e.Held, held.Scores);
            else if (e.Name == RecordNames.Upgrades) held.Upgrades = RecordTexts.ParseUpgrades(e.Held, held.Upgrades);
            else if (e.Name == RecordNames.Cars) held.CarsSavedData = e.Held;
        }
        UpdateNotice();
    }

    private void UpdateNotice()
    {
        var held = Held;
        if (held.LastFailure is not { } failure) { PendingNotice = ""; return; }
        string why = failure switch
        {
            ServiceStatus.StorageFull => PendingSaveNotice.DiskFull,
            ServiceStatus.AuthenticationError => PendingSaveNotice.SignedOut,
            _ => PendingSaveNotice.ServerAway,
        };
        PendingNotice = PendingSaveNotice.Compose(Unsaved(),
            HasUnsaved(RecordNames.Scores) || HasUnsaved(RecordNames.Upgrades) || HasUnsaved(RecordNames.Cars), why);
    }

    private sealed class Line(string name)
    {
        public readonly string Name = name;
        /// <summary>The requests not yet finished, the current one first.</summary>
        public readonly Queue<Ask> Waiting = new();
        public bool Busy;
    }

    /// <summary>One request: read or write, for whose held progress.</summary>
    private sealed class Ask(bool saving, HeldProgress forHeld, IGamesService games)
    {
        public readonly bool Saving = saving;
        public readonly HeldProgress For = forHeld;
        public readonly IGamesService Games = games;
        public int StaleRetries;
    }
}
