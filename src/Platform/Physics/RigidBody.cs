using System.Numerics;

namespace Graveblade.Platform;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>A rigid body: moves its object by the physics simulation. Units: metres (world
/// units), seconds, kilograms.</summary>
public sealed class RigidBody : Component
{
    /// <summary>Dynamic bodies fall and collide; kinematic ones move only by their velocity; static ones never move.</summary>
    public BodyKind Kind = BodyKind.Dynamic;

    /// <summary>Mass in kilograms (dynamic bodies).</summary>
    public float Mass = 1f;

    /// <summary>Rotation is locked unless this is false.</summary>
    public bool FixedRotation = true;

    /// <summary>Continuous collision (costly); only fast small bodies need it.</summary>
    public bool Continuous;

    private float _gravityScale = 1f;
    private Vector2 _velocity;

    /// <summary>Multiplies the world's gravity for this body (1 = normal, 0 = floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Linear velocity in world units per second, read and written as a whole.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }
}
