using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The level map: 230 numbered buttons in three columns on a vertical scroll view, unlocked up to
/// the saved progress, with the passed ones marked and the current one as the scroll target. It
/// also sorts every level into one of the 23 groups that the goal catalogue, the spawner and the
/// goal evaluation read, and applies the unlock a won level leaves behind.
/// </summary>
public class levels : Behaviour
{
    public const int LevelCount = 230;
    public const int GroupCount = 23;
    /// <summary>Rows are this far apart on the content, in canvas units.</summary>
    public const float RowStep = 180f;
    /// <summary>The content scrolls between 0 (first row at the top) and this.</summary>
    public const float ScrollRange = 13300f;

    /// <summary>Recipe of one level button: a button with its label and background image among its children.</summary>
    public Template? LevelBtn;
    public static int parsedLoadedLvl = 0;
    public static int levelPassed = 0;
    public static int nxtLvlOpen = 0;
    /// <summary>Holds the sprite of a passed level.</summary>
    public UiImage? LevelPassedBG;
    public Vector3 col1start = new(160, -277, 0);
    public Vector3 col2start = new(350, -277, 0);
    public Vector3 col3start = new(540, -277, 0);
    public int num1 = 1;
    public int num2 = 2;
    public int num3 = 3;
    public static int level_num = 0;
    /// <summary>Label rectangle of the current level's button: where "Play" scrolls to.</summary>
    public UiRect? targetLvlPos;
    /// <summary>The scrolling content; the buttons are made its children.</summary>
    public UiRect? contentPanel;
    public UiScrollView? myScrollRect;

    public static List<int> oneFList = new(), twoFList = new(), threeFList = new(), fourFList = new(), fiveFList = new();
    public static bool oneF = false, twoF = false, threeF = false, fourF = false, fiveF = false;
    public static List<int> oneTList = new(), twoTList = new(), threeTList = new(), fourTList = new(), fiveTList = new(),
        sixTList = new(), sevenTList = new(), eightTList = new(), nineTList = new(), tenTList = new();
    public static bool oneT = false, twoT = false, threeT = false, fourT = false, fiveT = false,
        sixT = false, sevenT = false, eightT = false, nineT = false, tenT = false;
    public static List<int> oneEList = new(), twoEList = new(), threeEList = new(), fourEList = new(),
        fiveEList = new(), sixEList = new(), sevenEList = new(), eightEList = new();
    public static bool oneE = false, twoE = false, threeE = false, fourE = false,
        fiveE = false, sixE = false, sevenE = false, eightE = false;

    /// <summary>The current level found by the last map creation (0 when every level is passed).</summary>
    public int CurrentLevel { get; private set; }

    // Label of the highest level on the map: the scroll target once every level is passed.
    private UiRect? _lastLevelLabel;
    private Action[]? _handlers;

    // ---------------------------------------------------------------- groups

    /// <summary>The group lists in the order the goal catalogue searches them.</summary>
    public static List<int> GroupList(int group) => group switch
    {
        0 => oneFList, 1 => twoFList, 2 => threeFList, 3 => fourFList, 4 => fiveFList,
        5 => oneTList, 6 => twoTList, 7 => threeTList, 8 => fourTList, 9 => fiveTList,
        10 => sixTList, 11 => sevenTList, 12 => eightTList, 13 => nineTList, 14 => tenTList,
        15 => oneEList, 16 => twoEList, 17 => threeEList, 18 => fourEList,
        19 => fiveEList, 20 => sixEList, 21 => sevenEList, 22 => eightEList,
        _ => throw new ArgumentOutOfRangeException(nameof(group)),
    };

    /// <summary>The group of a level by its number (0 to 22, first fifty, next hundred, next eighty), or -1 outside 1 to 230.</summary>
    public static int GroupOf(int level)
    {
        if (level >= 1 && level <= 50) return (level - 1) % 5;
        if (level >= 51 && level <= 150) return 5 + (level - 51) % 10;
        if (level >= 151 && level <= LevelCount) return 15 + (level - 151) % 8;
        return -1;
    }

    public static bool GroupFlag(int group) => group switch
    {
        0 => oneF, 1 => twoF, 2 => threeF, 3 => fourF, 4 => fiveF,
        5 => oneT, 6 => twoT, 7 => threeT, 8 => fourT, 9 => fiveT,
        10 => sixT, 11 => sevenT, 12 => eightT, 13 => nineT, 14 => tenT,
        15 => oneE, 16 => twoE, 17 => threeE, 18 => fourE,
        19 => fiveE, 20 => sixE, 21 => sevenE, 22 => eightE,
        _ => false,
    };

    public static void SetGroupFlag(int group, bool value)
    {
        switch (group)
        {
            case 0: oneF = value; break;
            case 1: twoF = value; break;
            case 2: threeF = value; break;
            case 3: fourF = value; break;
            case 4: fiveF = value; break;
            case 5: oneT = value; break;
            case 6: twoT = value; break;
            case 7: threeT = value; break;
            case 8: fourT = value; break;
            case 9: fiveT = value; break;
            case 10: sixT = value; break;
            case 11: sevenT = value; break;
            case 12: eightT = value; break;
            case 13: nineT = value; break;
            case 14: tenT = value; break;
            case 15: oneE = value; break;
            case 16: twoE = value; break;
            case 17: threeE = value; break;
            case 18: fourE = value; break;
            case 19: fiveE = value; break;
            case 20: sixE = value; break;
            case 21: sevenE = value; break;
            case 22: eightE = value; break;
        }
    }

    /// <summary>The first raised flag in the order oneF … fiveF, oneT … tenT, oneE … eightE, or -1.</summary>
    public static int ChosenGroup()
    {
        for (int g = 0; g < GroupCount; g++)
            if (GroupFlag(g)) return g;
        return -1;
    }

    public static void ClearGroupFlags()
    {
        for (int g = 0; g < GroupCount; g++) SetGroupFlag(g, false);
    }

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
        for (int g = 0; g < GroupCount; g++) GroupList(g).Clear();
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
            if (group < 0) continue;
            var list = GroupList(group);
            list.Add(level_num);
            list.Sort();
            button.OnClick(Handlers[group]);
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
