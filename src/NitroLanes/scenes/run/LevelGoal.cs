namespace NitroLanes;

/// <summary>
/// The level being played as the run screens put it into words, read once when the run scene is
/// built (a new level is always a new scene): its number, the kinds its goal counts and how many.
/// </summary>
public static class LevelGoal
{
    /// <summary>The goal kinds in the score's order, with their HUD sprites and their names on the screens.</summary>
    public static readonly string[] Sprites = { "coin", "magnet", "double", "nitrous", "wrench" };
    private static readonly string[] Singular = { "COIN", "MAGNET", "DOUBLE", "NITROUS", "WRENCH" };
    private static readonly string[] Plural = { "COINS", "MAGNETS", "DOUBLES", "NITROUS", "WRENCHES" };
    public const int KindCount = LevelCatalogue.KindCount;

    /// <summary>The chosen level's group, or -1 in survival and in a run started without a level.</summary>
    public static int Group => SurvivorMode.survival_Mode_On ? -1 : levels.ChosenGroup();

    public static bool Counts(int kind) => LevelCatalogue.Counts(Group, kind);

    public static int Goal(int kind) => Group is var g and >= 0 ? GameSession.Current.Levels.GoalFor(g, kind) : 0;

    /// <summary>"LEVEL 12", "SURVIVAL", or "FREE RUN" when no level was chosen.</summary>
    public static string Title()
    {
        if (SurvivorMode.survival_Mode_On) return "SURVIVAL";
        if (Group < 0 || pause.Level_num_Clicked < 1) return "FREE RUN";
        return "LEVEL " + DecimalText.Of(pause.Level_num_Clicked);
    }

    /// <summary>"100 COINS", "300 COINS + 1 NITROUS"; empty without a goal.</summary>
    public static string Words()
    {
        int g = Group;
        if (g < 0) return "";
        var text = "";
        for (int k = 0; k < KindCount; k++)
        {
            if (!LevelCatalogue.Counts(g, k)) continue;
            int n = GameSession.Current.Levels.GoalFor(g, k);
            if (text.Length > 0) text += " + ";
            text += DecimalText.Of(n) + " " + (n == 1 ? Singular[k] : Plural[k]);
        }
        return text;
    }

    /// <summary>
    /// The widest "count/goal" a goal text of the kind shows in a run: coins may carry the won
    /// level's prize ("1300/300"), the rarer pick-ups may run a digit past a small goal ("12/3").
    /// </summary>
    public static int WidestGoalChars(int kind, int goal)
    {
        int count = kind == 0 ? Digits(goal + GameRules.LevelPrize) : Math.Max(2, Digits(goal));
        return count + 1 + Digits(goal);
    }

    public static int Digits(int value)
    {
        int digits = 1;
        for (value = Math.Abs(value); value >= 10; value /= 10) digits++;
        return digits;
    }
}
