using Graveblade.Desktop.Headless;
using Graveblade.Desktop.Rendering;
using Graveblade.Tests.Game;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>The graveyard arena as a player meets it: the real scene, its templates and its
/// spawners, driven by recorded input.</summary>
public class EndlessArenaTests
{
    private const int Seed = 20261223;

    private static string Script(string name) => File.ReadAllText(Path.Combine(TestGame.ContentRoot, "scripts", name));

    private static string Text(TestGame game, string name) => game.Get<TextLabel>(name).Text;

    /// <summary>The arena's health shows as a bar too, on the row of its "HP: " text, right of
    /// it, and follows the endless health as it falls.</summary>
    [Fact]
    public void The_arenas_health_bar_stands_beside_its_text_and_follows_the_endless_health()
    {
        var game = TestGame.Start(SceneCatalog.Endless, seed: Seed, adsNever: true).Frames(2);
        var bar = game.Get<Image>("HealthBar");
        Assert.Equal(1f, bar.Fill);

        var health = game.Get<PlayerHealth>("Player");
        health.ReceiveDamage(60f);
        game.Frames(1);
        Assert.Equal(0.4f, bar.Fill, 4);

        // Clear of the widest health text as the pixel font draws it, and of the wave's title.
        var label = game.Get<TextLabel>("HPText");
        var wave = game.Get<TextLabel>("WaveText");
        var text = UiSystem.ScreenRect(label);
        var frame = UiSystem.ScreenRect(game.Get<Image>("HealthFrame"));
        var box = UiSystem.ScreenRect(bar);
        float fullText = TextWidth("HP: 100", label.FontSize);
        float waveLeft = UiSystem.ScreenRect(wave).X + (UiSystem.ScreenRect(wave).Width - TextWidth("Wave 10", wave.FontSize)) / 2;
        Assert.InRange(frame.X, text.X + fullText + 8, text.X + fullText + 40);
        Assert.True(frame.Right < waveLeft, $"the bar {frame} runs into the wave's title from {waveLeft}");
        Assert.True(frame.Y < text.Bottom && text.Y < frame.Bottom, $"the bar {frame} is not on the row of the text {text}");
        Assert.True(box.X >= frame.X && box.Right <= frame.Right && box.Bottom <= frame.Bottom, $"the fill {box} sticks out of its frame {frame}");
    }

    /// <summary>A line's width in screen pixels as the window draws it in the pixel font.</summary>
    private static float TextWidth(string line, float fontSize)
    {
        var font = PixelFont.LoadBuiltIn();
        return font.MeasureWidth(line) * Math.Max(1, (int)MathF.Round(fontSize / font.CapHeight));
    }

    [Fact]
    public void The_road_of_an_endless_game_holds_step_by_step()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("HighScore", 0);
        var game = TestGame.Start(SceneCatalog.StartMenu, seed: Seed, prefs: prefs, adsNever: true);
        var script = InputScript.Parse(Script("endless-road.txt"), "endless-road.txt");
        int ran = 0;
        void RunTo(int frame)
        {
            for (; ran < frame; ran++)
            {
                script.Feed(game.Runtime, ran);
                game.Runtime.RunFrame();
            }
        }

        // The Endless button loads build index 1; the health shows the stored high score and
        // the menu music is gone; the two gates' spawners have made their first copies.
        RunTo(13);
        Assert.Equal(SceneCatalog.Endless, game.Runtime.CurrentScene);
        Assert.Equal("HighScore: 0", Text(game, "HighScoreText"));
        Assert.Null(game.Runtime.FindWithTag("Music"));
        var wight = Assert.Single(game.Objects("Enemy(Clone)"));
        var digger = Assert.Single(game.Objects("EnemyR(Clone)"));

        // The copies walk at their spawner's pace.
        RunTo(120);
        Assert.Equal(game.Get<spawner>("spawner").velocity.X, wight.Get<RigidBody>()!.Velocity.X);
        Assert.Equal(game.Get<spawner>("spawnerR").velocity.X, digger.Get<RigidBody>()!.Velocity.X);

        // The sword meets the digger; its death animation's Die scores the point.
        var health = game.Get<PlayerHealth>("Player");
        RunTo(880);
        Assert.DoesNotContain(digger, game.Runtime.Objects);
        Assert.Equal(1, health.score);
        Assert.Equal("Score: 1", Text(game, "ScoreText"));
        Assert.Equal("Wave 1", Text(game, "WaveText"));

        RunTo(920);
        // Fifteen seconds in, the second wave is announced and the spawners retuned.
        Assert.Equal("Wave 2", Text(game, "WaveText"));
        Assert.Equal(13f, game.Get<spawner>("spawner").cooldown);
        Assert.Equal(-1.7f, game.Get<spawner>("spawnerR").velocity.X);

        // Sword away, the wight behind hurts while it touches, and the text says so.
        RunTo(1000);
        Assert.InRange(health.phealth, 0.01f, 99.9f);
        Assert.Equal(HealthText.Endless(health.phealth), Text(game, "HPText"));

        // At 0 the better score is stored and the loss menu shows it over a frozen game.
        RunTo(1390);
        Assert.True(health.phealth <= 0f);
        Assert.Equal(1, prefs.GetInt("HighScore"));
        Assert.True(game.Object("LostMenu").ActiveSelf);
        Assert.Equal(0f, game.Runtime.TimeScale);
        Assert.Equal("Score: 1", Text(game, "MenuScoreText"));
        Assert.Equal("HighScore: 1", Text(game, "MenuHighScoreText"));
        // The loss drew for its advert (shown on a draw of 2, when one has loaded: none here).
        Assert.InRange(SceneFieldAccess.Read<int>(game.Get<Lvl_Controller>("Lvl_Controller"), "x"), 1, 2);

        // Retry: a fresh arena at wave 1, showing the stored high score.
        RunTo(1402);
        Assert.Equal(1f, game.Runtime.TimeScale);
        Assert.Equal("HighScore: 1", Text(game, "HighScoreText"));
        Assert.Equal("Score: 0", Text(game, "ScoreText"));
        Assert.Equal("Wave 1", Text(game, "WaveText"));
        Assert.False(script.HasPending);
    }

    [Fact]
    public void Walkers_that_cross_the_arena_leave_it_through_its_far_walls()
    {
        var game = TestGame.Start(SceneCatalog.Endless, seed: Seed).Frames(2);
        var first = new[] { Assert.Single(game.Objects("Enemy(Clone)")), Assert.Single(game.Objects("EnemyR(Clone)")) };
        // Out of their reach on the top ledge, the character watches them pass below.
        game.Object("Player").Position = new System.Numerics.Vector3(0f, 4.7f, 0f);

        game.Seconds(35);
        foreach (var walker in first) Assert.DoesNotContain(walker, game.Runtime.Objects);
        Assert.All(game.Runtime.Objects.Where(o => o.Tag == "Enemy"), o => Assert.InRange(o.Position.X, -16.5f, 16.5f));
        Assert.Equal(100f, game.Get<PlayerHealth>("Player").phealth);
        Assert.Equal(0, game.Get<PlayerHealth>("Player").score);
    }
}
