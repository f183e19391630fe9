using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Everything one visit of the game holds: the run's state, the menus' and shops' state, the
/// player's control mode and the outside services. A host's engine owns one (made by
/// <see cref="GameSetup.Register"/>) and enters it before each frame and scene load; the
/// class-level names the components have always used (<c>Score.Coins_counter</c>, <c>Game.magnet</c>, …)
/// are thin views onto the session of the engine running on this thread. Each piece of state
/// lives in a file of its own (this class is partial).
/// </summary>
public sealed partial class GameSession : IEngineSession
{
    [ThreadStatic] private static GameSession? t_current;

    /// <summary>
    /// The session of the engine that last ran on this thread. Code that runs before any engine
    /// (a host handing over its services, a test arranging state) gets a fresh one, which the
    /// next engine made on this thread takes as its own.
    /// </summary>
    public static GameSession Current => t_current ??= new GameSession();

    /// <summary>The session an engine was given; a fresh one (attached) for an engine without.</summary>
    public static GameSession Of(GameEngine engine)
    {
        if (engine.Session is GameSession s) return s;
        var fresh = new GameSession();
        fresh.AttachTo(engine);
        return fresh;
    }

    /// <summary>Makes this the session the class-level views read on this thread.</summary>
    public void MakeCurrent() => t_current = this;

    void IEngineSession.Enter()
    {
        t_current = this;
        RunOnEnter();
    }

    /// <summary>The engine that owns this session; none until a host registers the game with one.</summary>
    public GameEngine? Engine { get; private set; }

    /// <summary>
    /// Gives this session to <paramref name="engine"/>: the engine enters it before it runs game
    /// code, and the run's phase sets that engine's time scale.
    /// </summary>
    public void AttachTo(GameEngine engine)
    {
        if (Engine != null && Engine != engine) throw new InvalidOperationException("This session already belongs to another engine.");
        Engine = engine;
        engine.Session = this;
        Run.Clock = engine.Clock;
        MakeCurrent();
    }

    /// <summary>
    /// The session a newly made engine takes: the current one when no engine has it yet (so what
    /// was set before the engine existed, such as the services, is kept), otherwise a fresh one.
    /// </summary>
    internal static GameSession ForNewEngine() =>
        t_current is { Engine: null } waiting ? waiting : new GameSession();

    /// <summary>The run: counters, power-ups, phase (and so the time scale), end-of-run flags.</summary>
    public RunState Run { get; } = new();

    /// <summary>The outside services the host handed over, and the rewarded ad in use.</summary>
    public ServicesState Services { get; } = new();

    /// <summary>The menus and shops: the car on show, upgrades bought but not yet stored, a pending ad prize.</summary>
    public MenuState Menu { get; } = new();

    /// <summary>The control mode, as read from the settings store or set on the settings screen.</summary>
    public ControlMode Controls { get; } = new();

    /// <summary>The driver the tools and the idle menu hand the steering to.</summary>
    public Autopilot Autopilot { get; } = new();
}
