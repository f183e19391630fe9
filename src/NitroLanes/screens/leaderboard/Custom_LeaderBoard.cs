using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Replays;

namespace NitroLanes;

/// <summary>
/// The leaderboard screen: the player's own row pinned above a scrolling list of every driver in
/// rank order, 25 rows at a time. The next page is asked for once the list has been flung to the
/// bottom and has come to rest with no finger on the screen; a row whose rank is the board's
/// approximate size is the last. Names arrive after the rows, so rank and distance show first.
/// Rows are only ever added.
/// </summary>
public class Custom_LeaderBoard : Behaviour
{
    public const int PageSize = 25;
    public const string ScrollViewName = "Scroll View";
    public const string SoonText = "Soon";
    /// <summary>A row whose driver has no profile (any more) gets this rather than an empty name.</summary>
    public const string MissingName = "DRIVER";
    /// <summary>A row's button that plays the row's best run, and what it says.</summary>
    public const string WatchButtonName = "WatchButton", WatchText = "WATCH", NoRunText = "NO RUN", AskingText = "...";
    /// <summary>Vertical position (0 bottom, 1 top) counted as the bottom of the list.</summary>
    public const float BottomEdge = 0.05f;

    public SceneObject? newBar;
    /// <summary>The row: a layout rectangle with an image, and texts below it in this order: name, rank, distance, a fourth.</summary>
    public Template? blankRank_Bar;
    public SceneObject? localuser_Position;
    public UiImage? local_User_Image;
    public SceneObject? scrollView_Go;
    public UiScrollView? scrollRect;
    /// <summary>The list rows' parent; its height grows with the rows (anchor it at the top of the view).</summary>
    public UiRect? scrollView_Content_Parent_Go;
    public ScorePage? myLeaderboardScoreData;
    public bool new_LB_loaded;
    public bool lb_Ended;
    public int rank_int;
    public int lb_count;
    public bool load_NextPage;
    public UiButton? backBtn_LeaderBoard;
    public UiLabel?[] local_User_newInstantiatedTexts = [];

    /// <summary>How wide a row's name may be drawn (canvas units) and at what size; a longer name is cut with "...". 0: never cut.</summary>
    public float NameColumnWidth;
    public float NameFontSize;

    /// <summary>Canvas units from one list row's top to the next.</summary>
    public float RowHeight = 110f;

    /// <summary>List rows built so far.</summary>
    public int RowCount { get; private set; }

    /// <summary>One page's rows, waiting for their names.</summary>
    public sealed class PageRows
    {
        public PageRows(int count)
        {
            Ids = new string[count];
            NameTexts = new UiLabel?[count];
        }

        public readonly string[] Ids;
        public readonly UiLabel?[] NameTexts;
        public readonly List<string> Names = new();
    }

    protected override void Created()
    {
        // Its own list first: the menu may hold other scroll views of that name.
        scrollView_Go = Object.FindChild(ScrollViewName) ?? Find(ScrollViewName);
        scrollRect = scrollView_Go?.Get<UiScrollView>();
        LoadLeaderboard();
        GameSession.Current.Run.Phase = RunPhase.InMenus;
    }

    /// <summary>The distance leaderboard, top first.</summary>
    public void LoadLeaderboard() => LoadUsersAndDisplay(GameServices.Settings.LeaderboardDistance);

    public void LoadUsersAndDisplay(string leaderboardId)
    {
        var games = GameServices.Games;
        if (games == null) return;
        MyGooglePlayServices.loadingFinished = false;
        games.LoadTopScores(leaderboardId, PageSize, FirstPageReceived);
    }

    private void FirstPageReceived(ServiceStatus status, ScorePage page)
    {
        // A request the service could not answer (signed out, store failure) is not loading any more.
        if (status != ServiceStatus.Success || Object.IsDestroyed)
        {
            MyGooglePlayServices.loadingFinished = true;
            return;
        }
        myLeaderboardScoreData = page;
        lb_count = page.ApproximateCount > int.MaxValue ? int.MaxValue : (int)page.ApproximateCount;
        BuildOwnRow();
        BuildPage(page, nextPage: false);
    }

    /// <summary>The player's row, pinned: name, rank and best distance as loaded after sign-in.</summary>
    private void BuildOwnRow()
    {
        if (blankRank_Bar == null) return;
        newBar = Scene.Spawn(blankRank_Bar, Vector2.Zero, localuser_Position);
        Mark(newBar);
        local_User_newInstantiatedTexts = TextsOf(newBar);
        WireWatch(newBar, MyGooglePlayServices.local_UserID);
        SetText(local_User_newInstantiatedTexts, 0, FitName(MyGooglePlayServices.local_UserName));
        SetText(local_User_newInstantiatedTexts, 1, MyGooglePlayServices.local_UserRank);
        SetText(local_User_newInstantiatedTexts, 2, MyGooglePlayServices.local_UserScore);
        SetText(local_User_newInstantiatedTexts, 3, SoonText);
    }

    private void BuildPage(ScorePage page, bool nextPage)
    {
        var scores = page.Scores;
        var rows = new PageRows(scores.Count);
        for (int i = 0; i < scores.Count; i++) BuildRow(rows, i, scores[i], nextPage);
        if (scores.Count > 0)
            GameServices.Games?.LoadUserProfiles(rows.Ids, (_, profiles) => NamesReceived(rows, profiles));
        if (new_LB_loaded) MyGooglePlayServices.loadingFinished = true;
    }

    private void BuildRow(PageRows rows, int i, ScoreEntry score, bool nextPage)
    {
        if (blankRank_Bar != null)
        {
            newBar = Scene.Spawn(blankRank_Bar, Vector2.Zero, scrollView_Content_Parent_Go?.Object);
            PlaceInList(newBar);
            rows.Ids[i] = score.UserId;
            if (score.UserId == MyGooglePlayServices.local_UserID) Mark(newBar);
            WireWatch(newBar, score.UserId);
            var texts = TextsOf(newBar);
            rows.NameTexts[i] = texts.Length > 0 ? texts[0] : null;
            SetText(texts, 1, DecimalText.Of(score.Rank));
            SetText(texts, 2, score.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (nextPage) SetText(texts, 3, SoonText);
        }
        else rows.Ids[i] = score.UserId;
        rank_int = score.Rank;
        if (rank_int == lb_count) lb_Ended = true;
        if (i == rows.Ids.Length - 1) new_LB_loaded = true;
    }

    private void NamesReceived(PageRows rows, IReadOnlyList<UserProfile> profiles)
    {
        for (int i = 0; i < rows.Ids.Length; i++)
        {
            string name = FindUser(profiles, rows.Ids[i])?.Name ?? MissingName;
            rows.Names.Add(name);
            if (rows.NameTexts[i] is { } label && !label.Object.IsDestroyed) label.Text = FitName(name);
        }
    }

    /// <summary>The name as its column shows it: whole when it fits, else cut with "...".</summary>
    public string FitName(string name) => NameColumnWidth > 0 ? UiKit.Ellipsize(name, NameColumnWidth, NameFontSize) : name;

    /// <summary>The first profile with the identifier, or none.</summary>
    public static UserProfile? FindUser(IReadOnlyList<UserProfile>? users, string userid)
    {
        if (users == null) return null;
        for (int i = 0; i < users.Count; i++)
            if (users[i] != null && users[i].UserId == userid) return users[i];
        return null;
    }

    public void GetNextPage(ScorePage? data)
    {
        if (new_LB_loaded || lb_Ended) return;
        var games = GameServices.Games;
        if (games == null || data == null) return;
        MyGooglePlayServices.loadingFinished = false;
        games.LoadMoreScores(data.NextPageToken ?? "", PageSize, NextPageReceived);
    }

    private void NextPageReceived(ServiceStatus status, ScorePage page)
    {
        if (Object.IsDestroyed) return;
        if (status == ServiceStatus.BadInput)
        {
            // The token was refused (the walk is too old to follow): asking again would only be refused
            // again, so the list ends here. Opening the board again starts from the top.
            MyGooglePlayServices.loadingFinished = true;
            lb_Ended = true;
            return;
        }
        if (status != ServiceStatus.Success)
        {
            // Not an empty board, a failed request: the next rest at the bottom asks again.
            MyGooglePlayServices.loadingFinished = true;
            new_LB_loaded = true;
            return;
        }
        // The count stays the first page's: it is what decides where the board ends.
        myLeaderboardScoreData = page;
        BuildPage(page, nextPage: true);
    }

    protected override void FrameStep()
    {
        var view = scrollRect;
        if (view == null) return;
        if (view.Velocity != Vector2.Zero && view.NormalizedPosition.Y <= BottomEdge) load_NextPage = true;
        if (load_NextPage && Input.TouchCount == 0 && new_LB_loaded && view.Velocity == Vector2.Zero && !lb_Ended)
        {
            new_LB_loaded = false;
            load_NextPage = false;
            GetNextPage(myLeaderboardScoreData);
        }
    }

    // ---------------------------------------------------------------- watching a row's best run

    /// <summary>
    /// The row's WATCH: the player's own best comes from the kept replay, anyone else's (and the
    /// player's when none is kept here) from the games service when pressed; none there: NO RUN.
    /// </summary>
    private void WireWatch(SceneObject bar, string userId)
    {
        if (bar.FindChild(WatchButtonName)?.Get<UiButton>() is not { } button) return;
        button.OnClick(() => Watch(userId, button));
    }

    public void Watch(string userId, UiButton button)
    {
        if (!button.Interactable) return;
        var session = GameSession.Of(Engine);
        if (userId == MyGooglePlayServices.local_UserID && session.Replays.Store is { BestDistance: > 0 } store && store.Load() is { } kept)
        {
            Play(kept, button);
            return;
        }
        var games = GameServices.Games;
        if (games == null) { NoRun(button); return; }
        button.Interactable = false;
        SetCaption(button, AskingText);
        games.LoadBestReplay(GameServices.Settings.LeaderboardDistance, userId, (status, best) =>
        {
            if (button.Object.IsDestroyed) return;
            if (status != ServiceStatus.Success || best is not { Replay.Length: > 0 }) { NoRun(button); return; }
            ReplayStream? stream = null;
            try { stream = ReplayStream.Decode(best.Replay); }
            catch (ReplayFormatException e) { session.Services.Log($"the best run of {userId} cannot be played: {e.Message}"); }
            button.Interactable = true;
            Play(stream, button);
        });
    }

    private void Play(ReplayStream? stream, UiButton button)
    {
        if (stream == null) { NoRun(button); return; }
        SetCaption(button, WatchText);
        ReplayWatch.Start(Engine, stream);
    }

    private static void NoRun(UiButton button)
    {
        button.Interactable = false;
        SetCaption(button, NoRunText);
        if (button.Object.Get<UiImage>() is { } image) image.Color = Theme.Grey;
    }

    private static void SetCaption(UiButton button, string text)
    {
        if (button.Object.FindChild(WatchButtonName + "Label")?.Get<UiLabel>() is { } label) label.Text = text;
    }

    // ---------------------------------------------------------------- rows

    private void Mark(SceneObject bar)
    {
        if (bar.Get<UiImage>() is { } image && local_User_Image != null) image.Sprite = local_User_Image.Sprite;
    }

    /// <summary>Stacks the list rows from the top of the content down, and makes the content as tall as they are.</summary>
    private void PlaceInList(SceneObject bar)
    {
        int index = RowCount++;
        if (bar.Get<UiRect>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0, -index * RowHeight);
        }
        if (scrollView_Content_Parent_Go is { } content)
            content.SizeDelta = new Vector2(content.SizeDelta.X, RowCount * RowHeight);
    }

    /// <summary>The texts under a row, in hierarchy order (not a button's caption).</summary>
    public static UiLabel?[] TextsOf(SceneObject bar)
    {
        var found = new List<UiLabel?>(4);
        Collect(bar, found, root: true);
        return found.ToArray();
    }

    private static void Collect(SceneObject o, List<UiLabel?> into, bool root)
    {
        if (!root && o.Get<UiButton>() != null) return;
        if (!root && o.Get<UiLabel>() is { } label) into.Add(label);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into, root: false);
    }

    private static void SetText(UiLabel?[] texts, int index, string text)
    {
        if (index < texts.Length && texts[index] is { } label) label.Text = text;
    }
}
