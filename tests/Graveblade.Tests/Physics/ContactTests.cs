/*
 * Checks what boxes, ground and triggers report to their probes when they meet, and how bodies
 * move while it happens. Each test builds its own world with the PhysicsScene helpers, advances it
 * by physics steps or frames, then reads the probes' logs and the bodies' positions and
 * velocities. A probe logs a notification before it invokes its callback, so a count read inside a
 * callback already includes the current one. The step counts rest on 50 steps a second and gravity
 * of 20 m/s²: a box that has 1 m to fall lands after about 16 steps.
 */
using System.Numerics;
using static Graveblade.Tests.Physics.PhysicsScene;

namespace Graveblade.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_box_landing_on_ground_begins_once_stays_every_step_and_ends_when_it_jumps_off()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1.5f));

        rt.RunSteps(100);
        var heard = box.Probe();
        Assert.Equal(1, heard.Count("begin"));
        Assert.Equal(0, heard.Count("end"));
        long began = heard.StepsOf("begin")[0];
        // The step of the begin has a stay too, hence the + 1 below: a begin in step 17 of 100
        // must give the 84 stays 17 to 100.
        var stays = heard.StepsOf("stay");
        // One stay in every step from the step it began, no gaps, no doubles.
        Assert.Equal(Enumerable.Range((int)began, (int)(rt.Physics.Steps - began + 1)).Select(s => (long)s), stays);
        Assert.All(heard.Log, h => Assert.Same(ground.Shape(), h.Other));
        Assert.All(heard.Log, h => Assert.Same(box.Shape(), h.Own));

        // The ground hears the same pair from its side.
        Assert.Equal(1, ground.Probe().Count("begin"));
        Assert.Equal(stays, ground.Probe().StepsOf("stay"));
        Assert.All(ground.Probe().Log, h => Assert.Same(box.Shape(), h.Other));

        // At 12 m/s the box is about 2 m up after 10 steps, still rising, so it can't land again
        // and blur the counts.
        box.Body().Velocity = new Vector2(0f, 12f);
        rt.RunSteps(10);
        Assert.Equal(1, heard.Count("end"));
        Assert.Equal(1, ground.Probe().Count("end"));
        long ended = heard.StepsOf("end")[0];
        // The step that brings the end must not bring a stay as well.
        Assert.DoesNotContain(heard.StepsOf("stay"), s => s >= ended);
    }

    [Fact]
    public void A_body_resting_on_flat_ground_reads_a_vertical_velocity_of_exactly_zero()
    {
        var rt = NewRuntime();
        Ground(rt);
        var box = Box(rt, new Vector2(0f, 3f));
        // The 2.5 m fall takes about 25 steps; the rest lets the landing settle before exact zero
        // is demanded.
        rt.RunSteps(60);
        for (int i = 0; i < 120; i++)
        {
            rt.RunFrame();
            Assert.Equal(0f, box.Body().Velocity.Y);
        }
        AssertRestsOn(0f, box);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(-7f)]
    [InlineData(2.5f)]
    public void A_body_walking_on_flat_ground_keeps_the_horizontal_velocity_it_was_given(float speed)
    {
        var rt = NewRuntime();
        Ground(rt, width: 400f);
        var box = Box(rt, new Vector2(0f, 0.5f));
        // Walker rewrites X every frame and passes Y through, so any vertical speed the ground
        // contact caused would remain visible in Y.
        box.Add(new Walker { Speed = speed });
        rt.RunSteps(25);
        float x0 = box.Position.X;
        long s0 = rt.Physics.Steps;
        for (int i = 0; i < 120; i++)
        {
            rt.RunFrame();
            Assert.Equal(speed, box.Body().Velocity.X);
            Assert.Equal(0f, box.Body().Velocity.Y);
        }
        // The distance is reckoned from the steps that really ran, as frames and steps don't match
        // one to one. At 7 m/s, 100 steps of 0.02 s make 14 m; friction acting within the steps
        // would show here as a shortfall.
        float expected = x0 + speed * (rt.Physics.Steps - s0) * GameRuntime.PhysicsStep;
        Assert.Equal(expected, box.Position.X, 3);
    }

    [Fact]
    public void Contacts_with_the_same_ground_ignored_from_the_start_let_a_body_fall_through()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1f));
        // The pair is ignored before the first step, so not even a begin may be logged. In 50
        // steps the box falls about 10 m, far past the limit of -3.
        rt.Physics.IgnoreCollision(box.Shape(), ground.Shape());
        rt.RunSteps(50);
        Assert.True(box.Position.Y < -3f, $"box at {box.Position.Y}");
        Assert.Empty(box.Probe().Log);
        Assert.Empty(ground.Probe().Log);
    }

    [Fact]
    public void A_ground_that_a_thousand_boxes_passed_through_keeps_only_the_pairs_of_those_still_there()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        // This pair is the oldest the ground knows and its box stays alive, so clearing out the
        // pairs of destroyed boxes must leave it standing.
        var stays = Box(rt, new Vector2(-20f, 1f), "Stays");
        rt.Physics.IgnoreCollision(stays.Shape(), ground.Shape());
        for (int i = 0; i < 1000; i++)
        {
            var box = Box(rt, new Vector2(0f, 1f));
            rt.Physics.IgnoreCollision(box.Shape(), ground.Shape());
            box.Destroy();
            rt.RunFrame();
        }
        Assert.True(rt.Physics.IsIgnored(stays.Shape(), ground.Shape()));
        // A destroyed collider takes its ignored pairs with it; otherwise the count would be 1001.
        Assert.Equal(1, rt.Physics.IgnoredPairCount);
        // The ground's own note of its pairs lets the gone ones go as it fills, and never grows.
        Assert.InRange(ground.Shape().IgnoredPairs!.Count, 1, PhysicsWorld.KeysPerList);
        Assert.Equal(PhysicsWorld.KeysPerList, ground.Shape().IgnoredPairs!.Capacity);
        rt.RunSteps(60);
        Assert.True(stays.Position.Y < -3f, $"the box left still falls through, at {stays.Position.Y}");
    }

    [Fact]
    public void Ignoring_the_pair_inside_the_contact_begin_lets_the_body_fall_through_and_it_never_begins_again()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1.5f));
        // The ignore comes in the middle of the step's notifications. A plain landing hears a stay
        // in the step of its begin; here that stay must be held back, while the end still comes to
        // close the begin.
        box.Probe().OnBegin = (p, c) => p.Runtime.Physics.IgnoreCollision(c.Collider, c.OtherCollider);
        rt.RunSteps(60);
        Assert.True(box.Position.Y < -3f, $"box at {box.Position.Y}");
        Assert.Equal(1, box.Probe().Count("begin"));
        Assert.Equal(0, box.Probe().Count("stay"));
        Assert.Equal(1, box.Probe().Count("end"));
        Assert.True(rt.Physics.IsIgnored(box.Shape(), ground.Shape()));
    }

    [Fact]
    public void Disabling_the_ground_collider_drops_a_resting_body_and_enabling_it_again_catches_the_next_one()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1f));
        rt.RunSteps(120); // long enough for the box to fall asleep on the ground

        // A sleeping body isn't moved by the simulation, so switching off its support has to wake
        // it as well.
        ground.Shape().Enabled = false;
        rt.RunSteps(40);
        Assert.True(box.Position.Y < -2f, $"box at {box.Position.Y}");
        Assert.Equal(1, box.Probe().Count("end"));
        Assert.Equal(0, ground.Probe().Count("end")); // a switched-off collider hears nothing

        ground.Shape().Enabled = true;
        // The first box is about 6 m down by now, clear of the slab between -1 and 0, so the
        // collider coming back doesn't touch it.
        var second = Box(rt, new Vector2(5f, 2f), "Second");
        rt.RunSteps(60);
        AssertRestsOn(0f, second);
        Assert.Equal(1, second.Probe().Count("begin"));
    }

    [Fact]
    public void Destroying_a_body_from_its_own_contact_stay_ends_the_contact_for_the_ground_only()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1f));
        // The third stay is already in the log when this runs, so the box is destroyed in that
        // very notification and the counts below come to exactly 3 stays and no end.
        box.Probe().OnStay = (p, _) => { if (p.Count("stay") == 3) p.SceneObject.Destroy(); };
        rt.RunSteps(40);
        Assert.DoesNotContain(box, rt.Objects);
        Assert.Equal(3, box.Probe().Count("stay"));
        Assert.Equal(0, box.Probe().Count("end"));
        Assert.Equal(1, ground.Probe().Count("end"));
        Assert.Equal(0, rt.Physics.PairCount);
    }

    [Fact]
    public void Deactivating_a_body_in_contact_takes_it_out_and_reactivating_brings_it_back()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1f));
        // Only the first begin deactivates the box. Without the count, the landing after
        // SetActive(true) would take it out again.
        box.Probe().OnBegin = (p, _) => { if (p.Count("begin") == 1) p.SceneObject.SetActive(false); };
        rt.RunSteps(30);
        Assert.False(box.ActiveSelf);
        Assert.Equal(1, ground.Probe().Count("end"));
        float y = box.Position.Y;
        rt.RunSteps(30);
        Assert.Equal(y, box.Position.Y); // out of the simulation: it neither falls nor moves

        box.SetActive(true);
        rt.RunSteps(30);
        // The log outlives the deactivation: one begin from the first landing, one from the
        // landing after the return.
        Assert.Equal(2, box.Probe().Count("begin"));
        AssertRestsOn(0f, box);
    }

    [Fact]
    public void Changing_the_world_from_inside_notifications_is_safe()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var box = Box(rt, new Vector2(0f, 1.5f));
        var template = rt.NewDetachedObject("Spawned");
        template.Add(new RigidBody());
        template.Add(new CircleCollider { Radius = 0.25f });
        template.IsTemplate = true;
        SceneObject? spawned = null;
        box.Probe().OnBegin = (p, c) =>
        {
            // The box begins contact again when it comes down from the bounce; without this guard
            // it would bounce and spawn another object each time.
            if (p.Count("begin") != 1) return;
            p.Get<RigidBody>()!.Velocity = new Vector2(0f, 6f);          // bounce
            c.OtherCollider.Offset = new Vector2(0f, -0.25f);           // lower the ground a little
            spawned = p.Runtime.Instantiate(template, new Vector3(3f, 2f, 0f));
            // Switching the collider off and on takes the shape of the current contact out and
            // puts it back while that contact is still being reported.
            p.Get<Collider>()!.Enabled = false;
            p.Get<Collider>()!.Enabled = true;
        };
        float highest = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            rt.RunSteps(1);
            // Heights count only from the first begin, because the box starts at 1.5 and would
            // pass the check below without bouncing. Thrown up at 6 m/s from 0.5, it peaks near
            // 1.4.
            if (box.Probe().Count("begin") > 0) highest = Math.Max(highest, box.Position.Y);
        }
        Assert.True(highest > 1f, $"the bounce reached {highest}");
        rt.RunSteps(80);
        Assert.NotNull(spawned);
        // The ground's top now lies at -0.25, so a circle of radius 0.25 rests with its centre at
        // about 0.
        Assert.InRange(spawned!.Position.Y, 0f, 0.02f);
        AssertRestsOn(-0.25f, box);
    }

    [Fact]
    public void Moving_a_body_by_code_puts_it_there_and_a_velocity_given_before_it_existed_is_kept()
    {
        var rt = NewRuntime();
        Ground(rt, width: 200f);
        var o = rt.CreateObject("Runner");
        o.SetPosition(new Vector2(0f, 0.5f));
        // The velocity is set before the body belongs to any object and must carry over when it is
        // added. One second at 4 m/s then gives x = 4, with no Walker to renew the speed.
        var rb = new RigidBody { Velocity = new Vector2(4f, 0f) };
        o.Add(rb);
        o.Add(new BoxCollider());
        rt.RunSteps(50);
        Assert.Equal(4f, rb.Velocity.X);
        Assert.Equal(4f, o.Position.X, 1);

        o.SetPosition(new Vector2(-20f, 0.5f));
        // The simulation's own body must have moved at once, before any step runs. The velocity
        // survives the move: one more second leads from -20 to -16.
        Assert.Equal(-20f, rb.Host!.Body.Position.X);
        rt.RunSteps(50);
        Assert.Equal(-16f, o.Position.X, 1);
    }

    [Fact]
    public void No_physics_step_runs_at_time_scale_zero()
    {
        var rt = NewRuntime();
        Ground(rt);
        var box = Box(rt, new Vector2(0f, 4f));
        rt.RunSteps(5);
        long steps = rt.Physics.Steps;
        var at = box.Position;
        rt.TimeScale = 0f;
        rt.RunFrames(60);
        Assert.Equal(steps, rt.Physics.Steps);
        Assert.Equal(at, box.Position);
        rt.TimeScale = 1f;
        rt.RunFrames(6);
        // Six frames hold five steps. The 60 frames at scale zero leave no debt of steps to be
        // caught up.
        Assert.Equal(steps + 5, rt.Physics.Steps);
    }
}

public class EdgeGroundTests
{
    [Fact]
    public void Walking_along_an_edge_through_many_points_is_one_contact_from_start_to_end()
    {
        var rt = NewRuntime();
        var ground = rt.CreateObject("Hill");
        ground.Layer = Layers.Ground;
        // 21 points 2 m apart, from x = -10 to 30, all at height 0. The box walks from -8 to about
        // 4 and crosses the joins at -6, -4, -2, 0, 2 and 4.
        var points = Enumerable.Range(0, 21).Select(i => new Vector2(i * 2f - 10f, 0f)).ToArray();
        ground.Add(new EdgeCollider { Points = points });
        ground.Add(new NotificationProbe());
        var box = Box(rt, new Vector2(-8f, 0.6f));
        box.Add(new Walker { Speed = 6f });
        rt.RunSteps(100); // 12 m over six joins
        Assert.True(box.Position.X > 3f);
        Assert.Equal(1, box.Probe().Count("begin"));
        Assert.Equal(0, box.Probe().Count("end"));
        Assert.Equal(6f, box.Body().Velocity.X);
        Assert.InRange(box.Position.Y, 0.5f, 0.52f);
        var stays = box.Probe().StepsOf("stay");
        // The steps must be consecutive: a gap would mean the contact broke at a join, a repeat
        // that two neighbouring segments each reported it.
        Assert.Equal(Enumerable.Range((int)stays[0], stays.Count).Select(s => (long)s), stays);
    }
}

public class ListenerTests
{
    /// <summary>
    /// Finds the ground by name for a test that didn't keep what Ground returned; First throws if
    /// there is none.
    /// </summary>
    private static SceneObject Ground0(GameRuntime rt) => rt.Objects.First(o => o.Name == "Ground");

    [Fact]
    public void Every_started_behaviour_on_the_collider_object_hears_and_the_parent_does_not()
    {
        var rt = NewRuntime();
        Ground(rt);
        var box = Box(rt, new Vector2(0f, 0.5f));
        var second = box.Add(new NotificationProbe());
        var feet = rt.CreateObject("Feet", box);
        // Puts the trigger's centre on the bottom of the box, at the ground's top, so its 0.1
        // radius reaches into the slab from the start.
        feet.LocalPosition = new Vector3(0f, -0.5f, 0f);
        feet.Add(new CircleCollider { Radius = 0.1f, IsTrigger = true });
        var feetProbe = feet.Add(new NotificationProbe());
        rt.RunSteps(10);

        Assert.Equal(1, box.Probe().Count("begin"));
        Assert.Equal(box.Probe().StepsOf("stay"), second.StepsOf("stay"));
        // The feet are heard on the feet only: the body's object hears its own box.
        Assert.All(box.Probe().Log, h => Assert.Same(box.Shape(), h.Own));
        // A trigger below a character meets static shapes too, as a part of the character would.
        Assert.Equal(1, feetProbe.Count("enter"));
        Assert.Same(Ground0(rt).Shape(), feetProbe.Log[0].Other);
        // A probe added later hears from the step after its start.
        var late = box.Add(new NotificationProbe());
        rt.RunSteps(5);
        Assert.InRange(late.Count("stay"), 3, 5);
        // The begin came before this probe was added and isn't repeated for it.
        Assert.Equal(0, late.Count("begin"));
    }
}
