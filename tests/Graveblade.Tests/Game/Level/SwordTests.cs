/*
 * Compares zombies' health with the number of trigger steps counted on a sword whose edge collider
 * overlaps them. A test builds a LevelScene with the player far off at x = -100, adds zombies and
 * a sword reaching from -30 to 30, and runs physics until the count hits a chosen value. The first
 * overlap with an object tagged as an enemy is free, and later ones cost a zombie 1 of its 5
 * health.
 */
using System.Numerics;

namespace Graveblade.Tests.Game.Level;

/// <summary>The sword's hit region on real physics: an edge trigger overlapping zombies.</summary>
public class SwordTests
{
    private static int Overlaps(SceneObject sword) => sword.Get<EnemyStepCounter>()!.TriggerSteps;

    [Fact]
    public void The_first_overlap_step_deals_nothing_then_every_step_deals_one_also_after_the_sword_is_switched_off_and_on()
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        var sword = level.Sword(-30f, 30f);
        var edge = sword.Get<EdgeCollider>()!;

        level.RunUntil(() => Overlaps(sword) == 1);
        Assert.Equal(5f, zombie.HealthOf());
        level.Steps(2);
        Assert.Equal(3, Overlaps(sword));
        Assert.Equal(3f, zombie.HealthOf());

        // The count stays at 3 through ten steps with the collider off. The next counted step
        // takes health from 3 to 2 at once, so switching the collider does not renew the free
        // step.
        edge.Enabled = false;
        level.Steps(10);
        Assert.Equal(3, Overlaps(sword));
        Assert.Equal(3f, zombie.HealthOf());

        edge.Enabled = true;
        level.RunUntil(() => Overlaps(sword) == 4);
        Assert.Equal(2f, zombie.HealthOf());
        level.Steps(2);
        Assert.Equal(0f, zombie.HealthOf());
        Assert.Equal(1, zombie.Dead());
    }

    [Fact]
    public void Each_hit_knocks_the_zombie_back()
    {
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(0f);
        var sword = level.Sword(-30f, 30f);
        level.RunUntil(() => Overlaps(sword) == 2);
        // Step 1 is free and step 2 is the one hit; switching off here keeps further hits out of
        // the speeds checked below.
        sword.Get<EdgeCollider>()!.Enabled = false;

        // Thrown forward, then the slow pace: the knock-back ran on the zombie.
        Assert.Equal(5f, zombie.Vx(), 3);
        level.RunFor(0.5);
        Assert.Equal(-1.3f, zombie.Vx());
    }

    [Fact]
    public void Two_zombies_in_the_sword_each_take_one_per_step()
    {
        var level = new LevelScene(playerX: -100f);
        var a = level.Zombie(0f);
        var b = level.Zombie(10f);
        var sword = level.Sword(-30f, 30f);

        level.RunUntil(() => Overlaps(sword) == 3);
        // Three steps, two overlaps each: only the very first overlap dealt nothing.
        Assert.Equal(5f * 2 - 5f, a.HealthOf() + b.HealthOf());
        // Which zombie gets the free overlap is left open: one ends at 3, the other at 2.
        Assert.InRange(a.HealthOf(), 2f, 3f);
        Assert.InRange(b.HealthOf(), 2f, 3f);
    }

    [Fact]
    public void A_zombie_named_EnemyR_that_is_not_tagged_Enemy_takes_no_damage_and_spends_nothing()
    {
        var level = new LevelScene(playerX: -100f);
        var untagged = level.Zombie(0f, tag: "Untagged");
        var sword = level.Sword(-30f, 30f);
        level.RunFor(0.5);
        Assert.Equal(5f, untagged.HealthOf());

        // The sword's free step is still there for the first real enemy.
        var zombie = level.Zombie(10f);
        level.RunUntil(() => Overlaps(sword) == 2);
        Assert.Equal(4f, zombie.HealthOf());
    }

    [Fact]
    public void An_enemy_whose_name_is_in_no_row_takes_no_damage_but_uses_up_the_free_step()
    {
        var level = new LevelScene(playerX: -100f);
        var stranger = level.Zombie(0f, name: "Enemy");
        var sword = level.Sword(-30f, 30f);
        var zombie = level.Zombie(40f);
        // At x = 40 this zombie starts outside the sword, so the stranger alone meets the free
        // step. It needs its own counter because the sword's count already includes the stranger's
        // steps.
        var touches = zombie.Add(new EnemyStepCounter { Of = sword.Tag });

        level.RunUntil(() => Overlaps(sword) == 1);
        zombie.SetPosition(new Vector2(10f, 0.5f));
        level.RunUntil(() => touches.TriggerSteps == 1);
        // Its very first overlap step already hurt it.
        Assert.Equal(4f, zombie.HealthOf());
        Assert.Equal(5f, stranger.HealthOf());
    }
}
