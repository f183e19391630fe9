using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The autopilot's demo, played on a throw-away copy of the player's session: the player's level,
/// car and wallet as they are, but nothing it earns, wins, buys or posts reaches the player's
/// records, leaderboard, journal or settings file (the settings store keeps its writes in memory
/// meanwhile). It ends when the autopilot lets go (the player pressed something) or, for the idle
/// menu's demo, after <see cref="DemoSeconds"/>: the player's own session comes back on the main menu.
/// Lives on an object kept across the demo's scene loads.
/// </summary>
public sealed class AttractDemo : Behaviour
{
    public const string ObjectName = "AttractDemo";

    /// <summary>Real seconds the idle menu's demo plays before it goes back to the menu by itself.</summary>
    public const float DemoSeconds = 120f;

    /// <summary>The session the demo stands in for, which it gives the engine back to.</summary>
    public GameSession Player { get; private set; } = null!;

    /// <summary>The throw-away session the demo plays on.</summary>
    public GameSession Demo { get; private set; } = null!;

    public DemoGamesService Games { get; private set; } = null!;

    /// <summary>Real seconds before it ends by itself; 0 plays until the autopilot lets go.</summary>
    public float TimeLimit { get; private set; }

    /// <summary>The player's session is back (or is on its way back with the next scene load).</summary>
    public bool HandedBack { get; private set; }

    /// <summary>Told when the player's session is back, the menu about to be built on it.</summary>
    public event Action? Ended;

    private double _startedAt = -1;

    /// <summary>Said on the road while the demo drives, so nobody takes it for their own run.</summary>
    public const string BannerName = "DemoBanner", BannerText = "DEMO  -  PRESS ANY KEY TO PLAY";
    // Under the HUD's bars, clear of the tap-mode buttons at the bottom; a label takes no pointer.
    private static readonly System.Numerics.Vector2 BannerPos = new(0, -450), BannerSize = new(700, 40);

    /// <summary>
    /// The idle menu's demo, from inside a frame of the menu: the rest of that frame stays the
    /// player's; the menu is built again on the copy at the end of it, and the autopilot plays.
    /// </summary>
    public static AttractDemo FromIdleMenu(GameEngine engine) => Begin(engine, attract: true, DemoSeconds);

    /// <summary>
    /// A tool's autopilot (<c>--autoplay</c>), before the first scene: the game starts on the copy
    /// and plays until the player takes over.
    /// </summary>
    public static AttractDemo ForTool(GameEngine engine) => Begin(engine, attract: false, timeLimit: 0f);

    private static AttractDemo Begin(GameEngine engine, bool attract, float timeLimit)
    {
        var player = GameSession.Of(engine);
        if (player.IsDemo) throw new InvalidOperationException("A demo is already playing.");
        var games = new DemoGamesService(player.Services.Games, engine.MainThread, player.Autopilot.DriverName);
        var demo = player.ThrowAwayCopy(games);
        demo.Autopilot.DriverName = player.Autopilot.DriverName;
        demo.Autopilot.Clicked = player.Autopilot.Clicked;
        var control = new AttractDemo { Player = player, Demo = demo, Games = games, TimeLimit = timeLimit };

        engine.Settings.BeginScratch();
        demo.Autopilot.Engage(attract);
        if (engine.ActiveScene is { } scene)
        {
            control.Place(scene);
            // Handed over where the menu scene is unloaded and built again.
            player.WhenEntered(() =>
            {
                demo.AttachTo(engine);
                engine.LoadScene(SceneNames.Menu);
            });
            engine.LoadScene(SceneNames.Menu);
        }
        else
        {
            demo.AttachTo(engine);
            Action<Scene>? first = null;
            first = s =>
            {
                engine.SceneLoaded -= first;
                control.Place(s);
            };
            engine.SceneLoaded += first;
        }
        return control;
    }

    private void Place(Scene scene)
    {
        var holder = scene.Create(ObjectName);
        holder.KeepAcrossScenes();
        holder.Add(this);
        scene.Engine.SceneLoaded += SayDemo;
    }

    private void SayDemo(Scene scene)
    {
        if (HandedBack) { scene.Engine.SceneLoaded -= SayDemo; return; }
        if (scene.Name == SceneNames.Run && scene.FindWithTag("Canvas") is { } hud)
            UiKit.Text(scene, BannerName, hud, UiKit.Top(BannerPos, BannerSize), BannerText, Theme.CaptionSize, Theme.Gold);
    }

    protected override void FrameStep()
    {
        if (HandedBack) return;
        double now = Time.RealTime;
        if (_startedAt < 0) _startedAt = now;
        bool timeUp = TimeLimit > 0f && now - _startedAt >= TimeLimit;
        if (Demo.Autopilot.Active && !timeUp) return;
        HandBack();
    }

    /// <summary>
    /// Ends the demo: what the copy holds is dropped, the settings store forgets the demo's writes,
    /// and the menu is built on the player's own session at the end of this frame.
    /// </summary>
    public void HandBack()
    {
        if (HandedBack) return;
        HandedBack = true;
        var engine = Engine;
        var player = Player;
        var demo = Demo;
        Games.Close();
        engine.SceneLoaded -= SayDemo;
        demo.Autopilot.Disengage(engine.Input);
        demo.WhenEntered(() =>
        {
            player.AttachTo(engine);
            // Whatever the demo's last frame asked to load, the player comes back to the menu.
            engine.LoadScene(SceneNames.Menu);
            // The menus' clock runs whatever phase the demo's run was left in.
            player.Run.Phase = RunPhase.InMenus;
            engine.Settings.EndScratch();
            Ended?.Invoke();
        });
        Object.Destroy();
        engine.LoadScene(SceneNames.Menu);
    }
}
