using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Graveblade.Platform.Physics;

/// <summary>How a simulated body relates to its scene object.</summary>
internal enum BodyRole
{
    /// <summary>The object's own rigid body: the object follows the body after every step.</summary>
    Own,
    /// <summary>Colliders on an object with no body anywhere above it: a static body at the object.</summary>
    Fixed,
    /// <summary>Solid colliders on an object below a rigid body, or any below a body that is
    /// not dynamic: a body placed at the object before every step (dynamic but weightless while
    /// it carries only triggers, so it meets static shapes too; kinematic once it carries a solid
    /// shape). Triggers below a dynamic body (a sword on a character) have no body of their own:
    /// their shapes ride on the character's, at the place of their object.</summary>
    Follower,
}

/// <summary>One body of the simulation and the colliders it carries.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Body body, SceneObject obj, BodyRole role, RigidBody? rigid, RigidBody? group)
    {
        Body = body;
        Object = obj;
        Role = role;
        Rigid = rigid;
        Group = group;
        body.Tag = this;
    }

    public readonly Body Body;
    public readonly SceneObject Object;
    public readonly BodyRole Role;

    /// <summary>The object's own rigid body (role Own), else null.</summary>
    public readonly RigidBody? Rigid;

    /// <summary>The rigid body whose object this body belongs to; colliders of one group never
    /// touch each other (a character and its own sword).</summary>
    public readonly RigidBody? Group;

    public readonly List<Collider> Colliders = new(1);

    /// <summary>Index in the world's body list.</summary>
    public int Index = -1;

    /// <summary>In the simulation (false once removed for good).</summary>
    public bool InWorld;

    /// <summary>Sign of the object's world scale, bit 0 for x, bit 1 for y (set = mirrored),
    /// on the axes where mirroring changes some collider's shape (see <see cref="WatchMirror"/>).</summary>
    public int Mirror;

    /// <summary>Axes (bits as in <see cref="Mirror"/>) on which some collider of this body is
    /// uneven, so turning the object round changes its shape: only these are watched.</summary>
    public int WatchMirror;

    /// <summary>Moves between steps (dynamic, kinematic or following its object).</summary>
    public bool Moves => Role == BodyRole.Follower || (Role == BodyRole.Own && Body.BodyType != BodyType.Static);

    /// <summary>Awake after the previous step: a body that just fell asleep is placed once more.</summary>
    public bool WasAwake = true;


    /// <summary>The object was moved by code; the body goes there.</summary>
    public bool MovePending;

    /// <summary>Waiting for the step to end before it can be brought in line.</summary>
    public bool Dirty;

    /// <summary>Gravity is applied by hand: the scale is neither 0 nor 1.</summary>
    public bool ScaledGravity;
    public float GravityScale = 1f;

    /// <summary>The rigid body's kind, mass, rotation lock or continuous collision changed.</summary>
    public bool SettingsPending;

    public bool IsDynamic => Body.BodyType == BodyType.Dynamic;

    /// <summary>A kept copy's body enters the simulation again: its state as when it was made.</summary>
    public void Renew()
    {
        Index = -1;
        InWorld = false;
        Mirror = 0;
        WatchMirror = 0;
        WasAwake = true;
        MovePending = false;
        Dirty = false;
        ScaledGravity = false;
        GravityScale = 1f;
        SettingsPending = false;
        Colliders.Clear();
        Body.Tag = this;
    }

    public void GravityScaleChanged(float scale)
    {
        GravityScale = scale;
        ScaledGravity = scale != 0f && scale != 1f;
        if (!InWorld) return;
        Body.IgnoreGravity = scale != 1f;
        if (Body.Enabled && IsDynamic) Body.Awake = true;
    }

    public static int MirrorOf(SceneObject o)
    {
        var s = o.WorldScale;
        return (s.X < 0 ? 1 : 0) | (s.Y < 0 ? 2 : 0);
    }

    /// <summary>The mirroring that matters for this body's shapes now.</summary>
    public int CurrentMirror() => WatchMirror == 0 ? 0 : MirrorOf(Object) & WatchMirror;

    public void UpdateWatch()
    {
        int watch = 0;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            // A carried collider (a sword on its character) changes side when the character turns.
            watch |= c.SceneObject != Object ? 3 : c.UnevenAxes();
        }
        WatchMirror = watch;
    }

    public AVector2 ObjectPoint()
    {
        var p = Object.Position;
        return new AVector2(p.X, p.Y);
    }

    /// <summary>Wakes the bodies touching <paramref name="body"/>, so nothing sleeps on ground that goes away.</summary>
    public static void WakeNeighbours(Body body)
    {
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            var other = ce.Other;
            if (other != null && other.BodyType != BodyType.Static && other.Enabled) other.Awake = true;
        }
    }
}
