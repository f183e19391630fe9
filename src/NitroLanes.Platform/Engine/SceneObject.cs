using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>
/// A named thing in a scene: a position, a rotation, children and components.
/// World objects use world units; widgets under a canvas are placed by their layout rectangle.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private readonly List<SceneObject> _children = new(0);
    private Vector2 _localPosition;
    private bool _shownSelf = true;
    private bool _shownInScene;
    private string _tag = Untagged;
    private static long s_lastOrder;

    internal Body? Body;
    /// <summary>When it joined its scene's object list: the tag index keeps this order.</summary>
    internal long Order;
    /// <summary>The spawned copy this object belongs to (its root, or a child its template built).</summary>
    internal PooledCopy? Copy;

    public const string Untagged = "Untagged";

    public SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; internal set; }
    public string Name { get; set; }

    /// <summary>Re-tagging a live object moves it in its scene's tag index.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            if (IsLive && !IsDestroyed) Scene.Retagged(this, old);
        }
    }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Degrees about the screen normal, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Sprites sort by this; higher is drawn later.</summary>
    public int Layer { get; set; }

    public bool IsDestroyed { get; internal set; }
    internal bool IsLive; // part of a scene's object list (not a detached template under construction)
    public bool KeptAcrossScenes { get; private set; }

    /// <summary>Own show flag.</summary>
    public bool ShownSelf => _shownSelf;
    /// <summary>Shown, and all parents shown.</summary>
    public bool ShownInScene => _shownInScene;

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shownSelf == shown) return;
        _shownSelf = shown;
        RefreshShown();
    }

    internal void RefreshShown()
    {
        bool now = _shownSelf && (Parent == null || Parent._shownInScene) && !IsDestroyed;
        if (now == _shownInScene) return;
        _shownInScene = now;
        for (int i = 0; i < _components.Count; i++) _components[i].ShownChanged(now);
        if (now && IsLive) Scene.ObjectBecameShown(this);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshShown();
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }

    /// <summary>World position: parents' positions added (no parent rotation or scale).</summary>
    public Vector2 Position
    {
        get => Parent == null ? _localPosition : Parent.Position + _localPosition;
        set { _localPosition = Parent == null ? value : value - Parent.Position; Moved(); }
    }

    public void Translate(Vector2 delta) => LocalPosition = _localPosition + delta;

    /// <summary>Set by physics after a step, without pushing the value back into the body.</summary>
    internal void SetPositionFromBody(Vector2 world)
    {
        _localPosition = Parent == null ? world : world - Parent.Position;
        MovedChildrenOnly();
    }

    private void Moved()
    {
        Body?.ObjectMoved();
        MovedChildrenOnly();
    }

    private void MovedChildrenOnly()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].Moved();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        var world = Position;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        UiSystem.HierarchyChanged(this);
        if (keepWorldPosition) Position = world;
        RefreshShown();
    }

    public T Add<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("Component already attached.");
        component.Object = this;
        _components.Add(component);
        component.Attached();
        if (IsLive && component is Behaviour b) Scene.BehaviourAdded(b);
        if (_shownInScene) component.ShownChanged(true);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>First component of the type on this object or any descendant, depth first.</summary>
    public T? GetInChildren<T>(bool includeHidden = true) where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            if (!includeHidden && !_children[i]._shownSelf) continue;
            var found = _children[i].GetInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name) return _children[i];
            var deeper = _children[i].FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void Destroy() => Scene.Destroy(this);

    public void KeepAcrossScenes()
    {
        if (Parent != null) throw new InvalidOperationException("Only root objects can outlive their scene.");
        KeptAcrossScenes = true;
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
        if (_shownInScene)
        {
            _shownInScene = false;
            for (int i = 0; i < _components.Count; i++) _components[i].ShownChanged(false);
        }
    }

    internal void DetachAll()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].Detached();
        for (int i = 0; i < _children.Count; i++) _children[i].DetachAll();
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal static long NextOrder() => Interlocked.Increment(ref s_lastOrder);

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>A pooled copy's object takes back what its template gave it; it is shown by the caller.</summary>
    internal void Revive(PooledPart part)
    {
        IsDestroyed = false;
        Name = part.Name;
        _tag = part.Tag;
        Rotation = part.Rotation;
        Layer = part.Layer;
        _shownSelf = part.ShownSelf;
        KeptAcrossScenes = part.Kept;
        _localPosition = part.LocalPosition;
        Order = NextOrder();
    }

    /// <summary>Parent link only: no position kept, no show refresh.</summary>
    internal void LinkParent(SceneObject? parent)
    {
        Parent = parent;
        parent?._children.Add(this);
    }

    public override string ToString() => $"{Name} ({Tag})";

    /// <summary>True for a live object that has not been destroyed: the game's "does it still exist" test.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsDestroyed;
}
