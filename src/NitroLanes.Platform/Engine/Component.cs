using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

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

    // ---- pooling: a destroyed spawned copy waits, whole, for the next spawn of its template ----

    /// <summary>The component as its template left it, kept to put a reused copy back.</summary>
    internal virtual Component Snapshot()
    {
        FieldCopier.Prepare(GetType()); // compiled now, at the first copy, not at its first reuse in play
        return (Component)MemberwiseClone();
    }

    /// <summary>The copy goes into its template's pool; to the component that is being destroyed.</summary>
    internal virtual void Retire() => Detached();

    /// <summary>The copy comes back: every field as the template left it, then attached again.</summary>
    internal virtual void Revive(Component pristine)
    {
        FieldCopier.Copy(pristine, this);
        Attached();
    }
}

/// <summary>
/// Copies a component's fields (its own and its base classes' down to <see cref="Component"/>)
/// from one instance to another of the same type. One compiled copier per type, so a copy
/// allocates nothing. Read-only fields are left: they cannot have changed since construction.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>> Copiers = new();

    public static void Prepare(Type type)
    {
        if (!Copiers.ContainsKey(type)) Copiers.GetOrAdd(type, Build);
    }

    public static void Copy(Component from, Component to)
    {
        var type = to.GetType();
        if (from.GetType() != type) throw new ArgumentException("A component is copied from one of its own type.", nameof(from));
        if (!Copiers.TryGetValue(type, out var copier)) copier = Copiers.GetOrAdd(type, Build);
        copier(from, to);
    }

    private static Action<Component, Component> Build(Type type)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, type)), Expression.Assign(dst, Expression.Convert(to, type)) };
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(own))
                if (!f.IsInitOnly) body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Field(src, f)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { src, dst }, body), from, to).Compile();
    }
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
/// A spawned copy that is destroyed is kept for the next spawn of its template. It comes back
/// as a fresh copy would: the fields its template left, then Created and Started again, so
/// set up per-copy state there (a list a behaviour fills is its own: empty it in Created).
/// Never keep a reference to a destroyed copy: it may come back as a later spawn.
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
