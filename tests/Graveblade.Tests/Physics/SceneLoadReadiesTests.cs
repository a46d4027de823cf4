using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using static Graveblade.Tests.Physics.PhysicsScene;

namespace Graveblade.Tests.Physics;

/// <summary>
/// A scene's load makes what its play would otherwise make the first time: the simulation's
/// working memory for its first steps, and the shapes of colliders that a first swing or a
/// first turn needs. What play then puts on is the very shape made at the load, and it is
/// the shape a collider built there from the start has.
/// </summary>
public class SceneLoadReadiesTests
{
    private static readonly Vector2[] Wedge = [new(-0.4f, -0.5f), new(0.6f, -0.5f), new(0.5f, 0.45f), new(-0.4f, 0.3f)];

    /// <summary>Ground whose top is at 0, with no one listening to it (the ground of the shared
    /// physics scenes carries a probe).</summary>
    private static void Slab(GameRuntime rt, float width)
    {
        var ground = rt.CreateObject("Ground");
        ground.SetPosition(new Vector2(0f, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(width, 1f) });
    }

    /// <summary>Walkers on the ground and no one listening: the simulation's own work alone.</summary>
    private static void Walkers(GameRuntime rt)
    {
        Slab(rt, 60f);
        for (int i = 0; i < 12; i++)
        {
            var w = rt.CreateObject("Walker");
            w.SetPosition(new Vector2(-15f + 2.5f * i, 0.52f + (i % 3) * 0.6f));
            w.Add(new RigidBody());
            w.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        }
    }

    [Fact]
    public void The_first_steps_of_a_loaded_scene_make_nothing()
    {
        // The simulation's own first use in the process (its tables, its code) is paid here.
        var warm = new GameRuntime(new RuntimeOptions { Scenes = new DelegateSceneSource().Add(0, Walkers) });
        warm.LoadSceneNow(0);
        warm.RunSteps(5);

        var rt = new GameRuntime(new RuntimeOptions { Scenes = new DelegateSceneSource().Add(0, Walkers) });
        rt.LoadSceneNow(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) rt.Physics.Step(GameRuntime.PhysicsStep);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal(12, rt.Physics.PairCount); // every walker stands on the ground
    }

    /// <summary>A graveyard in small: ground, and a maker that keeps as many bats ready as
    /// can be out at once. Nothing but the bats enters in play.</summary>
    private static void Graveyard(GameRuntime rt)
    {
        Slab(rt, 200f);
        var bat = rt.CreateObject("Bat");
        bat.IsTemplate = true;
        bat.SetActive(false);
        bat.Add(new RigidBody { GravityScale = 0f });
        bat.Add(new PolygonCollider { Points = Wedge });
        rt.CreateObject("Roost").Add(new Roost { bat = bat });
    }

    /// <summary>Keeps <see cref="AtOnce"/> bats ready.</summary>
    public sealed class Roost : Behaviour, IMakesCopies
    {
        public const int AtOnce = 40;
        public SceneObject bat = null!;

        void IMakesCopies.NeedsCopies(Action<SceneObject, int> need) => need(bat, AtOnce);
    }

    /// <summary>Flights of bats, each many more bodies and shapes than the scene held as it
    /// loaded, entering and leaving in play: each bat is a kept copy whose body and shapes
    /// were made at the load, and the simulation has room for them from the load on (its list
    /// of bodies, the tree its broad phase sorts shapes in, the list of shapes that moved).</summary>
    [Fact]
    public void Kept_copies_entering_and_leaving_in_play_make_nothing()
    {
        var options = new RuntimeOptions { KeepCopies = true, Scenes = new DelegateSceneSource().Add(0, Graveyard) };
        Fly(new GameRuntime(options), out _); // the process's first flight of all this code

        Fly(new GameRuntime(options), out long made);

        Assert.Equal(0, made);

        static void Fly(GameRuntime rt, out long made)
        {
            rt.LoadSceneNow(0);
            var bat = rt.Objects.First(o => o.Name == "Bat");
            rt.RunFrame();
            var flight = new SceneObject[Roost.AtOnce];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < flight.Length; i++)
                {
                    flight[i] = rt.Instantiate(bat, new System.Numerics.Vector3(-60f + 3f * i, 2f + round, 0f));
                    flight[i].SetActive(true);
                    rt.RunFrame();
                }
                for (int i = 0; i < flight.Length; i++) flight[i].Destroy();
                rt.RunFrame();
            }
            made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(rt.Pools, pool => Assert.Equal(0, pool.MadeInPlay));
        }
    }

    /// <summary>The tree is grown at the load with its new nodes on the end of its free list,
    /// so shapes entering later get the very numbers they get from a tree that grows as they
    /// come: the simulation orders its pairs by them, and so plays the same.</summary>
    [Fact]
    public void A_tree_grown_at_the_load_numbers_shapes_as_one_that_grows_in_play()
    {
        var grown = Numbers(readied: true);
        var natural = Numbers(readied: false);

        Assert.Equal(natural, grown);
        Assert.True(natural.Count > 100, "enough shapes that the tree grows several times");

        static List<int> Numbers(bool readied)
        {
            var world = new nkast.Aether.Physics2D.Dynamics.World();
            var ground = world.CreateBody();
            ground.CreateRectangle(100f, 1f, 1f, nkast.Aether.Physics2D.Common.Vector2.Zero);
            if (readied) SolverBuffers.Prepare(world, keptBodies: 80, keptShapes: 80);
            var numbers = new List<int>();
            var bodies = new List<nkast.Aether.Physics2D.Dynamics.Body>();
            for (int i = 0; i < 120; i++)
            {
                var b = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(-50f + 0.8f * i, 1f + i % 3), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
                var f = b.CreateCircle(0.3f, 1f);
                numbers.Add(f.Proxies[0].ProxyId);
                bodies.Add(b);
                // Some leave as others come, so freed numbers are handed out again.
                if (i % 5 == 4)
                {
                    world.Remove(bodies[i - 2]);
                    world.Step(1f / 50f);
                }
            }
            return numbers;
        }
    }

    public static TheoryData<string> Cases => new()
    {
        // a polygon whose shape a turn changes, on the character's own body
        "wedge turned",
        // a trigger carried on a hand of the character, which turns with it
        "carried trigger turned",
        // a trigger switched off as the scene loads, switched on in play
        "switched-off trigger switched on",
        // the same, its character turned before it is first switched on
        "switched-off trigger turned, then switched on",
    };

    /// <summary>A character on the ground with the case's collider, as a scene file would
    /// have it (<paramref name="final"/>: already turned and switched on from the start).</summary>
    private static (SceneObject Character, Collider Shape) Character(GameRuntime rt, string kind, bool final)
    {
        Slab(rt, 60f);
        var character = rt.CreateObject("Character");
        character.SetPosition(new Vector2(0f, 0.6f));
        character.Add(new RigidBody());
        Collider shape;
        if (kind == "wedge turned")
        {
            shape = character.Add(new PolygonCollider { Points = Wedge });
        }
        else
        {
            character.Add(new BoxCollider { Size = new Vector2(0.6f, 1f) });
            var hand = rt.CreateObject("Hand", character);
            hand.LocalPosition = new Vector3(0.7f, 0.2f, 0f);
            // Off before its collider comes, as a scene file's switched-off object enters the scene.
            if (kind.StartsWith("switched-off", StringComparison.Ordinal) && !final) hand.SetActive(false);
            shape = hand.Add(new BoxCollider { Size = new Vector2(0.9f, 0.3f), Offset = new Vector2(0.2f, 0f), IsTrigger = true });
        }
        if (final && kind.Contains("turned", StringComparison.Ordinal)) character.SetScale(new Vector2(-1f, 1f));
        return (character, shape);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_play_puts_on_is_what_the_load_made_and_the_shape_built_there_from_the_start(string kind)
    {
        (SceneObject Character, Collider Shape) made = default;
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1, Scenes = new DelegateSceneSource().Add(0, r => made = Character(r, kind, final: false)) });
        rt.LoadSceneNow(0);
        rt.RunSteps(3);
        var (character, shape) = (made.Character!, made.Shape!);
        bool turns = kind.Contains("turned", StringComparison.Ordinal);
        // A turn puts on the other side's shapes; a first switch-on, the shapes as they stand.
        var ready = turns ? shape.SpareFixtures : shape.Fixtures;
        Assert.NotEmpty(ready);

        if (turns) character.SetScale(new Vector2(-1f, 1f));
        rt.RunSteps(1);
        if (kind.EndsWith("switched on", StringComparison.Ordinal)) shape.SceneObject.SetActive(true);
        rt.RunSteps(1);

        Assert.True(shape.FixtureInBody);
        Assert.Equal(ready.Length, shape.Fixtures.Length);
        for (int i = 0; i < ready.Length; i++) Assert.Same(ready[i], shape.Fixtures[i]);

        var fresh = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var built = Character(fresh, kind, final: true);
        fresh.RunSteps(1);
        AssertSameShape(built.Shape.Fixtures.Single().Shape, shape.Fixtures.Single().Shape);
        var body = shape.Fixtures[0].Body;
        var builtBody = built.Shape.Fixtures[0].Body;
        Assert.Equal(builtBody.Mass, body.Mass);
        Assert.Equal(builtBody.LocalCenter, body.LocalCenter);
        Assert.Equal(built.Shape.Fixtures[0].CollisionCategories, shape.Fixtures[0].CollisionCategories);
    }

    private static void AssertSameShape(Shape expected, Shape actual)
    {
        Assert.Equal(expected.ShapeType, actual.ShapeType);
        Assert.Equal(expected.Density, actual.Density);
        Assert.Equal(expected.MassData.Mass, actual.MassData.Mass);
        Assert.Equal(expected.MassData.Centroid, actual.MassData.Centroid);
        var a = (PolygonShape)expected;
        var b = (PolygonShape)actual;
        Assert.Equal(a.Vertices.ToArray(), b.Vertices.ToArray());
        Assert.Equal(a.Normals.ToArray(), b.Normals.ToArray());
    }
}
