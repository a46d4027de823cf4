/*
 * Runs enemies in an EndlessScene and checks their speed, the health text they bring down and the
 * score. Walkers read their speed from a pacer that several can share: its velocity applies until
 * a hit and its vmoved after one, so changing a field changes enemies already walking. Score tests
 * kill an enemy first and then wait for its object to leave the scene, because the point comes
 * with the removal and not with the last hit.
 */
using System.Numerics;

namespace Graveblade.Tests.Game.Endless;

/// <summary>What only the graveyard's enemies do: walk at their spawner's pace, round the
/// health they show, and score when their death animation ends.</summary>
public class EndlessEnemyTests
{
    private static float Vx(SceneObject o) => o.Get<RigidBody>()!.Velocity.X;

    [Fact]
    public void A_new_pace_reaches_walkers_already_on_their_way_and_a_hit_one_keeps_the_pace_for_the_hit()
    {
        var run = new EndlessScene();
        // Puts the player far from the enemies, so that contact with it does not disturb their
        // walk.
        run.Player.SetPosition(new Vector2(-100f, 0.5f));
        // The first number is the pace before a hit (velocity.X), the second the pace after one
        // (vmoved.X).
        var pacer = run.Pacer(1f, 0.6f);
        var walking = run.Enemy(new EnemyHealth(), 0f, "Enemy(Clone)", "wight", pacer: pacer);
        var hit = run.Enemy(new EnemyHealth(), 20f, "Enemy(Clone)", "wight", pacer: pacer);
        run.RunFor(0.5);
        Assert.Equal(1f, Vx(walking));
        var kind = hit.Get<EnemyHealth>()!;
        kind.ReceiveDamage(1f);
        // The damage alone is not the whole hit: the push runs as a sequence over several frames.
        // The 0.6 seconds let it finish before the speed is read.
        kind.StartSequence(kind.Push());
        run.RunFor(0.6);
        Assert.Equal(0.6f, Vx(hit));

        pacer.velocity.X = 1.3f;
        run.Rt.RunFrame();
        // One frame is enough for the new pace to arrive. The hit enemy shares the pacer but stays
        // at 0.6, as it now follows vmoved.
        Assert.Equal(1.3f, Vx(walking));
        Assert.Equal(0.6f, Vx(hit));

        // A pace of 0 holds a walker where it stands until it is hit.
        pacer.velocity.X = 0f;
        // Gives the walker a moment to come to rest before its place is noted.
        run.RunFor(0.05);
        float x = walking.Position.X;
        run.RunFor(1.0);
        Assert.Equal(x, walking.Position.X, 2);
        pacer.vmoved.X = 2f;
        run.Rt.RunFrame();
        Assert.Equal(2f, Vx(hit));
    }

    [Fact]
    public void The_shown_health_rounds_halves_to_even_100_100_99_over_three_hurting_steps()
    {
        var run = new EndlessScene();
        run.Rt.RunFrame();
        run.Enemy(new EnemyHealth(), -3f, "Enemy(Clone)", "wight", pacer: run.Pacer(1f, 1f));
        var seen = new List<string>();
        // Stops at the third change of health; the limit of 600 frames makes the test fail instead
        // of hanging if the enemy never hurts the player.
        for (int i = 0; i < 600 && seen.Count < 3; i++)
        {
            float before = run.Health.phealth;
            run.Rt.RunFrame();
            // Watches the health and not the text, since the text can stay the same while health
            // falls. In steps of 0.25, 99.75 shows as 100, 99.5 lies half way and goes to the even
            // 100, and 99.25 shows as 99.
            if (run.Health.phealth != before) seen.Add(run.HpText.Text);
        }
        Assert.Equal(new[] { "HP: 100", "HP: 100", "HP: 99" }, seen);
        Assert.Equal(99.25f, run.Health.phealth);
    }

    /// <summary>Kind, whether its removal scores.</summary>
    [Theory]
    [InlineData("EnemyHealth", true)]
    [InlineData("REnemyHP", true)]
    [InlineData("EnemyMini", false)]
    public void A_walker_scores_when_its_death_animation_ends_not_at_the_killing_hit(string kind, bool scores)
    {
        var run = new EndlessScene();
        run.Player.SetPosition(new Vector2(-100f, 0.5f));
        run.Rt.RunFrame();
        var enemy = Make(run, kind, 0f);
        run.RunFor(0.3);
        var sprite = enemy.Get<SpriteRenderer>()!;

        // The sword hits in every physics step after its first overlap.
        var sword = run.Sword(enemy.Position.X - 1.5f, enemy.Position.X + 1.5f);
        // Reads the field by name from whichever component is an IEnemy, so one line serves all
        // three kinds.
        run.RunUntil(() => SceneFieldAccess.Read<float>(enemy.Components.First(c => c is IEnemy), "health") <= 0f);
        // Removed as soon as health is gone, so no later hit can disturb the death animation.
        sword.Destroy();
        // The mini never blinks; the walkers blink at every hit, the killing one too.
        Assert.Equal(!scores, sprite.Visible);
        Assert.Equal(0, run.Health.score);
        Assert.Equal("Score: 0", run.ScoreText.Text);

        run.RunUntil(() => !run.Rt.Objects.Contains(enemy));
        Assert.Equal(scores ? 1 : 0, run.Health.score);
        Assert.Equal(scores ? "Score: 1" : "Score: 0", run.ScoreText.Text);
    }

    [Fact]
    public void A_walker_the_laser_takes_before_its_death_animation_ends_scores_nothing()
    {
        var run = new EndlessScene();
        run.Player.SetPosition(new Vector2(-100f, 0.5f));
        run.Rt.RunFrame();
        var enemy = Make(run, "EnemyHealth", 0f);
        run.RunFor(0.3);
        // The hits land with no frame between them, so the death animation has had no time to end
        // when the laser is made.
        for (int i = 0; i < 5; i++) enemy.Get<EnemyHealth>()!.ReceiveDamage(1f);

        var laser = run.Rt.CreateObject("LaserEndless");
        laser.SetPosition(new Vector2(enemy.Position.X - 2f, 0.4f));
        // Without gravity the laser flies level. At 20 units a second it covers the 2 units to the
        // walker in about 0.1 seconds.
        laser.Add(new RigidBody { GravityScale = 0f, Velocity = new Vector2(20f, 0f) });
        laser.Add(new BoxCollider { Size = new Vector2(0.6f, 0.15f) });
        laser.Add(new LaserEndless());
        run.RunUntil(() => !run.Rt.Objects.Contains(enemy));
        // Leaves time for a late point to be counted and for the laser to remove itself before
        // both are checked.
        run.RunFor(1.0);
        Assert.DoesNotContain(laser, run.Rt.Objects);
        Assert.Equal(0, run.Health.score);
    }

    /// <summary>
    /// Walkers get a pacer of 0 before and after a hit, which keeps them from walking out of the
    /// sword's reach. Any name other than the two walkers' makes an EnemyMini.
    /// </summary>
    private static SceneObject Make(EndlessScene run, string kind, float x) => kind switch
    {
        "EnemyHealth" => run.Enemy(new EnemyHealth(), x, "Enemy(Clone)", "wight", pacer: run.Pacer(0f, 0f)),
        "REnemyHP" => run.Enemy(new REnemyHP(), x, "EnemyR(Clone)", "digger", pacer: run.Pacer(0f, 0f)),
        _ => run.Enemy(new EnemyMini(), x, "EnemyMini(Clone)", "rat", 0.2f),
    };
}
