using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>Registers the game's scenes with an engine; both hosts start here.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens: the menus, on their sign-in screen.</summary>
    public const string StartScene = SceneNames.Menu;

    /// <summary>
    /// Gives the engine its session (the one waiting on this thread, with the services already
    /// handed over, or a fresh one) and its scenes.
    /// </summary>
    public static void Register(GameEngine engine)
    {
        if (engine.Session is not GameSession) GameSession.ForNewEngine().AttachTo(engine);
        UISceneBuilder.Register(engine);
        GameSceneBuilder.Register(engine);
    }

    /// <summary>
    /// Opens the first scene, at the sound level the player last set. Starting straight in a run
    /// (a tool or test start) loads the player's control mode first, as the menu would have.
    /// </summary>
    public static void Start(GameEngine engine, string scene)
    {
        SettingsNControls.ApplyStoredSoundLevel(engine);
        if (scene == SceneNames.Run) RunStart.LoadControlMode(engine.Settings);
        engine.LoadSceneNow(scene);
    }

    /// <summary>
    /// A tool's start on the menus (after <see cref="Start"/>): gets through a first start under
    /// <paramref name="driver"/>'s name and opens <paramref name="screen"/> once signed in (see <see cref="ToolStart"/>).
    /// </summary>
    public static void StartTools(GameEngine engine, string? driver, string? screen, Action<string>? log = null)
    {
        if ((driver == null && screen == null) || engine.ActiveScene is not { } scene) return;
        scene.Create("ToolStart").Add(new ToolStart { Driver = driver, Screen = screen, Log = log });
    }

    /// <summary>The game has asked the games service for saves (or the reads before them) that have not finished: the host waits for these before it quits.</summary>
    public static bool HasSavesInFlight => MyGooglePlayServices.HasRequestsInFlight;

    /// <summary>The game is closing: what the run in progress earned is saved, as a crash saves it. The host then waits for the saves.</summary>
    public static void Closing() => MyGooglePlayServices.SaveRunEarnings();

    /// <summary>
    /// Hands the game its outside services. Without a games service the player is never signed in
    /// and nothing is saved; without a device the network counts as reachable.
    /// </summary>
    public static void UseServices(IGamesService? games, IDevice? device = null, ServiceSettings? settings = null,
        PlayerNamePrompt? namePrompt = null, Action<string>? log = null, IRewardedAds? ads = null, string? dataDir = null)
    {
        GameServices.Journal = dataDir == null ? null : new UnsavedJournal(dataDir);
        GameServices.Games = games;
        GameServices.Device = device;
        GameServices.Settings = settings ?? GameIdentity.ServiceDefaults;
        GameServices.NamePrompt = namePrompt;
        GameServices.Ads = ads;
        if (log != null) GameServices.Log = log;
    }
}
