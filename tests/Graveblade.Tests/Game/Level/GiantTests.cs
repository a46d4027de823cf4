using System.Numerics;

namespace Graveblade.Tests.Game.Level;

/// <summary>
/// What is only the giant's own, beyond its row of the enemy table: its bar, the region named
/// "Over" that loses the level, the win and the progress its death stores, and the protection
/// its death gives against every other level enemy.
/// </summary>
public class GiantTests
{
    private sealed class Arena
    {
        public readonly LevelScene Level;
        public readonly SceneObject Giant;
        public readonly Image Bar;

        public Arena(float giantX = 0f, float playerX = -100f, int? storedLvl = null)
        {
            Level = new LevelScene(playerX, storedLvl);
            Giant = Level.Giant(giantX);
            var bar = Level.Rt.CreateObject("GiantHPBar");
            Bar = bar.Add(new Image());
            bar.Add(new GiantHPBar { giant = Giant });
            Level.Steps(3);
        }

        public EnemyGiantHP Kind => Giant.Get<EnemyGiantHP>()!;
        public bool Gone => !Level.Rt.Objects.Contains(Giant);
    }

    [Fact]
    public void Each_cut_takes_one_eightieth_off_the_bar_never_throws_it_back_or_hides_it_and_the_80th_fells_it()
    {
        var arena = new Arena();
        var sprite = arena.Giant.Get<SpriteRenderer>()!;
        Assert.Equal(1f, arena.Bar.Fill);

        for (int hit = 1; hit <= 80; hit++)
        {
            float x = arena.Giant.Position.X;
            arena.Kind.ReceiveDamage(1f);
            Assert.True(sprite.Visible, $"hidden by hit {hit}");
            arena.Level.Rt.RunFrame();

            Assert.Equal((80 - hit) / 80f, arena.Bar.Fill);
            Assert.True(sprite.Visible, $"hidden after hit {hit}");
            // Still plodding left at its pace: no hit throws it back.
            Assert.Equal(-0.5f, arena.Giant.Vx());
            Assert.True(arena.Giant.Position.X <= x, $"thrown back by hit {hit}");
            Assert.Equal(hit == 80 ? 1 : 0, arena.Giant.Dead());
        }
        Assert.True(arena.Level.Health.harmless);
    }

    /// <summary>Name of the region's object, its tag, the hits it has taken, whether walking in
    /// loses the level.</summary>
    public static TheoryData<string, string, int, bool> Regions => new()
    {
        { "Over", "Untagged", 0, true },
        { "Over", "Untagged", 79, true },
        // Dying, it still loses the level if it walks in before its death animation ends.
        { "Over", "Untagged", 80, true },
        { "Finish", "Over", 0, false },
        { "over", "Untagged", 0, false },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Walking_into_the_region_named_Over_loses_the_level_and_a_region_merely_tagged_so_does_nothing(
        string name, string tag, int hits, bool loses)
    {
        var arena = new Arena(giantX: 0f);
        var region = arena.Level.Rt.CreateObject(name);
        region.Tag = tag;
        region.Layer = Layers.Triggers;
        region.SetPosition(new Vector2(-1.45f, 1f));
        region.Add(new BoxCollider { Size = new Vector2(0.4f, 2f), IsTrigger = true });
        for (int i = 0; i < hits; i++) arena.Kind.ReceiveDamage(1f);

        // A second of play, or less if the level freezes on a loss.
        for (int i = 0; i < 60; i++) arena.Level.Rt.RunFrame();

        Assert.Equal(loses, arena.Level.Lost);
        Assert.False(arena.Level.Won);
        Assert.Equal(loses ? 0f : 1f, arena.Level.Rt.TimeScale);
    }

    /// <summary>Stored before, stored after the giant's death.</summary>
    public static TheoryData<int?, int> Progress => new()
    {
        { null, 15 },
        { 14, 15 },
        { 15, 15 },
        { 16, 16 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Its_death_animation_wins_the_game_and_stores_every_level_done_unless_more_is_stored(int? before, int after)
    {
        var arena = new Arena(storedLvl: before);
        for (int i = 0; i < 80; i++) arena.Kind.ReceiveDamage(1f);
        Assert.False(arena.Level.Won);

        arena.Level.RunUntil(() => arena.Gone);

        Assert.True(arena.Level.Won);
        Assert.False(arena.Level.Lost);
        Assert.Equal(0f, arena.Level.Rt.TimeScale);
        Assert.Equal(after, arena.Level.Rt.Prefs.GetInt("lvl"));
        Assert.False(arena.Level.Health.harmless);
    }

    public static TheoryData<string> LevelKinds => new() { "EnemyR", "Enemyl2", "Enemyl8", "Enemylite" };

    [Theory]
    [MemberData(nameof(LevelKinds))]
    public void Its_death_keeps_the_character_safe_from_every_level_enemy_until_its_death_animation_ends(string kind)
    {
        var arena = new Arena(giantX: -40f, playerX: 0f);
        var level = arena.Level;
        SceneObject enemy = kind switch
        {
            "EnemyR" => level.Zombie(3f),
            "Enemyl2" => level.Enemy(3f, kind, new ZomieLvL2HP { playerhp = level.HpLabel, player = level.Player }),
            "Enemyl8" => level.Enemy(3f, kind, new ZombieLVL8HP { playerhp = level.HpLabel, player = level.Player }),
            _ => level.Enemy(3f, kind, new EnemyliteHP { playerhp = level.HpLabel, player = level.Player }),
        };
        level.RunUntil(() => level.ContactSteps > 0);
        for (int i = 0; i < 80; i++) arena.Kind.ReceiveDamage(1f);

        // The enemy leans on the character all through the giant's long fall.
        int stepsBefore = level.ContactSteps;
        level.RunUntil(() => arena.Gone);
        Assert.True(level.ContactSteps - stepsBefore > 20, "the enemy did not stay in contact");
        Assert.Equal(100f, level.Health.phealth);
        Assert.False(level.Health.harmless);

        // The won game is frozen; once time runs again the enemy hurts at once.
        level.Rt.TimeScale = 1f;
        level.Steps(3);
        Assert.True(level.Health.phealth < 100f);
        Assert.Contains(enemy, level.Rt.Objects);
    }

    [Theory]
    [InlineData("lost, the giant alive")]
    [InlineData("won, the giant gone")]
    public void While_the_game_is_frozen_the_bar_keeps_showing_what_it_showed(string how)
    {
        var arena = new Arena(giantX: 0f);
        var level = arena.Level;
        if (how.StartsWith("lost"))
        {
            for (int i = 0; i < 30; i++) arena.Kind.ReceiveDamage(1f);
            var over = level.Region("Untagged", -1.45f, 0.4f);
            over.Name = "Over";
            level.RunUntil(() => level.Lost);
        }
        else
        {
            for (int i = 0; i < 80; i++) arena.Kind.ReceiveDamage(1f);
            level.RunUntil(() => arena.Gone);
        }
        Assert.Equal(0f, level.Rt.TimeScale);
        float shown = arena.Bar.Fill;
        Assert.Equal(how.StartsWith("lost") ? 50f / 80f : 0f, shown);
        var at = arena.Giant.Position;

        for (int i = 0; i < 60; i++) level.Rt.RunFrame();

        Assert.Equal(shown, arena.Bar.Fill);
        Assert.Equal(at, arena.Giant.Position);
    }
}
