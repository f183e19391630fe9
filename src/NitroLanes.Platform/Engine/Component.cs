using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>Something attached to a scene object: a renderer, a body, a widget or a behaviour.</summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;
    public Scene Scene => Object.Scene;
    public GameEngine Engine => Object.Scene.Engine;
    public GameClock Time => Object.Scene.Engine.Clock;
    public InputState Input => Object.Scene.Engine.Input;

    /// <summary>Called once when the component joins its object.</summary>
    protected internal virtual void Attached() { }
    /// <summary>Called when the object is destroyed.</summary>
    protected internal virtual void Detached() { }
    /// <summary>Called when the object's shown-in-scene state changes.</summary>
    protected internal virtual void ShownChanged(bool shown) { }

    public T? Get<T>() where T : class => Object.Get<T>();
}

/// <summary>
/// Game logic attached to a scene object. Lifecycle, in the order the engine calls it:
///   Created       – once, when the object exists in a scene and is first shown (at build, spawn or show);
///   Started       – once, before its first physics or frame step;
///   PhysicsStep   – every fixed physics step while shown;
///   ContactBegan / ContactEnded / TriggerBegan / TriggerEnded – after the physics step that saw them;
///   PointerPressed / PointerDragged / PointerReleased – pointer over this object's collider;
///   UiPointerDown / UiPointerUp – pointer on this object's widget;
///   FrameStep     – every frame while shown.
/// Hidden objects get no steps; destroyed objects get nothing.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool CreatedDone;
    internal bool StartedDone;

    protected internal virtual void Created() { }
    protected internal virtual void Started() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void FrameStep() { }
    protected internal virtual void ContactBegan(SceneObject other) { }
    protected internal virtual void ContactEnded(SceneObject other) { }
    protected internal virtual void TriggerBegan(SceneObject other) { }
    protected internal virtual void TriggerEnded(SceneObject other) { }
    protected internal virtual void PointerPressed() { }
    protected internal virtual void PointerDragged() { }
    protected internal virtual void PointerReleased() { }
    protected internal virtual void UiPointerDown() { }
    protected internal virtual void UiPointerUp() { }

    public Routine StartRoutine(IEnumerator<Wait> routine) => Scene.Routines.Start(routine, Object);

    /// <summary>Starts a routine that will not be stopped by hand (no handle, nothing allocated by the engine).</summary>
    public void RunRoutine(IEnumerator<Wait> routine) => Scene.Routines.Run(routine, Object);

    public RepeatingTimer Repeat(Action action, float delay, float interval) =>
        Scene.Routines.Repeat(action, delay, interval, Object);

    public SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    public SceneObject? Find(string name) => Scene.Find(name);
}
