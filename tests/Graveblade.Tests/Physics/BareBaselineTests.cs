using System.Numerics;
using Graveblade.Benchmarks;
using Graveblade.Tests.Support;
using nkast.Aether.Physics2D.Dynamics;

namespace Graveblade.Tests.Physics;

/// <summary>
/// The bare simulation the benchmarks divide by is the runtime's world as the runtime sets it
/// up: body by body, every setting the simulation acts on is the same, and after the same
/// steps (the same bodies paced the same way) every body stands where the runtime's does.
/// </summary>
public class BareBaselineTests
{
    public static TheoryData<string> Worlds => new() { "walkers, feet on", "walkers, feet below", "level 1", "level 12" };

    private static GameRuntime Build(string world)
    {
        if (world.StartsWith("walkers"))
        {
            var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
            WalkerTrack.Build(rt, 40, mass: 1f, dress: world.EndsWith("on") ? WalkerTrack.FeetOn : WalkerTrack.FeetBelow);
            return rt;
        }
        int level = int.Parse(world["level ".Length..]);
        return TestGame.Start(SceneCatalog.OfLevel(level)).Runtime;
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void The_bare_world_is_set_up_as_the_runtime_sets_up_its_own(string world)
    {
        var runtime = Build(world);
        var bare = new BareWorld(runtime.Physics);
        var ours = runtime.Physics.Simulation;

        Assert.Equal(ours.BodyList.Count, bare.Bodies.Count);
        Assert.Equal(ours.Gravity, bare.World.Gravity);
        Assert.Equal(ours.ContactManager.ContactFilter != null, bare.World.ContactManager.ContactFilter != null);
        Assert.NotNull(bare.World.ContactManager.PreSolve);
        int triggers = 0;
        for (int i = 0; i < bare.Bodies.Count; i++)
        {
            var mine = ours.BodyList[i];
            Assert.Equal(string.Join("\n", BareWorld.Settings(mine)), string.Join("\n", BareWorld.Settings(bare.Bodies[i])));
            foreach (var f in mine.FixtureList)
            {
                // The copy knows a trigger by its category alone, as the solver does.
                bool trigger = ((Collider)f.Tag).IsTrigger;
                Assert.Equal(trigger, (f.CollisionCategories & BareWorld.TriggerCategory) != 0);
                if (trigger) triggers++;
            }
        }
        Assert.True(triggers > 0, "the world holds triggers, so the rule for them is tried");
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void After_the_same_steps_every_body_stands_where_the_runtimes_does(string world)
    {
        var runtime = Build(world);
        var bare = new BareWorld(runtime.Physics);
        var ours = runtime.Physics.Simulation.BodyList.ToList();
        var pacing = new List<(RigidBody Ours, Body Bare)>();
        for (int i = 0; i < ours.Count; i++)
            if (ours[i].BodyType == BodyType.Dynamic && ours[i].Tag is PhysicsBody { Rigid: { } rb, Role: BodyRole.Own })
                pacing.Add((rb, bare.Bodies[i]));
        Assert.NotEmpty(pacing);
        var starts = pacing.ToDictionary(p => p.Ours, p => p.Ours.SceneObject.Position.X);

        float worst = 0f;
        for (int step = 0; step < 300; step++)
        {
            float vx = step / 100 % 2 == 0 ? 3f : -3f;
            foreach (var (rb, b) in pacing)
            {
                rb.Velocity = new Vector2(vx, rb.Velocity.Y);
                BareWorld.Pace(b, vx);
            }
            runtime.Physics.Step(GameRuntime.PhysicsStep);
            bare.Step(GameRuntime.PhysicsStep);
            for (int i = 0; i < ours.Count; i++)
                worst = MathF.Max(worst, (ToVector(ours[i].Position) - ToVector(bare.Bodies[i].Position)).Length());
        }
        // The runtime zeroes the last tiny vertical speed of a body resting on flat ground; nothing else differs.
        Assert.True(worst < 0.002f, $"a body strayed {worst} m from its copy");
        Assert.Contains(pacing, p => MathF.Abs(p.Ours.SceneObject.Position.X - starts[p.Ours]) > 1f); // they really walked
    }

    private static Vector2 ToVector(nkast.Aether.Physics2D.Common.Vector2 v) => new(v.X, v.Y);
}
