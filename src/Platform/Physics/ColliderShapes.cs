using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Graveblade.Platform.Physics;

/// <summary>The shapes of one world's colliders: each collider's fixtures on the body that
/// carries it, built from the collider's points, mirrored as its object faces and placed
/// where it sits on a carrier; built again only when its outline or its facing changed, and
/// moved where it stands when only its place did (a dying zombie's shape lifted half a unit).</summary>
internal sealed class ColliderShapes
{
    private readonly World _world;
    private readonly List<Vector2> _points = new(8);
    private readonly List<Shape> _shapes = new(4);
    private readonly int[] _corners = new int[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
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
            {
                if (!TryMove(pb, c, mirror, at)) Rebuild(pb, c, mirror, at, carried);
            }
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
        c.NoteBuilt(mirror, at);
        AfterFixturesChanged(pb);
        foreach (var f in fixtures) WakeAround(f);
    }

    /// <summary>What play would otherwise build for the collider, made as its scene loads: its
    /// shapes as they stand, when it is switched off and has none yet (a sword's hit region
    /// before the first swing), kept off the body until it is switched on; and its shapes for
    /// the other side along x of the character it is on, kept as its spare, so the first turn
    /// puts them on as every later turn does. A collider carried on its character turns with
    /// it: mirrored, and at the mirrored place; one on its own body only when a turn changes
    /// its shape.</summary>
    public void PrepareAhead(PhysicsBody pb, Collider c)
    {
        bool carried = c.SceneObject != pb.Object;
        if (c.Fixtures.Length == 0 && !c.FixtureInBody)
        {
            int mirror = carried ? PhysicsBody.MirrorOf(c.SceneObject) : pb.Mirror & c.UnevenAxes();
            var place = carried ? PlaceOnCarrier(c.SceneObject, pb.Object) : Vector2.Zero;
            c.Fixtures = Prepare(c, mirror, place, carried);
            c.NoteBuilt(mirror, place);
        }
        if (c.Fixtures.Length == 0 || c.SpareFixtures.Length > 0 || c.BuiltVersion != c.ShapeVersion) return;
        if ((pb.WatchMirror & 1) == 0 || (!carried && (c.UnevenAxes() & 1) == 0)) return;
        int other = c.BuiltMirror ^ 1;
        var at = carried ? new Vector2(-c.BuiltAt.X, c.BuiltAt.Y) : c.BuiltAt;
        c.SpareFixtures = Prepare(c, other, at, carried);
        c.SpareVersion = c.BuiltVersion;
        c.SpareMirror = other;
        c.SpareAt = at;
    }

    /// <summary>The fixtures <see cref="Rebuild"/> would make for the collider, made outside
    /// any body (a kept copy's, before play), set as they are once built.</summary>
    public Fixture[] Prepare(Collider c, int mirror, Vector2 at, bool carried)
    {
        _shapes.Clear();
        BuildShapes(c, mirror, at, carried ? 0f : 1f, _shapes);
        var fixtures = new Fixture[_shapes.Count];
        for (int i = 0; i < fixtures.Length; i++)
        {
            // Shapes are copied into their fixture, as a body's own factory does.
            var f = new Fixture(_shapes[i]);
            f.Tag = c;
            f.Friction = c.Friction;
            f.Restitution = c.Restitution;
            // Written to the fields: a fixture on no body cannot tell its (absent) contacts.
            CategoriesOf(f) = c.IsTrigger ? PhysicsWorld.TriggerCategory : PhysicsWorld.SolidCategory;
            CollidesWithOf(f) = PhysicsWorld.AllCategories;
            fixtures[i] = f;
        }
        _shapes.Clear();
        return fixtures;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_collisionCategories")]
    private static extern ref Category CategoriesOf(Fixture f);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_collidesWith")]
    private static extern ref Category CollidesWithOf(Fixture f);

    /// <summary>A collider of one shape whose outline and facing are as built, moved to its
    /// new offset or place on its carrier: the shape leaves the body, its points move to where
    /// a shape built there would have them (the same corners in the same order, the same
    /// normals and mass), and it comes back, as a shape built again would, with nothing made.
    /// False when the shape cannot be moved so (an edge, a polygon whose corners the
    /// simulation merged); it is built again then.</summary>
    private bool TryMove(PhysicsBody pb, Collider c, int mirror, Vector2 at)
    {
        if (c.Fixtures.Length != 1 || c.BuiltOutline != c.OutlineVersion || c.BuiltMirror != mirror) return false;
        var f = c.Fixtures[0];
        float sx = (mirror & 1) != 0 ? -1f : 1f;
        float sy = (mirror & 2) != 0 ? -1f : 1f;
        var polygon = f.Shape as PolygonShape;
        if (polygon != null)
        {
            if (!FindCorners(c, polygon, sx, sy)) return false;
        }
        else if (f.Shape is not CircleShape) return false;

        var body = pb.Body;
        if (c.FixtureInBody)
        {
            PhysicsBody.WakeNeighbours(body);
            body.Remove(f);
        }
        if (polygon != null)
        {
            var corners = polygon.Vertices;
            for (int k = 0; k < corners.Count; k++)
                corners[k] = Place(_points[_corners[k]], c.Offset, at, sx, sy);
            var normals = polygon.Normals;
            for (int k = 0; k < corners.Count; k++)
            {
                var side = corners[k + 1 < corners.Count ? k + 1 : 0] - corners[k];
                var normal = new AVector2(side.Y, -side.X);
                normal.Normalize();
                normals[k] = normal;
            }
            polygon.Density = polygon.Density; // its centre and mass where they now are
        }
        else
        {
            ((CircleShape)f.Shape).Position = Place(Vector2.Zero, c.Offset, at, sx, sy);
        }
        f.Friction = c.Friction;
        f.Restitution = c.Restitution;
        body.Add(f);
        c.FixtureInBody = true;
        c.BuiltVersion = c.ShapeVersion;
        c.BuiltOffset = c.Offset;
        c.BuiltAt = at;
        AfterFixturesChanged(pb);
        WakeAround(f);
        return true;
    }

    /// <summary>Which of the collider's points each corner of its built polygon came from
    /// (the simulation orders the corners its own way), into <see cref="_corners"/>; false
    /// when a corner matches none.</summary>
    private bool FindCorners(Collider c, PolygonShape polygon, float sx, float sy)
    {
        _points.Clear();
        c.WritePoints(_points);
        var corners = polygon.Vertices;
        if (corners.Count != _points.Count) return false;
        for (int k = 0; k < corners.Count; k++)
        {
            int from = -1;
            for (int i = 0; i < _points.Count && from < 0; i++)
                if (Place(_points[i], c.BuiltOffset, c.BuiltAt, sx, sy) == corners[k]) from = i;
            if (from < 0) return false;
            _corners[k] = from;
        }
        return true;
    }

    /// <summary>A point of a collider in its body's frame: shifted by the offset, mirrored,
    /// then placed on the carrier.</summary>
    private static AVector2 Place(Vector2 p, Vector2 offset, Vector2 at, float sx, float sy) =>
        new(at.X + (p.X + offset.X) * sx, at.Y + (p.Y + offset.Y) * sy);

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
        AVector2 Here(Vector2 p) => Place(p, off, at, sx, sy);

        switch (c)
        {
            case CircleCollider circle:
                into.Add(new CircleShape(circle.Radius, density) { Position = Here(Vector2.Zero) });
                return;
            case EdgeCollider edge:
                {
                    var pts = edge.Points;
                    if (pts.Length < 2)
                        throw new InvalidOperationException($"the edge collider on {c.SceneObject.Path} needs at least two points");
                    for (int i = 0; i + 1 < pts.Length; i++)
                    {
                        var segment = new EdgeShape(Here(pts[i]), Here(pts[i + 1]));
                        if (i > 0) { segment.HasVertex0 = true; segment.Vertex0 = Here(pts[i - 1]); }
                        if (i + 2 < pts.Length) { segment.HasVertex3 = true; segment.Vertex3 = Here(pts[i + 2]); }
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
                        verts.Add(Here(_points[flip ? _points.Count - 1 - i : i]));
                    into.Add(new PolygonShape(verts, density));
                    return;
                }
        }
    }

    /// <summary>Where a carried collider's object sits on its carrier's body: the local
    /// positions from the object up to the carrier, each mirrored as its parent faces. Summed
    /// this way, not as a difference of world positions, it stays exactly the same while the
    /// character moves, so the shape only moves when the object really moves on it.</summary>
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
