using System.Collections.ObjectModel;
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The level map: 230 numbered buttons in three columns on a vertical scroll view, unlocked up to
/// the saved progress, with the passed ones marked and the current one as the scroll target. Each
/// button raises its group's flag (the groups are <see cref="LevelCatalogue"/>'s), which the goal
/// evaluation, the spawner and the HUD read; the map also applies the unlock a won level leaves behind.
/// </summary>
public class levels : Behaviour
{
    public const int LevelCount = LevelCatalogue.LevelCount;
    public const int GroupCount = LevelCatalogue.GroupCount;
    /// <summary>Rows are this far apart on the content, in canvas units.</summary>
    public const float RowStep = 180f;
    /// <summary>The content scrolls between 0 (first row at the top) and this.</summary>
    public const float ScrollRange = 13300f;

    /// <summary>Recipe of one level button: a button with its label and background image among its children.</summary>
    public Template? LevelBtn;
    public static int parsedLoadedLvl { get => State.MapProgress; set => State.MapProgress = value; }
    public static int levelPassed { get => State.LevelPassed; set => State.LevelPassed = value; }
    public static int nxtLvlOpen { get => State.NextOpen; set => State.NextOpen = value; }
    /// <summary>Holds the sprite of a passed level.</summary>
    public UiImage? LevelPassedBG;
    public Vector3 col1start = new(160, -277, 0);
    public Vector3 col2start = new(350, -277, 0);
    public Vector3 col3start = new(540, -277, 0);
    public int num1 = 1;
    public int num2 = 2;
    public int num3 = 3;
    public static int level_num { get => State.MapLevel; set => State.MapLevel = value; }
    /// <summary>Label rectangle of the current level's button: where "Play" scrolls to.</summary>
    public UiRect? targetLvlPos;
    /// <summary>The scrolling content; the buttons are made its children.</summary>
    public UiRect? contentPanel;
    public UiScrollView? myScrollRect;

    private static LevelState State => GameSession.Current.Levels;

    // The group lists are the catalogue's (they never change); the flags are the session's.
    public static ReadOnlyCollection<int> oneFList => LevelCatalogue.Group(0).Levels;
    public static ReadOnlyCollection<int> twoFList => LevelCatalogue.Group(1).Levels;
    public static ReadOnlyCollection<int> threeFList => LevelCatalogue.Group(2).Levels;
    public static ReadOnlyCollection<int> fourFList => LevelCatalogue.Group(3).Levels;
    public static ReadOnlyCollection<int> fiveFList => LevelCatalogue.Group(4).Levels;
    public static ReadOnlyCollection<int> oneTList => LevelCatalogue.Group(5).Levels;
    public static ReadOnlyCollection<int> twoTList => LevelCatalogue.Group(6).Levels;
    public static ReadOnlyCollection<int> threeTList => LevelCatalogue.Group(7).Levels;
    public static ReadOnlyCollection<int> fourTList => LevelCatalogue.Group(8).Levels;
    public static ReadOnlyCollection<int> fiveTList => LevelCatalogue.Group(9).Levels;
    public static ReadOnlyCollection<int> sixTList => LevelCatalogue.Group(10).Levels;
    public static ReadOnlyCollection<int> sevenTList => LevelCatalogue.Group(11).Levels;
    public static ReadOnlyCollection<int> eightTList => LevelCatalogue.Group(12).Levels;
    public static ReadOnlyCollection<int> nineTList => LevelCatalogue.Group(13).Levels;
    public static ReadOnlyCollection<int> tenTList => LevelCatalogue.Group(14).Levels;
    public static ReadOnlyCollection<int> oneEList => LevelCatalogue.Group(15).Levels;
    public static ReadOnlyCollection<int> twoEList => LevelCatalogue.Group(16).Levels;
    public static ReadOnlyCollection<int> threeEList => LevelCatalogue.Group(17).Levels;
    public static ReadOnlyCollection<int> fourEList => LevelCatalogue.Group(18).Levels;
    public static ReadOnlyCollection<int> fiveEList => LevelCatalogue.Group(19).Levels;
    public static ReadOnlyCollection<int> sixEList => LevelCatalogue.Group(20).Levels;
    public static ReadOnlyCollection<int> sevenEList => LevelCatalogue.Group(21).Levels;
    public static ReadOnlyCollection<int> eightEList => LevelCatalogue.Group(22).Levels;

    public static bool oneF { get => State.Flag(0); set => State.SetFlag(0, value); }
    public static bool twoF { get => State.Flag(1); set => State.SetFlag(1, value); }
    public static bool threeF { get => State.Flag(2); set => State.SetFlag(2, value); }
    public static bool fourF { get => State.Flag(3); set => State.SetFlag(3, value); }
    public static bool fiveF { get => State.Flag(4); set => State.SetFlag(4, value); }
    public static bool oneT { get => State.Flag(5); set => State.SetFlag(5, value); }
    public static bool twoT { get => State.Flag(6); set => State.SetFlag(6, value); }
    public static bool threeT { get => State.Flag(7); set => State.SetFlag(7, value); }
    public static bool fourT { get => State.Flag(8); set => State.SetFlag(8, value); }
    public static bool fiveT { get => State.Flag(9); set => State.SetFlag(9, value); }
    public static bool sixT { get => State.Flag(10); set => State.SetFlag(10, value); }
    public static bool sevenT { get => State.Flag(11); set => State.SetFlag(11, value); }
    public static bool eightT { get => State.Flag(12); set => State.SetFlag(12, value); }
    public static bool nineT { get => State.Flag(13); set => State.SetFlag(13, value); }
    public static bool tenT { get => State.Flag(14); set => State.SetFlag(14, value); }
    public static bool oneE { get => State.Flag(15); set => State.SetFlag(15, value); }
    public static bool twoE { get => State.Flag(16); set => State.SetFlag(16, value); }
    public static bool threeE { get => State.Flag(17); set => State.SetFlag(17, value); }
    public static bool fourE { get => State.Flag(18); set => State.SetFlag(18, value); }
    public static bool fiveE { get => State.Flag(19); set => State.SetFlag(19, value); }
    public static bool sixE { get => State.Flag(20); set => State.SetFlag(20, value); }
    public static bool sevenE { get => State.Flag(21); set => State.SetFlag(21, value); }
    public static bool eightE { get => State.Flag(22); set => State.SetFlag(22, value); }

    /// <summary>The current level found by the last map creation (0 when every level is passed).</summary>
    public int CurrentLevel { get; private set; }

    // Label of the highest level on the map: the scroll target once every level is passed.
    private UiRect? _lastLevelLabel;
    private Action[]? _handlers;

    // ---------------------------------------------------------------- groups

    /// <summary>A group's ten levels, ascending, by the group's index 0 to 22.</summary>
    public static ReadOnlyCollection<int> GroupList(int group) =>
        LevelCatalogue.GroupOrNone(group)?.Levels ?? throw new ArgumentOutOfRangeException(nameof(group));

    /// <summary>The group of a level by its number (0 to 22, first fifty, next hundred, next eighty), or -1 outside 1 to 230.</summary>
    public static int GroupOf(int level) => LevelCatalogue.GroupOf(level);

    public static bool GroupFlag(int group) => State.Flag(group);

    public static void SetGroupFlag(int group, bool value) => State.SetFlag(group, value);

    /// <summary>The first raised flag in the order oneF … fiveF, oneT … tenT, oneE … eightE, or -1.</summary>
    public static int ChosenGroup() => State.ChosenGroup();

    /// <summary>The group whose goal indicators a run shows: as <see cref="ChosenGroup"/>, passing over coins-only groups.</summary>
    public static int IndicatorGroup() => State.IndicatorGroup();

    public static void ClearGroupFlags() => State.ClearFlags();

    /// <summary>Raises the flag of the level's group; a number outside 1 to 230 raises none.</summary>
    public static void RaiseGroupFlag(int level)
    {
        int g = GroupOf(level);
        if (g >= 0) SetGroupFlag(g, true);
    }

    // The click actions of the level buttons, one per group.
    public void OneFive() => oneF = true;
    public void TwoFive() => twoF = true;
    public void ThreeFive() => threeF = true;
    public void FourFive() => fourF = true;
    public void FiveFive() => fiveF = true;
    public void OneTen() => oneT = true;
    public void TwoTen() => twoT = true;
    public void ThreeTen() => threeT = true;
    public void FourTen() => fourT = true;
    public void FiveTen() => fiveT = true;
    public void SixTen() => sixT = true;
    public void SevenTen() => sevenT = true;
    public void EightTen() => eightT = true;
    public void NineTen() => nineT = true;
    public void TenTen() => tenT = true;
    public void OneEight() => oneE = true;
    public void TwoEight() => twoE = true;
    public void ThreeEight() => threeE = true;
    public void FourEight() => fourE = true;
    public void FiveEight() => fiveE = true;
    public void SixEight() => sixE = true;
    public void SevenEight() => sevenE = true;
    public void EigtEight() => eightE = true;

    private Action[] Handlers => _handlers ??=
    [
        OneFive, TwoFive, ThreeFive, FourFive, FiveFive,
        OneTen, TwoTen, ThreeTen, FourTen, FiveTen, SixTen, SevenTen, EightTen, NineTen, TenTen,
        OneEight, TwoEight, ThreeEight, FourEight, FiveEight, SixEight, SevenEight, EigtEight,
    ];

    // ---------------------------------------------------------------- map creation

    protected override void Started() => CreateMap();

    /// <summary>Builds the map: the buttons, the pending unlock, then the lock state and groups of every button.</summary>
    public void CreateMap()
    {
        ClearGroupFlags();

        var content = contentPanel?.Object;
        FitContent();
        if (LevelBtn != null && content != null)
        {
            for (int i = 0; i < LevelCount; i++)
            {
                int column = i < 77 ? 1 : i < 154 ? 2 : 3;
                ref Vector3 at = ref column == 1 ? ref col1start : ref column == 2 ? ref col2start : ref col3start;
                ref int num = ref column == 1 ? ref num1 : ref column == 2 ? ref num2 : ref num3;
                CreateButton(content, num, at);
                at.Y -= RowStep;
                num += 3;
            }
        }

        LevelWon();

        CurrentLevel = 0;
        _lastLevelLabel = null;
        int lastLevel = int.MinValue;
        if (content == null) return;
        parsedLoadedLvl = DecimalText.ToInt(MyGooglePlayServices.LvlsActiveSavedData);
        var children = content.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            var button = child.Get<UiButton>();
            if (button == null) continue;
            var label = child.GetInChildren<UiLabel>();
            level_num = DecimalText.ToInt(label?.Text);
            int p = parsedLoadedLvl;

            if (level_num == 1 || level_num <= p) button.Interactable = true;
            bool passed = level_num < p;
            if (passed && LevelPassedBG != null && Background(child) is { } background) background.Sprite = LevelPassedBG.Sprite;

            var labelRect = label?.Object.Get<UiRect>();
            if (!passed && button.Interactable && labelRect != null && CurrentLevel == 0)
            {
                targetLvlPos = labelRect;
                CurrentLevel = level_num;
            }
            if (level_num > lastLevel && labelRect != null) { lastLevel = level_num; _lastLevelLabel = labelRect; }

            int group = GroupOf(level_num);
            if (group >= 0) button.OnClick(Handlers[group]);
        }
    }

    private void CreateButton(SceneObject content, int number, Vector3 at)
    {
        var copy = Scene.Spawn(LevelBtn!, Vector2.Zero, content);
        var rect = copy.Get<UiRect>() ?? copy.Add(new UiRect());
        // Placed from the content's top-left corner, as the layout numbers are.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(at.X, at.Y);
        var label = copy.GetInChildren<UiLabel>();
        if (label != null) label.Text = DecimalText.Of(number);
        var button = copy.Get<UiButton>() ?? copy.Add(new UiButton());
        // Every copy starts locked; the goal is chosen by the click before the group flag is raised.
        button.Interactable = false;
        var chooser = copy.Get<pause>() ?? copy.Add(new pause());
        button.OnClick(chooser.LevelButtonClicked);
    }

    /// <summary>The background of a level button: its own image, or else the first image among its children.</summary>
    private static UiImage? Background(SceneObject button) => button.GetInChildren<UiImage>();

    /// <summary>
    /// Top-anchored content, exactly tall enough that the scroll view's own bounds are the
    /// 0 … <see cref="ScrollRange"/> the map clamps to, so the two never pull against each other.
    /// </summary>
    private void FitContent()
    {
        var c = contentPanel;
        var view = myScrollRect?.Object.Get<UiRect>();
        if (c == null) return;
        float viewHeight = view?.Rect.Height ?? Canvas.ReferenceHeight;
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0, 1);
        c.SizeDelta = new Vector2(0, viewHeight + ScrollRange);
    }

    /// <summary>
    /// The unlock a won level leaves behind: only a win of the highest unlocked level opens the
    /// next one, and progress never passes 231. Safe to call more than once for the same win.
    /// </summary>
    public static void LevelWon()
    {
        nxtLvlOpen = DecimalText.ToInt(MyGooglePlayServices.LvlsActiveSavedData);
        if (!Score.level_Won) return;
        if (pause.Level_num_Clicked != nxtLvlOpen) return;
        levelPassed = pause.Level_num_Clicked;
        OpenNextLevel();
    }

    /// <summary>
    /// At the moment of a win: the next level opens in the held progress, which the prize's save
    /// then stores, so a game closed on the won screen keeps it. NEXT and the menu find it open
    /// and raise nothing more.
    /// </summary>
    public static void PassLevel(int level)
    {
        levelPassed = level;
        nxtLvlOpen = DecimalText.ToInt(MyGooglePlayServices.LvlsActiveSavedData);
        RaiseProgress();
    }

    /// <summary>After a win of <see cref="levelPassed"/>: raises the progress by one if that was the highest open level, and saves it.</summary>
    internal static void OpenNextLevel()
    {
        if (RaiseProgress()) MyGooglePlayServices.OpenSaveScores(true);
    }

    /// <summary>Opens the level after <see cref="levelPassed"/> in the held progress if that was the highest open one.</summary>
    private static bool RaiseProgress()
    {
        if (levelPassed != nxtLvlOpen || nxtLvlOpen > LevelCount) return false;
        MyGooglePlayServices.LvlsActiveSavedData = DecimalText.Of(levelPassed + 1);
        return true;
    }

    // ---------------------------------------------------------------- per frame

    protected override void FrameStep()
    {
        var c = contentPanel;
        if (c != null)
        {
            // A snap also ends the motion that carried the content past the end, or the scroll
            // view's own spring back would keep that speed and glide on into the list.
            float y = c.AnchoredPosition.Y, speed = myScrollRect?.Velocity.Y ?? 0f;
            if (y <= 0f)
            {
                if (y < 0f || speed < 0f) StopScroll();
                c.AnchoredPosition = Vector2.Zero;
            }
            if (c.AnchoredPosition.Y >= ScrollRange)
            {
                if (y > ScrollRange || speed > 0f) StopScroll();
                c.AnchoredPosition = new Vector2(0, ScrollRange);
            }
        }

        if (GameScene.playBtnHit && !GameScene.lvlsBtnHit)
        {
            FitContent();
            var target = CurrentLevel != 0 ? targetLvlPos : _lastLevelLabel;
            AutoScrollDown(target);
            // A keyboard player starts on the level PLAY scrolled to, not on the map's first button.
            Engine.Ui.Focus(target?.Object.Parent);
            GameScene.playBtnHit = false;
        }
        else if (GameScene.lvlsBtnHit && !GameScene.playBtnHit)
        {
            FitContent();
            GameScene.lvlsBtnHit = false;
            // The scroll view is always live here: there is nothing to switch on.
        }
    }

    private void StopScroll()
    {
        if (myScrollRect != null) myScrollRect.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Scrolls so the target sits at the scroll view's pivot (vertically: the map never moves
    /// sideways). The next frame's clamp keeps the first and last rows in reach. No target, no scroll.
    /// </summary>
    public void AutoScrollDown(UiRect? target)
    {
        var c = contentPanel;
        var view = myScrollRect?.Object.Get<UiRect>();
        if (c == null || view == null || target == null || target.Object.IsDestroyed) return;
        float shift = view.PivotPoint.Y - target.PivotPoint.Y;
        c.AnchoredPosition = new Vector2(0, c.AnchoredPosition.Y + shift);
        if (myScrollRect != null) myScrollRect.Velocity = Vector2.Zero;
    }
}
