namespace Graveblade.Tests.Game.Level;

/// <summary>What the three level kinds beyond the first zombie do to a player, seen on screen.</summary>
public class LevelEnemyTests
{
    [Fact]
    public void A_crawler_costs_half_a_point_a_step_and_the_text_shows_it()
    {
        var level = new LevelScene(playerX: 0f);
        level.Enemy(3f, "Enemylite", new EnemyliteHP { playerhp = level.HpLabel, player = level.Player });
        level.Rt.RunFrame();

        level.RunUntil(() => level.Health.phealth < 100f);

        Assert.Equal(99.5f, level.Health.phealth);
        Assert.Equal("HP: 99.5", level.Text);
    }

    [Fact]
    public void A_dead_brute_keeps_every_enemy_harmless_until_its_death_animation_removes_it()
    {
        var level = new LevelScene(playerX: 0f);
        var brute = level.Enemy(-40f, "Enemyl2", new ZomieLvL2HP { playerhp = level.HpLabel, player = level.Player });
        level.Zombie(3f);
        level.RunUntil(() => level.ContactSteps > 0);

        var kind = brute.Get<ZomieLvL2HP>()!;
        for (int i = 0; i < 10; i++) kind.ReceiveDamage(1f);
        Assert.True(level.Health.harmless);

        // The zombie walks into the character and leans on it while the brute dies.
        level.RunUntil(() => !level.Rt.Objects.Contains(brute));
        Assert.True(level.ContactSteps > 5);
        Assert.Equal(100f, level.Health.phealth);
        Assert.False(level.Health.harmless);

        level.Steps(5);
        Assert.True(level.Health.phealth < 100f);
    }
}
