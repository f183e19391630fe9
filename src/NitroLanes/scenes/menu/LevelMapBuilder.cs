using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The level map: the 230 level buttons in a vertical scroll view under a header with the way
/// back and the progress. The buttons are made by <see cref="levels"/> when the map first comes
/// up; this screen gives it the recipe, the view and the looks.
/// </summary>
public static class LevelMapBuilder
{
    public const int SortOrder = 5;
    public const string LockedSprite = "level_locked", OpenSprite = "level_open", PassedSprite = "level_passed", CurrentSprite = "level_current";

    public static readonly Vector2 ButtonSize = new(150, 150);
    private const float LabelSize = 56f;
    // The number stands in the upper part of the tile; the lock, star or play mark goes under it.
    private const float LabelLift = 34f;

    // The view runs under the header, so the first row has air above it and rows slide out of sight
    // beneath the header instead of ending at a hard edge. The columns stand at 160, 350 and 540 of the
    // content: the view is narrowed on the right so they sit in its middle.
    private const float ViewRightInset = 20f;
    private const float HeaderHeight = 150f;
    private static readonly Vector2 BackPos = new(20, -27), BackSize = new(210, 96);
    private static readonly Vector2 HeaderTitlePos = new(60, -22), HeaderTitleSize = new(300, 70);
    private static readonly Vector2 ProgressPos = new(60, -92), ProgressSize = new(300, 36);
    private static readonly Rgba ViewBlock = new(0, 0, 0, 0);

    /// <summary>
    /// Builds the hidden map. A level button's click prepares the level's run through
    /// <paramref name="levelStart"/> and starts it with <paramref name="levelRun"/>; the map adds the
    /// level's goal and group to each copy itself.
    /// </summary>
    public static SceneObject Build(Scene scene, MenuScreens screens, pause levelStart, GameScene levelRun)
    {
        var screen = UiKit.Screen(scene, "LevelMapScreen", SortOrder);
        UiKit.Widget(scene, "LevelMapBackdrop", screen, UiRect.Stretch()).Add(new UiImage(null, Theme.Night));

        // The view starts under the wallet strip, so no row ever shows in the strip's band.
        var view = UiKit.Widget(scene, "LevelMap", screen, UiRect.Stretch(0, 0, ViewRightInset, Theme.WalletStripClearance));
        view.Add(new UiImage(null, ViewBlock)); // takes the drags that miss a button
        var content = UiKit.Widget(scene, "LevelContent", view, new UiRect());
        var scroll = view.Add(new UiScrollView { Content = content });

        var passed = UiKit.Widget(scene, "LevelPassedLook", screen, UiRect.Centered(Vector2.Zero, ButtonSize));
        var passedLook = passed.Add(new UiImage(PassedSprite));
        passed.Hide();

        var map = view.Add(new levels
        {
            LevelBtn = Recipe(levelStart, levelRun),
            LevelPassedBG = passedLook,
            contentPanel = content.Get<UiRect>(),
            myScrollRect = scroll,
        });
        // Started after the map, so it sees the buttons the map made.
        view.Add(new LevelMapLooks { Map = map });

        var back = Header(scene, screen);
        // Over the main menu, which stays up under it; BACK and Esc close it.
        screens.Register(screen, overlay: true);
        back.OnClick(() => screens.Close(screen));
        screen.Hide();
        return screen;
    }

    /// <summary>One level button: its background, its button, its number.</summary>
    private static Template Recipe(pause levelStart, GameScene levelRun) => new("LevelBtn", "Untagged", o =>
    {
        o.Add(UiRect.Centered(Vector2.Zero, ButtonSize));
        o.Add(new UiImage(LockedSprite));
        o.Add(new UiButton()).OnClick(levelStart.FirstTouch).OnClick(levelRun.LoadGameScene);
        var label = o.Scene.Create("LevelLabel", o);
        label.Add(UiRect.Stretch(0, LabelLift, 0, 0));
        label.Add(new UiLabel("", LabelSize));
    });

    private static UiButton Header(Scene scene, SceneObject screen)
    {
        var header = UiKit.Widget(scene, "LevelMapHeader", screen, new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, HeaderHeight),
            AnchoredPosition = new Vector2(0, -Theme.WalletStripClearance),
        });
        header.Add(new UiImage(null, Theme.PanelSolid)); // keeps the clicks off the rows sliding under it
        var back = ResultScreensBuilder.IconButton(scene, "LevelMapBack", header, UiRect.At(new Vector2(0, 1), BackPos, BackSize), "BACK",
            Theme.Grey, "icon_back", Theme.CounterSize);
        UiKit.Text(scene, "LevelMapTitle", header, UiKit.Top(HeaderTitlePos, HeaderTitleSize), "LEVELS", Theme.HeadingSize, Theme.Gold);
        var progress = UiKit.Text(scene, "LevelMapProgress", header, UiKit.Top(ProgressPos, ProgressSize),
            ProgressText(MyGooglePlayServices.LvlsActiveSavedData), Theme.CaptionSize, Theme.Soft);
        header.Add(new ProgressCaption { Label = progress, Format = ProgressText });
        return back;
    }

    /// <summary>"12 OF 230 OPEN", or "ALL 230 PASSED".</summary>
    public static string ProgressText(string? progress)
    {
        int open = Math.Clamp(DecimalText.ToInt(progress), 1, levels.LevelCount + 1);
        return open > levels.LevelCount
            ? "ALL " + DecimalText.Of(levels.LevelCount) + " PASSED"
            : DecimalText.Of(open) + " OF " + DecimalText.Of(levels.LevelCount) + " OPEN";
    }

    /// <summary>The PLAY button's caption: the level it goes on with.</summary>
    public static string PlayCaption(string? progress)
    {
        int open = Math.Clamp(DecimalText.ToInt(progress), 1, levels.LevelCount + 1);
        return open > levels.LevelCount ? "ALL LEVELS PASSED" : "LEVEL " + DecimalText.Of(open);
    }
}

/// <summary>
/// Gives each level button its look once the map has made them: locked ones grey with a lock and
/// a dim number, the current one gold. The map itself marks the passed ones.
/// </summary>
public class LevelMapLooks : Behaviour
{
    public levels? Map;
    private static readonly Rgba LockedText = new(0.55f, 0.58f, 0.68f);

    protected override void Started() => Apply();

    public void Apply()
    {
        var content = Map?.contentPanel?.Object;
        if (Map == null || content == null) return;
        var children = content.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var button = child.Get<UiButton>();
            var image = child.Get<UiImage>();
            if (button == null || image == null) continue;
            var label = child.GetInChildren<UiLabel>();
            if (!button.Interactable)
            {
                image.Sprite = LevelMapBuilder.LockedSprite;
                if (label != null) label.Color = LockedText;
            }
            else if (image.Sprite != LevelMapBuilder.PassedSprite)
            {
                bool current = label != null && label.Object.Get<UiRect>() == Map.targetLvlPos && Map.CurrentLevel != 0;
                image.Sprite = current ? LevelMapBuilder.CurrentSprite : LevelMapBuilder.OpenSprite;
                if (label != null) label.Color = Rgba.White;
            }
        }
    }
}

/// <summary>
/// Keeps a caption on the player's progress (the PLAY button's level, the map's count of open
/// levels), also when the progress arrives after the menu is built.
/// </summary>
public class ProgressCaption : Behaviour
{
    public UiLabel? Label;
    public Func<string?, string> Format = LevelMapBuilder.PlayCaption;
    private string? _shown;

    protected override void FrameStep()
    {
        var progress = MyGooglePlayServices.LvlsActiveSavedData;
        if (Label == null || ReferenceEquals(progress, _shown)) return;
        _shown = progress;
        Label.Text = Format(progress);
    }
}

