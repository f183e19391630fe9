using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The run's counters and end-of-run flags, on the run scene's HUD canvas. The counters are
/// class-level: they outlive the run scene and only the run starts zero them.
/// </summary>
public class Score : Behaviour
{
    // Views onto the run of the current session (GameSession.Run).
    private static RunState Run => GameSession.Current.Run;
    public static bool level_Won { get => Run.LevelWon; set => Run.LevelWon = value; }
    public static int Coins_counter { get => Run.Coins; set => Run.Coins = value; }
    public static int Coins_counter_Saver { get => Run.CoinsSaved; set => Run.CoinsSaved = value; }
    public static int Magnet_counter { get => Run.Magnets; set => Run.Magnets = value; }
    public static int Dbl_score_counter { get => Run.Doubles; set => Run.Doubles = value; }
    public static int Nitrous_counter { get => Run.Nitrous; set => Run.Nitrous = value; }
    public static int Wrench_counter { get => Run.Wrenches; set => Run.Wrenches = value; }
    public static int Wrenches_counter_Saver { get => Run.WrenchesSaved; set => Run.WrenchesSaved = value; }
    public static UiLabel? Distance_Score { get => Run.DistanceLabel; set => Run.DistanceLabel = value; }
    public static int Distance_counter { get => Run.Distance; set => Run.Distance = value; }
    public static bool showResult { get => Run.ShowResult; set => Run.ShowResult = value; }
    public static float Ad_Counter { get => Run.CountdownLeft; set => Run.CountdownLeft = value; }
    public static bool startAd_Counter { get => Run.CountingDown; set => Run.CountingDown = value; }
    public static bool stopGame_LvlWon { get => Run.HoldAfterWin; set => Run.HoldAfterWin = value; }

    /// <summary>The largest counts the HUD has room for; a run never gets near them (a wrench comes once a minute).</summary>
    public const int MaxCoinsShown = 99999, MaxCountShown = 999, MaxWrenchesShown = 99;

    /// <summary>The continue offer's place in <see cref="ResultScreens"/> (0 level lost, 1 level won, 2 continue offer, 3 survival result).</summary>
    public const int ContinueOfferScreen = 2;

    public UiLabel?[] Results_txt = new UiLabel?[10];
    public SceneObject?[] ResultScreens = new SceneObject?[4];
    public SceneObject?[] RequirmentsResult = new SceneObject?[5];
    public SceneObject? Got_Coin_Sound;
    public AudioSource? coin_Sound;
    public SceneObject? imagePrize;
    public UiLabel? Coin_Score;
    public UiLabel? Magnet_Score;
    public UiLabel? Dbl_Score;
    public UiLabel? Nitrous_Score;
    public UiLabel? Wrench_Score;
    public SceneObject? Distance_Score_Object;
    public int parsed_Distance_Score;
    public SceneObject? player;
    public SceneObject? PauseButton;
    public UiLabel? Ad_Counter_txt;
    public int timeInSec;
    public UiButton? pauseBtn;

    protected override void Created()
    {
        Got_Coin_Sound = FindWithTag("CoinSound");
        coin_Sound = Got_Coin_Sound?.Get<AudioSource>();
        player = FindWithTag("Player");
        Distance_Score = FirstChildLabel(Distance_Score_Object);
        Repeat(DistanceMoved, 0f, 1f);
    }

    protected override void Started()
    {
        // The spawner may pick another car than the one shown while the scene was built.
        if (player == null || !player.ShownSelf) player = FindWithTag("Player");
    }

    // ---------------------------------------------------------------- the end of the run, every frame

    /// <summary>
    /// One pass per frame: hold after a win, the continue countdown and its skip tap, the car back
    /// on the road after a continue, then the survival result or the level's goal, won or lost.
    /// </summary>
    protected override void FrameStep()
    {
        if (stopGame_LvlWon) Pause();

        if (startAd_Counter)
        {
            Run.Phase = RunPhase.CountingDown;
            Ad_Counter -= Time.Delta + 0.01f;
            timeInSec = (int)MathF.Floor(Ad_Counter);
            Ad_Counter_txt?.SetNumber(timeInSec);
            if (Ad_Counter <= 0f)
            {
                Run.Phase = RunPhase.Lost;
                Ad_Counter = RunState.ContinueSeconds;
                startAd_Counter = false;
                At(ResultScreens, ContinueOfferScreen)?.Hide();
                showResult = true;
            }
        }

        if (At(ResultScreens, ContinueOfferScreen) is { ShownSelf: true }) CancelAd_ShowResult();

        if (ContinueScreenBtns.backOnTrack)
        {
            player?.Show();
            if (Game.car_Sound != null) { Game.car_Sound.Volume = 1f; Game.car_Sound.Play(); }
            PauseButton?.Show();
            for (int i = 0; i < (ResultScreens?.Length ?? 0); i++) At(ResultScreens, i)?.Hide();
            ContinueScreenBtns.backOnTrack = false;
        }

        if (SurvivorMode.survival_Mode_On)
        {
            SurvivalPass();
            return;
        }
        LevelPass();
    }

    /// <summary>The continue countdown runs at a quarter of normal speed.</summary>
    public const float ContinueCountdownScale = 0.25f;

    private void SurvivalPass()
    {
        ShowCount(0);
        if (!showResult || !Game.car_Crashed) return;
        parsed_Distance_Score = DecimalText.ToInt(MyGooglePlayServices.local_UserScore);
        At(ResultScreens, 3)?.Show();
        At(Results_txt, 7)?.SetNumber(Distance_counter);
        At(Results_txt, 8)?.SetNumber(Distance_counter < parsed_Distance_Score ? parsed_Distance_Score : Distance_counter);
        At(Results_txt, 9)?.SetNumber(Coins_counter);
    }

    private void LevelPass()
    {
        int chosen = levels.ChosenGroup();
        if (chosen < 0)
        {
            // No level chosen (a run started straight in the run scene): the plain counts. After a
            // win the next-level button has cleared the choice: the goal texts stay as they were.
            if (!stopGame_LvlWon)
                for (int k = 0; k < KindCount; k++) ShowCount(k);
            return;
        }

        var group = LevelCatalogue.Group(chosen);
        bool met = true;
        for (int k = 0; k < KindCount; k++)
        {
            if (group.Counts(k))
            {
                int goal = GoalField(k, group.Tier);
                ShowGoal(HudLabel(k), _hudTexts[k], Counter(k), goal);
                if (Counter(k) < goal) met = false;
            }
            else ShowCount(k);
        }

        if (met)
        {
            // Taken once: the won screen's next-level button clears the group flags, and the hold
            // flag stays up until the next run is prepared, so a won screen left up pays nothing more.
            if (stopGame_LvlWon) return;
            stopGame_LvlWon = true;
            // The goal reached in the very step of a crash: the win stands, the offer goes.
            if (At(ResultScreens, ContinueOfferScreen) is { ShownSelf: true } offer) { offer.Hide(); startAd_Counter = false; }
            At(ResultScreens, 1)?.Show();
            levels.PassLevel(pause.Level_num_Clicked);
            Get_Coins_Prize();
            ShowResult(group, 5);
            level_Won = true;
        }
        else if (showResult && Game.car_Crashed)
        {
            At(ResultScreens, 0)?.Show();
            ShowResult(group, 6);
            level_Won = false;
        }
    }

    /// <summary>The group's badges, moved into place, with each kind's goal text and the distance.</summary>
    private void ShowResult(LevelGroup group, int distanceText)
    {
        for (int k = 0; k < KindCount; k++)
            if (group.Counts(k)) At(RequirmentsResult, k)?.Show();
        foreach (var move in group.BadgeMoves) MoveBadge(move.From, move.To);
        for (int k = 0; k < KindCount; k++)
            if (group.Counts(k)) ShowGoal(At(Results_txt, k), _resultTexts[k], Counter(k), GoalField(k, group.Tier));
        At(Results_txt, distanceText)?.SetNumber(Distance_counter);
    }

    /// <summary>Badge <paramref name="from"/> goes to where badge <paramref name="to"/> stands now.</summary>
    private void MoveBadge(int from, int to)
    {
        var moving = At(RequirmentsResult, from);
        var target = At(RequirmentsResult, to);
        if (moving == null || target == null) return;
        var movingRect = moving.Get<UiRect>();
        var targetRect = target.Get<UiRect>();
        if (movingRect != null && targetRect != null) movingRect.ScreenPosition = targetRect.ScreenPosition;
        else moving.Position = target.Position;
    }

    /// <summary>An element of a scene-supplied array, or none when the scene gave a shorter one.</summary>
    private static T? At<T>(T?[]? items, int index) where T : class =>
        items != null && (uint)index < (uint)items.Length ? items[index] : null;

    // ---------------------------------------------------------------- goal kinds and groups

    private const int KindCount = LevelCatalogue.KindCount; // coins, magnets, doubles, nitrous, wrenches

    /// <summary>Whether the goal of <paramref name="group"/> counts <paramref name="kind"/> (0 coins … 4 wrenches); false outside the 23 groups.</summary>
    public static bool GroupCounts(int group, int kind) => LevelCatalogue.Counts(group, kind);

    /// <summary>The goal of <paramref name="kind"/> for a level of <paramref name="group"/>, as the goal fields hold it now.</summary>
    public static int GoalFor(int group, int kind) => GameSession.Current.Levels.GoalFor(group, kind);

    /// <summary>The coins a won level pays.</summary>
    public const int LevelPrize = GameRules.LevelPrize;

    private static int Counter(int kind) => kind switch
    {
        0 => Coins_counter,
        1 => Magnet_counter,
        2 => Dbl_score_counter,
        3 => Nitrous_counter,
        _ => Wrench_counter,
    };

    /// <summary>The goal field of a kind for a tier (the pause's Required_… fields).</summary>
    private static int GoalField(int kind, int tier) => GameSession.Current.Levels.Goal(tier, kind);

    private UiLabel? HudLabel(int kind) => kind switch
    {
        0 => Coin_Score,
        1 => Magnet_Score,
        2 => Dbl_Score,
        3 => Nitrous_Score,
        _ => Wrench_Score,
    };

    // ---------------------------------------------------------------- texts, rebuilt only on change

    private readonly GoalText[] _hudTexts = [new(), new(), new(), new(), new()];
    private readonly GoalText[] _resultTexts = [new(), new(), new(), new(), new()];

    /// <summary>What a "count/goal" label shows now, so its text is only made again when a number changes.</summary>
    private sealed class GoalText
    {
        public UiLabel? Label;
        public int Count, Goal;
    }

    private void ShowCount(int kind)
    {
        var label = HudLabel(kind);
        if (label == null) return;
        _hudTexts[kind].Label = null; // the label no longer shows a goal text
        // The counter bar has room for so many digits; the count itself goes on.
        int most = kind == 0 ? MaxCoinsShown : kind == 4 ? MaxWrenchesShown : MaxCountShown;
        label.SetNumber(Math.Min(Counter(kind), most));
    }

    private static void ShowGoal(UiLabel? label, GoalText shown, int count, int goal)
    {
        if (label == null) return;
        if (shown.Label == label && shown.Count == count && shown.Goal == goal) return;
        label.Text = FormatGoal(count, goal);
        shown.Label = label;
        shown.Count = count;
        shown.Goal = goal;
    }

    /// <summary>A goal text: the count, "/", the goal ("120/300").</summary>
    public static string FormatGoal(int count, int goal) => DecimalText.Of(count) + "/" + DecimalText.Of(goal);

    private static UiLabel? FirstChildLabel(SceneObject? holder)
    {
        if (holder == null) return null;
        var children = holder.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var label = children[i].GetInChildren<UiLabel>();
            if (label != null) return label;
        }
        return null;
    }

    /// <summary>Once a second of game time: distance grows with the power-ups, unless the car has crashed.</summary>
    public void DistanceMoved()
    {
        if (!Game.car_Crashed)
        {
            int step = Game.nitrous ? (Game.double_score ? 5 : 3) : (Game.double_score ? 2 : 1);
            Distance_counter = DecimalText.Add(Distance_counter, step);
        }
        Distance_Score?.SetNumber(Distance_counter);
    }

    /// <summary>The level-won prize: 1000 coins, saved straight away.</summary>
    public void Get_Coins_Prize()
    {
        Coins_counter = DecimalText.Add(Coins_counter, LevelPrize);
        MyGooglePlayServices.OpenSaveScores(true);
        coin_Sound?.Play();
    }

    /// <summary>
    /// While the continue offer is up: keeps its countdown running, and a tap that begins in the top
    /// or bottom 15 % of the screen ends the offer at once, as the back key does once the offer has
    /// been up a frame (an Esc pressed in the very frame of the crash was not aimed at the offer).
    /// </summary>
    public void CancelAd_ShowResult()
    {
        bool wasUp = startAd_Counter;
        startAd_Counter = true;
        if (wasUp && Input.BackPressed)
        {
            SkipContinueOffer();
            return;
        }
        float h = Engine.Camera.ScreenHeight;
        float low = h * 1.5f / 10f, high = h * 8.5f / 10f;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase != TouchPhase.Began || OnTapArrow(touch.Position)) continue;
            float y = touch.Position.Y;
            if (y < low || y > high)
            {
                SkipContinueOffer();
                return;
            }
        }
    }

    // In tap mode the arrows sit in the bottom strip: a press on one is the player still steering
    // just after the crash, not a wish to give up the continue.
    private SceneObject? _tapLeft, _tapRight;

    private bool OnTapArrow(System.Numerics.Vector2 at) => Over(_tapLeft ??= Find("goLeft"), at) || Over(_tapRight ??= Find("goRight"), at);

    private static bool Over(SceneObject? arrow, System.Numerics.Vector2 at) =>
        arrow is { ShownInScene: true } && arrow.Get<UiRect>() is { } rect && rect.ScreenRect.Contains(at);

    private void SkipContinueOffer()
    {
        At(ResultScreens, ContinueOfferScreen)?.Hide();
        Run.Phase = RunPhase.Lost;
        startAd_Counter = false;
        showResult = true;
    }

    /// <summary>Holds the run still after a win.</summary>
    public void Pause() => pause.HoldRun(RunPhase.Won, pauseBtn);
}
