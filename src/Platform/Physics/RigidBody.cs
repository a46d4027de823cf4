using System.Numerics;

namespace Graveblade.Platform.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>A rigid body: moves its object by the physics simulation. Units: metres (world
/// units), seconds, kilograms.</summary>
/// <remarks>
/// Every setting may change at any time, also before the body exists and from inside contact
/// and trigger notifications.
/// </remarks>
public sealed class RigidBody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private bool _fixedRotation = true;
    private bool _continuous;
    private float _gravityScale = 1f;

    /// <summary>Dynamic bodies fall and collide; kinematic ones move only by their velocity; static ones never move.</summary>
    public BodyKind Kind
    {
        get => _kind;
        set { if (_kind != value) { _kind = value; SettingsChanged(); } }
    }

    /// <summary>Mass in kilograms (dynamic bodies).</summary>
    public float Mass
    {
        get => _mass;
        set { if (_mass != value) { _mass = value; SettingsChanged(); } }
    }

    /// <summary>Rotation is locked unless this is false.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set { if (_fixedRotation != value) { _fixedRotation = value; SettingsChanged(); } }
    }

    /// <summary>Continuous collision (costly); only fast small bodies need it.</summary>
    public bool Continuous
    {
        get => _continuous;
        set { if (_continuous != value) { _continuous = value; SettingsChanged(); } }
    }

    protected internal override IEnumerable<(string Field, string Problem)> SettingProblems()
    {
        if (!float.IsFinite(Mass) || Mass <= 0f || Mass > SceneLimits.MaxMass)
            yield return (nameof(Mass), $"is {Mass}; a mass is more than 0 and at most {SceneLimits.MaxMass:0} kilograms");
        if (!float.IsFinite(GravityScale) || MathF.Abs(GravityScale) > SceneLimits.MaxScale)
            yield return (nameof(GravityScale), $"is {GravityScale}; at most {SceneLimits.MaxScale:0} either way");
        var v = Velocity;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || v.Length() > SceneLimits.MaxSpeed)
            yield return (nameof(Velocity), $"is [{v.X}, {v.Y}]; a speed is at most {SceneLimits.MaxSpeed:0} world units per second");
    }

    private void SettingsChanged()
    {
        if (Host is { InWorld: true } h) Runtime.Physics.RigidBodyChanged(h);
    }
    private Vector2 _velocity;

    internal PhysicsBody? Host;

    /// <summary>A kept copy's body, out of the simulation, for its next life.</summary>
    internal PhysicsBody? Kept;

    /// <summary>Multiplies the world's gravity for this body (1 = normal, 0 = floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (_gravityScale == value) return;
            _gravityScale = value;
            Host?.GravityScaleChanged(value);
        }
    }

    /// <summary>Linear velocity in world units per second, read and written as a whole.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Host is { } h && h.InWorld)
            {
                var v = h.Body.LinearVelocity;
                return new Vector2(v.X, v.Y);
            }
            return _velocity;
        }
        set
        {
            _velocity = value;
            if (Host is { } h && h.InWorld)
                h.Body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X, value.Y);
        }
    }

    /// <summary>The velocity given before the body existed (it starts with it).</summary>
    internal Vector2 InitialVelocity => _velocity;

    protected internal override void OnAttach() => Runtime.Physics.AttachRigidBody(this);
    protected internal override void OnDetach() => Runtime.Physics.DetachRigidBody(this);
    protected internal override void OnActiveChanged(bool active) => Runtime.Physics.ObjectActivityChanged(this);
    protected internal override void OnObjectMoved() => Runtime.Physics.RigidBodyObjectMoved(this);

    protected override void ResetCloneState()
    {
        if (Host is { InWorld: true } h) _velocity = Velocity;
        Host = null;
        Kept = null;
    }

    internal override void RenewFrom(Component template)
    {
        var kept = Kept;
        base.RenewFrom(template);
        Kept = kept;
    }
}
