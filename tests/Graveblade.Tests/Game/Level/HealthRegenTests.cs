/*
 * Runs the regeneration pickup in a small level, frame by frame, and checks what it does to the
 * character's health and to itself. Setup places the pickup and, unless told otherwise, sends the
 * character through it; the FirstTouch it adds records when the visit began, and the tests wait
 * for that moment and measure from it. Health is written only after Setup, because the first frame
 * fills it to 100.
 */
using System.Numerics;

namespace Graveblade.Tests.Game.Level;

/// <summary>The regeneration pickup: its four states, the cap, healing behind a frozen game.</summary>
public class HealthRegenTests
{
    /// <summary>The level with the pickup at x = 3, a trigger the character walks through from
    /// x = 0 at 4 units a second (or, with <paramref name="walk"/> false, never reaches).</summary>
    private static (LevelScene Scene, HealthRegen Pickup, FirstTouch Visit) Setup(bool walk = true, bool regen = true)
    {
        // The pickup's box spans x 2.5 to 3.5 and the character's right edge starts at 0.5, so
        // they are two units apart.
        var scene = new LevelScene(playerX: 0f);
        scene.Regen.SetPosition(new Vector2(3f, 1f));
        scene.Regen.Add(new BoxCollider { Size = new Vector2(1f, 2f), IsTrigger = true });
        var pickup = scene.Regen.Add(new HealthRegen { playerhp = scene.HpText.Get<TextLabel>()!, player = scene.Player, regen = regen });
        var visit = scene.Regen.Add(new FirstTouch());
        // Runs the start steps first. The character's start step sets its health to 100 and would
        // overwrite a value written earlier.
        scene.Rt.RunFrame();
        if (walk) scene.Player.Get<RigidBody>()!.Velocity = new Vector2(4f, 0f);
        return (scene, pickup, visit);
    }

    /// <summary>Seconds after the visit began (null: no visit), whether the pickup is there,
    /// whether it heals, and so whether health 90 is 93 three frames later.</summary>
    [Theory]
    [InlineData("initial", null, true, true)]
    [InlineData("healing", 0.2, true, true)]
    [InlineData("resting", 1.0, false, false)]
    [InlineData("resting, nearly over", 5.4, false, false)]
    [InlineData("waiting", 6.0, true, false)]
    public void Each_state_of_the_pickup_shows_whether_it_is_there_and_whether_it_heals(string state, double? afterVisit, bool there, bool heals)
    {
        var (scene, pickup, visit) = Setup(walk: afterVisit is not null);
        if (afterVisit is { } seconds)
        {
            scene.RunUntil(() => visit.At is not null);
            // The wait ends on a whole frame, a little after the touch, so the time already gone
            // is taken off: 0.02 s after the touch, 0.2 leaves 0.18 to run.
            scene.RunFor(seconds - (scene.Rt.Time - visit.At!.Value));
        }

        // Written only now, so earlier healing cannot count; at one point a frame, three frames
        // make 93.
        scene.Health.phealth = 90f;
        for (int i = 0; i < 3; i++) scene.Rt.RunFrame();

        Assert.True(there == scene.Regen.ActiveSelf, state);
        Assert.Equal(heals, pickup.regen);
        Assert.Equal(heals ? 93f : 90f, scene.Health.phealth);
        if (heals) Assert.Equal("HP: 93", scene.Text);
    }

    [Fact]
    public void Healing_tests_the_cap_before_each_point_so_a_half_point_ends_above_100()
    {
        var (scene, _, _) = Setup(walk: false);
        scene.Health.phealth = 99.5f;

        // The first frame finds 99.5 below 100 and adds a point; the other four find 100.5 and add
        // nothing.
        for (int i = 0; i < 5; i++) scene.Rt.RunFrame();

        Assert.Equal(100.5f, scene.Health.phealth);
        Assert.Equal("HP: 100.5", scene.Text);
    }

    [Fact]
    public void A_visit_at_full_health_adds_nothing_and_still_rests_the_pickup()
    {
        var (scene, _, visit) = Setup();
        scene.RunUntil(() => visit.At is not null);
        Assert.Equal(100f, scene.Health.phealth);
        scene.RunFor(0.55);
        Assert.False(scene.Regen.ActiveSelf);
        Assert.Equal("HP: 100", scene.Text);
    }

    [Fact]
    public void A_visit_begun_before_a_freeze_heals_up_to_100_behind_the_frozen_game()
    {
        var (scene, pickup, visit) = Setup();
        scene.RunUntil(() => visit.At is not null);
        // The rest waits on scaled time and so never comes, while healing goes by frames: 60 of
        // the 120 take 40 to 100.
        scene.Rt.TimeScale = 0f;
        scene.Health.phealth = 40f;

        for (int i = 0; i < 120; i++) scene.Rt.RunFrame();

        Assert.Equal(100f, scene.Health.phealth);
        Assert.True(pickup.regen);
        Assert.True(scene.Regen.ActiveSelf);
    }

    [Theory]
    [InlineData("Player", 100f, false)]
    [InlineData("Enemy", 90f, true)]
    [InlineData("Untagged", 90f, true)]
    public void Only_an_object_tagged_Player_is_healed_and_rests_the_pickup(string tag, float health, bool stillThere)
    {
        // With regen true the pickup would heal from afar, and the rows for other tags could not
        // stay at 90.
        var (scene, _, _) = Setup(regen: false);
        scene.Player.Tag = tag;
        scene.Health.phealth = 90f;

        // Long enough for the walk, ten points of healing and the start of the rest, too short for
        // the rest to end.
        scene.RunFor(1.5);

        Assert.Equal(health, scene.Health.phealth);
        Assert.Equal(stillThere, scene.Regen.ActiveSelf);
    }

    [Fact]
    public void A_scene_that_stores_regen_false_waits_for_the_first_visit()
    {
        var (scene, pickup, visit) = Setup(regen: false);
        scene.Health.phealth = 90f;
        // A pickup that was already healing would make this 91.
        scene.Rt.RunFrame();
        Assert.Equal(90f, scene.Health.phealth);

        scene.RunUntil(() => visit.At is not null);
        scene.RunFor(0.3);
        Assert.True(pickup.regen);
        Assert.Equal(100f, scene.Health.phealth);
    }
}
