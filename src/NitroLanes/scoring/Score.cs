using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The run's counters and end-of-run flags, on the run scene's HUD canvas.</summary>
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
}
