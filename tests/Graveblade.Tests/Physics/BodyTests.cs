/*
 * Exercises how colliders and bodies answer changes made from game code while the simulation runs:
 * moved, reshaped, mirrored, copied, reconfigured or destroyed objects, and fast ones. Each test
 * builds a runtime of its own, so no state passes between tests. A scene is set up, stepped until
 * it settles, changed, and stepped again, and the result is read from positions, overlap queries,
 * probe logs or the fixtures themselves. The step counts belong to the expected values, because
 * distances and rest heights are asserted after a fixed number of steps.
 */
using System.Numerics;
using static Graveblade.Tests.Physics.PhysicsScene;

namespace Graveblade.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Moving_a_static_platform_by_code_moves_its_shape_and_what_stood_on_it_falls()
    {
        var rt = NewRuntime();
        var platform = Ground(rt, top: 0f, width: 4f);
        var box = Box(rt, new Vector2(0f, 0.5f));
        rt.RunSteps(100); // asleep on the platform
        // The two queries below run before another step, so the move must reach the shape at once.
        // The box is asleep by now and has to be woken when its support goes, or it would hang in
        // the air.
        platform.SetPosition(new Vector2(30f, -0.5f));
        Assert.True(rt.Physics.OverlapCircle(new Vector2(30f, -0.1f), 0.05f, LayerMask.Of(Layers.Ground)));
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0f, -0.1f), 0.05f, LayerMask.Of(Layers.Ground)));
        rt.RunSteps(30);
        Assert.True(box.Position.Y < -1f, $"box at {box.Position.Y}");
    }

    [Fact]
    public void A_polygon_offset_changed_at_run_time_moves_the_shape_on_its_body()
    {
        // The dying zombie's polygon is lifted by half a unit: the body settles half a unit lower.
        var rt = NewRuntime();
        Ground(rt);
        var zombie = rt.CreateObject("EnemyR");
        zombie.SetPosition(new Vector2(0f, 0.5f));
        zombie.Add(new RigidBody());
        var shape = zombie.Add(new PolygonCollider());
        zombie.Add(new NotificationProbe());
        rt.RunSteps(50);
        AssertRestsOn(0f, zombie);

        // Only the shape is lifted, by 0.5, so the body must sink by the same 0.5 for the shape to
        // touch the ground again. The last query checks that the shape itself still stands above
        // the ground.
        shape.Offset = new Vector2(0f, 0.5f);
        rt.RunSteps(50);
        AssertRestsOn(-0.5f, zombie);
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 0.45f), 0.05f, LayerMask.Everything));
    }

    [Fact]
    public void A_small_offset_change_while_resting_is_not_a_new_contact()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 0.51f));
        rt.RunSteps(20);
        // The box slides its shape by 0.2 but never leaves the ground, so the touch must carry on:
        // a rebuild that dropped the contact would log an end and a second begin.
        box.Shape().Offset = new Vector2(0.2f, 0f);
        rt.RunSteps(20);
        Assert.Equal(1, box.Probe().Count("begin"));
        Assert.Equal(0, box.Probe().Count("end"));
        var stays = box.Probe().StepsOf("stay");
        // The steps with a stay must have no gap: if the first is 3 and there are four, they must
        // read 3, 4, 5, 6. The next check ties the last one to the current step, so the stays
        // cannot have stopped early.
        Assert.Equal(Enumerable.Range((int)stays[0], stays.Count).Select(s => (long)s), stays);
        Assert.Equal(rt.Physics.Steps, stays[^1]);
        Assert.Equal(1, ground.Probe().Count("begin"));
    }

    [Fact]
    public void An_uneven_shape_mirrors_when_its_dynamic_body_turns_round()
    {
        var rt = NewRuntime();
        Ground(rt);
        var hero = rt.CreateObject("Hero");
        hero.SetPosition(new Vector2(0f, 1f));
        hero.Add(new RigidBody { GravityScale = 0f });
        // A nose sticking out to the right.
        hero.Add(new PolygonCollider { Points = new[] { new Vector2(0f, -0.2f), new Vector2(1f, 0f), new Vector2(0f, 0.2f) } });
        var all = LayerMask.Everything;
        rt.RunSteps(2);
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0.9f, 1f), 0.02f, all));
        Assert.False(rt.Physics.OverlapCircle(new Vector2(-0.9f, 1f), 0.02f, all));

        // The sign of the scale mirrors the shape, while its size does not shrink it: the nose is
        // 1 long in its points and is still found at -0.9 under a scale of 0.35.
        hero.SetScale(new Vector2(-0.35f, 0.35f));
        rt.RunSteps(1);
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0.9f, 1f), 0.02f, all));
        Assert.True(rt.Physics.OverlapCircle(new Vector2(-0.9f, 1f), 0.02f, all));
    }

    [Fact]
    public void Two_walkers_that_ignore_each_other_on_first_touch_pass_through()
    {
        var rt = NewRuntime();
        Ground(rt, width: 100f);
        var a = Box(rt, new Vector2(-3f, 0.5f), "A");
        var b = Box(rt, new Vector2(3f, 0.5f), "B");
        a.Add(new Walker { Speed = 3f });
        b.Add(new Walker { Speed = -3f });
        a.Probe().OnBegin = (p, c) =>
        {
            // The name check limits this to the other walker. A also begins a contact with the
            // ground, and ignoring that one would drop it through the floor.
            if (c.Other.Name == "B") p.Runtime.Physics.IgnoreCollision(c.OtherCollider, c.Collider);
        };
        rt.RunSteps(150);
        Assert.True(a.Position.X > 5f && b.Position.X < -5f, $"a at {a.Position.X}, b at {b.Position.X}");
        // Ignoring must hold while the two overlap, so the pair begins once and is not reported
        // again on later steps.
        Assert.Equal(1, a.Probe().Log.Count(h => h.Kind == "begin" && h.Other.SceneObject == b));
        Assert.Equal(3f, a.Body().Velocity.X);
    }

    [Fact]
    public void A_copy_of_a_live_body_gets_its_own_body_and_keeps_the_velocity()
    {
        var rt = NewRuntime();
        Ground(rt, width: 200f);
        var box = Box(rt, new Vector2(0f, 0.5f));
        box.Body().Velocity = new Vector2(2f, 0f);
        rt.RunSteps(10);
        var copy = rt.Instantiate(box, new Vector3(-20f, 0.5f, 0f));
        rt.RunSteps(50);
        Assert.NotSame(box.Body().Host, copy.Body().Host);
        Assert.Equal(2f, copy.Body().Velocity.X, 3);
        // The copy starts at -20 and travels 2 units a second for 50 steps of 0.02 s, which is 2
        // units, ending at -18. This holds to one decimal.
        Assert.Equal(-18f, copy.Position.X, 1);
        // (The copy's probe shares the original's log: count by the hearing collider.)
        Assert.Equal(1, copy.Probe().Log.Count(h => h.Kind == "begin" && h.Own == copy.Shape()));
    }
}

public class LateSettingsTests
{
    [Fact]
    public void Settings_written_after_the_components_joined_a_live_object_take_effect_by_the_next_step()
    {
        var rt = NewRuntime();
        Ground(rt);
        var o = rt.CreateObject("Late");
        o.SetPosition(new Vector2(0f, 3f));
        var rb = o.Add(new RigidBody());
        var box = o.Add(new BoxCollider());
        rb.Kind = BodyKind.Kinematic;          // written after the body was made
        box.Size = new Vector2(4f, 0.5f);
        rt.RunSteps(20);
        Assert.Equal(3f, o.Position.Y);      // kinematic: no gravity
        // The point at 1.9 lies inside only if the new width of 4, reaching 2 to each side, has
        // replaced the collider's first size.
        Assert.True(rt.Physics.OverlapCircle(new Vector2(1.9f, 3f), 0.05f, LayerMask.Everything));

        rb.Kind = BodyKind.Dynamic;
        rt.RunSteps(60);
        // Half the height of 0.5 is 0.25, the centre's height when resting on the ground at 0; the
        // other 0.02 leaves room for a small gap.
        Assert.InRange(o.Position.Y, 0.25f, 0.27f);
    }
}

public class DestroyTests
{
    [Fact]
    public void A_destroyed_object_leaves_the_simulation_at_once_and_answers_no_query()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 0.5f));
        var sword = rt.CreateObject("Sword", box);
        sword.Add(new CircleCollider { Radius = 0.2f, IsTrigger = true });
        rt.RunSteps(10);
        var everything = LayerMask.Everything;
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 0.8f), 0.1f, everything));

        // The checks up to the next step must come before it, since they show that the box's body
        // and its child's are disabled by the call itself, not by a later step.
        box.Destroy(); // the object still answers until the frame ends, its bodies are gone
        Assert.False(box.Body().Host!.Body.Enabled);
        Assert.False(sword.Shape().Host!.Body.Enabled);
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0f, 0.8f), 0.1f, everything));

        rt.RunSteps(1); // the end is heard after the next step
        Assert.Equal(1, rt.Physics.BodyCount); // the ground
        // The survivor hears the contact end, once; the destroyed box hears nothing.
        Assert.Equal(1, ground.Probe().Count("end"));
        Assert.Equal(0, box.Probe().Count("end"));
    }
}

public class ContinuousTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_a_body_set_continuous_is_stopped_by_a_thin_wall_it_crosses_within_one_step(bool continuous, bool stopped)
    {
        var rt = NewRuntime();
        var wall = rt.CreateObject("Wall");
        wall.SetPosition(new Vector2(5.3f, 0f));
        wall.Add(new BoxCollider { Size = new Vector2(0.1f, 4f) });
        var shot = rt.CreateObject("Shot");
        // At 90 units a second a 0.02 s step covers 1.8, so the centre goes from 3.6 to 5.4 and
        // skips the wall, which spans 5.25 to 5.35. Without the continuous setting no step finds
        // the two overlapping.
        shot.Add(new RigidBody { GravityScale = 0f, Continuous = continuous, Velocity = new Vector2(90f, 0f) });
        shot.Add(new CircleCollider { Radius = 0.05f });
        rt.RunSteps(10);
        Assert.Equal(stopped, shot.Position.X < 5.3f);
    }
}

/// <summary>A sword carried on its character changes side at every turn: the two forms of its
/// shape are built once each and then put back in turn, never built again.</summary>
public class TurningShapeTests
{
    [Fact]
    public void A_sword_turning_back_and_forth_puts_back_the_shapes_built_for_each_side()
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var hero = rt.CreateObject("Hero");
        hero.Add(new RigidBody { GravityScale = 0f });
        hero.Add(new BoxCollider { Size = new System.Numerics.Vector2(1f, 2f) });
        var sword = rt.CreateObject("Sword", hero);
        sword.LocalPosition = new System.Numerics.Vector3(1f, 0f, 0f);
        var blade = sword.Add(new BoxCollider { Size = new System.Numerics.Vector2(1f, 0.2f), IsTrigger = true });
        rt.RunFrame();
        // Kept as a reference, because the checks below compare identity: an equal but newly built
        // set of fixtures would fail them.
        var right = blade.Fixtures;
        // Reads the fixtures afresh on each call, so it measures whichever form is on the body
        // now. The blade is 1 wide and centred 1 from the hero, so its right edge is near 1.5
        // facing right and near -0.5 facing left.
        float RightEdge() { blade.Fixtures[0].GetAABB(out var box, 0); return box.UpperBound.X; }
        float facingRight = RightEdge();

        hero.LocalScale = new System.Numerics.Vector3(-1f, 1f, 1f);
        rt.RunFrame();
        rt.RunFrame(); // two frames hold at least one physics step, where a turn is seen
        var left = blade.Fixtures;
        Assert.NotSame(right, left);
        Assert.True(RightEdge() < 0f, "turned left, the blade is on the left");

        // Even turns face right and odd ones left. The last, turn 4, is even, so the blade ends on
        // the right and its edge can be compared exactly with the first measurement.
        for (int turn = 0; turn < 5; turn++)
        {
            hero.LocalScale = new System.Numerics.Vector3(turn % 2 == 0 ? 1f : -1f, 1f, 1f);
            rt.RunFrame();
            rt.RunFrame();
            Assert.Same(turn % 2 == 0 ? right : left, blade.Fixtures);
        }
        Assert.Equal(facingRight, RightEdge());
        Assert.Equal(2, hero.Get<RigidBody>()!.Host!.Body.FixtureList.Count); // the body and one form of the blade
    }
}
