using System.Numerics;

namespace Graveblade.Platform;

/// <summary>A collision shape on an object. Solid colliders push back and report contacts;
/// triggers only report overlaps. Shapes are in world units around the object's position,
/// moved by <see cref="Offset"/>; they do not scale with the object.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private Vector2 _offset;
    private float _friction;
    private float _restitution;

    /// <summary>A trigger reports overlaps and never pushes. A pair already touching keeps
    /// the kind of notifications it began with.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (IsAttached) Runtime.Physics.ColliderChanged(this);
        }
    }

    private bool _isTrigger;

    /// <summary>Surface friction (0 keeps set velocities exact on flat ground); applies to
    /// contacts that begin after a change.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value; foreach (var f in Fixtures) f.Friction = value; }
    }

    /// <summary>Bounciness, 0..1; applies to contacts that begin after a change.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; foreach (var f in Fixtures) f.Restitution = value; }
    }

    /// <summary>A disabled collider touches nothing and reports nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Runtime.Physics.ColliderChanged(this);
        }
    }

    /// <summary>Shift of the shape from the object's position, in world units; may change at run time.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Short name of the shape kind for dumps: "box", "circle", "polygon", "edge".</summary>
    public abstract string KindName { get; }

    protected internal override IEnumerable<(string Field, string Problem)> SettingProblems()
    {
        if ((SceneLimits.Coordinate(Offset.X) ?? SceneLimits.Coordinate(Offset.Y)) is { } offset) yield return (nameof(Offset), offset);
        if (!float.IsFinite(Friction) || Friction < 0f) yield return (nameof(Friction), $"is {Friction}; friction is 0 or more");
        if (!(Restitution >= 0f && Restitution <= 1f)) yield return (nameof(Restitution), $"is {Restitution}; bounciness goes from 0 to 1");
        foreach (var p in ShapeProblems()) yield return p;
    }

    /// <summary>What keeps the physics from building this shape.</summary>
    private protected virtual IEnumerable<(string Field, string Problem)> ShapeProblems() => [];

    /// <summary>Problems of a list of points: each finite and within reach.</summary>
    private protected static string? PointProblem(Vector2[] points)
    {
        for (int i = 0; i < points.Length; i++)
            if ((SceneLimits.Coordinate(points[i].X) ?? SceneLimits.Coordinate(points[i].Y)) is { } p) return $"point {i} {p}";
        return null;
    }

    // Run-time state kept by the physics world.
    internal int Id;
    internal bool IsAttached;
    internal PhysicsBody? Host;
    /// <summary>The simulation's shapes of this collider: one, or one per segment of an edge
    /// through more than two points. Empty until first built.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Fixture[] Fixtures = Array.Empty<nkast.Aether.Physics2D.Dynamics.Fixture>();
    internal bool FixtureInBody;
    internal int ShapeVersion;
    internal int BuiltVersion = -1;
    internal int BuiltMirror;
    /// <summary>For a collider carried on an ancestor's body: where its shape was built on it.</summary>
    internal Vector2 BuiltAt;

    /// <summary>The form built before the current one (the other side of a turned sword), kept
    /// out of the body to be put back when the collider turns back, with what it was built for.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Fixture[] SpareFixtures = Array.Empty<nkast.Aether.Physics2D.Dynamics.Fixture>();
    internal int SpareVersion = -1;
    internal int SpareMirror;
    internal Vector2 SpareAt;
    internal List<long>? IgnoredPairs;

    // The behaviours on the object, as of the component count last looked at (components are
    // only ever added, so a changed count means a new look).
    private int _listenersScannedAt = -1;
    private Behaviour[] _listeners = [];

    /// <summary>The behaviours on the object, which hear this collider's notifications (those
    /// started, at the time of each).</summary>
    internal Behaviour[] Listeners
    {
        get
        {
            var comps = SceneObject.Components;
            if (comps.Count != _listenersScannedAt)
            {
                _listenersScannedAt = comps.Count;
                int n = 0;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour) n++;
                var found = n == 0 ? [] : new Behaviour[n];
                n = 0;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b) found[n++] = b;
                _listeners = found;
            }
            return _listeners;
        }
    }

    /// <summary>True when some behaviour on the object may hear this collider's notifications.</summary>
    internal bool HasListeners => Listeners.Length > 0;

    /// <summary>Enabled, attached, and on an active object that is not being destroyed.</summary>
    internal bool IsLive
    {
        get
        {
            if (!_enabled || !IsAttached) return false;
            var o = SceneObject;
            return !o.IsDestroyed && o.ActiveInHierarchy;
        }
    }

    /// <summary>The shape's outline around the object, before any mirroring (boxes and polygons).</summary>
    internal virtual void WritePoints(List<Vector2> into) { }

    /// <summary>Axes on which mirroring changes the shape: bit 0 when it is uneven left to
    /// right, bit 1 when uneven top to bottom.</summary>
    internal int UnevenAxes()
    {
        if (_unevenAt != ShapeVersion)
        {
            _uneven = FindUnevenAxes();
            _unevenAt = ShapeVersion;
        }
        return _uneven;
    }

    private int _unevenAt = -1;
    private int _uneven;

    private int FindUnevenAxes()
    {
        int axes = (_offset.X != 0f ? 1 : 0) | (_offset.Y != 0f ? 2 : 0);
        if (axes == 3 || this is BoxCollider || this is CircleCollider) return axes;
        var pts = ((this as PolygonCollider)?.Points ?? (this as EdgeCollider)?.Points)!;
        if ((axes & 1) == 0 && !HasMirror(pts, -1f, 1f)) axes |= 1;
        if ((axes & 2) == 0 && !HasMirror(pts, 1f, -1f)) axes |= 2;
        return axes;

        static bool HasMirror(Vector2[] pts, float sx, float sy)
        {
            foreach (var p in pts)
            {
                var m = new Vector2(p.X * sx, p.Y * sy);
                bool found = false;
                foreach (var q in pts)
                    if (Vector2.DistanceSquared(m, q) < 1e-10f) { found = true; break; }
                if (!found) return false;
            }
            return true;
        }
    }

    /// <summary>The shape itself changed (size, radius, points, offset): it is built again.</summary>
    internal void ShapeChanged()
    {
        ShapeVersion++;
        if (IsAttached) Runtime.Physics.ColliderChanged(this);
    }

    protected internal override void OnAttach() => Runtime.Physics.AttachCollider(this);
    protected internal override void OnDetach() => Runtime.Physics.DetachCollider(this);
    protected internal override void OnActiveChanged(bool active) => Runtime.Physics.ObjectActivityChanged(this);
    protected internal override void OnObjectMoved() => Runtime.Physics.ColliderObjectMoved(this);

    protected override void ResetCloneState()
    {
        Id = 0;
        IsAttached = false;
        Host = null;
        Fixtures = Array.Empty<nkast.Aether.Physics2D.Dynamics.Fixture>();
        FixtureInBody = false;
        BuiltVersion = -1;
        BuiltMirror = 0;
        BuiltAt = Vector2.Zero;
        IgnoredPairs = null;
        _unevenAt = -1;
        _listenersScannedAt = -1;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector2 _size = new(1f, 1f);

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    public override string KindName => "box";

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        if ((SceneLimits.Extent(Size.X) ?? SceneLimits.Extent(Size.Y)) is { } p) yield return (nameof(Size), $"is [{Size.X}, {Size.Y}]; {p}");
    }

    internal override void WritePoints(List<Vector2> into)
    {
        float hx = Size.X * 0.5f, hy = Size.Y * 0.5f;
        into.Add(new Vector2(-hx, -hy));
        into.Add(new Vector2(hx, -hy));
        into.Add(new Vector2(hx, hy));
        into.Add(new Vector2(-hx, hy));
    }
}

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in world units.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    public override string KindName => "circle";

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        if (SceneLimits.Extent(Radius) is { } p) yield return (nameof(Radius), $"is {Radius}; {p}");
    }
}

public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>Corners in world units around the object, counter-clockwise; convex. Give a
    /// new array to change them (the shape is rebuilt when this is set).</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    public override string KindName => "polygon";

    /// <summary>Most corners a polygon may have (the physics library's own limit).</summary>
    public static int MaxPoints => nkast.Aether.Physics2D.Settings.MaxPolygonVertices;

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        var pts = Points ?? [];
        if (pts.Length < 3 || pts.Length > MaxPoints)
        {
            yield return (nameof(Points), $"has {pts.Length} points; a polygon has 3 to {MaxPoints}");
            yield break;
        }
        if (PointProblem(pts) is { } p)
        {
            yield return (nameof(Points), p);
            yield break;
        }
        // Twice the area, by the shoelace formula: a polygon whose corners lie on one line
        // (or on one point) has none, and the physics cannot give it a side to push with.
        double area2 = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area2 += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if (Math.Abs(area2) / 2 < SceneLimits.MinExtent * SceneLimits.MinExtent)
            yield return (nameof(Points), "encloses no area (its points lie on one line or on one spot)");
    }

    internal override void WritePoints(List<Vector2> into) => into.AddRange(Points);
}

public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>A line through these points, in world units around the object. Give a new
    /// array to change them (the shape is rebuilt when this is set).</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    public override string KindName => "edge";

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        var pts = Points ?? [];
        if (pts.Length < 2)
        {
            yield return (nameof(Points), $"has {pts.Length} point{(pts.Length == 1 ? "" : "s")}; an edge has at least 2");
            yield break;
        }
        if (PointProblem(pts) is { } p)
        {
            yield return (nameof(Points), p);
            yield break;
        }
        for (int i = 0; i + 1 < pts.Length; i++)
            if (Vector2.Distance(pts[i], pts[i + 1]) < SceneLimits.MinExtent)
            {
                yield return (nameof(Points), $"points {i} and {i + 1} are the same spot: a segment needs a length");
                yield break;
            }
    }

    internal override void WritePoints(List<Vector2> into) => into.AddRange(Points);
}

/// <summary>A solid contact as seen from one side: this side's collider and the other's.</summary>
public readonly struct Contact
{
    public Contact(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The collider of the object receiving the notification.</summary>
    public Collider Collider { get; }

    /// <summary>The collider touched.</summary>
    public Collider OtherCollider { get; }

    /// <summary>The object touched.</summary>
    public SceneObject Other => OtherCollider.SceneObject;
}

/// <summary>A set of physics layers (bit N = layer N).</summary>
public readonly struct LayerMask
{
    public LayerMask(int bits) => Bits = bits;
    public int Bits { get; }
    public bool Contains(int layer) => (Bits & (1 << layer)) != 0;
    public static LayerMask Of(params int[] layers)
    {
        int bits = 0;
        foreach (var l in layers) bits |= 1 << l;
        return new LayerMask(bits);
    }
    public static LayerMask Everything => new(-1);
}
