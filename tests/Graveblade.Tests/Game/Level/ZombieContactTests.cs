using System.Numerics;

namespace Graveblade.Tests.Game.Level;

/// <summary>A zombie walking into the character on real physics: the contact countdown, the
/// "HP: " text, and the protection that a dying zombie gives.</summary>
public class ZombieContactTests
{
    private static float Lost(int contactSteps) => Math.Max(0, contactSteps - 2);

    [Fact]
    public void The_first_contact_spares_two_steps_then_every_step_costs_one_and_a_later_contact_hurts_from_its_first_step()
    {
        var level = new LevelScene(playerX: 0f);
        var zombie = level.Zombie(3f);

        level.RunUntil(() => level.ContactSteps > 0);
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(100f - Lost(level.ContactSteps), level.Health.phealth);
            if (level.ContactSteps == 3)
            {
                Assert.Equal("HP: 99", level.Text);
                Assert.Equal(2, zombie.Dead());
            }
            level.Step();
        }
        Assert.Equal(100f - Lost(level.ContactSteps), level.Health.phealth);
        Assert.Equal(HealthText.Level(level.Health.phealth), level.Text);

        // Step away: the contact ends. The zombie follows and finds the character again.
        level.Player.SetPosition(new Vector2(-8f, 0.5f));
        level.Steps(2);
        Assert.Equal(0, zombie.Dead());
        float before = level.Health.phealth;
        int stepsBefore = level.ContactSteps;
        level.RunUntil(() => level.ContactSteps > stepsBefore);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(before - (level.ContactSteps - stepsBefore), level.Health.phealth);
            level.Step();
        }
    }

    [Fact]
    public void Two_steps_of_contact_cost_nothing_but_spend_the_countdown_so_the_next_contact_hurts_from_its_first_step()
    {
        var level = new LevelScene(playerX: 0f);
        var zombie = level.Zombie(3f);

        level.RunUntil(() => level.ContactSteps == 2);
        level.Player.SetPosition(new Vector2(-8f, 0.5f));
        level.Steps(2);
        Assert.Equal(2, level.ContactSteps);
        Assert.Equal(100f, level.Health.phealth);
        Assert.Equal("HP: 100", level.Text);

        level.RunUntil(() => level.ContactSteps == 3);
        Assert.Equal(99f, level.Health.phealth);
        Assert.Equal("HP: 99", level.Text);
        Assert.Equal(2, zombie.Dead());
    }

    [Fact]
    public void While_the_character_is_harmless_the_countdown_stands_still_and_nothing_hurts()
    {
        var level = new LevelScene(playerX: 0f);
        var zombie = level.Zombie(2f);
        level.Health.harmless = true;

        level.RunUntil(() => level.ContactSteps > 0);
        level.Steps(20);
        Assert.Equal(100f, level.Health.phealth);
        Assert.Equal("HP: 100", level.Text);
        Assert.NotEqual(2, zombie.Dead());

        // The two steps of grace are still to come.
        level.Health.harmless = false;
        int from = level.ContactSteps;
        level.Steps(2);
        Assert.Equal(100f, level.Health.phealth);
        level.Steps(3);
        Assert.Equal(100f - (level.ContactSteps - from - 2), level.Health.phealth);
        Assert.True(level.Health.phealth < 100f);
    }

    [Fact]
    public void The_contact_hurts_the_character_it_touches_and_asks_that_one_whether_it_is_harmless()
    {
        // The zombie's own reference names the character far away; another "Player" touches it.
        var level = new LevelScene(playerX: -100f);
        var zombie = level.Zombie(3f);
        var other = level.Rt.CreateObject("Twin");
        other.Tag = "Player";
        other.Layer = Layers.Player;
        other.SetPosition(new Vector2(0f, 0.5f));
        other.Add(new RigidBody { Mass = 1000f });
        other.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        var twin = other.Add(new PlayerLVLHP { lvlcontroller = level.Controller, healthregen = level.Regen });
        var touches = other.Add(new EnemyStepCounter());
        twin.harmless = true;

        level.RunUntil(() => touches.ContactSteps > 5);
        Assert.Equal(100f, twin.phealth);

        // The far character's flag does not shield the twin.
        level.Health.harmless = true;
        twin.harmless = false;
        int from = touches.ContactSteps;
        level.RunUntil(() => touches.ContactSteps > from + 5);
        Assert.Equal(100f - (touches.ContactSteps - from - 2), twin.phealth);
        Assert.Equal(HealthText.Level(twin.phealth), level.Text);
        Assert.Equal(100f, level.Health.phealth);
    }

    [Fact]
    public void A_death_protects_the_character_until_its_short_wait_ends_then_the_dead_zombie_hurts_again()
    {
        var level = new LevelScene(playerX: 0f);
        var zombie = level.Zombie(2f);
        level.RunUntil(() => level.ContactSteps > 3);

        // Killed in a physics step, as the sword kills, but without the sword's knock-back, so
        // that it stays in touch.
        level.Player.Add(new InNextContact { Act = () => { for (int i = 0; i < 5; i++) zombie.Zombie().ReceiveDamage(1f); } });
        level.RunUntil(() => zombie.HealthOf() <= 0f);
        Assert.True(level.Health.harmless);

        // 0.01 s is less than a frame: the next frame ends the protection.
        level.Rt.RunFrame();
        Assert.False(level.Health.harmless);

        float before = level.Health.phealth;
        int stepsBefore = level.ContactSteps;
        level.RunUntil(() => level.ContactSteps > stepsBefore + 2);
        Assert.Equal(before - (level.ContactSteps - stepsBefore), level.Health.phealth);
    }

    [Fact]
    public void A_zombie_whose_Die_comes_before_its_short_wait_ends_still_ends_the_protection()
    {
        var level = new LevelScene(playerX: -30f);
        var zombie = level.Zombie(0f);
        level.Rt.RunFrame();

        for (int i = 0; i < 5; i++) zombie.Hit();
        // Removed at once, before the short wait ends. No death animation is that short, so
        // the event's operation is called by its name, as the event calls it.
        SceneFieldAccess.CallPrivate(zombie.Zombie(), "Die");
        Assert.True(level.Health.harmless);
        level.Rt.RunFrame();

        Assert.True(zombie.IsDestroyed);
        Assert.False(level.Health.harmless);
    }

    /// <summary>Kills its zombie in the physics step in which the zombie's contact with the
    /// hazard begins, whichever of the two hears of that contact first.</summary>
    private sealed class KilledOnTheHazard : Behaviour
    {
        protected internal override void OnContactBegin(Contact contact)
        {
            if (contact.Other.Name != "Hazard") return;
            for (int i = 0; i < 5; i++) Get<ZombielvlHP>()!.ReceiveDamage(1f);
        }
    }

    [Fact]
    public void A_zombie_killed_as_a_failure_region_removes_it_leaves_the_character_open_to_harm_again()
    {
        var level = new LevelScene(playerX: -30f);
        var hazard = level.Region("Hazard", -3f, 1f, trigger: false);
        hazard.Add(new LevelFailed { lvlcontroller = level.Controller });
        var zombie = level.Zombie(0f);
        zombie.Add(new KilledOnTheHazard());

        level.RunUntil(() => zombie.IsDestroyed);
        Assert.Equal(0f, zombie.HealthOf());
        level.Rt.RunFrame();

        Assert.DoesNotContain(zombie, level.Rt.Objects);
        Assert.False(level.Health.harmless);
        Assert.False(level.Lost);
    }

    /// <summary>Notes "Dead" as the zombie has just written it at each contact end.</summary>
    private sealed class DeadAtContactEnd : Behaviour
    {
        public readonly List<(string Other, int Dead)> Ends = new();

        protected internal override void OnContactEnd(Contact contact) =>
            Ends.Add((contact.Other.Name, Get<Animator>()!.GetInteger("Dead")));
    }

    [Fact]
    public void The_ground_contact_ending_sets_dead_to_zero_while_the_zombie_still_hurts_the_character()
    {
        var level = new LevelScene(playerX: 0f);
        var zombie = level.Zombie(2f);
        var ends = zombie.Add(new DeadAtContactEnd());
        level.RunUntil(() => zombie.Dead() == 2);

        // A hop: the zombie leaves the ground but keeps leaning on the character.
        var body = zombie.Get<RigidBody>()!;
        body.Velocity = new Vector2(body.Velocity.X, 3f);
        for (int i = 0; i < 10 && ends.Ends.Count == 0; i++)
        {
            int touching = level.ContactSteps;
            float health = level.Health.phealth;
            level.Step();
            Assert.Equal(touching + 1, level.ContactSteps);
            Assert.Equal(health - 1f, level.Health.phealth);
        }

        Assert.Equal(new[] { ("Ground", 0) }, ends.Ends);
        // The next hurting step writes 2 again.
        level.Step();
        Assert.Equal(2, zombie.Dead());
    }

    [Fact]
    public void Every_contact_end_sets_dead_to_zero_while_the_zombie_lives_and_to_one_once_it_is_dead()
    {
        var level = new LevelScene(playerX: 0f);
        var zombie = level.Zombie(2f);
        level.RunUntil(() => zombie.Dead() == 2);

        level.Player.SetPosition(new Vector2(-20f, 0.5f));
        level.Steps(2);
        Assert.Equal(0, zombie.Dead());

        // Back in touch and hurting; then killed there, and hurting again after the protection.
        level.RunUntil(() => zombie.Dead() == 2, frames: 1200);
        for (int i = 0; i < 5; i++) zombie.Zombie().ReceiveDamage(1f);
        Assert.Equal(1, zombie.Dead());
        level.RunUntil(() => zombie.Dead() == 2);

        level.Player.SetPosition(new Vector2(-40f, 0.5f));
        level.Steps(2);
        Assert.Equal(1, zombie.Dead());
    }
}
