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
        set => _enabled = value;
    }

    /// <summary>Shift of the shape from the object's position, in world units; may change at run time.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Short name of the shape kind for dumps: "box", "circle", "polygon", "edge".</summary>
    public abstract string KindName { get; }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size = new(1f, 1f);
    public override string KindName => "box";
}

public sealed class CircleCollider : Collider
{
    /// <summary>Radius in world units.</summary>
    public float Radius = 0.5f;
    public override string KindName => "circle";
}

public sealed class PolygonCollider : Collider
{
    /// <summary>Corners in world units around the object, counter-clockwise; convex.</summary>
    public Vector2[] Points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    public override string KindName => "polygon";
}

public sealed class EdgeCollider : Collider
{
    /// <summary>A line through these points, in world units around the object.</summary>
    public Vector2[] Points = { new(-0.5f, 0f), new(0.5f, 0f) };
    public override string KindName => "edge";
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
