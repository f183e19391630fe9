/*
 * Builds the scenes the engine tests run against and records what the engine calls on them. Kit
 * wraps a build action in a loaded headless host and supplies ready-made canvases, widgets and
 * bodies. Recorder is added to those objects and appends every callback it overrides to a list
 * owned by the test, which then asserts on content and order. Recorders given the same list
 * therefore show the order of events across objects.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

/// <summary>Small builders shared by the engine tests: a one-scene host, canvases, widgets.</summary>
internal static class Kit
{
    public const string SceneName = "Test";

    /// <summary>
    /// Both scene registrations happen before the load, so moreScenes can add targets for a later
    /// LoadScene. On return the scene is built but no frame has run; Started callbacks wait for the
    /// caller's first step.
    /// </summary>
    public static HeadlessHost Host(Action<Scene> build, int width = 720, int height = 1280, Action<GameEngine>? moreScenes = null)
    {
        var host = new HeadlessHost(e => { e.RegisterScene(SceneName, build); moreScenes?.Invoke(e); }, width, height);
        host.Load(SceneName);
        return host;
    }

    public static SceneObject Canvas(Scene s, string name = "canvas", int order = 0)
    {
        var o = s.Create(name);
        o.Add(new Canvas { SortOrder = order });
        return o;
    }

    public static SceneObject Widget(Scene s, SceneObject parent, string name, UiRect rect)
    {
        var o = s.Create(name, parent);
        o.Add(rect);
        o.Add(new UiImage());
        return o;
    }

    /// <summary>
    /// Gravity is off so that a dynamic body moves only by the velocity a test gives it or by
    /// collisions. The shape is added before the body is attached to its object.
    /// </summary>
    public static SceneObject Solid(Scene s, string name, Vector2 at, BodyKind kind, Action<Body> shape, Behaviour? behaviour = null)
    {
        var o = s.Create(name);
        o.Position = at;
        var body = new Body(kind) { GravityScale = 0f };
        shape(body);
        o.Add(body);
        if (behaviour != null) o.Add(behaviour);
        return o;
    }
}

/// <summary>Writes every callback it gets into a shared log as "name.event", with optional hooks.</summary>
internal sealed class Recorder(List<string> log) : Behaviour
{
    public List<string> Log { get; } = log;
    /// <summary>
    /// Hooks run after their event is noted, so whatever a hook logs or causes comes later in the
    /// log. A hook left null leaves plain recording.
    /// </summary>
    public Action<Recorder>? OnStarted, OnFrame;
    /// <summary>
    /// Called for solid contacts that begin, not for triggers or for contacts that end.
    /// </summary>
    public Action<Recorder, SceneObject>? OnContact;

    /// <summary>
    /// The name is read at the time of the event, and tests match on this exact "name.event" form,
    /// so changing the format breaks their filters.
    /// </summary>
    public void Note(string what) => Log.Add(Object.Name + "." + what);

    protected internal override void Created() => Note("created");
    protected internal override void Started() { Note("started"); OnStarted?.Invoke(this); }
    protected internal override void PhysicsStep() => Note("physics");
    protected internal override void FrameStep() { Note("frame"); OnFrame?.Invoke(this); }
    protected internal override void ContactBegan(SceneObject other) { Note("contact+" + other.Name); OnContact?.Invoke(this, other); }
    protected internal override void ContactEnded(SceneObject other) => Note("contact-" + other.Name);
    protected internal override void TriggerBegan(SceneObject other) => Note("trigger+" + other.Name);
    protected internal override void TriggerEnded(SceneObject other) => Note("trigger-" + other.Name);
    protected internal override void PointerPressed() => Note("pressed");
    protected internal override void PointerDragged() => Note("dragged");
    protected internal override void PointerReleased() => Note("released");
    protected internal override void UiPointerDown() => Note("uidown");
    protected internal override void UiPointerUp() => Note("uiup");
}
