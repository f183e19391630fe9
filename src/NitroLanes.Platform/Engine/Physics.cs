using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = nkast.Aether.Physics2D.Common.Transform;

namespace NitroLanes.Platform.Engine;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>
/// A rigid body on a scene object. The object's position and the body's are one: moving the
/// object moves the body, and after each step the object takes the body's position.
/// World gravity is ours, not Aether's: each step a dynamic body gains g × GravityScale.
/// Bodies keep a fixed rotation unless told otherwise; one that may turn sets its object's rotation.
/// </summary>
public sealed class Body : Component
{
    private readonly List<(Shape shape, bool trigger)> _shapes = new(1);
    internal nkast.Aether.Physics2D.Dynamics.Body? Native;
    private BodyKind _kind = BodyKind.Dynamic;
    private float _damping;
    private float _density = 1f;
    private bool _fixedRotation = true;
    private System.Numerics.Vector2 _velocity;
    private int _pristineShapes; // in a pool snapshot: how many colliders the template gave

    public Body(BodyKind kind = BodyKind.Dynamic) => _kind = kind;

    public BodyKind Kind => _kind;
    public float GravityScale { get; set; } = 1f;

    /// <summary>Mass per unit area of every collider, also those added already and on a live body.</summary>
    public float Density
    {
        get => _density;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Density must be a finite number of zero or more.");
            if (value == _density) return;
            _density = value;
            for (int i = 0; i < _shapes.Count; i++) _shapes[i].shape.Density = value;
            if (Native == null) return;
            // Aether gives each fixture its own copy of the shape.
            var fixtures = Native.FixtureList;
            for (int i = 0; i < fixtures.Count; i++) fixtures[i].Shape.Density = value;
            Native.ResetMassData();
        }
    }

    /// <summary>Whether contacts may turn the body; applies to a live body at once.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Native != null && Native.FixedRotation != value) Native.FixedRotation = value;
        }
    }

    /// <summary>
    /// Other moving bodies touch it (contacts are reported) but never push it; walls still stop it.
    /// The player's car is such a body: traffic must not shove it down the road.
    /// </summary>
    public bool Unpushable { get; set; }

    public float LinearDamping
    {
        get => _damping;
        set => _damping = value;
    }

    public System.Numerics.Vector2 Velocity
    {
        get => Native == null ? _velocity : ToNum(Native.LinearVelocity);
        set
        {
            _velocity = value;
            if (Native != null) { Native.LinearVelocity = ToA(value); Native.Awake = true; }
        }
    }

    /// <summary>A box collider centred on the object, optionally offset.</summary>
    public Body AddBox(float width, float height, bool trigger = false, System.Numerics.Vector2 offset = default)
    {
        var verts = PolygonTools.CreateRectangle(width / 2f, height / 2f, ToA(offset), 0f);
        return AddShape(new PolygonShape(verts, Density), trigger);
    }

    public Body AddCircle(float radius, bool trigger = false, System.Numerics.Vector2 offset = default)
    {
        var c = new CircleShape(radius, Density) { Position = ToA(offset) };
        return AddShape(c, trigger);
    }

    private Body AddShape(Shape shape, bool trigger)
    {
        _shapes.Add((shape, trigger));
        if (Native != null) MakeFixture(shape, trigger);
        return this;
    }

    private void MakeFixture(Shape shape, bool trigger)
    {
        // Triggers are solid to Aether with their contacts switched off before solving: Aether's
        // own sensors allocate on every overlap test.
        var f = Native!.CreateFixture(shape);
        f.Tag = new Collider(this, trigger);
    }

    protected internal override void Attached()
    {
        if (Object.Body != null) throw new InvalidOperationException($"{Object.Name} already has a body.");
        Object.Body = this;
        CreateNative(Scene.Physics);
    }

    private void CreateNative(PhysicsWorld world)
    {
        var kind = _kind switch { BodyKind.Static => BodyType.Static, BodyKind.Kinematic => BodyType.Kinematic, _ => BodyType.Dynamic };
        Native = world.World.CreateBody(ToA(Object.Position), 0f, kind);
        Native.Tag = this;
        Native.FixedRotation = FixedRotation;
        Native.IgnoreGravity = true;
        Native.LinearDamping = 0f; // damped in PreStep
        Native.SleepingAllowed = false;
        Native.LinearVelocity = ToA(_velocity);
        foreach (var (shape, trigger) in _shapes) MakeFixture(shape, trigger);
        Native.Enabled = Object.ShownInScene;
        world.Bodies.Add(this);
    }

    protected internal override void Detached()
    {
        if (Native == null) return;
        RemoveNative(Scene.Physics);
        Object.Body = null;
    }

    private void RemoveNative(PhysicsWorld world)
    {
        world.Bodies.Remove(this);
        world.World.Remove(Native!);
        Native = null;
    }

    /// <summary>A kept object's body moves into the next scene's world with its velocity.</summary>
    internal void MoveWorld(PhysicsWorld from, PhysicsWorld to)
    {
        if (Native == null) return;
        _velocity = ToNum(Native.LinearVelocity);
        RemoveNative(from);
        CreateNative(to);
    }

    internal override Component Snapshot()
    {
        var copy = (Body)MemberwiseClone();
        copy._velocity = Velocity;
        copy._pristineShapes = _shapes.Count;
        return copy;
    }

    /// <summary>A pooled copy keeps its Aether body, switched off and out of the step.</summary>
    internal override void Retire()
    {
        if (Native == null) return;
        if (Native.Enabled) Native.Enabled = false;
        Scene.Physics.Bodies.Remove(this);
    }

    internal override void Revive(Component pristine)
    {
        var p = (Body)pristine;
        if (Native == null) throw new InvalidOperationException($"{Object.Name}: a pooled body lost its physics body.");
        // Colliders added after the spawn are not the template's.
        for (int i = _shapes.Count - 1; i >= p._pristineShapes; i--)
        {
            Native.Remove(Native.FixtureList[i]);
            _shapes.RemoveAt(i);
        }
        GravityScale = p.GravityScale;
        Unpushable = p.Unpushable;
        _damping = p._damping;
        Density = p._density;
        FixedRotation = p._fixedRotation;
        _velocity = p._velocity;
        Native.LinearVelocity = ToA(_velocity);
        Native.AngularVelocity = 0f;
        Native.SetTransform(ToA(Object.Position), 0f);
        Scene.Physics.Bodies.Add(this);
        // Switched on again when its object is shown.
    }

    protected internal override void ShownChanged(bool shown)
    {
        if (Native != null && Native.Enabled != shown) Native.Enabled = shown;
    }

    internal void ObjectMoved()
    {
        if (Native == null) return;
        var p = Object.Position;
        Native.SetTransform(ToA(p), Native.Rotation);
    }

    /// <summary>
    /// Gravity and damping before the world step. Aether damps by (1 - h·d), which settles a
    /// falling body short of g·scale/d; v' = (v + g·scale·h) / (1 + h·d) settles on it.
    /// </summary>
    internal void PreStep(System.Numerics.Vector2 g, float dt)
    {
        if (Native == null || _kind != BodyKind.Dynamic || !Native.Enabled) return;
        if (GravityScale == 0f && _damping == 0f) return;
        var v = Native.LinearVelocity;
        v.X += g.X * GravityScale * dt;
        v.Y += g.Y * GravityScale * dt;
        if (_damping > 0f) v *= 1f / (1f + dt * _damping);
        Native.LinearVelocity = v;
    }

    internal void SyncToObject()
    {
        if (Native == null || _kind == BodyKind.Static || !Native.Enabled) return;
        Object.SetPositionFromBody(ToNum(Native.Position));
        // A body that may turn hands its angle to the object as well (degrees, counter-clockwise).
        if (!_fixedRotation) Object.Rotation = Native.Rotation * (180f / MathF.PI);
    }

    internal static AVec ToA(System.Numerics.Vector2 v) => new(v.X, v.Y);
    internal static System.Numerics.Vector2 ToNum(AVec v) => new(v.X, v.Y);
}

/// <summary>What a fixture belongs to, and whether it only reports overlaps.</summary>
internal sealed record Collider(Body Body, bool Trigger);

/// <summary>The scene's physics: an Aether world stepped at a fixed rate with events delivered after the step.</summary>
public sealed class PhysicsWorld
{
    internal readonly World World;
    internal readonly List<Body> Bodies = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactEvent> _delivering = new();
    private readonly List<SceneObject> _queryHits = new(8);
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private AVec _queryPoint;
    private int _queryBestLayer;
    private SceneObject? _queryBestObject;

    private readonly struct ContactEvent
    {
        public readonly Body A, B;
        public readonly bool Begin, Trigger;
        public ContactEvent(Body a, Body b, bool begin, bool trigger) { A = a; B = b; Begin = begin; Trigger = trigger; }
    }

    /// <summary>World units per second squared, pointing down the screen.</summary>
    public System.Numerics.Vector2 Gravity { get; set; } = new(0, -9.81f);

    static PhysicsWorld()
    {
        // Nothing here moves more than half a unit a step, so the time-of-impact pass buys
        // nothing, and it allocates on every step with contacts.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld()
    {
        World = new World(AVec.Zero);
        World.ContactManager.BeginContact = OnBegin;
        World.ContactManager.EndContact = OnEnd;
        World.ContactManager.PreSolve = OnPreSolve;
        _overlapCallback = OverlapFixture;
        _pointCallback = PointFixture;
    }

    private bool OnBegin(Contact c)
    {
        if (c.FixtureA.Tag is Collider a && c.FixtureB.Tag is Collider b)
            _events.Add(new ContactEvent(a.Body, b.Body, true, a.Trigger || b.Trigger));
        return true;
    }

    private void OnEnd(Contact c)
    {
        if (c.FixtureA.Tag is Collider a && c.FixtureB.Tag is Collider b)
            _events.Add(new ContactEvent(a.Body, b.Body, false, a.Trigger || b.Trigger));
    }

    private static void OnPreSolve(Contact c, ref Manifold oldManifold)
    {
        if (c.FixtureA.Tag is not Collider a || c.FixtureB.Tag is not Collider b) return;
        if (a.Trigger || b.Trigger || (a.Body.Unpushable && b.Body.Kind == BodyKind.Dynamic) || (b.Body.Unpushable && a.Body.Kind == BodyKind.Dynamic))
            c.Enabled = false;
    }

    internal void Step(float dt)
    {
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].PreStep(Gravity, dt);
        World.Step(dt);
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].SyncToObject();
    }

    /// <summary>Hands the collected contact events to the behaviours of both objects.</summary>
    internal void DeliverEvents()
    {
        while (_events.Count > 0)
        {
            _delivering.Clear();
            _delivering.AddRange(_events);
            _events.Clear();
            for (int i = 0; i < _delivering.Count; i++)
            {
                var e = _delivering[i];
                var a = e.A.Object; var b = e.B.Object;
                if (a == null || b == null) continue;
                Notify(a, b, e);
                Notify(b, a, e);
            }
        }
    }

    private static void Notify(SceneObject self, SceneObject other, in ContactEvent e)
    {
        if (self.IsDestroyed) return;
        var comps = self.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.CreatedDone) continue;
            try
            {
                if (e.Trigger) { if (e.Begin) b.TriggerBegan(other); else b.TriggerEnded(other); }
                else { if (e.Begin) b.ContactBegan(other); else b.ContactEnded(other); }
            }
            catch (Exception ex) when (Culprit.Note(ex, self, b)) { }
            if (self.IsDestroyed) return;
        }
    }

    /// <summary>True when any collider, triggers included, overlaps the unrotated box.</summary>
    public bool OverlapBox(System.Numerics.Vector2 centre, System.Numerics.Vector2 size)
    {
        _queryHits.Clear();
        CollectOverlaps(centre, size, stopAtFirst: true);
        return _queryHits.Count > 0;
    }

    /// <summary>Objects whose colliders overlap the box; the list is reused by the next query.</summary>
    public IReadOnlyList<SceneObject> OverlapBoxAll(System.Numerics.Vector2 centre, System.Numerics.Vector2 size)
    {
        _queryHits.Clear();
        CollectOverlaps(centre, size, stopAtFirst: false);
        return _queryHits;
    }

    private bool _stopAtFirst;

    private void CollectOverlaps(System.Numerics.Vector2 centre, System.Numerics.Vector2 size, bool stopAtFirst)
    {
        _queryMin = centre - size / 2f;
        _queryMax = centre + size / 2f;
        _stopAtFirst = stopAtFirst;
        var aabb = new AABB(Body.ToA(centre), size.X, size.Y);
        World.QueryAABB(_overlapCallback, ref aabb);
    }

    private System.Numerics.Vector2 _queryMin, _queryMax;

    private bool OverlapFixture(Fixture f)
    {
        if (f.Tag is not Collider c || c.Body.Object is not { IsDestroyed: false } obj || !f.Body.Enabled) return true;
        if (!ShapeOverlapsBox(f)) return true;
        if (!_queryHits.Contains(obj)) _queryHits.Add(obj);
        return !_stopAtFirst;
    }

    /// <summary>Exact test of a fixture against the query box, for the shapes we make: circles and unrotated polygons.</summary>
    private bool ShapeOverlapsBox(Fixture f)
    {
        f.Body.GetTransform(out var xf);
        if (f.Shape is CircleShape circle)
        {
            var centre = Body.ToNum(Transform.Multiply(circle.Position, ref xf));
            var nearest = System.Numerics.Vector2.Clamp(centre, _queryMin, _queryMax);
            return System.Numerics.Vector2.DistanceSquared(nearest, centre) < circle.Radius * circle.Radius;
        }
        // Exact for our boxes while they do not turn; a turned box is tested by its bounds.
        f.Shape.ComputeAABB(out var bb, ref xf, 0);
        float r = f.Shape.Radius; // Aether pads polygons by its skin; take it off again
        return bb.LowerBound.X + r < _queryMax.X && bb.UpperBound.X - r > _queryMin.X &&
               bb.LowerBound.Y + r < _queryMax.Y && bb.UpperBound.Y - r > _queryMin.Y;
    }

    /// <summary>The topmost object (highest layer) whose collider contains the world point.</summary>
    public SceneObject? ObjectAt(System.Numerics.Vector2 point)
    {
        _queryPoint = Body.ToA(point);
        _queryBestObject = null;
        _queryBestLayer = int.MinValue;
        var aabb = new AABB(_queryPoint, 0.001f, 0.001f);
        World.QueryAABB(_pointCallback, ref aabb);
        return _queryBestObject;
    }

    private bool PointFixture(Fixture f)
    {
        if (f.Tag is not Collider c || c.Body is not { Object: { IsDestroyed: false } } b || !f.Body.Enabled) return true;
        if (!f.TestPoint(ref _queryPoint)) return true;
        if (b.Object.Layer > _queryBestLayer) { _queryBestLayer = b.Object.Layer; _queryBestObject = b.Object; }
        return true;
    }
}
