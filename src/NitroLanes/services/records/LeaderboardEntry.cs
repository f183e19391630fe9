using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>The signed-in player's own entry on the distance leaderboard, and the posting of a run's distance.</summary>
public static class LeaderboardEntry
{
    private static HeldProgress Held => GameSession.Current.Progress;

    /// <summary>
    /// Posts a distance to the distance leaderboard (the service keeps the player's best). Once the
    /// service has answered, whatever it said, the run's distance text shows the distance counter.
    /// </summary>
    public static void Post(int score, byte[]? replay = null)
    {
        if (!GameServices.IsSignedIn) return;
        // The board keeps the best, and so does the held entry: the next survival result's BEST and
        // the board's pinned row are never below a distance this visit already reached.
        if (score > DecimalText.ToInt(Held.local_UserScore)) Held.local_UserScore = DecimalText.Of(score);
        // A survival run's replay goes with it: the games server plays it again and keeps what it reaches.
        GameServices.Games!.ReportScore(GameServices.Settings.LeaderboardDistance, score, replay, static _ =>
            Score.Distance_Score?.SetNumber(Score.Distance_counter));
    }

    /// <summary>
    /// Loads the signed-in player's own entry: identity, rank and best distance. A player with no
    /// entry yet posts 0, so that everyone who has signed in is on the board.
    /// </summary>
    public static void Load() => Load(postedZero: false);

    private static void Load(bool postedZero)
    {
        var games = GameServices.Games;
        if (games == null) return;
        var held = Held;
        games.LoadTopScores(GameServices.Settings.LeaderboardDistance, 1, (status, page) =>
        {
            // A failed load says nothing about the player: keep what is held.
            if (status != ServiceStatus.Success) return;
            var own = page.PlayerScore;
            if ((own == null || own.Value == 0) && !postedZero) PostZero(games, reload: own == null);
            held.local_UserID = games.LocalUserId;
            held.local_UserName = games.LocalUserName;
            held.local_UserRank = DecimalText.Of(own?.Rank ?? 0);
            held.local_UserScore = (own?.Value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    // A new player's rank exists only once the 0 is on the board: read the entry once more then.
    private static void PostZero(IGamesService games, bool reload)
    {
        if (!GameServices.IsSignedIn) return;
        games.ReportScore(GameServices.Settings.LeaderboardDistance, 0, status =>
        {
            Score.Distance_Score?.SetNumber(Score.Distance_counter);
            if (reload && status == ServiceStatus.Success) Load(postedZero: true);
        });
    }
}
