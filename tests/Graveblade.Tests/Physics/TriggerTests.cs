/*
 * Steps small physics scenes and checks the trigger notifications that probes logged, along with
 * overlap queries on the trigger layer. The helpers from PhysicsScene build the ground, boxes and
 * zones in a fresh runtime for each test, and a Walker keeps a box moving. The first class covers
 * enter and stay counts, disabling, moving, and triggers carried by a character. The second plays
 * one crowded scene twice and compares the logs, and the third lets a callback destroy or switch
 * off an object during its own enter.
 */
using System.Numerics;
using static Graveblade.Tests.Physics.PhysicsScene;

namespace Graveblade.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_body_walking_through_a_trigger_enters_once_and_stays_once_per_step_while_inside()
    {
        var rt = NewRuntime();
        Ground(rt, width: 200f);
        var zone = Zone(rt, new Vector2(5f, 1f), new Vector2(1f, 2f));
        var box = Box(rt, new Vector2(0f, 0.5f));
        box.Add(new Walker { Speed = 5f });
        rt.RunSteps(150);

        // Both sides go through the same checks, each probe paired with the shape it has to name.
        foreach (var (probe, other) in new[] { (box.Probe(), zone.Shape()), (zone.Probe(), box.Shape()) })
        {
            var triggers = probe.Log.Where(h => h.Kind is "enter" or "tstay").ToList();
            Assert.All(triggers, h => Assert.Same(other, h.Other));
            Assert.Equal(1, probe.Count("enter"));
            var stays = probe.StepsOf("tstay");
            Assert.Equal(stays.Distinct().Count(), stays.Count); // never twice in one step
            // Builds the unbroken run of step numbers from the first stay: 20 stays starting at
            // step 50 must be 50 to 69, so a skipped step shows up as a mismatch.
            Assert.Equal(Enumerable.Range((int)stays[0], stays.Count).Select(s => (long)s), stays); // no gaps
            // The first stay belongs to the same step as the enter, not to the one after.
            Assert.Equal(probe.StepsOf("enter")[0], stays[0]);
            // Overlapping while the 1 m box crosses the 1 m zone at 5 m/s: 2 m, 0.4 s, 20 steps.
            Assert.InRange(stays.Count, 19, 22);
        }
        // A trigger never pushes: the walker kept its pace.
        Assert.Equal(5f, box.Body().Velocity.X);
    }

    [Fact]
    public void Two_bodies_in_a_trigger_give_one_stay_each_per_step()
    {
        var rt = NewRuntime();
        Ground(rt);
        var zone = Zone(rt, new Vector2(0f, 1f), new Vector2(6f, 2f));
        Box(rt, new Vector2(-1.5f, 0.5f), "A");
        Box(rt, new Vector2(1.5f, 0.5f), "B");
        rt.RunSteps(20);
        var byStep = zone.Probe().Log.Where(h => h.Kind == "tstay").GroupBy(h => h.Step).ToList();
        // Groups exist only for steps that had a stay, so the check below would pass on an empty
        // log. This count rules that out and allows up to five steps without one.
        Assert.True(byStep.Count >= 15);
        Assert.All(byStep, g => Assert.Equal(2, g.Count()));
    }

    [Fact]
    public void A_disabled_trigger_reports_nothing_and_enabling_it_reports_again()
    {
        var rt = NewRuntime();
        Ground(rt);
        var zone = Zone(rt, new Vector2(0f, 1f), new Vector2(3f, 2f));
        var box = Box(rt, new Vector2(0f, 0.5f));
        rt.RunSteps(120); // the box sleeps inside the zone
        Assert.Equal(1, box.Probe().Count("enter"));

        zone.Shape().Enabled = false;
        // Cleared after the switch, so that whatever the setter itself raises is left out and only
        // the next 20 steps are judged.
        box.Probe().Clear();
        zone.Probe().Clear();
        rt.RunSteps(20);
        // The box may still log its contact with the ground, so only trigger notes are ruled out
        // here; the zone's own log has to be empty.
        Assert.DoesNotContain(box.Probe().Log, h => h.IsTriggerNote());
        Assert.Empty(zone.Probe().Log);

        zone.Shape().Enabled = true;
        rt.RunSteps(20);
        // The log was cleared, so this is a second enter, heard although the box had come to rest
        // inside the zone.
        Assert.Equal(1, box.Probe().Count("enter"));
        Assert.InRange(box.Probe().Count("tstay"), 18, 20);
    }

    [Fact]
    public void Moving_a_trigger_by_its_offset_stops_and_starts_the_overlap()
    {
        var rt = NewRuntime();
        Ground(rt);
        var zone = Zone(rt, new Vector2(0f, 1f), new Vector2(2f, 2f));
        var box = Box(rt, new Vector2(0f, 0.5f));
        rt.RunSteps(10);

        // A small shift that keeps the overlap is not a new enter.
        zone.Shape().Offset = new Vector2(0.3f, 0f);
        // The zone now spans x from -0.7 to 1.3 and the box -0.5 to 0.5, so they overlap
        // throughout.
        rt.RunSteps(10);
        Assert.Equal(1, box.Probe().Count("enter"));
        var stays = box.Probe().StepsOf("tstay");
        // The last stay carries the current step number, so the overlap is still being reported
        // after the shift.
        Assert.Equal(rt.Physics.Steps, stays[^1]);
        Assert.Equal(Enumerable.Range((int)stays[0], stays.Count).Select(s => (long)s), stays);

        zone.Shape().Offset = new Vector2(6f, 0f);
        // The zone now spans x from 5 to 7, clear of the box. Two steps pass before the log is
        // cleared, which keeps the end of the old overlap out of the check.
        rt.RunSteps(2);
        box.Probe().Clear();
        rt.RunSteps(10);
        Assert.DoesNotContain(box.Probe().Log, h => h.IsTriggerNote());
        // Asks the physics directly, apart from the notifications: the trigger has to be gone from
        // its old place and found at the new one.
        Assert.False(rt.Physics.OverlapCircle(Vector2.Zero + new Vector2(0f, 1f), 0.1f, LayerMask.Of(Layers.Triggers)));
        Assert.True(rt.Physics.OverlapCircle(new Vector2(6f, 1f), 0.1f, LayerMask.Of(Layers.Triggers)));

        zone.Shape().Offset = Vector2.Zero;
        rt.RunSteps(10);
        Assert.Equal(1, box.Probe().Count("enter"));
        Assert.InRange(box.Probe().Count("tstay"), 8, 10);
    }

    [Fact]
    public void A_sword_below_a_character_follows_it_mirrors_with_its_facing_and_never_touches_it()
    {
        var rt = NewRuntime();
        Ground(rt);
        var hero = Box(rt, new Vector2(0f, 0.5f), "Hero");
        hero.Tag = "Player";
        var sword = rt.CreateObject("Sword", hero);
        sword.Layer = Layers.Triggers;
        sword.LocalPosition = new Vector3(0.5f, 0f, 0f);
        sword.Add(new EdgeCollider { IsTrigger = true, Points = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f) } });
        sword.Add(new NotificationProbe());
        var swordLayer = LayerMask.Of(Layers.Triggers);
        rt.RunSteps(5);

        // The blade runs 1 unit from the sword's origin, which is 0.5 to the hero's right, so it
        // covers x from 0.5 to 1.5 and 1.3 lies on it.
        Assert.True(rt.Physics.OverlapCircle(new Vector2(1.3f, 0.5f), 0.05f, swordLayer));
        Assert.False(rt.Physics.OverlapCircle(new Vector2(-1.3f, 0.5f), 0.05f, swordLayer));

        hero.SetScale(new Vector2(-1f, 1f));
        rt.RunSteps(1);
        // The negative x scale of the parent mirrors the child's local position, 0.5 to -0.5, and
        // the blade then covers -0.5 to -1.5.
        Assert.Equal(-0.5f, sword.Position.X, 3);
        Assert.False(rt.Physics.OverlapCircle(new Vector2(1.3f, 0.5f), 0.05f, swordLayer));
        Assert.True(rt.Physics.OverlapCircle(new Vector2(-1.3f, 0.5f), 0.05f, swordLayer));

        // It goes where the character goes.
        hero.Add(new Walker { Speed = -4f });
        // At 0.02 s a step, 50 steps at -4 m/s take the hero about 4 units to the left, so a blade
        // left behind would be missed below.
        rt.RunSteps(50);
        Assert.Equal(hero.Position.X - 0.5f, sword.Position.X, 3);
        Assert.True(rt.Physics.OverlapCircle(new Vector2(hero.Position.X - 1.3f, 0.5f), 0.05f, swordLayer));

        // An enemy in front of the blade is hit; the character itself never is.
        var enemy = Box(rt, new Vector2(hero.Position.X - 1.6f, 0.5f), "Enemy");
        enemy.Body().Kind = BodyKind.Dynamic;
        hero.Get<Walker>()!.Speed = 0f;
        rt.RunSteps(5);
        Assert.DoesNotContain(sword.Probe().Log, h => h.Other.SceneObject == hero);
        Assert.DoesNotContain(hero.Probe().Log, h => h.Other.SceneObject == sword);
        // The enemy's near side is 1.1 from the hero's centre and the blade reaches 1.5, so the
        // blade overlaps it by 0.4 while the two boxes stay 0.6 apart.
        Assert.Contains(sword.Probe().Log, h => h.Kind == "tstay" && h.Other.SceneObject == enemy);
    }

    [Fact]
    public void A_sword_rides_on_its_characters_body_moves_with_its_object_and_goes_with_it_when_switched_off()
    {
        var rt = NewRuntime();
        Ground(rt);
        var hero = Box(rt, new Vector2(0f, 0.5f), "Hero"); // weighs what its 1 x 1 box does
        var sword = rt.CreateObject("Sword", hero);
        sword.Layer = Layers.Triggers;
        sword.LocalPosition = new Vector3(0.5f, 0f, 0f);
        sword.Add(new CircleCollider { IsTrigger = true, Radius = 0.2f });
        var swordLayer = LayerMask.Of(Layers.Triggers);
        rt.RunSteps(5);

        // No body of its own to place every step: the ground and the character are all there is.
        Assert.Equal(2, rt.Physics.BodyCount);
        // Both shapes share one host: the trigger hangs on the body of the character above it.
        Assert.Same(hero.Body().Host, sword.Shape().Host);
        // At the box's density the circle would add about 0.13 (pi x 0.2 x 0.2), so a mass of 1
        // shows that the trigger weighs nothing.
        Assert.Equal(1f, hero.Body().Host!.Body.Mass, 4);

        sword.LocalPosition = new Vector3(0f, 1f, 0f);
        rt.RunSteps(1);
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0.5f, 0.5f), 0.05f, swordLayer));
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 1.5f), 0.05f, swordLayer));

        sword.SetActive(false);
        // No step runs between the switch and the query: a shape has to leave and rejoin the
        // simulation inside SetActive itself.
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0f, 1.5f), 0.05f, swordLayer));
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 0.5f), 0.05f, LayerMask.Everything)); // the character stays
        sword.SetActive(true);
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 1.5f), 0.05f, swordLayer));
    }
}

public class NotificationOrderTests
{
    /// <summary>
    /// Builds and runs the whole scene in a runtime of its own, then returns one line per
    /// notification, beginning with its step number. Two calls share no runtime, so a difference
    /// between their results comes from the simulation or its reporting.
    /// </summary>
    private static List<string> Play()
    {
        var rt = NewRuntime();
        Ground(rt, width: 200f);
        var log = new List<string>();
        for (int z = 0; z < 4; z++)
            Zone(rt, new Vector2(4f + z * 3f, 1f), new Vector2(1f, 2f), "Zone" + z);
        // The walkers start at different places and heights (0.5 to 2) with speeds from 2 to 4.5,
        // so landings, collisions and zone crossings mix within the same steps.
        for (int i = 0; i < 6; i++)
        {
            var box = Box(rt, new Vector2(i * 1.5f, 0.5f + i * 0.3f), "Walker" + i);
            box.Add(new Walker { Speed = 2f + i * 0.5f });
        }
        rt.RunSteps(200);
        foreach (var o in rt.Objects)
            if (o.Get<NotificationProbe>() is { } p)
                foreach (var h in p.Log) log.Add($"{h.Step} {o.Name} {h.Kind} {h.Other.SceneObject.Name}");
        // The step is compared as a number, since as text "10" would come before "9". OrderBy is
        // stable, so lines of one step keep the order of the objects and then of each probe's log.
        return log.OrderBy(s => int.Parse(s.Split(' ')[0])).ToList();
    }

    [Fact]
    public void The_same_scene_played_twice_hears_the_same_notifications_in_the_same_order()
    {
        var first = Play();
        var second = Play();
        // Two empty or nearly empty logs would also be equal, so the run has to be a busy one.
        Assert.True(first.Count > 500);
        Assert.Equal(first, second);
    }
}

public class TriggerChangesTests
{
    [Fact]
    public void A_pickup_that_destroys_itself_on_enter_is_heard_once_and_then_never_again()
    {
        var rt = NewRuntime();
        Ground(rt, width: 100f);
        var pickup = Zone(rt, new Vector2(3f, 1f), new Vector2(0.5f, 2f), "Pickup");
        pickup.Probe().OnEnter = (p, _) => p.SceneObject.Destroy();
        var box = Box(rt, new Vector2(0f, 0.5f));
        box.Add(new Walker { Speed = 4f });
        // The box's front has 2.25 units to go to the pickup, about 28 steps at 4 m/s, so the run
        // goes on well past the enter.
        rt.RunSteps(100);
        Assert.DoesNotContain(pickup, rt.Objects);
        // The test still holds the destroyed object, so its probe's log can be read after the
        // runtime has dropped it.
        Assert.Equal(1, pickup.Probe().Count("enter"));
        Assert.Equal(0, pickup.Probe().Count("tstay")); // destroyed during its own enter: no stay that step
        Assert.Equal(1, box.Probe().Count("enter"));
        Assert.Equal(0, box.Probe().Count("tstay"));
        Assert.Equal(4f, box.Body().Velocity.X);
    }

    [Fact]
    public void A_region_that_switches_the_walker_off_on_enter_stops_it_and_switching_it_on_resumes()
    {
        var rt = NewRuntime();
        Ground(rt, width: 100f);
        var region = Zone(rt, new Vector2(3f, 1f), new Vector2(0.5f, 2f), "Region");
        region.Probe().OnEnter = (_, other) => other.SceneObject.SetActive(false);
        var box = Box(rt, new Vector2(0f, 0.5f));
        box.Add(new Walker { Speed = 4f });
        // The region is reached after about 28 steps; without the switch the box would be near x =
        // 4.8 by now.
        rt.RunSteps(60);
        Assert.False(box.ActiveSelf);
        float x = box.Position.X;
        rt.RunSteps(20);
        // Compared exactly: a switched-off body must not creep at all, not even by a rounding
        // error.
        Assert.Equal(x, box.Position.X);

        // The box stopped where it overlaps the region, so the region is disabled first; otherwise
        // a new enter could switch the box off again.
        region.Shape().Enabled = false;
        box.SetActive(true);
        rt.RunSteps(20);
        // 20 steps at 4 m/s make 1.6 units, so passing 1 shows that the walk resumed at speed.
        Assert.True(box.Position.X > x + 1f);
        Assert.Equal(1, region.Probe().Count("enter"));
    }
}
