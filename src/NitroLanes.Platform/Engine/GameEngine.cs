using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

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
/// An exception that escapes game code during a frame ends the frame: it comes out of
/// <see cref="Frame"/> as a <see cref="FrameFailedException"/> naming the object and behaviour it
/// came from, and the host decides what happens next (the desktop saves and quits).
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> _scenes = new();
    private string? _pendingScene;
    private float _accumulator;
    private SceneObject? _pressedObject;

    // Everything here and in the scene belongs to one thread (the one that made the engine).
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public GameEngine(SettingsStore settings, IAudioBackend? audio = null)
    {
        Settings = settings;
        Audio = new AudioSystem(audio ?? new SilentAudio());
        Ui = new UiSystem(this);
        Input.Controls.Load(settings); // the player's key and gamepad bindings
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

    /// <summary>The game's state for this engine; entered before every frame and scene load.</summary>
    public IEngineSession? Session { get; set; }

    /// <summary>Sees each frame's time and raw input before the frame uses them (a run's recorder).</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>Raised when a scene has been built, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    public void RegisterScene(string name, Action<Scene> builder) { CheckThread(); _scenes[name] = builder; }
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads the scene after the current frame.</summary>
    public void LoadScene(string name)
    {
        CheckThread();
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Loads a scene straight away (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        Session?.Enter();
        LoadScene(name);
        ApplySceneLoad();
    }

    public void SetScreenSize(int width, int height)
    {
        Camera.ScreenWidth = Math.Max(1, width);
        Camera.ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Runs one frame; game code that throws ends it with a <see cref="FrameFailedException"/>.</summary>
    public void Frame(float realDelta)
    {
        try { RunFrame(realDelta); }
        catch (Exception e) when (e is not FrameFailedException) { throw FrameFailedException.From(e); }
    }

    /// <summary>
    /// Debug builds only: changing the scenes or their objects from a second thread (a service's
    /// worker) is a bug that shows up rarely and far away; stop it at the call. Other threads hand
    /// their work over through <see cref="MainThread"/>. (Frame itself is the host's: not checked.)
    /// </summary>
    [Conditional("DEBUG")]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException(
                $"The engine was called from thread {Environment.CurrentManagedThreadId}; it belongs to thread {_thread}. Post the work to MainThread instead.");
    }

    private void RunFrame(float realDelta)
    {
        // Under a cover the game is away: its clocks, input, queue and scene all wait.
        Suspended = Cover is { IsCovering: true };
        if (Suspended) return;
        Session?.Enter();
        if (Tap != null) realDelta = Tap.BeforeFrame(this, realDelta);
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
                BehaviourEvents.Send(hit, static b => b.PointerPressed(), onlyIfShown: true);
            }
        }
        var pressed = _pressedObject;
        if (pressed == null) return;
        if (pressed.IsDestroyed) { _pressedObject = null; return; }
        if (Input.PointerDown)
            BehaviourEvents.Send(pressed, static b => b.PointerDragged(), onlyIfShown: true);
        else if (Input.PointerReleasedThisFrame || !Input.PointerDown)
        {
            _pressedObject = null;
            BehaviourEvents.Send(pressed, static b => b.PointerReleased(), onlyIfShown: true);
        }
    }

    private void ApplySceneLoad()
    {
        var old = ActiveScene;
        var kept = old?.Unload() ?? new List<SceneObject>();
        // The old scene went with the session it ran on; the new one is built on the engine's
        // session as it is now: entering may hand the engine to another session, which may in
        // turn say which scene it starts on (its request is the last, so it stands).
        Session?.Enter();
        var name = _pendingScene!;
        _pendingScene = null;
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

/// <summary>
/// Game code threw during a frame. Names the object and the behaviour (or the handler's or
/// routine's type) the exception came out of; the original is the inner exception.
/// </summary>
public sealed class FrameFailedException : Exception
{
    private FrameFailedException(string message, Exception inner, string? objectName, Type? behaviour, string? callback)
        : base(message, inner)
    {
        ObjectName = objectName; Behaviour = behaviour; Callback = callback;
    }

    /// <summary>The object whose behaviour, handler or routine threw; null when it came from the engine itself.</summary>
    public string? ObjectName { get; }
    /// <summary>The behaviour type (or the type that holds the handler or routine) that threw.</summary>
    public Type? Behaviour { get; }
    /// <summary>The method of that type the exception passed through last, when the stack shows it.</summary>
    public string? Callback { get; }

    internal static FrameFailedException From(Exception e)
    {
        Culprit.Take(e, out var obj, out var code);
        var type = Culprit.TypeOf(code) ?? Culprit.OutsideTheEngine(e);
        string? callback = type == null ? null : Culprit.MethodIn(e, type);
        string where = type == null
            ? "the engine"
            : $"{type.Name}{(callback == null ? "" : "." + callback)} on \"{obj?.Name}\"";
        return new FrameFailedException($"{e.GetType().Name} in {where}: {e.Message}", e, obj?.Name, type, callback);
    }
}

/// <summary>
/// Who was running when an exception started on its way out of a frame. The engine's call sites
/// into game code wrap the call in an exception filter that notes the object and the code, and
/// never catches: filters run innermost first, so the first note is the code that threw (a
/// behaviour created inside another's frame step is named, not the one that spawned it).
/// </summary>
internal static class Culprit
{
    [ThreadStatic] private static Exception? _exception;
    [ThreadStatic] private static SceneObject? _object;
    [ThreadStatic] private static object? _code;

    /// <summary>For an exception filter: notes the innermost object and code; always false (does not catch).</summary>
    internal static bool Note(Exception e, SceneObject? obj, object? code)
    {
        if (!ReferenceEquals(_exception, e)) { _exception = e; _object = obj; _code = code; }
        return false;
    }

    internal static void Take(Exception e, out SceneObject? obj, out object? code)
    {
        bool mine = ReferenceEquals(_exception, e);
        obj = mine ? _object : null;
        code = mine ? _code : null;
        _exception = null; _object = null; _code = null;
    }

    /// <summary>The type a reader would look in: the behaviour, or the class that wrote the handler or routine.</summary>
    internal static Type? TypeOf(object? code) => code switch
    {
        null => null,
        Behaviour b => b.GetType(),
        Delegate d => d.Target is Behaviour tb ? tb.GetType() : Outer(d.Method.DeclaringType),
        _ => Outer(code.GetType()),
    };

    // Lambdas and iterators live in classes the compiler nests in the one that wrote them.
    private static Type? Outer(Type? t)
    {
        while (t != null && t.DeclaringType != null && t.IsDefined(typeof(CompilerGeneratedAttribute), false)) t = t.DeclaringType;
        return t;
    }

    /// <summary>Where no call site noted it (a toggle's handler, say): the innermost type on the stack that is not ours or the runtime's.</summary>
    internal static Type? OutsideTheEngine(Exception e)
    {
        var engine = typeof(GameEngine).Assembly;
        foreach (var f in new StackTrace(e, false).GetFrames())
        {
            var t = f.GetMethod()?.DeclaringType;
            if (t == null || t.Assembly == engine || t.Assembly == typeof(object).Assembly) continue;
            if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) continue;
            return Outer(t);
        }
        return null;
    }

    /// <summary>
    /// The method of the type the engine called into, as the stack shows it (the outermost of the
    /// type's frames above the throw), compiler names made readable.
    /// </summary>
    internal static string? MethodIn(Exception e, Type type)
    {
        string? found = null;
        foreach (var f in new StackTrace(e, false).GetFrames())
        {
            var m = f.GetMethod();
            var declaring = m?.DeclaringType;
            if (m == null || declaring == null) continue;
            if (declaring == type) found = Readable(m);
            else if (Outer(declaring) == type) found = Readable(declaring, m);
            else if (found != null) break;
        }
        return found;
    }

    private static string Readable(MethodBase m) => Clean(m.Name);

    // "<Crash>d__5.MoveNext" is the routine Crash; "<>c.<Build>b__3_0" a lambda in Build.
    private static string Readable(Type nested, MethodBase m) =>
        nested.Name.StartsWith("<", StringComparison.Ordinal) && !nested.Name.StartsWith("<>", StringComparison.Ordinal) ? Clean(nested.Name) : Clean(m.Name);

    private static string Clean(string name)
    {
        int close = name.IndexOf('>');
        return name.StartsWith('<') && close > 1 ? name[1..close] : name;
    }
}
