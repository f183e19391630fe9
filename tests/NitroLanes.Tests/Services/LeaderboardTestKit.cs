/*
 * Supplies leaderboard tests with a games service held in memory and with a small scene that holds
 * the leaderboard screen. BoardGames queues each leaderboard answer as a closure that a test
 * releases by DeliverNext or Flush, and passes sign-in and saved games on to its FakeGamesService.
 * LeaderboardScreen registers the scene, and its Build wires the row template, own-row holder,
 * marker image and scroll content into Custom_LeaderBoard.
 */
using System.Globalization;
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>
/// A games service with a leaderboard held in memory. Its leaderboard answers wait until the test
/// lets them through (<see cref="DeliverNext"/>, <see cref="Flush"/>); saved games go to a
/// <see cref="FakeGamesService"/>. Page tokens are the index of the next row.
/// </summary>
internal sealed class BoardGames : IGamesService
{
    /// <summary>
    /// Answers wait in the order asked. Each is worked out only on delivery, so a change to Board
    /// or IsSignedIn while it waits shows in the result.
    /// </summary>
    private readonly List<(string Kind, Action Deliver)> _held = new();
    /// <summary>
    /// Starts at 2 because "p1" is the player, and runs on over repeated calls of With, so ids stay
    /// distinct.
    /// </summary>
    private int _next = 2;

    public FakeGamesService Saves { get; } = FakeGamesService.SignedIn();
    /// <summary>
    /// Written when a request is made, not when it is answered. LoadPlayerScore and the calls
    /// passed on to Saves leave no entry.
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<(string Id, string Name, long Score)> Board { get; } = new();
    /// <summary>Players whose profile is not found.</summary>
    public HashSet<string> NoProfile { get; } = new();
    /// <summary>Page tokens answered as the server answers an expired one.</summary>
    public HashSet<string> Refused { get; } = new();

    public const string Me = "p1";
    public const string MyName = "Ann";

    /// <summary>
    /// The state lives in Saves alone, so the leaderboard and the saved games cannot disagree about
    /// who is signed in.
    /// </summary>
    public bool IsSignedIn { get => Saves.IsSignedIn; set => Saves.IsSignedIn = value; }
    public string LocalUserId => IsSignedIn ? Me : "";
    public string LocalUserName => IsSignedIn ? MyName : "";

    /// <summary>Players "p2", "p3", … with the given distances; the player is put in with <see cref="Mine"/>.</summary>
    public BoardGames With(params long[] distances)
    {
        foreach (long distance in distances)
        {
            int n = _next++;
            Board.Add(("p" + n, "Driver" + n, distance));
        }
        return this;
    }

    /// <summary>
    /// Adds a row without looking for an earlier one, so call it at most once per board.
    /// </summary>
    public BoardGames Mine(long distance)
    {
        Board.Add((Me, MyName, distance));
        return this;
    }

    public int Waiting => _held.Count;
    /// <summary>
    /// Needs a waiting answer: with none held, the index throws.
    /// </summary>
    public string NextKind => _held[0].Kind;

    public void DeliverNext()
    {
        var next = _held[0];
        // Removed before it runs, because the completion may ask for more and so add to the list
        // while it is being delivered.
        _held.RemoveAt(0);
        next.Deliver();
    }

    /// <summary>Every waiting answer, and those they lead to, leaderboard and saved games alike.</summary>
    public void Flush()
    {
        // Leaderboard answers go first, and a saved-game answer is released only when none of them
        // is left. The guard ends a chain in which each answer asks again.
        for (int guard = 0; _held.Count > 0 || Saves.Waiting > 0; guard++)
        {
            if (guard > 1000) throw new InvalidOperationException("answers keep coming");
            if (_held.Count > 0) DeliverNext();
            else Saves.DeliverNext();
        }
    }

    private void Later(string kind, Action deliver) => _held.Add((kind, deliver));

    /// <summary>
    /// The sort is stable, so players with equal scores stay in the order they were added.
    /// </summary>
    private List<(string Id, string Name, long Score)> Ranked() =>
        Board.OrderByDescending(e => e.Score).ToList();

    /// <summary>
    /// Equal scores share a rank and the next rank skips ahead: 90, 50, 50, 10 rank as 1, 2, 2, 4.
    /// </summary>
    private static int RankOf(List<(string Id, string Name, long Score)> ranked, long score) =>
        1 + ranked.Count(e => e.Score > score);

    private ScorePage Page(int from, int rows)
    {
        var ranked = Ranked();
        var slice = ranked.Skip(from).Take(rows).Select(e => new ScoreEntry(e.Id, RankOf(ranked, e.Score), e.Score)).ToList();
        var mine = ranked.FindIndex(e => e.Id == Me);
        // The player's own entry goes with each page even if the slice lacks it, and is null when
        // signed out or not on the board.
        var own = IsSignedIn && mine >= 0 ? new ScoreEntry(Me, RankOf(ranked, ranked[mine].Score), ranked[mine].Score) : null;
        // The token is the index after the last row returned. With 3 rows, a page of 2 from index
        // 2 holds one row and gives "3", and the page after that is empty.
        return new ScorePage(slice, ranked.Count, own, (from + slice.Count).ToString(CultureInfo.InvariantCulture));
    }

    // As the real service: nothing of the board for a player who is not signed in.
    private void Answer(Action<ServiceStatus, ScorePage> completion, int from, int rows)
    {
        if (IsSignedIn) completion(ServiceStatus.Success, Page(from, rows));
        else completion(ServiceStatus.AuthenticationError, ScorePage.Empty);
    }

    public void ReportScore(string leaderboardId, long score, Action<ServiceStatus> completion)
    {
        Calls.Add("report " + score);
        Later("report", () =>
        {
            if (!IsSignedIn) { completion(ServiceStatus.AuthenticationError); return; }
            // The board keeps the best score: a lower or equal one changes nothing but is still
            // answered with Success.
            int at = Board.FindIndex(e => e.Id == Me);
            if (at < 0) Board.Add((Me, MyName, score));
            else if (score > Board[at].Score) Board[at] = (Me, MyName, score);
            completion(ServiceStatus.Success);
        });
    }

    public void LoadTopScores(string leaderboardId, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        Calls.Add("top " + rowCount);
        Later("page", () => Answer(completion, 0, rowCount));
    }

    public void LoadMoreScores(string pageToken, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        Calls.Add("more " + pageToken + " " + rowCount);
        Later("page", () =>
        {
            // Tested before the sign-in state, so a refused token gives BadInput even to a
            // signed-out player. Any other token must be a whole number.
            if (Refused.Contains(pageToken)) completion(ServiceStatus.BadInput, ScorePage.Empty);
            else Answer(completion, int.Parse(pageToken, CultureInfo.InvariantCulture), rowCount);
        });
    }

    /// <summary>
    /// Builds a one-row page only for its PlayerScore. The status is Success even when the entry is
    /// null.
    /// </summary>
    public void LoadPlayerScore(string leaderboardId, Action<ServiceStatus, ScoreEntry?> completion) =>
        Later("mine", () => completion(ServiceStatus.Success, Page(0, 1).PlayerScore));

    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<ServiceStatus, IReadOnlyList<UserProfile>> completion)
    {
        // Copied at once, because the caller could change its list while the answer waits.
        var ids = userIds.ToArray();
        Calls.Add("profiles " + ids.Length);
        // Profiles come in board order, not in the order asked, and ids that are unknown or in
        // NoProfile are left out rather than reported as an error.
        Later("profiles", () => completion(ServiceStatus.Success,
            Board.Where(e => ids.Contains(e.Id) && !NoProfile.Contains(e.Id)).Select(e => new UserProfile(e.Id, e.Name)).ToList()));
    }

    public void SignIn(Action<bool> completion) => Saves.SignIn(completion);
    public void SignOut() => Saves.SignOut();
    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> completion) => Saves.OpenSavedGame(name, completion);
    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> completion) => Saves.ReadSavedGame(game, completion);
    public void CommitSavedGame(SavedGame game, byte[] data, Action<ServiceStatus, SavedGame?> completion) => Saves.CommitSavedGame(game, data, completion);
}

/// <summary>The leaderboard screen as a menu scene supplies it, in a scene of its own: row template, pinned-row holder, list.</summary>
internal static class LeaderboardScreen
{
    public const string SceneName = "LeaderboardTest";
    public const string ScreenName = "TestLeaderBoardScreen";
    public const string PlainSprite = "row_plain", OwnSprite = "row_me";
    public const string TemplateName = "-", TemplateFourth = "template";
    public static readonly Vector2 ViewSize = new(700, 800);

    public static void Register(GameEngine engine)
    {
        // The game's own scenes are registered too, so a test can use them beside this one.
        GameSetup.Register(engine);
        engine.RegisterScene(SceneName, Build);
    }

    public static Template RowTemplate() => new("RankBar", SceneObject.Untagged, row =>
    {
        row.Add(new UiRect { SizeDelta = new Vector2(680, 100) });
        row.Add(new UiImage(PlainSprite));
        for (int i = 0; i < 4; i++)
        {
            var text = row.Scene.Create("RowText" + i, row);
            // The four texts are centred at x = -250, -80, 90 and 260. Each is 160 wide, which
            // leaves gaps of 10 and keeps them inside the 680-wide row.
            text.Add(UiRect.Centered(new Vector2(-250 + 170 * i, 0), new Vector2(160, 60)));
            text.Add(new UiLabel(i == 3 ? TemplateFourth : TemplateName));
        }
    });

    private static void Build(Scene scene)
    {
        var root = scene.Create(ScreenName);
        root.Hide(); // the screen starts when it is first shown
        root.Add(new Canvas { SortOrder = 50 });
        var own = scene.Create("OwnRowHolder", root);
        own.Add(UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(680, 100)));
        var mark = scene.Create("OwnRowSprite", root);
        mark.Add(UiRect.Centered(Vector2.Zero, new Vector2(10, 10)));
        var markImage = mark.Add(new UiImage(OwnSprite));
        // The marker itself is never seen. The screen gets its image as local_User_Image, and the
        // player's row is expected to show that sprite.
        mark.Hide();
        var view = scene.Create(Custom_LeaderBoard.ScrollViewName, root);
        view.Add(UiRect.Centered(new Vector2(0, -100), ViewSize));
        view.Add(new UiImage("panel"));
        var content = scene.Create("Content", view);
        // Anchored across the top edge with no extra size, so it is as wide as the view and starts
        // with no height. The pivot at the top makes added height extend downwards.
        var contentRect = content.Add(new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero,
        });
        view.Add(new UiScrollView { Content = content });
        root.Add(new Custom_LeaderBoard
        {
            blankRank_Bar = RowTemplate(),
            localuser_Position = own,
            local_User_Image = markImage,
            scrollView_Content_Parent_Go = contentRect,
        });
    }
}
