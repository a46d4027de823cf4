/*
 * Checks the character's health in a level: the start value, the loss, the pickup's rest, the
 * scene buttons, the bar and the text. Most tests run one frame before they act, since the start
 * step sets the health to 100 and would undo an earlier change. Timed tests use RunFor, which
 * counts scaled time, and look just before and just after the expected moment.
 */
namespace Graveblade.Tests.Game.Level;

/// <summary>The character's level health, its bar and its text.</summary>
public class PlayerHealthTests
{
    [Fact]
    public void The_start_step_gives_full_health_over_a_scene_value_and_removes_the_menu_music()
    {
        var level = new LevelScene();
        // Written before the first frame, so the start step still has to replace it.
        level.Health.phealth = 40f;
        var music = level.Rt.CreateObject("MenuMusic");
        music.Tag = "Music";
        // Has music in its name but not the tag, so its survival shows that the tag decides.
        var other = level.Rt.CreateObject("Untagged music");

        level.Rt.RunFrame();
        Assert.Equal(100f, level.Health.phealth);
        Assert.Equal(100f, level.Health.pmaxhealth);
        Assert.DoesNotContain(music, level.Rt.Objects);
        Assert.Contains(other, level.Rt.Objects);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.5f, false)]
    [InlineData(150f, true)]
    public void Damage_that_leaves_the_health_at_exactly_zero_or_below_loses_the_level(float damage, bool lost)
    {
        var level = new LevelScene();
        level.Rt.RunFrame();

        // Damage of 99.5 leaves 0.5 and play goes on; 100 leaves exactly 0, which already loses.
        level.Health.ReceiveDamage(damage);
        Assert.Equal(100f - damage, level.Health.phealth);
        Assert.Equal(lost, level.Lost);
        Assert.Equal(lost ? 0f : 1f, level.Rt.TimeScale);
    }

    [Fact]
    public void Nothing_latches_the_loss_and_nothing_clamps_the_health()
    {
        var level = new LevelScene();
        level.Rt.RunFrame();
        level.Health.ReceiveDamage(100f);
        Assert.True(level.Lost);

        // Both signs of the first loss are undone, so the next hit has to bring them back itself;
        // it takes the health from 0 to -1.
        level.LostMenu.SetActive(false);
        level.Rt.TimeScale = 1f;
        level.Health.ReceiveDamage(1f);
        Assert.Equal(-1f, level.Health.phealth);
        Assert.True(level.Lost);
        Assert.Equal(0f, level.Rt.TimeScale);
    }

    [Fact]
    public void The_regeneration_pickup_rests_five_seconds_of_running_time()
    {
        var level = new LevelScene();
        level.Rt.RunFrame();

        level.Health.DiasableRegen();
        Assert.False(level.Regen.ActiveSelf);
        level.RunFor(2.0);
        level.Rt.TimeScale = 0f;
        // About ten seconds' worth of frames, which would end the rest if it counted real time.
        for (int i = 0; i < 600; i++) level.Rt.RunFrame();
        Assert.False(level.Regen.ActiveSelf);

        level.Rt.TimeScale = 1f;
        // Makes 4.9 s of running time since the rest began; the next 0.2 s pass the five-second
        // mark.
        level.RunFor(2.9);
        Assert.False(level.Regen.ActiveSelf);
        level.RunFor(0.2);
        Assert.True(level.Regen.ActiveSelf);
    }

    [Fact]
    public void Two_rests_two_seconds_apart_bring_the_pickup_back_five_seconds_after_the_first()
    {
        var level = new LevelScene();
        level.Rt.RunFrame();

        level.Health.DiasableRegen();
        level.RunFor(2.0);
        level.Health.DiasableRegen();
        // This is 4.9 s after the first call but only 2.9 s after the second, so the return at 5.1
        // s shows that a second call does not extend the rest.
        level.RunFor(2.9);
        Assert.False(level.Regen.ActiveSelf);
        level.RunFor(0.2);
        Assert.True(level.Regen.ActiveSelf);

        // The second wait ends two seconds later and finds the pickup already back.
        level.RunFor(2.5);
        Assert.True(level.Regen.ActiveSelf);
    }

    [Fact]
    public void The_pickup_stays_off_when_the_character_goes_during_its_rest()
    {
        var level = new LevelScene();
        level.Rt.RunFrame();

        level.Health.DiasableRegen();
        level.RunFor(1.0);
        // The wait ends with the character that runs it, so nothing is left to switch the pickup
        // on, even 7 s after the rest began.
        level.Player.Destroy();
        level.RunFor(6.0);
        Assert.False(level.Regen.ActiveSelf);
    }

    [Theory]
    [InlineData("LoadStartScene", 0, 0f)]
    [InlineData("LoadLevelsScene", 2, 0f)]
    [InlineData("LoadLevelsScene", 2, 1f)]
    public void The_scene_buttons_load_their_scene_and_leave_the_time_scale_as_it_was(string operation, int scene, float timeScale)
    {
        var level = new LevelScene();
        level.Rt.RunFrame();
        level.Rt.TimeScale = timeScale;

        // Called by name, as a button's binding calls it.
        typeof(PlayerLVLHP).GetMethod(operation, Type.EmptyTypes)!.Invoke(level.Health, null);
        // The new scene is looked for after one more frame, which has to be enough even while time
        // stands still.
        level.Rt.RunFrame();
        Assert.Equal(scene, level.Rt.CurrentScene);
        Assert.Equal(timeScale, level.Rt.TimeScale);
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(150f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-20f, 0f)]
    public void The_bar_shows_health_over_full_health_limited_to_empty_and_full(float health, float fill)
    {
        var level = new LevelScene();
        var bar = level.Rt.CreateObject("HealthBar");
        bar.Add(new Image());
        bar.Add(new HealthBar { player = level.Player });
        // The first frame sets full health, so the bar starts at 100 / 100 = 1.
        level.Rt.RunFrame();
        Assert.Equal(1f, bar.Get<Image>()!.Fill);

        // 50 gives 50 / 100 = 0.5, while 150 and -20 would give 1.5 and -0.2 and are held at 1 and
        // 0. The health itself is not limited, only the bar.
        level.Health.phealth = health;
        level.Rt.RunFrame();
        Assert.Equal(fill, bar.Get<Image>()!.Fill);
    }

    [Theory]
    [InlineData(100f, "HP: 100")]
    [InlineData(99f, "HP: 99")]
    [InlineData(98.5f, "HP: 98.5")]
    [InlineData(0.25f, "HP: 0.25")]
    [InlineData(0f, "HP: 0")]
    [InlineData(-3f, "HP: -3")]
    [InlineData(1f / 3f, "HP: 0.3333333")]
    [InlineData(1234567.5f, "HP: 1234568")]
    public void The_health_text_writes_the_float_in_the_general_format_with_at_most_seven_digits(float health, string text)
    {
        // The limit counts digits on both sides of the point: a third keeps seven decimals, while
        // 1234567.5 has eight digits and rounds to 1234568.
        Assert.Equal(text, HealthText.Level(health));
    }
}
