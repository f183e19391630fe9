using NitroLanes.Platform.Engine;
using NitroLanes.Replays;

namespace NitroLanes.Server.Replays;

/// <summary>What a check of a posted run came to.</summary>
internal enum VerdictKind
{
    Verified,
    /// <summary>The bytes do not read, or hold what the game could not have recorded.</summary>
    Invalid,
    /// <summary>Played again, the run stops short of the distance posted.</summary>
    Short,
    /// <summary>The run takes longer to play than one check may.</summary>
    TooLong,
}

/// <summary>
/// <see cref="Distance"/> is the re-run's own (0 unless it was played to its end). <see cref="Survival"/>:
/// the run was a survival run, the only kind kept as a player's best run (a level's run ends at its
/// goal, so it is no run to race or watch).
/// </summary>
internal sealed record Verdict(VerdictKind Kind, long Distance, string Message, bool Survival = true);

/// <summary>
/// Plays a posted run (survival or a level) again with the game's own run code and says what it came to. This is
/// the one place the server uses the game itself: everything else speaks only the wire types, so the
/// game's engine, scenes and saved-record classes stay out of the rest of the server.
/// </summary>
internal static class RunVerifier
{
    /// <summary>The longest frame the engine lets in (a stall is clamped there; the recorder keeps it so).</summary>
    public static readonly int MaxFrameTicks = ReplayStream.TicksOf(GameClock.MaxFrameDelta);

    /// <summary>
    /// The desktop loop sets no shortest frame when uncapped, so this is a floor of our own: the loop
    /// draws every frame then, and none takes under 0.2 ms. A run in far finer steps would cost the
    /// checker many times the frames of its minutes.
    /// </summary>
    public const int MinFrameTicks = ReplayStream.TicksPerSecond / 5000;

    /// <summary>The seconds a power-up may last: none at all (a record that did not read), or a step of the upgrades.</summary>
    public static bool IsPowerUpSeconds(float seconds)
    {
        if (seconds == 0f) return true;
        for (int level = 0; level <= GameRules.PowerUpLevels; level++)
            if (seconds == GameRules.PowerUpBaseSeconds + level * GameRules.PowerUpStepSeconds) return true;
        return false;
    }

    /// <summary>
    /// Checks <paramref name="replay"/> against what the game can record, plays it to its end (giving up
    /// when <paramref name="cancel"/> fires) and holds it to <paramref name="claimed"/>.
    /// <paramref name="storedUpgrades"/>, when the player has one stored, is their upgrades record: no power-up of
    /// the run may last longer than it gives.
    /// </summary>
    public static Verdict Verify(byte[] replay, long claimed, int maxWalletWrenches, CancellationToken cancel, string? storedUpgrades = null)
    {
        ReplayStream stream;
        try
        {
            stream = ReplayStream.Decode(replay);
            if ((Refusal(stream, maxWalletWrenches) ?? BeyondUpgrades(stream.Header, storedUpgrades)) is { } why) return new Verdict(VerdictKind.Invalid, 0, why);
        }
        catch (ReplayFormatException e)
        {
            return new Verdict(VerdictKind.Invalid, 0, $"The replay cannot be read: {e.Message}.");
        }
        ReplayResult result;
        try { result = ReplayRunner.Run(stream, cancel); }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new Verdict(VerdictKind.TooLong, 0, $"The run of {stream.FrameCount} frames could not be played within the time one check may take.");
        }
        bool survival = stream.Header.Mode == ReplayStream.SurvivalMode;
        if (result.Distance < claimed)
            return new Verdict(VerdictKind.Short, result.Distance, $"Played again, the run comes to {result.Distance}, not {claimed}.", survival);
        return new Verdict(VerdictKind.Verified, result.Distance, "", survival);
    }

    /// <summary>
    /// Null when the run's power-ups last no longer than the stored upgrades give (read as the game reads
    /// them: nitrous, double and magnet seconds at fields 1, 3 and 5). Upgrades only grow, and the game
    /// commits a purchase before it posts a later run's score, so the stored record is never behind an
    /// honest run's.
    /// </summary>
    private static string? BeyondUpgrades(ReplayHeader h, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return null;
        var f = stored.Split(',');
        float Given(int field) => f.Length > field ? MyGooglePlayServices.PowerUpSeconds(f[field]) : GameRules.PowerUpBaseSeconds;
        if (h.NitrousSeconds > Given(1) || h.DoubleSeconds > Given(3) || h.MagnetSeconds > Given(5))
            return "The replay's power-ups last longer than the player's stored upgrades give.";
        return null;
    }

    /// <summary>Null when the header and every frame time are what the desktop game can record; otherwise why not.</summary>
    private static string? Refusal(ReplayStream stream, int maxWalletWrenches)
    {
        var h = stream.Header;
        // The stream reads only these two, the level's number held to the catalogue; said again here, where a post is judged.
        if (h.Mode == ReplayStream.LevelMode ? LevelCatalogue.GroupOf(h.Level) < 0 : h.Mode != ReplayStream.SurvivalMode)
            return $"The replay plays mode {h.Mode}, level {h.Level}: the game has survival and levels 1 to {LevelCatalogue.LevelCount}.";
        if (h.Car < 0 || h.Car >= GameRules.CarCount) return $"The replay drives car {h.Car}; the game has {GameRules.CarCount}.";
        if (!IsPowerUpSeconds(h.MagnetSeconds) || !IsPowerUpSeconds(h.DoubleSeconds) || !IsPowerUpSeconds(h.NitrousSeconds))
            return "The replay's power-ups last longer (or otherwise) than any upgrade gives.";
        if (h.WalletWrenches > maxWalletWrenches)
            return $"The replay starts with {h.WalletWrenches} wrenches in the wallet; the server believes at most {maxWalletWrenches}.";
        var frames = stream.Frames();
        while (frames.Next(out var f))
        {
            if (f.Ticks < MinFrameTicks || f.Ticks > MaxFrameTicks)
                return $"Frame {frames.Index} lasts {f.Ticks / (double)ReplayStream.TicksPerSecond * 1000:0.###} ms; " +
                    $"the game's frames last {MinFrameTicks * 1000.0 / ReplayStream.TicksPerSecond:0.###} ms to {MaxFrameTicks * 1000.0 / ReplayStream.TicksPerSecond:0.###} ms.";
        }
        return null;
    }
}
