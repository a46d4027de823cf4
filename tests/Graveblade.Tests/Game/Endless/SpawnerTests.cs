/*
 * Pins down when the two spawner types copy their blueprint, where a copy appears and with what
 * velocity. Each test builds a scene without the character, adds a spawner, runs frames and counts
 * the live copies by name. Times are mostly reached with `RunFor(target - Rt.Time)`, which aims at
 * a moment on the scene's clock, so the overshoot of one run does not add to the next. Where a
 * test must stop between a spawner becoming ready and its copying, it reads the `canspawn` field
 * by name.
 */
using System.Numerics;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Endless;

/// <summary>The spawners: when they copy, where the copies appear and how they leave.</summary>
public class SpawnerTests
{
    /// <summary>Copies after the start frame, after 0.99 s and after 1.05 s, by name.</summary>
    [Theory]
    [InlineData("Spawner", 0, 0, 1)]
    [InlineData("spawner", 1, 1, 2)]
    [InlineData("SpawnerR", 1, 1, 2)]
    [InlineData("Spawner ", 1, 1, 2)]
    [InlineData("SPAWNER", 1, 1, 2)]
    public void Only_a_spawner_named_exactly_Spawner_waits_a_cooldown_before_its_first_copy(string name, int atStart, int before, int after)
    {
        var run = new EndlessScene(withPlayer: false);
        run.Spawner(run.Blueprint(), name, cooldown: 1f);

        // The start frame already yields a copy for the other names; a different case or a
        // trailing space is enough to make a name count as other.
        run.Rt.RunFrame();
        Assert.Equal(atStart, run.Copies().Count);
        run.RunFor(0.99 - run.Rt.Time);
        Assert.Equal(before, run.Copies().Count);
        run.RunFor(1.05 - run.Rt.Time);
        Assert.Equal(after, run.Copies().Count);
        // Two more cooldowns end at about 2 s and 3 s, so both groups gain two copies and the
        // one-copy difference stays.
        run.RunFor(3.2 - run.Rt.Time);
        Assert.Equal(after + 2, run.Copies().Count);
    }

    /// <summary>Both offset components follow the spawner's facing; of the velocity only x.</summary>
    [Theory]
    [InlineData(1f, 10.4f, 2.1f, 1.5f)]
    [InlineData(-1f, 9.6f, 1.9f, -1.5f)]
    [InlineData(-2f, 9.2f, 1.8f, -3f)]
    public void A_copy_appears_beside_the_spawner_mirrored_by_its_scale(float sx, float x, float y, float vx)
    {
        var run = new EndlessScene(withPlayer: false);
        var s = run.Spawner(run.Blueprint("Enemy"), at: new Vector2(10f, 2f), sx: sx);
        // The spawner is given a depth of 4 to show that a copy does not take it over but lies at
        // 0.
        s.SceneObject.Position = new Vector3(10f, 2f, 4f);
        s.velocity = new Vector2(1.5f, 0.75f);

        run.Rt.RunFrame();
        var copy = Assert.Single(run.Copies("Enemy"));
        Assert.Equal("Enemy(Clone)", copy.Name);
        // The offset is 0.4 across and 0.1 up, times the horizontal scale: at -2 the copy lies at
        // 10 - 0.8 = 9.2 and 2 - 0.2 = 1.8, and its velocity of 1.5 becomes -3.
        Assert.Equal(x, copy.Position.X, 4);
        Assert.Equal(y, copy.Position.Y, 4);
        Assert.Equal(0f, copy.Position.Z);
        Assert.Equal(new Vector2(vx, 0.75f), copy.Get<RigidBody>()!.Velocity);
    }

    [Fact]
    public void A_new_cooldown_applies_from_the_next_wait_only()
    {
        var run = new EndlessScene(withPlayer: false);
        var s = run.Spawner(run.Blueprint(), cooldown: 13f);
        run.Rt.RunFrame();
        run.RunFor(5.0);
        // Changed in the middle of the first wait. That wait still ends at 13 s, so one copy at
        // 12.9 s shows the new value was not used early; the next wait takes 12 s and ends at
        // about 25 s.
        s.cooldown = 12f;

        run.RunFor(12.9 - run.Rt.Time);
        Assert.Single(run.Copies());
        run.RunFor(13.1 - run.Rt.Time);
        Assert.Equal(2, run.Copies().Count);
        run.RunFor(24.9 - run.Rt.Time);
        Assert.Equal(2, run.Copies().Count);
        run.RunFor(25.2 - run.Rt.Time);
        Assert.Equal(3, run.Copies().Count);
    }

    [Fact]
    public void No_copy_is_made_while_time_stands_still()
    {
        var run = new EndlessScene(withPlayer: false);
        run.Spawner(run.Blueprint(), cooldown: 1f);
        run.Rt.RunFrame();
        run.Rt.TimeScale = 0f;
        // Frames go on but scaled time does not, so the cooldown begun by the start copy never
        // ends.
        for (int i = 0; i < 600; i++) run.Rt.RunFrame();
        Assert.Single(run.Copies());
    }

    [Fact]
    public void A_spawner_ready_as_time_stops_still_makes_its_one_copy_then_waits()
    {
        var run = new EndlessScene(withPlayer: false);
        var s = run.Spawner(run.Blueprint(), cooldown: 1f);
        run.Rt.RunFrame();
        // Stops in the frame that readies the spawner, before it has used that readiness.
        run.Rt.RunFramesUntil(() => SceneFieldAccess.Read<bool>(s, "canspawn"), 600, "the spawner readying");
        int ready = run.Copies().Count;

        run.Rt.TimeScale = 0f;
        for (int i = 0; i < 600; i++) run.Rt.RunFrame();

        // Being ready needs no more time, so one copy is made even now; the cooldown after it
        // needs scaled time, so no second follows.
        Assert.Equal(ready + 1, run.Copies().Count);
    }

    /// <summary>Switched off while cooling, a spawner comes back to a fresh cooldown and spawns
    /// again; switched off while ready, it comes back ready and spawns in its first frame.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spawner_switched_on_again_goes_on_spawning(bool whileReady)
    {
        var run = new EndlessScene(withPlayer: false);
        // The exact name "Spawner" keeps the start frame free of copies, so the counts below begin
        // at zero in both cases.
        var s = run.Spawner(run.Blueprint(), name: "Spawner", cooldown: 1f);
        run.Rt.RunFrame();
        if (whileReady)
            run.Rt.RunFramesUntil(() => SceneFieldAccess.Read<bool>(s, "canspawn"), 600, "the spawner readying");
        else
            run.RunFor(0.5);
        s.SceneObject.SetActive(false);
        run.RunFor(1.5);
        Assert.Empty(run.Copies());

        s.SceneObject.SetActive(true);
        run.Rt.RunFrame();
        Assert.Equal(whileReady ? 1 : 0, run.Copies().Count);
        if (!whileReady)
        {
            // The half second cooled before the switch-off is not credited: a full second is
            // needed again, so nothing comes at about 0.97 s and the copy is there at about 1.07
            // s.
            run.RunFor(0.95);
            Assert.Empty(run.Copies());
            run.RunFor(0.1);
            Assert.Single(run.Copies());
        }
        run.RunFor(1.05);
        Assert.Equal(2, run.Copies().Count);
    }

    /// <summary>Seeds whose first draw is the range's low end and its high end.</summary>
    [Theory]
    [InlineData(187185840, -3f)]
    [InlineData(161931545, 3f)]
    public void A_random_spawner_can_place_a_copy_at_either_end_of_its_range(int seed, float x)
    {
        // The place comes from the runtime's first random draw, so anything added to this scene
        // that draws earlier would make these seeds miss the ends.
        var run = new EndlessScene(seed, withPlayer: false);
        run.RandomSpawner(run.Blueprint(), -3f, 3f, 1f, at: new Vector2(20f, 2f));
        run.Rt.RunFrame();
        var copy = Assert.Single(run.Copies());
        Assert.Equal(20f + x, copy.Position.X);
        Assert.Equal(3f, copy.Position.Y);
    }

    /// <summary>
    /// The ends may be given in either order; the copies must fall within the same range.
    /// </summary>
    [Theory]
    [InlineData(-3f, 3f)]
    [InlineData(3f, -3f)]
    public void A_random_spawner_scatters_its_copies_over_its_range_and_no_further(float x1, float x2)
    {
        var run = new EndlessScene(seed: 7, withPlayer: false);
        run.RandomSpawner(run.Blueprint(), x1, x2, 1f, at: new Vector2(20f, 2f), cooldown: 0.05f);
        var seen = new List<float>();
        for (int i = 0; i < 1200; i++)
        {
            run.Rt.RunFrame();
            foreach (var c in run.Copies())
            {
                seen.Add(c.Position.X - 20f);
                Assert.Equal(3f, c.Position.Y);
                // Removed once noted, so that the next frame does not count the same copy again.
                c.Destroy();
            }
        }
        // Guards the checks below, which would say little about the spread with few copies. Twenty
        // seconds at a cooldown of 0.05 s allow about 400 at the most.
        Assert.True(seen.Count >= 250, $"only {seen.Count} copies");
        Assert.All(seen, dx => Assert.InRange(dx, -3f, 3f));
        // Spread over the range: every sixth of it is hit.
        Assert.Equal(6, seen.Select(dx => Math.Min(5, (int)((dx + 3f) / 1f))).Distinct().Count());
    }
}
