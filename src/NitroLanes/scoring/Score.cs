using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The run's counters and end-of-run flags, on the run scene's HUD canvas. The counters are
/// class-level: they outlive the run scene and only the run starts zero them.
/// </summary>
public class Score : Behaviour
{
    public static bool level_Won = false;
    public static int Coins_counter = 0;
    public static int Coins_counter_Saver = 0;
    public static int Magnet_counter = 0;
    public static int Dbl_score_counter = 0;
    public static int Nitrous_counter = 0;
    public static int Wrench_counter = 0;
    public static int Wrenches_counter_Saver = 0;
    public static UiLabel? Distance_Score;
    public static int Distance_counter = 0;
    public static bool showResult = false;
    public static float Ad_Counter = 10f;
    public static bool startAd_Counter = false;
    public static bool stopGame_LvlWon = false;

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

    /// <summary>The HUD shows the run's plain counts; labels only rebuild their text when a count changes.</summary>
    protected override void FrameStep()
    {
        Coin_Score?.SetNumber(Math.Min(Coins_counter, MaxCoinsShown));
        Magnet_Score?.SetNumber(Math.Min(Magnet_counter, MaxCountShown));
        Dbl_Score?.SetNumber(Math.Min(Dbl_score_counter, MaxCountShown));
        Nitrous_Score?.SetNumber(Math.Min(Nitrous_counter, MaxCountShown));
        Wrench_Score?.SetNumber(Math.Min(Wrench_counter, MaxWrenchesShown));
    }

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
        Coins_counter = DecimalText.Add(Coins_counter, 1000);
        MyGooglePlayServices.OpenSaveScores(true);
        coin_Sound?.Play();
    }

    /// <summary>
    /// While the continue offer is up: keeps its countdown running, and a tap that begins in the top
    /// or bottom 15 % of the screen ends the offer at once.
    /// </summary>
    public void CancelAd_ShowResult()
    {
        startAd_Counter = true;
        float h = Engine.Camera.ScreenHeight;
        float low = h * 1.5f / 10f, high = h * 8.5f / 10f;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase != TouchPhase.Began) continue;
            float y = touch.Position.Y;
            if (y < low || y > high)
            {
                ResultScreens[ContinueOfferScreen]?.Hide();
                Time.TimeScale = 0f;
                startAd_Counter = false;
                showResult = true;
                return;
            }
        }
    }

    /// <summary>Holds the run still after a win.</summary>
    public void Pause() => pause.HoldRun(Time, pauseBtn);
}
