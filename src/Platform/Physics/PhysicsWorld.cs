using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Graveblade.Platform;

/// <summary>The 2D physics of one runtime.</summary>
/// <remarks>
/// <para>One step (<see cref="Step"/>) does, in this order:</para>
/// <list type="number">
/// <item>Bodies that follow their object (colliders below a character's rigid body, such as
/// its sword) are placed at the object; shapes whose object turned round are mirrored;
/// scaled gravity is applied to awake bodies. (Bodies of destroyed or deactivated objects
/// left the simulation when that happened; settings take effect when they are written.)</item>
/// <item>The simulation advances by the fixed step.</item>
/// <item>Bodies resting on flat ground lose their last tiny vertical speed, so they read
/// exactly 0; objects are placed on their dynamic and kinematic bodies.</item>
/// <item>Notifications: first the ends of pairs that stopped touching, then, pair by pair in
/// the order the pairs began, a begin (once) and a stay (every step while touching). A
/// solid pair gets contact begin/stay/end; a pair where either collider is a trigger gets
/// trigger enter/stay. Each side hears it from its own point of view, on every started
/// behaviour of its collider's object.</item>
/// </list>
/// <para>Only live colliders take part: enabled, on an active object that is not being
/// destroyed. When a pair ends because one side was switched off, deactivated or
/// destroyed, only the side still live hears the end (after the next step). Notifications
/// may change anything: the simulation is never locked while behaviours run, and changes
/// that arrive while it is (none of the game's code runs then) wait for the step to end.
/// A pair begins in the step after the one in which its shapes came to touch (the
/// simulation finds touching shapes at the start of a step); a stay comes in the step of the
/// begin too, so the first step of an overlap is already a stay.</para>
/// <para>Triggers are solid-shaped contacts that the solver never sees (disabled before they
/// are solved), which keeps the simulation free of per-step allocations that sensors cost.</para>
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Vertical speeds below this, on a body resting on something below it, become 0.</summary>
    internal const float RestingSpeed = 0.05f;

    /// <summary>A contact normal at least this upright counts as ground under a body.</summary>
    internal const float GroundNormal = 0.7f;

    private const Category AllCategories = (Category)(-1);

    /// <summary>The category of a trigger's shapes: the solver switches their contacts off,
    /// reading only the two shapes (no trip to the colliders in the simulation's inner loop).</summary>
    internal const Category TriggerCategory = Category.Cat31;

    /// <summary>The category of a solid collider's shapes.</summary>
    internal const Category SolidCategory = Category.Cat1;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _dirty = new();
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _active = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly HashSet<long> _ignored = new();
    private readonly List<Vector2> _points = new(8);
    private readonly List<Shape> _shapes = new(4);
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly QueryReportFixtureDelegate _wakeCallback;
    private readonly CollisionFilterDelegate _filter;
    private readonly RetiredBodies _retired;
    private int _followers;
    private Vector2 _gravity = new(0f, -20f);
    private bool _gravityPending;
    private int _nextColliderId;
    private int _pendingEnds;
    private bool _placing;
    private bool _delivering;

    // The circle of the overlap query being answered.
    private AVector2 _queryCenter;
    private float _queryRadius;
    private int _queryMask;
    private bool _queryHit;

    internal PhysicsWorld(GameRuntime runtime)
    {
        _world = new World(ToAether(_gravity));
        _retired = new RetiredBodies(_world);
        var contacts = _world.ContactManager;
        _filter = Filter;
        contacts.BeginContact = OnBeginContact;
        contacts.EndContact = OnEndContact;
        contacts.PreSolve = SwitchOffTriggers;
        _overlapCallback = OverlapCandidate;
        _wakeCallback = WakeCandidate;
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world.IsLocked) { _gravityPending = true; return; }
            ApplyGravity();
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>The simulation underneath (benchmarks and tests look at it).</summary>
    internal World Simulation => _world;

    /// <summary>Bodies in the simulation.</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Sweeps the bodies taken out of the simulation out of its list of bodies now
    /// (it does so by itself when enough have gathered, and at every scene load).</summary>
    internal void SweepRetired() => _retired.Sweep();

    /// <summary>Pairs of colliders told to pass through each other.</summary>
    internal int IgnoredPairCount => _ignored.Count;

    /// <summary>Stopwatch ticks spent inside the simulation's own step so far (its share of ours).</summary>
    internal long SimulationTicks { get; private set; }

    /// <summary>Pairs of colliders touching or overlapping now.</summary>
    internal int PairCount => _active.Count;

    /// <summary>True while behaviours are hearing this step's notifications.</summary>
    internal bool IsDelivering => _delivering;

    /// <summary>One fixed step: moves bodies, places objects on their bodies, then delivers the notifications.</summary>
    internal void Step(float dt)
    {
        Steps++;
        ApplyDirty();
        PrepareBodies();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt);
        SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        ApplyDirty();
        SettleBodies();
        Deliver();
    }

    /// <summary>True when any enabled collider on a layer of <paramref name="mask"/> overlaps the circle.</summary>
    public bool OverlapCircle(Vector2 center, float radius, LayerMask mask)
    {
        if (mask.Bits == 0) return false;
        _queryCenter = ToAether(center);
        _queryRadius = radius;
        _queryMask = mask.Bits;
        _queryHit = false;
        var box = new AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        _world.QueryAABB(_overlapCallback, ref box);
        return _queryHit;
    }

    /// <summary>From now on, <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public void IgnoreCollision(Collider a, Collider b)
    {
        if (a == b) return;
        if (a.Id == 0) a.Id = ++_nextColliderId;
        if (b.Id == 0) b.Id = ++_nextColliderId;
        long key = ContactPair.KeyOf(a, b);
        if (!_ignored.Add(key)) return;
        UpdateFilter();
        (a.IgnoredPairs ??= new List<long>(2)).Add(key);
        (b.IgnoredPairs ??= new List<long>(2)).Add(key);

        // A pair touching now ends: no more stays, and its end comes after the next step.
        if (_pairs.TryGetValue(key, out var pair) && !pair.EndPending && !pair.Removed)
        {
            pair.EndPending = true;
            _pendingEnds++;
        }

        // Make the simulation filter the existing contact again; it drops it in the next step.
        var refilter = a.FixtureInBody ? a : b.FixtureInBody ? b : null;
        if (refilter != null)
            foreach (var f in refilter.Fixtures)
            {
                f.CollidesWith = Category.None;
                f.CollidesWith = AllCategories;
            }
    }

    /// <summary>True when the two colliders were told to pass through each other.</summary>
    internal bool IsIgnored(Collider a, Collider b) => _ignored.Contains(ContactPair.KeyOf(a, b));

    internal void OnSceneLoaded()
    {
        // Pairs whose both sides left with the old scene have no one to tell.
        bool any = false;
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (!p.A.IsAttached && !p.B.IsAttached) { RemovePair(p); any = true; }
        }
        if (any) Compact();
        _retired.Sweep();
    }

    // ---------------------------------------------------------------- components

    internal void AttachRigidBody(RigidBody rb)
    {
        if (rb.Host != null) return;
        var pb = EnsureOwnBody(rb);

        // Colliders that arrived before this body had bodies of their own: move them here.
        var comps = rb.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.IsAttached || c.Host == pb) continue;
            ReleaseFromHost(c);
            c.Host = pb;
            pb.Colliders.Add(c);
        }
        Touch(pb);
    }

    internal void DetachRigidBody(RigidBody rb)
    {
        if (rb.Host is not { } pb) return;
        if (pb.InWorld) RemoveBody(pb);
        rb.Host = null;
    }

    internal void AttachCollider(Collider c)
    {
        if (c.IsAttached) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.IsAttached = true;
        var o = c.SceneObject;
        PhysicsBody pb;
        if (o.Get<RigidBody>() is { } rb)
            pb = EnsureOwnBody(rb);
        else if (AncestorBody(o) is not { } group)
            pb = CreateBody(o, BodyRole.Fixed, null, null);
        else if (c.IsTrigger && group.Kind == BodyKind.Dynamic)
            pb = EnsureOwnBody(group); // carried: its shapes ride on the character's own body
        else
            pb = CreateBody(o, BodyRole.Follower, null, group);
        c.Host = pb;
        pb.Colliders.Add(c);
        Touch(pb);
    }

    internal void DetachCollider(Collider c)
    {
        if (!c.IsAttached) return;
        ReleaseFromHost(c);
        if (c.IgnoredPairs is { } keys)
        {
            for (int i = 0; i < keys.Count; i++) _ignored.Remove(keys[i]);
            c.IgnoredPairs = null;
            UpdateFilter();
        }
        c.IsAttached = false;
    }

    /// <summary>The object and everything below it are being destroyed: their bodies leave
    /// the simulation now (they are removed for good when the object goes).</summary>
    internal void ObjectDestroyed(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var pb = comps[i] switch
            {
                RigidBody rb => rb.Host,
                Collider c => c.Host,
                _ => null,
            };
            if (pb != null) Touch(pb);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) ObjectDestroyed(children[i]);
    }

    internal void RigidBodyChanged(PhysicsBody pb)
    {
        pb.SettingsPending = true;
        Touch(pb);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Host is { } pb) Touch(pb);
    }

    internal void ObjectActivityChanged(Component c)
    {
        var pb = c switch
        {
            RigidBody rb => rb.Host,
            Collider col => col.Host,
            _ => null,
        };
        if (pb != null) Touch(pb);
    }

    internal void RigidBodyObjectMoved(RigidBody rb)
    {
        if (_placing || rb.Host is not { InWorld: true } pb) return;
        pb.MovePending = true;
        Touch(pb);
    }

    internal void ColliderObjectMoved(Collider c)
    {
        if (_placing || c.Host is not { InWorld: true } pb) return;
        if (pb.Role != BodyRole.Own)
        {
            pb.MovePending = true;
            Touch(pb);
        }
        else if (c.SceneObject != pb.Object && c.BuiltAt != PlaceOnCarrier(c.SceneObject, pb.Object))
            Touch(pb); // a carried collider moved on its character: its shape is built again there
    }

    // ---------------------------------------------------------------- bodies

    private PhysicsBody EnsureOwnBody(RigidBody rb)
    {
        if (rb.Host is { } existing) return existing;
        return CreateBody(rb.SceneObject, BodyRole.Own, rb, rb);
    }

    private static RigidBody? AncestorBody(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<RigidBody>() is { } rb) return rb;
        return null;
    }

    private PhysicsBody CreateBody(SceneObject o, BodyRole role, RigidBody? rigid, RigidBody? group)
    {
        var type = role switch
        {
            BodyRole.Fixed => BodyType.Static,
            BodyRole.Follower => BodyType.Kinematic,
            _ => rigid!.Kind switch
            {
                BodyKind.Kinematic => BodyType.Kinematic,
                BodyKind.Static => BodyType.Static,
                _ => BodyType.Dynamic,
            },
        };
        var pos = o.Position;
        var body = _world.CreateBody(new AVector2(pos.X, pos.Y), 0f, type);
        body.FixedRotation = true;
        body.IgnoreCCD = true;
        var pb = new PhysicsBody(body, o, role, rigid, group)
        {
            InWorld = true,
            Index = _bodies.Count,
        };
        _bodies.Add(pb);
        if (role == BodyRole.Follower) { _followers++; UpdateFilter(); }
        if (rigid != null)
        {
            rigid.Host = pb;
            ApplySettings(pb, rigid);
            pb.GravityScaleChanged(rigid.GravityScale);
            var v = rigid.InitialVelocity;
            if (type != BodyType.Static) body.LinearVelocity = new AVector2(v.X, v.Y);
        }
        body.Enabled = !o.IsDestroyed && o.ActiveInHierarchy;
        return pb;
    }

    /// <summary>A follower carrying only triggers is a dynamic body that never falls and is
    /// never pushed (its contacts are all triggers), so it also meets static shapes, as a
    /// part of its character would; one with a solid shape is kinematic, so it pushes without
    /// being pushed.</summary>
    private static void ChooseFollowerKind(PhysicsBody pb)
    {
        bool triggersOnly = pb.Colliders.Count > 0;
        for (int i = 0; i < pb.Colliders.Count; i++)
            if (!pb.Colliders[i].IsTrigger) { triggersOnly = false; break; }
        var type = triggersOnly ? BodyType.Dynamic : BodyType.Kinematic;
        var body = pb.Body;
        if (body.BodyType == type) return;
        body.BodyType = type;
        body.IgnoreGravity = true;
        body.LinearVelocity = AVector2.Zero;
        body.Awake = true;
    }

    /// <summary>Kind, mass, rotation lock and continuous collision of a rigid body, applied
    /// when it is made and again when a behaviour changes them.</summary>
    private static void ApplySettings(PhysicsBody pb, RigidBody rb)
    {
        var body = pb.Body;
        var type = rb.Kind switch
        {
            BodyKind.Kinematic => BodyType.Kinematic,
            BodyKind.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        if (body.BodyType != type)
        {
            WakeNeighbours(body);
            body.BodyType = type;
            pb.GravityScaleChanged(rb.GravityScale);
        }
        body.FixedRotation = rb.FixedRotation;
        body.IsBullet = rb.Continuous;
        body.IgnoreCCD = !rb.Continuous;
        if (type == BodyType.Dynamic && rb.Mass > 0f) body.Mass = rb.Mass;
        if (type != BodyType.Static) body.Awake = true;
        pb.SettingsPending = false;
    }

    private void RemoveBody(PhysicsBody pb)
    {
        if (!pb.InWorld) return;
        WakeNeighbours(pb.Body);
        _retired.Retire(pb.Body);
        pb.InWorld = false;
        if (pb.Role == BodyRole.Follower) { _followers--; UpdateFilter(); }
        for (int i = 0; i < pb.Colliders.Count; i++) pb.Colliders[i].FixtureInBody = false;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[pb.Index] = moved;
        moved.Index = pb.Index;
        _bodies.RemoveAt(last);
        pb.Index = -1;
    }

    private void ReleaseFromHost(Collider c)
    {
        if (c.Host is not { } pb) return;
        if (pb.InWorld && c.FixtureInBody)
        {
            WakeNeighbours(pb.Body);
            foreach (var f in c.Fixtures) pb.Body.Remove(f);
            AfterFixturesChanged(pb);
        }
        c.FixtureInBody = false;
        c.Fixtures = Array.Empty<Fixture>();
        pb.Colliders.Remove(c);
        if (pb.Role != BodyRole.Own && pb.Colliders.Count == 0) RemoveBody(pb);
        c.Host = null;
    }

    /// <summary>Brings a body in line with its object and colliders now, or after the step when the simulation is busy.</summary>
    private void Touch(PhysicsBody pb)
    {
        if (!pb.InWorld) return;
        if (_world.IsLocked)
        {
            if (!pb.Dirty) { pb.Dirty = true; _dirty.Add(pb); }
            return;
        }
        Reconcile(pb);
    }

    private void ApplyDirty()
    {
        if (_gravityPending) { _gravityPending = false; ApplyGravity(); }
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var pb = _dirty[i];
            pb.Dirty = false;
            Reconcile(pb);
        }
        _dirty.Clear();
    }

    private void Reconcile(PhysicsBody pb)
    {
        if (!pb.InWorld) return;
        var o = pb.Object;
        var body = pb.Body;
        bool want = !o.IsDestroyed && o.ActiveInHierarchy;
        if (body.Enabled != want)
        {
            if (!want)
            {
                WakeNeighbours(body);
                body.Enabled = false;
            }
            else
            {
                body.Enabled = true;
                if (body.BodyType != BodyType.Static) body.Awake = true;
            }
        }
        if (pb.MovePending)
        {
            pb.MovePending = false;
            WakeNeighbours(body);
            var p = pb.ObjectPoint();
            body.SetTransform(ref p, body.Rotation);
            if (body.BodyType != BodyType.Static) body.Awake = true;
        }
        if (pb.SettingsPending && pb.Rigid is { } rb) ApplySettings(pb, rb);
        if (pb.Role == BodyRole.Follower) ChooseFollowerKind(pb);
        pb.UpdateWatch();
        pb.Mirror = pb.CurrentMirror();
        for (int i = 0; i < pb.Colliders.Count; i++) ReconcileCollider(pb, pb.Colliders[i]);
    }

    private void ReconcileCollider(PhysicsBody pb, Collider c)
    {
        var body = pb.Body;
        bool carried = c.SceneObject != pb.Object;
        int mirror = pb.Mirror & c.UnevenAxes(); // a turn that leaves the shape as it was keeps it
        var at = Vector2.Zero;
        if (carried)
        {
            mirror = PhysicsBody.MirrorOf(c.SceneObject);
            at = PlaceOnCarrier(c.SceneObject, pb.Object);
        }
        if (c.Enabled && (!carried || (!c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy)))
        {
            if (c.Fixtures.Length == 0 || c.BuiltVersion != c.ShapeVersion || c.BuiltMirror != mirror || c.BuiltAt != at)
            {
                if (c.FixtureInBody)
                {
                    WakeNeighbours(body);
                    foreach (var old in c.Fixtures) body.Remove(old);
                }
                _shapes.Clear();
                BuildShapes(c, mirror, at, carried ? 0f : 1f, _shapes);
                var fixtures = new Fixture[_shapes.Count];
                for (int i = 0; i < fixtures.Length; i++)
                {
                    var f = body.CreateFixture(_shapes[i]);
                    f.Tag = c;
                    f.Friction = c.Friction;
                    f.Restitution = c.Restitution;
                    f.CollisionCategories = c.IsTrigger ? TriggerCategory : SolidCategory;
                    f.CollidesWith = AllCategories;
                    fixtures[i] = f;
                }
                _shapes.Clear();
                c.Fixtures = fixtures;
                c.FixtureInBody = true;
                c.BuiltVersion = c.ShapeVersion;
                c.BuiltMirror = mirror;
                c.BuiltAt = at;
                AfterFixturesChanged(pb);
                foreach (var f in fixtures) WakeAround(f);
            }
            else if (!c.FixtureInBody)
            {
                foreach (var f in c.Fixtures)
                {
                    f.Friction = c.Friction;
                    f.Restitution = c.Restitution;
                    body.Add(f);
                }
                c.FixtureInBody = true;
                AfterFixturesChanged(pb);
                foreach (var f in c.Fixtures) WakeAround(f);
            }
            // A collider turned trigger (or solid) stops (or starts) pushing from the next step.
            var category = c.IsTrigger ? TriggerCategory : SolidCategory;
            foreach (var f in c.Fixtures)
                if (f.CollisionCategories != category) f.CollisionCategories = category;
        }
        else if (c.FixtureInBody)
        {
            WakeNeighbours(body);
            foreach (var f in c.Fixtures) body.Remove(f);
            c.FixtureInBody = false;
            AfterFixturesChanged(pb);
        }
    }

    private static void AfterFixturesChanged(PhysicsBody pb)
    {
        var body = pb.Body;
        if (body.BodyType != BodyType.Dynamic) return;
        if (pb.Rigid is { } rb && rb.Mass > 0f) body.Mass = rb.Mass;
        body.Awake = true;
    }

    /// <summary>The collider's shapes in its body's frame, mirrored as its object faces (a
    /// carried collider's shapes weigh nothing: a sword does not make its character heavier). An edge
    /// through more than two points becomes one segment per pair of points, each knowing its
    /// neighbours so bodies slide over the joins (the library's chains share scratch state
    /// between all worlds, which runtimes stepping side by side cannot afford).</summary>
    private void BuildShapes(Collider c, int mirror, Vector2 at, float density, List<Shape> into)
    {
        float sx = (mirror & 1) != 0 ? -1f : 1f;
        float sy = (mirror & 2) != 0 ? -1f : 1f;
        var off = c.Offset;
        AVector2 Place(Vector2 p) => new(at.X + (p.X + off.X) * sx, at.Y + (p.Y + off.Y) * sy);

        switch (c)
        {
            case CircleCollider circle:
                into.Add(new CircleShape(circle.Radius, density) { Position = Place(Vector2.Zero) });
                return;
            case EdgeCollider edge:
                {
                    var pts = edge.Points;
                    if (pts.Length < 2)
                        throw new InvalidOperationException($"the edge collider on {c.SceneObject.Path} needs at least two points");
                    for (int i = 0; i + 1 < pts.Length; i++)
                    {
                        var segment = new EdgeShape(Place(pts[i]), Place(pts[i + 1]));
                        if (i > 0) { segment.HasVertex0 = true; segment.Vertex0 = Place(pts[i - 1]); }
                        if (i + 2 < pts.Length) { segment.HasVertex3 = true; segment.Vertex3 = Place(pts[i + 2]); }
                        into.Add(segment);
                    }
                    return;
                }
            default:
                {
                    _points.Clear();
                    c.WritePoints(_points);
                    int max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
                    if (_points.Count < 3 || _points.Count > max)
                        throw new InvalidOperationException($"the polygon collider on {c.SceneObject.Path} needs 3 to {max} points, not {_points.Count}");
                    var verts = new Vertices(_points.Count);
                    bool flip = (mirror == 1) || (mirror == 2);
                    for (int i = 0; i < _points.Count; i++)
                        verts.Add(Place(_points[flip ? _points.Count - 1 - i : i]));
                    into.Add(new PolygonShape(verts, density));
                    return;
                }
        }
    }

    /// <summary>Where a carried collider's object sits on its carrier's body: the local
    /// positions from the object up to the carrier, each mirrored as its parent faces. Summed
    /// this way, not as a difference of world positions, it stays exactly the same while the
    /// character moves, so the shape is only rebuilt when the object really moves on it.</summary>
    private static Vector2 PlaceOnCarrier(SceneObject o, SceneObject carrier)
    {
        var at = Vector2.Zero;
        for (; o != carrier && o.Parent is { } parent; o = parent)
        {
            var local = o.LocalPosition;
            var scale = parent.WorldScale;
            at += new Vector2(scale.X < 0 ? -local.X : local.X, scale.Y < 0 ? -local.Y : local.Y);
        }
        return at;
    }

    /// <summary>Wakes the bodies touching <paramref name="body"/>, so nothing sleeps on ground that goes away.</summary>
    private static void WakeNeighbours(Body body)
    {
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            var other = ce.Other;
            if (other != null && other.BodyType != BodyType.Static && other.Enabled) other.Awake = true;
        }
    }

    /// <summary>Wakes sleeping bodies near a shape that just appeared, so they notice it.</summary>
    private void WakeAround(Fixture f)
    {
        if (!f.Body.Enabled) return;
        for (int i = 0; i < f.ProxyCount; i++)
        {
            f.GetAABB(out var box, i);
            _world.QueryAABB(_wakeCallback, ref box);
        }
    }

    private static bool WakeCandidate(Fixture f)
    {
        var b = f.Body;
        if (b.BodyType != BodyType.Static && !b.Awake) b.Awake = true;
        return true;
    }

    private void ApplyGravity()
    {
        _world.Gravity = ToAether(_gravity);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i].Body;
            if (b.BodyType == BodyType.Dynamic && b.Enabled) b.Awake = true;
        }
    }

    // ---------------------------------------------------------------- the step

    private void PrepareBodies()
    {
        var g = ToAether(_gravity);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Role == BodyRole.Fixed) continue;
            var body = pb.Body;
            if (!body.Enabled) continue;

            if (pb.WatchMirror != 0)
            {
                int mirror = pb.CurrentMirror();
                if (mirror != pb.Mirror)
                {
                    pb.Mirror = mirror;
                    for (int k = 0; k < pb.Colliders.Count; k++) ReconcileCollider(pb, pb.Colliders[k]);
                }
            }

            if (pb.Role == BodyRole.Follower)
            {
                var p = pb.ObjectPoint();
                if (p != body.Position)
                {
                    // The pairs it makes are found in this step's broad phase.
                    body.SetTransformIgnoreContacts(ref p, body.Rotation);
                    body.Awake = true;
                }
            }
            else if (pb.ScaledGravity && body.Awake && body.BodyType == BodyType.Dynamic)
            {
                body.ApplyForce(g * (pb.GravityScale * body.Mass));
            }
        }
    }

    private void SettleBodies()
    {
        _placing = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var pb = _bodies[i];
                if (pb.Role != BodyRole.Own) continue;
                var body = pb.Body;
                if (!body.Enabled || body.BodyType == BodyType.Static) continue;
                bool awake = body.Awake;
                if (!awake && !pb.WasAwake) continue; // asleep since before this step: unmoved
                pb.WasAwake = awake;

                if (awake && body.BodyType == BodyType.Dynamic)
                {
                    var v = body.LinearVelocity;
                    if (v.Y != 0f && v.Y < RestingSpeed && v.Y > -RestingSpeed && RestsOnGround(body))
                        body.LinearVelocity = new AVector2(v.X, 0f);
                }

                var bp = body.Position;
                var o = pb.Object;
                var cur = o.Position;
                if (cur.X != bp.X || cur.Y != bp.Y) o.PlaceQuietly(new Vector3(bp.X, bp.Y, cur.Z));
            }
        }
        finally
        {
            _placing = false;
        }
    }

    /// <summary>True when the body touches something solid below it.</summary>
    private static bool RestsOnGround(Body body)
    {
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching || !c.Enabled) continue;
            c.GetWorldManifold(out var normal, out _);
            // The normal points from A to B: ground below this body pushes it up.
            float up = c.FixtureA.Body == body ? -normal.Y : normal.Y;
            if (up >= GroundNormal) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- simulation callbacks

    private bool Filter(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        var ga = a.Host?.Group;
        if (ga != null && ga == b.Host?.Group) return false;
        if (_ignored.Count > 0 && _ignored.Contains(ContactPair.KeyOf(a, b))) return false;
        return true;
    }

    private static void SwitchOffTriggers(AContact contact, ref Manifold oldManifold)
    {
        // Triggers report overlaps but never push.
        if (((contact.FixtureA.CollisionCategories | contact.FixtureB.CollisionCategories) & TriggerCategory) != 0)
            contact.Enabled = false;
    }

    /// <summary>The simulation asks about new pairs only while some pair may be refused: a
    /// body follows its character (the two never touch) or two colliders ignore each other.</summary>
    private void UpdateFilter()
    {
        var want = _followers > 0 || _ignored.Count > 0 ? _filter : null;
        if (_world.ContactManager.ContactFilter != want) _world.ContactManager.ContactFilter = want;
    }

    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        long key = ContactPair.KeyOf(a, b);
        if (_pairs.TryGetValue(key, out var pair))
        {
            pair.Touching++;
            if (pair.EndPending && !_ignored.Contains(key))
            {
                // Touching again before anyone heard the end (a shape rebuilt in place): it never ended.
                pair.EndPending = false;
                _pendingEnds--;
            }
            return true;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        bool aFirst = a.Id < b.Id;
        pair.A = aFirst ? a : b;
        pair.B = aFirst ? b : a;
        pair.Key = key;
        pair.Touching = 1;
        pair.IsTrigger = a.IsTrigger || b.IsTrigger;
        _pairs.Add(key, pair);
        _active.Add(pair);
        return true;
    }

    private void OnEndContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        if (!_pairs.TryGetValue(ContactPair.KeyOf(a, b), out var pair)) return;
        if (--pair.Touching > 0) return;
        pair.Touching = 0;
        if (!pair.EndPending)
        {
            pair.EndPending = true;
            _pendingEnds++;
        }
    }

    // ---------------------------------------------------------------- notifications

    private void Deliver()
    {
        _delivering = true;
        bool removed = false;
        try
        {
            if (_pendingEnds > 0)
            {
                for (int i = 0; i < _active.Count; i++)
                {
                    var p = _active[i];
                    if (!p.EndPending || p.Removed) continue;
                    RemovePair(p);
                    removed = true;
                    if (p.IsTrigger || !p.BeginDelivered) continue;
                    if (p.A.IsLive) SendContactEnd(p.A, p.B);
                    if (p.B.IsLive) SendContactEnd(p.B, p.A);
                }
            }

            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var p = _active[i];
                if (p.Removed || p.EndPending || p.Touching == 0) continue;
                var a = p.A;
                var b = p.B;
                if (p.BeginDelivered && !a.HasListeners && !b.HasListeners) continue; // a stay no one hears
                if (!a.IsLive || !b.IsLive) continue;
                if (!p.BeginDelivered)
                {
                    p.BeginDelivered = true;
                    if (p.IsTrigger) { SendTriggerEnter(a, b); SendTriggerEnter(b, a); }
                    else { SendContactBegin(a, b); SendContactBegin(b, a); }
                    if (p.EndPending || !a.IsLive || !b.IsLive) continue;
                }
                if (p.IsTrigger) { SendTriggerStay(a, b); SendTriggerStay(b, a); }
                else { SendContactStay(a, b); SendContactStay(b, a); }
            }
        }
        finally
        {
            _delivering = false;
            if (removed) Compact();
        }
    }

    private void RemovePair(ContactPair p)
    {
        if (p.EndPending)
        {
            p.EndPending = false;
            _pendingEnds--;
        }
        p.Removed = true;
        _pairs.Remove(p.Key);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var p = _active[r];
            if (p.Removed)
            {
                p.Reset();
                _pairPool.Push(p);
                continue;
            }
            _active[w++] = p;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private static void SendContactBegin(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnContactBegin(new Contact(self, other)); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnContactBegin), e); }
        }
    }

    private static void SendContactStay(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnContactStay(new Contact(self, other)); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnContactStay), e); }
        }
    }

    private static void SendContactEnd(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnContactEnd(new Contact(self, other)); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnContactEnd), e); }
        }
    }

    private static void SendTriggerEnter(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnTriggerEnter), e); }
        }
    }

    private static void SendTriggerStay(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnTriggerStay(other); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnTriggerStay), e); }
        }
    }

    // ---------------------------------------------------------------- overlap query

    private bool OverlapCandidate(Fixture f)
    {
        if (f.Tag is not Collider c) return true;
        if ((_queryMask & (1 << (c.SceneObject.Layer & 31))) == 0) return true;
        if (!c.IsLive) return true;
        if (!ShapeOverlapsCircle(f, _queryCenter, _queryRadius)) return true;
        _queryHit = true;
        return false;
    }

    /// <summary>Exact test of a shape against a circle (no skin, no bounding boxes).</summary>
    internal static bool ShapeOverlapsCircle(Fixture f, AVector2 center, float radius)
    {
        var p = f.Body.GetLocalPoint(ref center);
        switch (f.Shape)
        {
            case CircleShape circle:
                {
                    var d = p - circle.Position;
                    float r = radius + circle.Radius;
                    return d.X * d.X + d.Y * d.Y <= r * r;
                }
            case PolygonShape polygon:
                {
                    var verts = polygon.Vertices;
                    var normals = polygon.Normals;
                    int n = verts.Count;
                    bool inside = true;
                    for (int i = 0; i < n; i++)
                    {
                        var nrm = normals[i];
                        var rel = p - verts[i];
                        float sep = nrm.X * rel.X + nrm.Y * rel.Y;
                        if (sep > radius) return false;
                        if (sep > 0f) inside = false;
                    }
                    if (inside) return true;
                    float r2 = radius * radius;
                    for (int i = 0; i < n; i++)
                        if (SegmentDistanceSquared(p, verts[i], verts[i + 1 == n ? 0 : i + 1]) <= r2) return true;
                    return false;
                }
            case EdgeShape edge:
                return SegmentDistanceSquared(p, edge.Vertex1, edge.Vertex2) <= radius * radius;
            default:
                return false;
        }
    }

    private static float SegmentDistanceSquared(AVector2 p, AVector2 a, AVector2 b)
    {
        var ab = b - a;
        float len2 = ab.X * ab.X + ab.Y * ab.Y;
        var ap = p - a;
        float t = len2 > 0f ? (ap.X * ab.X + ap.Y * ab.Y) / len2 : 0f;
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        var d = p - (a + ab * t);
        return d.X * d.X + d.Y * d.Y;
    }

    private static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
}
