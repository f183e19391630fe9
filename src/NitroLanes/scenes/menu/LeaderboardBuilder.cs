using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The leaderboard screen: the driver's own row pinned under the title, then every driver in rank
/// order in a scrolling list, and a back button. <see cref="Custom_LeaderBoard"/> fills it the
/// first time it is shown; rows stay for as long as the menu does.
/// </summary>
public static class LeaderboardBuilder
{
    public const int SortOrder = 6;
    public const string ScreenName = "LeaderBoardScreen";
    public const string RowSprite = "lb_row", OwnRowSprite = "lb_row_me", PinnedSprite = "lb_pinned";

    // Everything from the title down starts under the wallet strip; the list gives up that much height.
    private const float Below = Theme.WalletStripClearance - 20;
    private static readonly Vector2 TitlePos = new(0, -36 - Below), TitleSize = new(700, 70);
    private static readonly Vector2 SubtitlePos = new(0, -108 - Below), SubtitleSize = new(700, 34);
    private static readonly Vector2 PinnedPos = new(0, -160 - Below), PinnedSize = new(704, 120);
    private static readonly Vector2 YouPos = new(-300, -146 - Below), YouSize = new(90, 28);
    private static readonly Vector2 HeaderPos = new(0, -296 - Below), HeaderSize = new(680, 34);
    private static readonly Vector2 ListPos = new(0, -336 - Below), ListSize = new(704, 800 - Below);
    private static readonly Vector2 LoadingPos = new(0, -680 - Below), LoadingSize = new(600, 50);
    private static readonly Vector2 BackPos = new(0, 30), BackSize = new(260, 84);

    // One row, and its columns from the left: rank, name, distance. The board also writes a fourth
    // text to a row that has one; ours has none, so nothing stands in a column that does nothing.
    private static readonly Vector2 RowSize = new(680, 96);
    private const float RowPitch = 106f;
    /// <summary>The rounded, marked edge of the row pictures, kept unscaled when a row stretches.</summary>
    private const float RowSliceBorder = 20f;
    private const float RankLeft = 8f, RankWidth = 76f;
    public const float NameLeft = 96f, NameWidth = 262f;
    // WATCH plays the row's best run; it sits between the name and the distance.
    private const float WatchLeft = 366f;
    private static readonly Vector2 WatchSize = new(132, 58);
    private const float DistanceLeft = 508f, DistanceWidth = 160f;
    private const float ColumnHeight = 60f;
    public const float NameSize = 26f;
    private const float RankSize = 34f, DistanceSize = 28f;

    /// <summary>The screen, hidden; <paramref name="opener"/> opens it in place of the screen that has the opener, its back button or Esc goes back there.</summary>
    public static Custom_LeaderBoard Build(Scene scene, MenuScreens screens, UiButton opener)
    {
        var root = UiKit.Screen(scene, "LeaderboardCanvas", SortOrder);
        var screen = UiKit.Widget(scene, ScreenName, root, UiRect.Stretch());
        screen.Add(new UiImage(null, Theme.Night));

        UiKit.Text(scene, "LeaderboardTitle", screen, UiKit.Top(TitlePos, TitleSize), "LEADERBOARD", Theme.HeadingSize, Theme.Gold);
        UiKit.Text(scene, "LeaderboardSubtitle", screen, UiKit.Top(SubtitlePos, SubtitleSize), "SURVIVAL  -  BEST DISTANCE",
            Theme.CaptionSize, Theme.Soft);

        var pinned = UiKit.Widget(scene, "localuser_Position", screen, UiKit.Top(PinnedPos, PinnedSize));
        pinned.Add(new UiImage(PinnedSprite) { BlocksPointer = false, SliceBorder = RowSliceBorder });
        var mark = UiKit.Picture(scene, "local_User_Image", screen, UiRect.Centered(Vector2.Zero, RowSize), OwnRowSprite);
        mark.Object.Hide(); // only its sprite is wanted
        var header = UiKit.Widget(scene, "LeaderboardHeader", screen, UiKit.Top(HeaderPos, HeaderSize));
        Column(scene, header, "HeaderRank", RankLeft, RankWidth, "#", Theme.SmallSize, Theme.Faded, TextAlign.Center);
        Column(scene, header, "HeaderName", NameLeft, NameWidth, "DRIVER", Theme.SmallSize, Theme.Faded, TextAlign.Left);
        Column(scene, header, "HeaderDistance", DistanceLeft, DistanceWidth, "BEST", Theme.SmallSize, Theme.Faded, TextAlign.Right);

        var view = UiKit.Widget(scene, Custom_LeaderBoard.ScrollViewName, screen, UiKit.Top(ListPos, ListSize));
        view.Add(new UiImage("panel", Theme.Field) { SliceBorder = Theme.SliceBorder });
        var content = scene.Create("LeaderboardContent", view);
        var contentRect = content.Add(new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero,
        });
        view.Add(new UiScrollView { Content = content });

        var loading = UiKit.Text(scene, "LeaderboardLoading", screen, UiKit.Top(LoadingPos, LoadingSize), "LOADING...", Theme.NoticeSize, Theme.Soft);
        screen.Add(new ScoreCounters { Loading = loading.Object });

        var back = UiKit.Button(scene, "backBtn_LeaderBoard", screen, UiKit.Bottom(BackPos, BackSize), "BACK", Theme.Grey, Theme.SmallButtonSize);
        var board = screen.Add(new Custom_LeaderBoard
        {
            blankRank_Bar = RowTemplate(),
            localuser_Position = pinned,
            local_User_Image = mark,
            scrollView_Content_Parent_Go = contentRect,
            backBtn_LeaderBoard = back,
            RowHeight = RowPitch,
            NameColumnWidth = NameWidth,
            NameFontSize = NameSize,
        });

        // Signed out the service gives no board at all: say why the list is empty.
        var signedOut = UiKit.Text(scene, "LeaderboardSignedOut", screen, UiKit.Top(LoadingPos, LoadingSize), "SIGN IN TO SEE THE BOARD",
            Theme.NoticeSize, Theme.Soft).Object;
        signedOut.Hide();

        screens.Register(screen, MenuScreens.Press(back));
        opener.OnClick(() => screens.Push(screen));
        opener.OnClick(() => signedOut.SetShown(GameServices.Games is not { IsSignedIn: true }));
        back.OnClick(() => screens.Close(screen));
        screen.Hide(); // the board loads the first time it is shown
        return board;
    }

    /// <summary>A row: the plain row picture, its texts in the order the board fills them (name, rank, distance) and its WATCH button.</summary>
    public static Template RowTemplate() => new("RankBar", SceneObject.Untagged, row =>
    {
        var scene = row.Scene;
        row.Add(UiRect.Centered(Vector2.Zero, RowSize));
        row.Add(new UiImage(RowSprite) { BlocksPointer = false, SliceBorder = RowSliceBorder });
        Column(scene, row, "RankName", NameLeft, NameWidth, "", NameSize, Rgba.White, TextAlign.Left);
        Column(scene, row, "RankNumber", RankLeft, RankWidth, "", RankSize, Theme.Gold, TextAlign.Center);
        Column(scene, row, "RankDistance", DistanceLeft, DistanceWidth, "", DistanceSize, Theme.Soft, TextAlign.Right);
        UiKit.Button(scene, Custom_LeaderBoard.WatchButtonName, row,
            UiRect.At(new Vector2(0, 0.5f), new Vector2(WatchLeft + WatchSize.X / 2f, 0), WatchSize), Custom_LeaderBoard.WatchText, Theme.Blue, Theme.SmallSize);
    });

    private static void Column(Scene scene, SceneObject row, string name, float left, float width, string text, float size, Rgba colour, TextAlign align) =>
        UiKit.Text(scene, name, row, UiRect.At(new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(width, ColumnHeight)), text, size, colour, align);
}
