using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>A recipe for objects the game spawns at run time (traffic, pick-ups).</summary>
public sealed class Template
{
    public Template(string name, string tag, Action<SceneObject> build)
    {
        Name = name; Tag = tag; Build = build;
    }

    public string Name { get; }
    public string Tag { get; }
    internal Action<SceneObject> Build { get; }
}

/// <summary>
/// One loaded scene: its objects, behaviours, routines, physics world, camera and canvases.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _toCreate = new();
    private readonly List<SceneObject> _toDestroy = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<UiScrollView> _scrollViews = new();
    private bool _building;

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Routines = new RoutineScheduler(engine.Clock);
        Physics = new PhysicsWorld();
    }

    public GameEngine Engine { get; }
    public string Name { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public Camera Camera => Engine.Camera;
    public IReadOnlyList<SceneObject> Objects => _objects;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>Every sprite renderer of the scene, in the order they were added (shown or not).</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    /// <summary>Changes whenever a sprite renderer joins or leaves <see cref="Sprites"/> (the renderer keeps its order until then).</summary>
    public int SpriteSetVersion { get; private set; }
    internal IReadOnlyList<UiScrollView> ScrollViews => _scrollViews;
    internal IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Creates an object in this scene, optionally under a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null, string? tag = null)
    {
        Engine.CheckThread();
        var obj = new SceneObject(this, name);
        if (tag != null) obj.Tag = tag;
        obj.IsLive = true;
        _objects.Add(obj);
        if (parent != null) obj.SetParent(parent);
        else obj.RefreshShown();
        return obj;
    }

    /// <summary>Spawns a copy of a template at a world position; its created-callbacks run at once.</summary>
    public SceneObject Spawn(Template template, Vector2 position, SceneObject? parent = null)
    {
        bool outer = !_building;
        _building = true;
        var obj = Create(template.Name, parent, template.Tag);
        obj.Position = position;
        template.Build(obj);
        if (outer) { _building = false; RunCreated(); }
        return obj;
    }

    internal void BuildWith(Action<Scene> builder)
    {
        _building = true;
        try { builder(this); }
        finally { _building = false; }
    }

    internal void AdoptKept(SceneObject obj, Scene from)
    {
        obj.Scene = this;
        _objects.Add(obj);
        // Bodies and canvases belong to a scene's world and canvas list: bring them along.
        obj.Body?.MoveWorld(from.Physics, Physics);
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b) _behaviours.Add(b);
            else if (c is Canvas canvas) { from.UnregisterCanvas(canvas); RegisterCanvas(canvas); }
            else if (c is SpriteRenderer sr) { from.Unregister(sr); Register(sr); }
            else if (c is UiScrollView sv) { from._scrollViews.Remove(sv); _scrollViews.Add(sv); }
        }
        foreach (var child in obj.Children) AdoptKept(child, from);
    }

    internal void BehaviourAdded(Behaviour b)
    {
        _behaviours.Add(b);
        if (b.Object.ShownInScene) { _toCreate.Add(b); if (!_building) RunCreated(); }
    }

    internal void ObjectBecameShown(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.CreatedDone && !_toCreate.Contains(b)) _toCreate.Add(b);
        if (!_building) RunCreated();
    }

    internal void RunCreated()
    {
        for (int i = 0; i < _toCreate.Count; i++)
        {
            var b = _toCreate[i];
            // Hidden since it was queued: it is queued again when first shown.
            if (b.CreatedDone || b.Object.IsDestroyed || !b.Object.ShownInScene) continue;
            b.CreatedDone = true;
            try { b.Created(); }
            catch (Exception e) when (Culprit.Note(e, b.Object, b)) { }
        }
        _toCreate.Clear();
    }

    internal void RegisterCanvas(Canvas c) { _canvases.Add(c); _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder)); }
    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);
    internal void Register(SpriteRenderer s) { _sprites.Add(s); SpriteSetVersion++; }
    internal void Unregister(SpriteRenderer s) { if (_sprites.Remove(s)) SpriteSetVersion++; }
    internal void Register(UiScrollView s) => _scrollViews.Add(s);
    internal void Unregister(UiScrollView s) => _scrollViews.Remove(s);

    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Name == name) return _objects[i];
        return null;
    }

    /// <summary>First shown object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.ShownInScene && o.Tag == tag) return o;
        }
        return null;
    }

    /// <summary>All shown objects with the tag, in creation order, into a list the caller owns.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.ShownInScene && o.Tag == tag) into.Add(o);
        }
    }

    /// <summary>Destroys at the end of the frame; the object stops taking part in physics now.</summary>
    public void Destroy(SceneObject obj)
    {
        Engine.CheckThread();
        if (obj.IsDestroyed || _toDestroy.Contains(obj)) return;
        _toDestroy.Add(obj);
        if (obj.Body?.Native is { } native && !Physics.World.IsLocked) native.Enabled = false;
    }

    /// <summary>Destroy was requested this frame; the object goes at the end of it.</summary>
    public bool IsDestroying(SceneObject obj) => _toDestroy.Contains(obj);

    internal void FlushDestroys()
    {
        if (_toDestroy.Count == 0) return;
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            var obj = _toDestroy[i];
            if (obj.IsDestroyed) continue;
            obj.DetachFromParent();
            obj.MarkDestroyed();
            obj.DetachAll();
        }
        _toDestroy.Clear();
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.Object.IsDestroyed);
        Physics.DeliverEvents();
    }

    /// <summary>Ends the scene: every object not kept alive goes, with the routines.</summary>
    internal List<SceneObject> Unload()
    {
        Routines.StopAll();
        var kept = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed) continue;
            if (o.Parent == null && o.KeptAcrossScenes) { kept.Add(o); continue; }
        }
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || IsUnder(o, kept)) continue;
            o.MarkDestroyed();
        }
        foreach (var o in _objects)
            if (o.IsDestroyed) o.DetachAll();
        _objects.Clear();
        _behaviours.Clear();
        return kept;
    }

    private static bool IsUnder(SceneObject o, List<SceneObject> roots)
    {
        for (var p = o; p != null; p = p.Parent)
            if (roots.Contains(p)) return true;
        return false;
    }

    // ---- frame phases, called by the engine ----

    internal void StartPending()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.StartedDone || !b.CreatedDone || !b.Object.ShownInScene || b.Object.IsDestroyed) continue;
            b.StartedDone = true;
            try { b.Started(); }
            catch (Exception e) when (Culprit.Note(e, b.Object, b)) { }
        }
    }

    internal void PhysicsSteps()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.StartedDone || !b.Object.ShownInScene || b.Object.IsDestroyed) continue;
            try { b.PhysicsStep(); }
            catch (Exception e) when (Culprit.Note(e, b.Object, b)) { }
        }
    }

    internal void FrameSteps()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.StartedDone || !b.Object.ShownInScene || b.Object.IsDestroyed) continue;
            try { b.FrameStep(); }
            catch (Exception e) when (Culprit.Note(e, b.Object, b)) { }
        }
    }
}
