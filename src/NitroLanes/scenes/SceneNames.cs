namespace NitroLanes;

/// <summary>The game's two scenes, by the names they are loaded with.</summary>
public static class SceneNames
{
    /// <summary>Sign-in, menus, level map, shops, settings, leaderboard.</summary>
    public const string Menu = "UIScene";

    /// <summary>The run.</summary>
    public const string Run = "GameScene";
}
