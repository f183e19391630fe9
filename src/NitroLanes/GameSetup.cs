using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>Registers the game's scenes with an engine; both hosts start here.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens: the menus, on their sign-in screen.</summary>
    public const string StartScene = UISceneBuilder.SceneName;

    public static void Register(GameEngine engine)
    {
        UISceneBuilder.Register(engine);
        GameSceneBuilder.Register(engine);
    }

    /// <summary>
    /// Opens the first scene. Starting straight in a run (a tool or test start) loads the player's
    /// control mode first, as the menu would have.
    /// </summary>
    public static void Start(GameEngine engine, string scene)
    {
        if (scene == GameSceneBuilder.SceneName) RunStart.LoadControlMode(engine.Settings);
        engine.LoadSceneNow(scene);
    }

    /// <summary>
    /// Hands the game its outside services. Without a games service the player is never signed in
    /// and nothing is saved; without a device the network counts as reachable.
    /// </summary>
    public static void UseServices(IGamesService? games, IDevice? device = null, ServiceSettings? settings = null,
        PlayerNamePrompt? namePrompt = null, Action<string>? log = null, IRewardedAds? ads = null)
    {
        GameServices.Games = games;
        GameServices.Device = device;
        GameServices.Settings = settings ?? ServiceSettings.Defaults;
        GameServices.NamePrompt = namePrompt;
        GameServices.Ads = ads;
        if (log != null) GameServices.Log = log;
    }
}
