/*
 * Checks a zombie's speed, facing and death by reading its body, scale and animator after measured
 * stretches of simulated time. It patrols at 2.5, is thrown at +5 for 0.4 s by its first hit, and
 * walks at 1.3 from then on. Tests place named regions to turn it, or tagged solid ones to block
 * it, and keep the player at x = -100, out of the way. Hit deals damage with the knock-back, while
 * ReceiveDamage deals damage alone, so the choice between them decides whether a throw is running
 * when the zombie dies.
 */
using System.Numerics;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Level;

/// <summary>The two-speed patrol, turning, knock-back and passing through, on real physics.</summary>
public class ZombieMovementTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_hit_throws_the_zombie_forward_at_five_for_four_tenths_of_a_second_then_it_walks_slowly(bool walkingRight)
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        // A zombie walks left by default; this region lies on its starting point and turns it
        // right, so both directions see the same +5 throw.
        if (walkingRight) level.Region("ReturnToR", 0f, 1f);
        level.Steps(10);
        Assert.Equal(walkingRight ? 2.5f : -2.5f, zombie.Vx());

        zombie.Hit();
        double hitAt = level.Rt.Time;
        Assert.Equal(5f, zombie.Vx(), 3);
        // The check runs while time advances and leaves out the last microsecond, because the
        // speed may change at the 0.4 s mark itself.
        level.Rt.RunUntilTime(hitAt + 0.4 - 1e-6, () =>
        {
            if (level.Rt.Time - hitAt < 0.4 - 1e-6) Assert.Equal(5f, zombie.Vx(), 3);
        });
        // Two more frames carry the run safely past the end of the wait, so that the slow pace has
        // been written.
        level.RunFor(2.0 / 60);
        float slow = walkingRight ? 1.3f : -1.3f;
        Assert.Equal(slow, zombie.Vx());

        // Later hits throw it only until the next frame step.
        zombie.Hit();
        // One frame is enough for the walk to overwrite the throw's speed, since the long wait
        // belongs to the first hit only.
        level.Rt.RunFrame();
        Assert.Equal(slow, zombie.Vx());
        level.RunFor(1.0);
        Assert.Equal(slow, zombie.Vx());
    }

    [Fact]
    public void The_zombie_patrols_between_its_turning_regions_showing_its_facing_by_its_scale()
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        // A negative X scale faces left, matching the first walking direction. The depth starts at
        // 1 so that a turn writing 0 shows up.
        zombie.LocalScale = new Vector3(-0.35f, 0.35f, 1f);
        level.Region("ReturnToR", -4f, 1f);
        level.Region("ReturnToL", 4f, 1f);

        var seenScales = new HashSet<Vector3>();
        float minX = 0f, maxX = 0f;
        for (int i = 0; i < 60 * 12; i++)
        {
            level.Rt.RunFrame();
            minX = Math.Min(minX, zombie.Position.X);
            maxX = Math.Max(maxX, zombie.Position.X);
            Assert.Equal(2.5f, Math.Abs(zombie.Vx()));
            Assert.Equal(Math.Sign(zombie.Vx()), Math.Sign(zombie.LocalScale.X));
            seenScales.Add(zombie.LocalScale);
        }
        Assert.InRange(minX, -4.5f, -2.5f);
        Assert.InRange(maxX, 2.5f, 4.5f);
        // The first turn already writes the depth as 0.
        var expected = new[] { new Vector3(-0.35f, 0.35f, 1f), new Vector3(0.35f, 0.35f, 0f), new Vector3(-0.35f, 0.35f, 0f) };
        // Set equality also fails on an extra scale, so nothing but the starting scale and the two
        // turned ones may appear in the 12 seconds.
        Assert.True(seenScales.SetEquals(expected), string.Join(" ", seenScales));
    }

    /// <summary>
    /// The tag comparison minds case: "border" lets the zombie through while "Border" stops it.
    /// </summary>
    [Theory]
    [InlineData("border", true)]
    [InlineData("Enemy", true)]
    [InlineData("Border", false)]
    [InlineData("Untagged", false)]
    public void A_zombie_passes_through_borders_and_other_enemies_but_not_other_walls(string wallTag, bool passes)
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        level.Region(wallTag, -3f, 1f, trigger: false);

        // Four seconds at 2.5 cover 10 units, so a zombie that passes ends far beyond -5, while a
        // blocked one stays in front of the wall at -3.
        level.RunFor(4.0);
        if (passes)
            Assert.True(zombie.Position.X < -5f, $"stopped at {zombie.Position.X}");
        else
            Assert.InRange(zombie.Position.X, -2.5f, -1.9f);
    }

    /// <summary>Counts the contacts that begin with objects tagged <see cref="Of"/>.</summary>
    private sealed class ContactBegins : Behaviour
    {
        public string Of = "";
        public int Count;

        protected internal override void OnContactBegin(Contact contact)
        {
            if (contact.Other.Tag == Of) Count++;
        }
    }

    [Fact]
    public void After_its_first_touch_a_border_never_meets_the_zombie_again_on_later_crossings()
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        var begins = zombie.Add(new ContactBegins { Of = "border" });
        level.Region("ReturnToR", -7f, 1f);
        level.Region("ReturnToL", 4f, 1f);
        level.Region("border", -3f, 1f, trigger: false);

        // Left through the border, back right through it, and left through it once more.
        var crossings = new List<float>();
        // The sign tells which side of the border at x = -3 the zombie is on; a change of sign
        // between two frames is one crossing.
        float side = Math.Sign(zombie.Position.X + 3f);
        for (int i = 0; i < 60 * 12 && crossings.Count < 3; i++)
        {
            level.Rt.RunFrame();
            float now = Math.Sign(zombie.Position.X + 3f);
            if (now != side) crossings.Add(zombie.Position.X);
            side = now;
        }

        Assert.Equal(3, crossings.Count);
        // The single begin belongs to the first crossing. The other two happen without a contact,
        // so the pair stays ignored after they have separated.
        Assert.Equal(1, begins.Count);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(7, true)]
    public void Five_hits_kill_health_exactly_zero_counting_and_every_later_hit_repeats_the_death(int hits, bool dead)
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        // Any value other than 1 would do here: it makes the reset of gravity to 1 on death
        // visible.
        zombie.Get<RigidBody>()!.GravityScale = 3f;
        level.Steps(5);

        for (int i = 0; i < hits; i++)
        {
            // Each death sets the protection anew.
            level.Health.harmless = false;
            zombie.Zombie().ReceiveDamage(1f);
            // Every hit blinks, the killing one too.
            Assert.False(zombie.Get<SpriteRenderer>()!.Visible);
        }
        // Health is not held at zero: 7 hits leave -2, and the death effects are still applied.
        Assert.Equal(5f - hits, zombie.HealthOf());
        Assert.Equal(dead, level.Health.harmless);
        Assert.Equal(dead ? 1 : 0, zombie.Dead());
        Assert.Equal(dead ? 1f : 3f, zombie.Get<RigidBody>()!.GravityScale);
        Assert.Equal(dead ? new Vector2(0f, 0.5f) : Vector2.Zero, zombie.Get<PolygonCollider>()!.Offset);

        level.RunFor(0.15);
        Assert.True(zombie.Get<SpriteRenderer>()!.Visible);
    }

    [Fact]
    public void A_zombie_killed_while_walking_slowly_is_no_longer_driven()
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        level.Steps(5);
        zombie.Hit();
        // Half a second outlasts the 0.4 s throw, so the zombie is in its slow walk when the
        // killing damage comes.
        level.RunFor(0.5);
        Assert.Equal(-1.3f, zombie.Vx());

        // Four more points after the first hit bring health from 4 to 0, without a new knock-back.
        for (int i = 0; i < 4; i++) zombie.Zombie().ReceiveDamage(1f);
        level.RunFor(0.2);
        // With the body stopped by hand, any speed seen later could only come from the walk still
        // driving it.
        zombie.Get<RigidBody>()!.Velocity = System.Numerics.Vector2.Zero;
        float x = zombie.Position.X;
        level.RunFor(0.5);
        Assert.Equal(0f, zombie.Vx());
        Assert.Equal(x, zombie.Position.X, 3);
    }

    [Fact]
    public void A_zombie_killed_during_its_knock_back_walks_slowly_again_when_the_knock_back_ends()
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        level.Steps(5);

        // The fifth hit kills inside the throw begun by the first. At 0.3 s the throw still runs;
        // at 0.5 s its end has started the slow walk, although the zombie is dead.
        for (int i = 0; i < 5; i++) zombie.Hit();
        level.RunFor(0.3);
        Assert.NotEqual(-1.3f, zombie.Vx());
        level.RunFor(0.2);
        Assert.Equal(-1.3f, zombie.Vx());
    }

    [Fact]
    public void StepBack_knocks_the_zombie_back_as_the_sword_does()
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        level.Steps(5);

        zombie.Zombie().StepBack();
        Assert.Equal(5f, zombie.Vx());
        level.RunFor(0.5);
        Assert.Equal(-1.3f, zombie.Vx());
    }
}
