using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Graveblade.Benchmarks;

/// <summary>
/// The bare simulation a ratio divides by: a world of its own holding a copy of every body of
/// a runtime's world, in the same order, with the same settings (kind, position, mass, rotation
/// lock, continuous collision, sleeping, gravity, enabled and awake flags), the same shapes
/// (density, friction, bounciness, categories, masks, groups) and the same rules for what
/// touches: triggers are solid-shaped and switched off before they are solved, as the runtime's
/// are. It has nothing else: no scene objects, no notifications, no callbacks but that one.
/// </summary>
/// <remarks>Copy it before the runtime's first physics step, so both start from the same
/// state (no contacts yet). The tests check the copy against the runtime's world, setting by
/// setting, and their positions after the same steps.</remarks>
public sealed class BareWorld
{
    /// <summary>The category bit that marks a trigger's shape (the runtime's own).</summary>
    public static Category TriggerCategory => PhysicsWorld.TriggerCategory;

    public BareWorld(PhysicsWorld physics)
    {
        if (physics.IgnoredPairCount > 0)
            throw new InvalidOperationException("the bare copy keeps no pairs told to pass through each other: copy the world before any is");
        physics.SweepRetired(); // bodies already taken out leave its list first
        var original = physics.Simulation;
        World = new World(original.Gravity);
        World.ContactManager.PreSolve = SwitchOffTriggers;
        // The runtime refuses pairs only while a body follows its character: so does the copy.
        if (original.ContactManager.ContactFilter != null) World.ContactManager.ContactFilter = OneGroupNeverTouches;
        var bodies = new List<Body>(original.BodyList.Count);
        var groups = new Dictionary<RigidBody, object>();
        foreach (var b in original.BodyList)
        {
            var copy = Copy(b);
            if (((PhysicsBody)b.Tag).Group is { } group)
            {
                if (!groups.TryGetValue(group, out var number)) groups.Add(group, number = groups.Count);
                copy.Tag = number;
            }
            bodies.Add(copy);
        }
        Bodies = bodies;
    }

    public World World { get; }

    /// <summary>The copies, in the original world's order.</summary>
    public IReadOnlyList<Body> Bodies { get; }

    /// <summary>The solver's iterations, the library's defaults as the runtime steps with.</summary>
    public void Step(float dt) => World.Step(dt);

    private static void SwitchOffTriggers(AContact contact, ref Manifold oldManifold)
    {
        if (((contact.FixtureA.CollisionCategories | contact.FixtureB.CollisionCategories) & TriggerCategory) != 0)
            contact.Enabled = false;
    }

    /// <summary>A character's body and the bodies that follow it never touch each other.</summary>
    private static bool OneGroupNeverTouches(Fixture a, Fixture b) =>
        a.Body.Tag is not int ga || b.Body.Tag is not int gb || ga != gb;

    private Body Copy(Body b)
    {
        var c = World.CreateBody(b.Position, b.Rotation, b.BodyType);
        c.FixedRotation = b.FixedRotation;
        c.IsBullet = b.IsBullet;
        c.IgnoreCCD = b.IgnoreCCD;
        c.SleepingAllowed = b.SleepingAllowed;
        c.IgnoreGravity = b.IgnoreGravity;
        c.LinearDamping = b.LinearDamping;
        c.AngularDamping = b.AngularDamping;
        foreach (var f in b.FixtureList)
        {
            var g = c.CreateFixture(f.Shape.Clone());
            g.Friction = f.Friction;
            g.Restitution = f.Restitution;
            g.IsSensor = f.IsSensor;
            g.CollisionCategories = f.CollisionCategories;
            g.CollidesWith = f.CollidesWith;
            g.CollisionGroup = f.CollisionGroup;
        }
        if (b.BodyType == BodyType.Dynamic) c.Mass = b.Mass;
        c.LinearVelocity = b.LinearVelocity;
        c.AngularVelocity = b.AngularVelocity;
        c.Enabled = b.Enabled;
        c.Awake = b.Awake;
        return c;
    }

    /// <summary>Every setting of a body and its shapes that the simulation acts on, as one
    /// line each, for comparing two worlds body by body.</summary>
    public static IEnumerable<string> Settings(Body b)
    {
        yield return $"kind {b.BodyType} at {b.Position} turned {b.Rotation} enabled {b.Enabled} awake {b.Awake} sleeps {b.SleepingAllowed}";
        yield return $"mass {b.Mass} inertia {b.Inertia} centre {b.LocalCenter} fixed rotation {b.FixedRotation} bullet {b.IsBullet} ignores CCD {b.IgnoreCCD} ignores gravity {b.IgnoreGravity}";
        yield return $"velocity {b.LinearVelocity} spin {b.AngularVelocity} damping {b.LinearDamping}/{b.AngularDamping} shapes {b.FixtureList.Count}";
        foreach (var f in b.FixtureList)
        {
            yield return $"  shape {Describe(f.Shape)} density {f.Shape.Density} friction {f.Friction} bounce {f.Restitution} sensor {f.IsSensor}";
            yield return $"  categories {f.CollisionCategories} collides with {f.CollidesWith} group {f.CollisionGroup} proxies {f.ProxyCount}";
        }
    }

    private static string Describe(Shape s) => s switch
    {
        CircleShape c => $"circle r {c.Radius} at {c.Position}",
        PolygonShape p => $"polygon {string.Join(" ", p.Vertices.Select(v => v.ToString()))}",
        EdgeShape e => $"edge {e.Vertex1} {e.Vertex2} ({(e.HasVertex0 ? e.Vertex0.ToString() : "-")} {(e.HasVertex3 ? e.Vertex3.ToString() : "-")})",
        _ => s.ShapeType.ToString(),
    };

    /// <summary>Sets a copy's horizontal velocity, keeping its vertical one.</summary>
    public static void Pace(Body b, float vx) => b.LinearVelocity = new AVector2(vx, b.LinearVelocity.Y);
}
