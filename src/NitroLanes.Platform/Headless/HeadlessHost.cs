using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Platform.Headless;

/// <summary>
/// Runs the game with no window: frames are stepped by hand with a chosen delta, input is
/// injected, and everything can be read back. Tests and benchmarks drive the game through this.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(Action<GameEngine> registerScenes, int screenWidth = 720, int screenHeight = 1280, SettingsStore? settings = null)
    {
        Engine = new GameEngine(settings ?? new SettingsStore());
        Engine.SetScreenSize(screenWidth, screenHeight);
        registerScenes(Engine);
    }

    public GameEngine Engine { get; }
    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
    public Camera Camera => Engine.Camera;
    public InputState Input => Engine.Input;

    public HeadlessHost Load(string sceneName) { Engine.LoadSceneNow(sceneName); return this; }

    public void Step(float dt = DefaultDelta) => Engine.Frame(dt);

    public void StepFrames(int frames, float dt = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }

    /// <summary>Steps whole frames until at least the given real seconds have passed.</summary>
    public void StepSeconds(float seconds, float dt = DefaultDelta)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        StepFrames(frames, dt);
    }

    // ---- objects ----

    public SceneObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No object named \"{name}\".");
    public SceneObject? TryFind(string name) => Scene.Find(name);
    public T Get<T>(string name) where T : class => Find(name).Get<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}.");

    public List<SceneObject> AllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Scene.FindAllWithTag(tag, list);
        return list;
    }

    // ---- touches (screen pixels, origin bottom-left) ----

    public void TouchDown(int id, Vector2 screen) => Input.SetPointer(id, true, screen);
    public void TouchMove(int id, Vector2 screen) => Input.SetPointer(id, true, screen);
    public void TouchUp(int id) => Input.SetPointer(id, false, PositionOf(id));
    public void TouchCancel(int id) => Input.CancelPointer(id);

    private Vector2 PositionOf(int id)
    {
        foreach (var t in Input.Touches) if (t.FingerId == id) return t.Position;
        return Input.PointerPosition;
    }

    // ---- the primary pointer at world points ----

    public void PressAtWorld(Vector2 world) => TouchDown(0, Camera.WorldToScreen(world));
    public void DragToWorld(Vector2 world) => TouchMove(0, Camera.WorldToScreen(world));
    public void PressAtScreen(Vector2 screen) => TouchDown(0, screen);
    public void DragToScreen(Vector2 screen) => TouchMove(0, screen);
    public void Release() => TouchUp(0);

    // ---- keys ----

    public void KeyDown(Key key) => Input.SetKey(key, true);
    public void KeyUp(Key key) => Input.SetKey(key, false);
    public void Back() => Input.PressBack();

    public void Type(string text) { foreach (var c in text) Input.TypeChar(c); }

    // ---- the gamepad, reported as the desktop host reports it ----

    public void PadDown(PadButton button) { Input.Pad.SetConnected(true); Input.Pad.SetButton(button, true); }
    public void PadUp(PadButton button) => Input.Pad.SetButton(button, false);
    public void PadStick(Vector2 stick) { Input.Pad.SetConnected(true); Input.Pad.SetStick(stick); }

    // ---- widgets ----

    /// <summary>Presses and releases the pointer on the centre of a named widget, one frame each.</summary>
    public void Click(string name)
    {
        var obj = Find(name);
        var rect = obj.Get<UiRect>() ?? throw new InvalidOperationException($"\"{name}\" is not a widget.");
        if (!obj.ShownInScene) throw new InvalidOperationException($"\"{name}\" is hidden.");
        var centre = rect.ScreenRect.Center;
        PressAtScreen(centre);
        Step();
        Input.SetPointer(0, false, centre);
        Step();
    }

    /// <summary>Holds the pointer down on a named widget (for buttons that act while held).</summary>
    public void HoldWidget(string name)
    {
        var rect = Get<UiRect>(name);
        PressAtScreen(rect.ScreenRect.Center);
    }
}
