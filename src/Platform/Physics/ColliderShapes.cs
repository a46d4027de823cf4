using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Graveblade.Platform.Physics;

/// <summary>The shapes of one world's colliders: each collider's fixtures on the body that
/// carries it, built from the collider's points, mirrored as its object faces and placed
/// where it sits on a carrier, and rebuilt only when one of those changed.</summary>
internal sealed class ColliderShapes
{
    private readonly World _world;
    private readonly List<Vector2> _points = new(8);
    private readonly List<Shape> _shapes = new(4);
    private readonly QueryReportFixtureDelegate _wakeCallback;

    public ColliderShapes(World world)
    {
        _world = world;
        _wakeCallback = WakeCandidate;
    }

    /// <summary>Brings the collider's shapes on its body in line with the collider: built (again)
    /// when its shape, its facing or its place on a carrier changed, put back when it was
    /// switched on, taken off when it was switched off.</summary>
    public void Reconcile(PhysicsBody pb, Collider c)
    {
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
                Rebuild(pb, c, mirror, at, carried);
            else if (!c.FixtureInBody)
                PutBack(pb, c);
            // A collider turned trigger (or solid) stops (or starts) pushing from the next step.
            var category = c.IsTrigger ? PhysicsWorld.TriggerCategory : PhysicsWorld.SolidCategory;
            foreach (var f in c.Fixtures)
                if (f.CollisionCategories != category) f.CollisionCategories = category;
        }
        else if (c.FixtureInBody)
        {
            PhysicsBody.WakeNeighbours(pb.Body);
            foreach (var f in c.Fixtures) pb.Body.Remove(f);
            c.FixtureInBody = false;
            AfterFixturesChanged(pb);
        }
    }

    /// <summary>New fixtures for the collider, its old ones (if on the body) taken off.</summary>
    private void Rebuild(PhysicsBody pb, Collider c, int mirror, Vector2 at, bool carried)
    {
        var body = pb.Body;
        if (c.FixtureInBody)
        {
            PhysicsBody.WakeNeighbours(body);
            foreach (var old in c.Fixtures) body.Remove(old);
        }
        Fixture[] fixtures;
        if (c.SpareFixtures.Length > 0 && c.SpareVersion == c.ShapeVersion && c.SpareMirror == mirror && c.SpareAt == at)
        {
            // Turned back: the shapes of the other side are still there to put back.
            fixtures = c.SpareFixtures;
            foreach (var f in fixtures)
            {
                f.Friction = c.Friction;
                f.Restitution = c.Restitution;
                body.Add(f);
            }
        }
        else
        {
            _shapes.Clear();
            BuildShapes(c, mirror, at, carried ? 0f : 1f, _shapes);
            fixtures = new Fixture[_shapes.Count];
            for (int i = 0; i < fixtures.Length; i++)
            {
                var f = body.CreateFixture(_shapes[i]);
                f.Tag = c;
                f.Friction = c.Friction;
                f.Restitution = c.Restitution;
                f.CollisionCategories = c.IsTrigger ? PhysicsWorld.TriggerCategory : PhysicsWorld.SolidCategory;
                f.CollidesWith = PhysicsWorld.AllCategories;
                fixtures[i] = f;
            }
            _shapes.Clear();
        }
        // The form left behind is kept: a sword turns back and forth with its character.
        c.SpareFixtures = c.Fixtures;
        c.SpareVersion = c.BuiltVersion;
        c.SpareMirror = c.BuiltMirror;
        c.SpareAt = c.BuiltAt;
        c.Fixtures = fixtures;
        c.FixtureInBody = true;
        c.BuiltVersion = c.ShapeVersion;
        c.BuiltMirror = mirror;
        c.BuiltAt = at;
        AfterFixturesChanged(pb);
        foreach (var f in fixtures) WakeAround(f);
    }

    /// <summary>A collider switched on again with its shapes unchanged: the same fixtures go
    /// back on the body (they keep their tag), with its friction and bounce as they are now.</summary>
    private void PutBack(PhysicsBody pb, Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            f.Friction = c.Friction;
            f.Restitution = c.Restitution;
            pb.Body.Add(f);
        }
        c.FixtureInBody = true;
        AfterFixturesChanged(pb);
        foreach (var f in c.Fixtures) WakeAround(f);
    }

    /// <summary>A dynamic body's mass after its fixtures changed: the rigid body's own, when
    /// it names one; it is woken so it falls or settles with them.</summary>
    public static void AfterFixturesChanged(PhysicsBody pb)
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
    public static Vector2 PlaceOnCarrier(SceneObject o, SceneObject carrier)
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
}
