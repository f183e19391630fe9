using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The player's records as held text, and the calls that save them and post scores.</summary>
public class MyGooglePlayServices : Behaviour
{
    public static string saved_nitrous_UI_lvl = "1";
    public static string saved_Nitrous_Timer_lvl = "10";
    public static string saved_double_UI_lvl = "1";
    public static string saved_Double_Timer_lvl = "10";
    public static string saved_magnet_UI_lvl = "1";
    public static string saved_Magnet_Timer_lvl = "10";
    public static int Coins_Saver_holder = 0;
    public static int Wrenches_Saver_holder = 0;
    public static bool loadingFinished = true;

    /// <summary>Posts a distance to the leaderboard; nothing happens until a player is signed in.</summary>
    public static void PostToLeaderboard(int score) { }

    /// <summary>Asks for the scores record to be written (saving) or read; nothing happens until a player is signed in.</summary>
    public static void OpenSaveScores(bool saving) { }
}
