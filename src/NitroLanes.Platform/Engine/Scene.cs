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

    /// <summary>
    /// Cleared when a build reached outside its copy (made other objects, started routines):
    /// such copies cannot come back without building again, so they are not pooled.
    /// </summary>
    internal bool Poolable { get; set; } = true;
}

/// <summary>One object of a pooled copy as its template built it.</summary>
internal sealed class PooledPart
{
    public required SceneObject Object;
    public required SceneObject? Parent; // the part it was built under; null for the copy's root
    public required string Name;
    public required string Tag;
    public required Vector2 LocalPosition;
    public required float Rotation;
    public required int Layer;
    public required bool ShownSelf;
    public required bool Kept;
    public required Component[] Pristine; // its components, copied just after the build
}

/// <summary>A spawned copy: its root first, then the objects its template made under it, in creation order.</summary>
internal sealed class PooledCopy(Template template, PooledPart[] parts)
{
    public Template Template { get; } = template;
    public PooledPart[] Parts { get; } = parts;
    public SceneObject Root => Parts[0].Object;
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
    private readonly Dictionary<string, List<SceneObject>> _tagged = new();
    private readonly Dictionary<Template, Pool> _pools = new();
    private readonly List<PooledCopy> _resting = new(); // retired this frame, pooled at the next end of frame
    private SceneObject? _prewarmHolder; // hidden parent the prewarmed copies are built under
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
        Join(obj);
        if (parent != null) obj.SetParent(parent);
        else obj.RefreshShown();
        return obj;
    }

    private void Join(SceneObject obj)
    {
        if (obj.Order == 0) obj.Order = SceneObject.NextOrder();
        _objects.Add(obj);
        Tagged(obj.Tag).Add(obj);
    }

    /// <summary>
    /// Spawns a copy of a template at a world position; its created-callbacks run at once.
    /// A destroyed copy of the same template is reused when one is free (see <see cref="Behaviour"/>).
    /// </summary>
    public SceneObject Spawn(Template template, Vector2 position, SceneObject? parent = null)
    {
        bool outer = !_building;
        _building = true;
        SceneObject obj;
        try
        {
            if (_pools.TryGetValue(template, out var pool) && pool.Free.Count > 0)
                obj = Revive(pool.Free.Pop(), position, parent);
            else
            {
                obj = Create(template.Name, parent, template.Tag);
                obj.Position = position;
                int madeFrom = _objects.Count, routines = Routines.ActiveCount;
                template.Build(obj);
                if (template.Poolable) Record(template, obj, madeFrom, routines);
            }
        }
        finally
        {
            if (outer) _building = false;
        }
        if (outer) RunCreated();
        return obj;
    }

    /// <summary>
    /// Builds copies of the template straight into its pool until it has made <paramref name="copies"/>
    /// in this scene, so that spawning them later builds nothing. The copies are never shown, and
    /// their behaviours see nothing before the spawn that hands them out.
    /// </summary>
    public void Prewarm(Template template, int copies)
    {
        if (!template.Poolable) return;
        int made = _pools.TryGetValue(template, out var pool) ? pool.Made : 0;
        if (made >= copies) return;
        _prewarmHolder ??= new SceneObject(this, "(pool)");
        _prewarmHolder.Hide();
        bool outer = !_building;
        _building = true;
        try
        {
            for (; made < copies; made++)
            {
                int objectsFrom = _objects.Count, behavioursFrom = _behaviours.Count;
                var root = Create(template.Name, _prewarmHolder, template.Tag);
                int routines = Routines.ActiveCount;
                template.Build(root);
                if (template.Poolable) Record(template, root, objectsFrom + 1, routines);
                root.DetachFromParent();
                if (root.Copy is { } copy)
                {
                    Retire(copy, rest: false);
                    _pools[template].Free.Push(copy);
                    // Never seen by anyone: out of the lists straight away.
                    for (int i = objectsFrom; i < _objects.Count; i++) _tagged[_objects[i].Tag].Remove(_objects[i]);
                    _objects.RemoveRange(objectsFrom, _objects.Count - objectsFrom);
                    _behaviours.RemoveRange(behavioursFrom, _behaviours.Count - behavioursFrom);
                    continue;
                }
                // The build reached outside its copy: not pooled, so this one goes for good
                // (what it made elsewhere stays, as after a spawn) and no more are made.
                root.MarkDestroyed();
                root.DetachAll();
                RemoveDestroyedObjects();
                return;
            }
        }
        finally
        {
            if (outer) _building = false;
        }
    }

    /// <summary>A template's destroyed copies waiting to be spawned again, and how many it has built here.</summary>
    private sealed class Pool
    {
        public readonly Stack<PooledCopy> Free = new(4);
        public int Made;
    }

    private Pool PoolOf(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Pool();
        return pool;
    }

    /// <summary>Notes what the build made, so the copy can come back the same way.</summary>
    private void Record(Template template, SceneObject root, int madeFrom, int routinesBefore)
    {
        int made = _objects.Count - madeFrom;
        bool inside = Routines.ActiveCount == routinesBefore;
        for (int i = madeFrom; inside && i < _objects.Count; i++)
            inside = _objects[i].Copy == null && IsBelow(_objects[i], root);
        if (!inside) { template.Poolable = false; return; }

        var parts = new PooledPart[1 + made];
        parts[0] = Part(root, null);
        for (int i = 0; i < made; i++) parts[1 + i] = Part(_objects[madeFrom + i], _objects[madeFrom + i].Parent);
        var copy = new PooledCopy(template, parts);
        foreach (var p in parts) p.Object.Copy = copy;
        // The pool is made with the first copy, not when that copy is first destroyed in play.
        PoolOf(template).Made++;
    }

    private static bool IsBelow(SceneObject o, SceneObject root)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static PooledPart Part(SceneObject o, SceneObject? parent)
    {
        var comps = o.Components;
        var pristine = new Component[comps.Count];
        for (int i = 0; i < pristine.Length; i++) pristine[i] = comps[i].Snapshot();
        return new PooledPart
        {
            Object = o, Parent = parent, Name = o.Name, Tag = o.Tag, LocalPosition = o.LocalPosition,
            Rotation = o.Rotation, Layer = o.Layer, ShownSelf = o.ShownSelf, Kept = o.KeptAcrossScenes, Pristine = pristine,
        };
    }

    /// <summary>A pooled copy back in the scene, in the state its build left, as a fresh copy would be.</summary>
    private SceneObject Revive(PooledCopy copy, Vector2 position, SceneObject? parent)
    {
        DropStrangers(copy); // anything attached to it while it waited
        var parts = copy.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            var o = parts[i].Object;
            o.Revive(parts[i]);
            Join(o);
        }
        // The parts under the root never left their parents; only the root moves.
        var root = copy.Root;
        root.LinkParent(parent);
        root.Position = position;
        for (int i = 0; i < parts.Length; i++)
        {
            var comps = parts[i].Object.Components;
            var pristine = parts[i].Pristine;
            for (int j = 0; j < pristine.Length; j++)
            {
                comps[j].Revive(pristine[j]);
                if (comps[j] is Behaviour b) _behaviours.Add(b);
            }
        }
        int queued = _toCreate.Count;
        root.RefreshShown();
        // Created-callbacks in the order the build added the behaviours, as for a fresh copy.
        _toCreate.RemoveRange(queued, _toCreate.Count - queued);
        for (int i = 0; i < parts.Length; i++)
        {
            var o = parts[i].Object;
            if (!o.ShownInScene) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Behaviour b && !b.CreatedDone) _toCreate.Add(b);
        }
        return root;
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
        Join(obj);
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
        if (!_tagged.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ShownInScene) return o;
        }
        return null;
    }

    /// <summary>All shown objects with the tag, in creation order, into a list the caller owns.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        if (!_tagged.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ShownInScene) into.Add(o);
        }
    }

    private List<SceneObject> Tagged(string tag)
    {
        if (!_tagged.TryGetValue(tag, out var list)) _tagged[tag] = list = new List<SceneObject>();
        return list;
    }

    /// <summary>Moves a re-tagged object to its new tag's list, keeping creation order.</summary>
    internal void Retagged(SceneObject obj, string oldTag)
    {
        if (!_tagged.TryGetValue(oldTag, out var from) || !from.Remove(obj)) return; // not in this scene's list (yet)
        var to = Tagged(obj.Tag);
        int at = to.Count;
        while (at > 0 && to[at - 1].Order > obj.Order) at--;
        to.Insert(at, obj);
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
        // Copies retired a frame ago: every routine or pointer that held them has let go by now.
        for (int i = 0; i < _resting.Count; i++)
        {
            var c = _resting[i];
            PoolOf(c.Template).Free.Push(c); // a kept copy may come from another scene's pool
        }
        _resting.Clear();
        if (_toDestroy.Count == 0) return;
        for (int i = 0; i < _toDestroy.Count; i++) DestroyNow(_toDestroy[i]);
        _toDestroy.Clear();
        RemoveDestroyedObjects();
        Physics.DeliverEvents();
    }

    private void RemoveDestroyedObjects()
    {
        int kept = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed) { _tagged[o.Tag].Remove(o); continue; }
            _objects[kept++] = o;
        }
        _objects.RemoveRange(kept, _objects.Count - kept);
        _behaviours.RemoveAll(static b => b.Object.IsDestroyed);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DetachFromParent();
        if (obj.Copy is { } copy && copy.Root == obj && Intact(copy)) { Retire(copy); return; }
        obj.MarkDestroyed();
        obj.DetachAll();
    }

    /// <summary>The copy still has everything its template built, where it built it.</summary>
    private bool Intact(PooledCopy copy)
    {
        var parts = copy.Parts;
        for (int i = 1; i < parts.Length; i++)
        {
            var o = parts[i].Object;
            if (o.IsDestroyed || o.Scene != this || o.Parent != parts[i].Parent) return false;
        }
        return true;
    }

    /// <summary>Destroyed as far as the game can tell, but kept, body and all, for the next spawn.</summary>
    private void Retire(PooledCopy copy, bool rest = true)
    {
        DropStrangers(copy);
        copy.Root.MarkDestroyed();
        var parts = copy.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            var comps = parts[i].Object.ComponentList;
            for (int j = 0; j < comps.Count; j++) comps[j].Retire();
        }
        if (rest) _resting.Add(copy);
    }

    /// <summary>What was put on or under the copy after its build is not the template's: it goes for good.</summary>
    private void DropStrangers(PooledCopy copy)
    {
        var parts = copy.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            var children = parts[i].Object.ChildList;
            for (int j = children.Count - 1; j >= 0; j--)
                if (children[j].Copy != copy) DestroyNow(children[j]);
            var comps = parts[i].Object.ComponentList;
            int own = parts[i].Pristine.Length;
            for (int j = comps.Count - 1; j >= own; j--)
            {
                var extra = comps[j];
                comps.RemoveAt(j);
                if (extra.Object.ShownInScene) extra.ShownChanged(false);
                extra.Detached();
                if (extra is Behaviour b) { _behaviours.Remove(b); _toCreate.Remove(b); }
            }
        }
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
        _tagged.Clear();
        _pools.Clear();
        _resting.Clear();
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
