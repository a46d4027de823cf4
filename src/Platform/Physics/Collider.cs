using System.Numerics;

namespace Graveblade.Platform;

/// <summary>A collision shape on an object. Solid colliders push back and report contacts;
/// triggers only report overlaps. Shapes are in world units around the object's position,
/// moved by <see cref="Offset"/>; they do not scale with the object.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;

    /// <summary>Surface friction (0 keeps set velocities exact on flat ground).</summary>
    public float Friction;

    /// <summary>Bounciness, 0..1.</summary>
    public float Restitution;

    private bool _enabled = true;
    private Vector2 _offset;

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
            ShapeVersion++;
            if (IsAttached) Runtime.Physics.ColliderChanged(this);
        }
    }

    /// <summary>Short name of the shape kind for dumps: "box", "circle", "polygon", "edge".</summary>
    public abstract string KindName { get; }

    // Run-time state kept by the physics world.
    internal int Id;
    internal bool IsAttached;
    internal PhysicsBody? Host;
    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;
    internal bool FixtureInBody;
    internal int ShapeVersion;
    internal int BuiltVersion = -1;
    internal int BuiltMirror;
    internal List<long>? IgnoredPairs;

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

    /// <summary>True when the shape's own fields changed since its shape was last built.</summary>
    internal abstract bool ShapeFieldsChanged();

    /// <summary>Notes the shape's fields as built.</summary>
    internal abstract void ShapeFieldsBuilt();

    protected internal override void OnAttach() => Runtime.Physics.AttachCollider(this);
    protected internal override void OnDetach() => Runtime.Physics.DetachCollider(this);
    protected internal override void OnActiveChanged(bool active) => Runtime.Physics.ObjectActivityChanged(this);
    protected internal override void OnObjectMoved() => Runtime.Physics.ColliderObjectMoved(this);

    protected override void ResetCloneState()
    {
        Id = 0;
        IsAttached = false;
        Host = null;
        Fixture = null;
        FixtureInBody = false;
        BuiltVersion = -1;
        BuiltMirror = 0;
        IgnoredPairs = null;
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size = new(1f, 1f);
    public override string KindName => "box";

    private Vector2 _builtSize;
    internal override bool ShapeFieldsChanged() => Size != _builtSize;
    internal override void ShapeFieldsBuilt() => _builtSize = Size;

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
    /// <summary>Radius in world units.</summary>
    public float Radius = 0.5f;
    public override string KindName => "circle";

    private float _builtRadius;
    internal override bool ShapeFieldsChanged() => Radius != _builtRadius;
    internal override void ShapeFieldsBuilt() => _builtRadius = Radius;
}

public sealed class PolygonCollider : Collider
{
    /// <summary>Corners in world units around the object, counter-clockwise; convex.</summary>
    public Vector2[] Points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    public override string KindName => "polygon";

    private Vector2[]? _builtPoints;
    internal override bool ShapeFieldsChanged() => !ReferenceEquals(Points, _builtPoints);
    internal override void ShapeFieldsBuilt() => _builtPoints = Points;

    internal override void WritePoints(List<Vector2> into) => into.AddRange(Points);
}

public sealed class EdgeCollider : Collider
{
    /// <summary>A line through these points, in world units around the object.</summary>
    public Vector2[] Points = { new(-0.5f, 0f), new(0.5f, 0f) };
    public override string KindName => "edge";

    private Vector2[]? _builtPoints;
    internal override bool ShapeFieldsChanged() => !ReferenceEquals(Points, _builtPoints);
    internal override void ShapeFieldsBuilt() => _builtPoints = Points;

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

/// <summary>Names of the physics layers used by the scenes.</summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Player = 9;
    public const int Enemy = 10;
    public const int Triggers = 11;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["Ground"] = Ground, ["Player"] = Player, ["Enemy"] = Enemy, ["Triggers"] = Triggers,
    };

    public static bool TryParse(string name, out int layer) => ByName.TryGetValue(name, out layer);
    public static IEnumerable<string> Names => ByName.Keys;
}
