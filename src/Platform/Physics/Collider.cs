using System.Numerics;

namespace Graveblade.Platform.Physics;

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
            ShapeChanged(outline: false);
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

    /// <summary>Counts changes of the outline itself (size, radius, points), not of where it
    /// sits: a shape whose outline is as built is moved where it stands, not built again.</summary>
    internal int OutlineVersion;
    internal int BuiltOutline = -1;
    internal Vector2 BuiltOffset;

    /// <summary>Notes that the shapes now in <see cref="Fixtures"/> were built from the collider
    /// as it stands, mirrored by <paramref name="mirror"/> and placed at <paramref name="at"/>.</summary>
    internal void NoteBuilt(int mirror, Vector2 at)
    {
        BuiltVersion = ShapeVersion;
        BuiltOutline = OutlineVersion;
        BuiltOffset = Offset;
        BuiltMirror = mirror;
        BuiltAt = at;
    }

    /// <summary>The form built before the current one (the other side of a turned sword), kept
    /// out of the body to be put back when the collider turns back, with what it was built for.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Fixture[] SpareFixtures = Array.Empty<nkast.Aether.Physics2D.Dynamics.Fixture>();
    internal int SpareVersion = -1;
    internal int SpareMirror;
    internal Vector2 SpareAt;
    internal List<long>? IgnoredPairs;

    /// <summary>A kept copy's body of its own (a collider with no rigid body above it, or one
    /// that follows its character), out of the simulation, for its next life.</summary>
    internal PhysicsBody? KeptBody;

    /// <summary>The shape's version as this copy's life began: shapes built then are the
    /// template's, and a kept copy's next life can use them again.</summary>
    private int _lifeVersion = -1;
    private int _lifeOutline = -1;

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
                bool same = true;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Behaviour b) continue;
                    same &= n < _listeners.Length && _listeners[n] == b;
                    n++;
                }
                // A kept copy's next life looks again and finds the same behaviours: kept as they are.
                if (same && n == _listeners.Length) return _listeners;
                var found = n == 0 ? [] : new Behaviour[n];
                n = 0;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b) found[n++] = b;
                _listeners = found;
            }
            return _listeners;
        }
    }

    /// <summary>Looks the behaviours up now, not at the first notification.</summary>
    internal void FindListeners() => _ = Listeners;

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

    /// <summary>The shape changed: its outline (size, radius, points), built again, or only
    /// its place (the offset), moved.</summary>
    internal void ShapeChanged(bool outline = true)
    {
        ShapeVersion++;
        if (outline) OutlineVersion++;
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
        BuiltOutline = -1;
        BuiltOffset = Vector2.Zero;
        SpareFixtures = Array.Empty<nkast.Aether.Physics2D.Dynamics.Fixture>();
        SpareVersion = -1;
        SpareMirror = 0;
        SpareAt = Vector2.Zero;
        IgnoredPairs = null;
        _unevenAt = -1;
        _listenersScannedAt = -1;
        KeptBody = null;
        _lifeVersion = ShapeVersion;
        _lifeOutline = OutlineVersion;
    }

    /// <summary>A kept copy's collider takes the template's settings again and keeps the
    /// shapes it built for the template's outline, its body, and the behaviours it tells (the
    /// same components as before). A shape built where the life began is kept as it is; one
    /// only moved since (a dying zombie's, lifted) is kept to be moved back as it enters.</summary>
    internal override void RenewFrom(Component template)
    {
        var (fixtures, version, outline, offset, mirror, at) = (Fixtures, BuiltVersion, BuiltOutline, BuiltOffset, BuiltMirror, BuiltAt);
        var (spare, spareVersion, spareMirror, spareAt) = (SpareFixtures, SpareVersion, SpareMirror, SpareAt);
        int life = _lifeVersion, lifeOutline = _lifeOutline;
        var (kept, listeners, scanned, ignored) = (KeptBody, _listeners, _listenersScannedAt, IgnoredPairs);
        base.RenewFrom(template);
        KeptBody = kept;
        if (ignored is { Count: 0 }) IgnoredPairs = ignored; // emptied as the last life left
        (_listeners, _listenersScannedAt) = (listeners, scanned);
        // Versions after the life's first are this copy's own changes, which the new life
        // may number alike: only shapes of the template's outline are kept.
        if (ShapeVersion != life || OutlineVersion != lifeOutline) return;
        if (version == life && fixtures.Length > 0)
        {
            (Fixtures, BuiltVersion, BuiltMirror, BuiltAt) = (fixtures, version, mirror, at);
            (BuiltOutline, BuiltOffset) = (OutlineVersion, Offset);
            if (spareVersion == life) (SpareFixtures, SpareVersion, SpareMirror, SpareAt) = (spare, spareVersion, spareMirror, spareAt);
        }
        else if (spareVersion == life && spare.Length > 0)
        {
            (Fixtures, BuiltVersion, BuiltMirror, BuiltAt) = (spare, spareVersion, spareMirror, spareAt);
            (BuiltOutline, BuiltOffset) = (OutlineVersion, Offset);
        }
        else if (outline == lifeOutline && fixtures.Length == 1)
        {
            // Built for this outline and moved since: no version of this life is its, so it
            // is moved back where the template's offset puts it as the copy enters.
            (Fixtures, BuiltVersion, BuiltMirror, BuiltAt) = (fixtures, -1, mirror, at);
            (BuiltOutline, BuiltOffset) = (outline, offset);
        }
    }
}
