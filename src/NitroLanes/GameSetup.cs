using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Registers the game's scenes with an engine; both hosts start here.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const string StartScene = GameSceneBuilder.SceneName;

    public static void Register(GameEngine engine)
    {
        GameSceneBuilder.Register(engine);
    }
}
