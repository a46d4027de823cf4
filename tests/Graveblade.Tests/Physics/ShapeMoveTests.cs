using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using static Graveblade.Tests.Physics.PhysicsScene;

namespace Graveblade.Tests.Physics;

/// <summary>
/// A shape whose place changes while its outline stays (a dying zombie's polygon lifted half a
/// unit, a carried trigger moved on its character) is moved where it stands: the simulation
/// keeps the same shape, which ends exactly as one built at the new place from the start
/// would be (corners, their order, normals, mass, the body's centre), and moving it makes
/// nothing new.
/// </summary>
public class ShapeMoveTests
{
    private static readonly Vector2[] Triangle = [new(-0.4f, -0.5f), new(0.6f, -0.5f), new(0.1f, 0.45f)];
    private static readonly Vector2[] Pentagon = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.55f, 0.1f), new(0f, 0.6f), new(-0.45f, 0.2f)];

    public static TheoryData<string, bool, float, float> Moves => new()
    {
        // shape, its object turned round, the new offset
        { "box", false, 0f, 0.5f },
        { "box", true, 0f, -0.2f },
        { "triangle", false, 0f, 0.5f },
        { "triangle", true, 0.25f, 0.5f },
        { "pentagon", false, -0.3f, 0.5f },
        { "pentagon", true, 0.1f, 0.05f },
        { "circle", false, 0.2f, 0.5f },
        { "carried box", false, 0.4f, 0.1f },
        { "carried box", true, 0.4f, 0.1f },
    };

    private static Collider NewShape(string kind) => kind switch
    {
        "box" or "carried box" => new BoxCollider { Size = new Vector2(0.8f, 1.1f) },
        "triangle" => new PolygonCollider { Points = Triangle },
        "pentagon" => new PolygonCollider { Points = Pentagon },
        _ => new CircleCollider { Radius = 0.45f },
    };

    /// <summary>A walker on the ground with the shape (on itself, or as a trigger on a child);
    /// the shape is built with the offset given.</summary>
    private static (GameRuntime Runtime, SceneObject Walker, Collider Shape) Build(string kind, bool turned, Vector2 offset)
    {
        var rt = NewRuntime();
        Ground(rt);
        var walker = rt.CreateObject("Walker");
        walker.SetPosition(new Vector2(0f, 1.2f));
        walker.Add(new RigidBody());
        var shape = NewShape(kind);
        shape.Offset = offset;
        if (kind == "carried box")
        {
            walker.Add(new BoxCollider { Size = new Vector2(0.6f, 1f) });
            var hand = rt.CreateObject("Hand", walker);
            hand.LocalPosition = new Vector3(0.5f, 0.3f, 0f);
            shape.IsTrigger = true;
            hand.Add(shape);
        }
        else
        {
            walker.Add(shape);
        }
        if (turned) walker.SetScale(new Vector2(-1f, 1f));
        rt.RunSteps(3);
        return (rt, walker, shape);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moved_shape_is_the_one_built_there_and_stays_the_same_shape(string kind, bool turned, float x, float y)
    {
        var (rt, walker, shape) = Build(kind, turned, Vector2.Zero);
        var fixture = shape.Fixtures.Single();
        shape.Offset = new Vector2(x, y);
        rt.RunSteps(1);
        var (_, builtWalker, built) = Build(kind, turned, new Vector2(x, y));

        Assert.Same(fixture, shape.Fixtures.Single());
        Assert.Same(walker.Get<RigidBody>()!.Host!.Body, fixture.Body);
        AssertSameShape(built.Fixtures.Single().Shape, fixture.Shape);
        var body = fixture.Body;
        var builtBody = builtWalker.Get<RigidBody>()!.Host!.Body;
        Assert.Equal(builtBody.Mass, body.Mass);
        Assert.Equal(builtBody.LocalCenter, body.LocalCenter);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("pentagon")]
    [InlineData("carried box")]
    public void Moving_a_shape_back_and_forth_makes_nothing_new(string kind)
    {
        var (rt, _, shape) = Build(kind, turned: false, Vector2.Zero);
        shape.Offset = new Vector2(0f, 0.5f); // the first move of the run pays for the code itself
        shape.Offset = Vector2.Zero;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) shape.Offset = new Vector2(0f, i % 2 == 0 ? 0.5f : 0f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        rt.RunSteps(1);
        Assert.Same(shape.Fixtures.Single().Body, (shape.SceneObject.Parent ?? shape.SceneObject).Get<RigidBody>()!.Host!.Body);
    }

    private static void AssertSameShape(Shape expected, Shape actual)
    {
        Assert.Equal(expected.ShapeType, actual.ShapeType);
        Assert.Equal(expected.Radius, actual.Radius);
        Assert.Equal(expected.Density, actual.Density);
        Assert.Equal(expected.MassData.Mass, actual.MassData.Mass);
        Assert.Equal(expected.MassData.Area, actual.MassData.Area);
        Assert.Equal(expected.MassData.Centroid, actual.MassData.Centroid);
        Assert.Equal(expected.MassData.Inertia, actual.MassData.Inertia);
        if (expected is CircleShape circle)
        {
            Assert.Equal(circle.Position, ((CircleShape)actual).Position);
            return;
        }
        var a = (PolygonShape)expected;
        var b = (PolygonShape)actual;
        Assert.Equal(a.Vertices.ToArray(), b.Vertices.ToArray());
        Assert.Equal(a.Normals.ToArray(), b.Normals.ToArray());
    }
}
