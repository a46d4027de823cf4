using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// A whole run in the arena, from a recorded script: the character lasts into wave 5. The
/// script was played by <see cref="ArenaFighter"/>; to record it again (after the arena has
/// changed), run this class with GRAVEBLADE_RECORD_ENDLESS=1 and check the new script in.
/// </summary>
public class EndlessRecordedRunTests
{
    private const string ScriptName = "endless-wave5.txt";
    private const int Seed = 20261223;
    private const int Frames = 62 * 60;

    private static string ScriptPath => Path.Combine(TestGame.ContentRoot, "scripts", ScriptName);

    [Fact]
    public void The_recorded_run_lasts_into_wave_5_with_its_recorded_score()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("HighScore", 4);
        var game = TestGame.Start(SceneCatalog.Endless, seed: Seed, prefs: prefs)
            .Play(File.ReadAllText(ScriptPath), Frames);

        var health = game.Get<PlayerHealth>("Player");
        Assert.Equal(5, game.Get<WaveSystem>("WaveSystem").wave);
        Assert.Equal("Wave 5", game.Get<TextLabel>("WaveText").Text);
        Assert.True(health.phealth > 0f, $"the character fell at {health.phealth}");
        Assert.False(game.Object("LostMenu").ActiveSelf);
        Assert.Equal(7, health.score);
        Assert.Equal("Score: 7", game.Get<TextLabel>("ScoreText").Text);
        // The high score is stored only when a run ends: the one shown is the one before it.
        Assert.Equal("HighScore: 4", game.Get<TextLabel>("HighScoreText").Text);
        Assert.Equal(4, prefs.GetInt("HighScore"));
    }

    [Fact]
    public void Recording_the_run_again_when_asked()
    {
        if (Environment.GetEnvironmentVariable("GRAVEBLADE_RECORD_ENDLESS") != "1") return;
        var game = TestGame.Start(SceneCatalog.Endless, seed: Seed);
        var fighter = new ArenaFighter();
        for (int i = 0; i < Frames; i++)
        {
            fighter.Decide(game.Runtime);
            game.Runtime.RunFrame();
        }
        File.WriteAllText(ScriptPath,
            "# A run in the arena that lasts into wave 5, played by a fighter who keeps his sword out,\n" +
            "# faces the nearest enemy and jumps the lasers. Recorded from tests/Levels/EndlessRecordedRunTests.\n" +
            "# ./graveblade --headless --scene 1 --seed 20261223 --input content/scripts/endless-wave5.txt --frames 3720\n" +
            fighter.Script);
    }
}
