using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>
/// Owns the clocks, input, audio, settings, the main-thread queue and the loaded scene, and
/// runs one frame at a time. The order of a frame:
///   1. the clocks advance; drain the main-thread queue; read input; behaviours created since
///      the last frame start here, so that they start before their first physics step;
///   2. physics: the scaled delta goes into the accumulator; for each whole fixed step in it –
///      physics steps of the behaviours, one world step, then that step's contact and trigger events;
///   3. pointer over colliders (pressed, dragged while held, released wherever it is);
///   4. UI pointer events (down, up, click);
///   5. start behaviours not yet started, then frame steps of all shown behaviours;
///   6. timed routines whose wait is over resume; repeating timers fire;
///   7. end of frame: deferred destroys (with the contact-end events their removal raises),
///      audio update, then a requested scene load: the old scene's objects and routines end,
///      kept-alive objects move over, the new scene's builder runs, then its created-callbacks;
///   8. the host draws (not here).
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> _scenes = new();
    private string? _pendingScene;
    private float _accumulator;
    private SceneObject? _pressedObject;

    public GameEngine(SettingsStore settings, IAudioBackend? audio = null)
    {
        Settings = settings;
        Audio = new AudioSystem(audio ?? new SilentAudio());
        Ui = new UiSystem(this);
    }

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public Camera Camera { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public SettingsStore Settings { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Where the game asks the host to keep the screen lit, quit, and so on.</summary>
    public bool KeepScreenOn { get; set; }
    /// <summary>The window has the keyboard and mouse (the host keeps this up to date).</summary>
    public bool Focused { get; set; } = true;
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>What may cover the window (the ad service); no frame runs while it covers.</summary>
    public IScreenCover? Cover { get; set; }

    /// <summary>The last frame asked for was held back because the window was covered.</summary>
    public bool Suspended { get; private set; }

    /// <summary>Raised when a scene has been built, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    public void RegisterScene(string name, Action<Scene> builder) => _scenes[name] = builder;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads the scene after the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Loads a scene straight away (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplySceneLoad();
    }

    public void SetScreenSize(int width, int height)
    {
        Camera.ScreenWidth = Math.Max(1, width);
        Camera.ScreenHeight = Math.Max(1, height);
    }

    public void Frame(float realDelta)
    {
        // Under a cover the game is away: its clocks, input, queue and scene all wait.
        Suspended = Cover is { IsCovering: true };
        if (Suspended) return;
        // 1
        Clock.BeginFrame(realDelta);
        MainThread.Drain();
        Input.BeginFrame();
        var scene = ActiveScene;
        if (scene != null)
        {
            scene.StartPending();
            // 2
            _accumulator += Clock.FrameDelta;
            // Guard against a runaway accumulator (the frame delta is already clamped).
            if (_accumulator > 0.5f) _accumulator = 0.5f;
            while (_accumulator >= GameClock.FixedDelta)
            {
                _accumulator -= GameClock.FixedDelta;
                Clock.EnterPhysicsStep();
                scene.PhysicsSteps();
                scene.Physics.Step(GameClock.FixedDelta);
                scene.Physics.DeliverEvents();
                Clock.LeavePhysicsStep();
            }
            // 3
            PointerOverColliders(scene);
            // 4
            Ui.ProcessPointer(scene);
            // 5
            scene.StartPending();
            scene.FrameSteps();
            // 6
            scene.Routines.Tick();
            // 7
            scene.FlushDestroys();
        }
        Audio.Update();
        Input.EndFrame();
        if (_pendingScene != null) ApplySceneLoad();
    }

    private void PointerOverColliders(Scene scene)
    {
        if (Input.PointerPressedThisFrame)
        {
            var world = Camera.ScreenToWorld(Input.PointerPosition);
            var hit = scene.Physics.ObjectAt(world);
            if (hit != null)
            {
                _pressedObject = hit;
                ForBehaviours(hit, static b => b.PointerPressed());
            }
        }
        var pressed = _pressedObject;
        if (pressed == null) return;
        if (pressed.IsDestroyed) { _pressedObject = null; return; }
        if (Input.PointerDown)
            ForBehaviours(pressed, static b => b.PointerDragged());
        else if (Input.PointerReleasedThisFrame || !Input.PointerDown)
        {
            _pressedObject = null;
            ForBehaviours(pressed, static b => b.PointerReleased());
        }
    }

    private static void ForBehaviours(SceneObject obj, Action<Behaviour> call)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.CreatedDone && obj.ShownInScene) call(b);
    }

    private void ApplySceneLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        var old = ActiveScene;
        var kept = old?.Unload() ?? new List<SceneObject>();
        _pressedObject = null;
        _accumulator = 0f;
        Ui.Reset();
        var scene = new Scene(this, name);
        ActiveScene = scene;
        foreach (var o in kept) scene.AdoptKept(o, old!);
        scene.BuildWith(_scenes[name]);
        scene.RunCreated();
        SceneLoaded?.Invoke(scene);
    }
}
