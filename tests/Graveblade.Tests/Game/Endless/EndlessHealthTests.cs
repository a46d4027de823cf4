/*
 * Exercises the health component that ends a graveyard run: starting values, damage, the loss
 * menu, score and high-score storage, and the pause of the regeneration pickup. The scene tests
 * build an `EndlessScene`, run one frame so the start steps take place, then call the health
 * component directly and read the labels, menus and time scale it drives. Damage acts within the
 * call, so its results are checked without another frame. The two text tests call the formatting
 * helpers alone, and the menu-operation test loads the real scene from the catalogue.
 */
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Endless;

/// <summary>The character's health in the graveyard, the score and the high score.</summary>
public class EndlessHealthTests
{
    [Fact]
    public void The_start_step_gives_full_health_shows_the_stored_high_score_and_removes_the_menu_music()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("HighScore", 12);
        var run = new EndlessScene(prefs: prefs);
        // Set before the first frame, so the 100 seen afterwards can only come from the start
        // step.
        run.Health.phealth = 3f;
        var music = run.Rt.CreateObject("MenuMusic");
        music.Tag = "Music";

        run.Rt.RunFrame();
        Assert.Equal(100f, run.Health.phealth);
        Assert.Equal(100f, run.Health.pmaxhealth);
        Assert.Equal("HighScore: 12", run.HighScoreText.Text);
        Assert.DoesNotContain(music, run.Rt.Objects);
    }

    [Fact]
    public void The_start_step_keeps_a_score_already_counted()
    {
        var run = new EndlessScene();
        // A score given before the first frame must survive it: the start step fills health but
        // does not zero the count.
        run.Health.score = 7;
        run.Rt.RunFrame();
        Assert.Equal(7, run.Health.score);
    }

    [Theory]
    [InlineData(nameof(PlayerHealth.LoadStartScene), SceneCatalog.StartMenu)]
    [InlineData(nameof(PlayerHealth.LoadLevelsScene), SceneCatalog.LevelSelect)]
    public void Its_menu_operations_load_the_start_menu_and_the_level_select(string operation, int scene)
    {
        var game = TestGame.Start(SceneCatalog.Endless).Frames(2);
        SceneFieldAccess.Call(game.Get<PlayerHealth>("Player"), operation);
        // A scene change is not looked for straight after the call; two frames let it take effect.
        game.Frames(2);
        Assert.Equal(scene, game.Runtime.CurrentScene);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.75f, false)]
    [InlineData(250f, true)]
    public void Damage_that_leaves_exactly_zero_or_less_ends_the_run(float damage, bool over)
    {
        var run = new EndlessScene();
        run.Rt.RunFrame();

        // Health starts at 100, so 99.75 leaves 0.25 and the run goes on, while 250 leaves -150
        // and ends it. Quarters are exact in binary floating point, so no rounding blurs the
        // border at zero.
        run.Health.ReceiveDamage(damage);
        Assert.Equal(over, run.Lost);
        Assert.Equal(over ? 0f : 1f, run.Rt.TimeScale);
    }

    /// <summary>Stored before the run, the run's score: what is stored after it, whether the
    /// store was written, and the loss menu's two labels.</summary>
    [Theory]
    [InlineData(null, 0, 0, false)]   // fresh install, no point: nothing written, both labels 0
    [InlineData(7, 7, 7, false)]      // equal writes nothing
    [InlineData(7, 3, 7, false)]
    [InlineData(7, 9, 9, true)]
    [InlineData(null, 4, 4, true)]
    public void A_better_score_is_stored_before_the_loss_menu_opens(int? stored, int score, int after, bool written)
    {
        var prefs = new CountingPreferences();
        if (stored is { } s) prefs.SetInt("HighScore", s);
        // Seeding the store also goes through the counter, so it is reset here to leave just the
        // run's own writes.
        prefs.Writes = 0;
        var run = new EndlessScene(prefs: prefs);
        // The probe sits on the loss menu and notes the stored value at the moment the menu is
        // switched on, which makes the order of storing and opening visible.
        var opening = run.LostMenu.Add(new PreferenceAtOpening());
        run.Rt.RunFrame();
        Assert.Equal($"HighScore: {stored ?? 0}", run.HighScoreText.Text);

        for (int i = 0; i < score; i++) run.Health.Score();
        Assert.Equal($"Score: {score}", run.ScoreText.Text);
        // Scoring past the best writes nothing yet; the store is touched at the end of the run.
        Assert.Equal(0, prefs.Writes);
        run.Health.ReceiveDamage(100f);

        Assert.Equal(after, prefs.GetInt("HighScore"));
        Assert.Equal(written ? 1 : 0, prefs.Writes);
        // One entry means the menu opened once, and its value shows that the new best was already
        // stored by then.
        Assert.Equal(new[] { after }, opening.Seen);
        Assert.Equal($"Score: {score}", run.MenuScoreText.Text);
        Assert.Equal($"HighScore: {after}", run.MenuHighScoreText.Text);
        // The in-game label keeps what was stored when the run began.
        Assert.Equal($"HighScore: {stored ?? 0}", run.HighScoreText.Text);
    }

    [Fact]
    public void Two_fatal_hits_in_one_step_run_the_end_twice()
    {
        var run = new EndlessScene();
        run.Rt.RunFrame();
        run.Health.Score();

        run.Health.ReceiveDamage(100f);
        Assert.True(run.Lost);
        // What the first end wrote is wiped, to see the second write it again.
        run.LostMenu.SetActive(false);
        run.MenuScoreText.Text = "";
        run.MenuHighScoreText.Text = "";

        // Health already stands at 0, so even a tenth leaves it below zero and runs the whole end
        // again, menu and labels included.
        run.Health.ReceiveDamage(0.1f);
        Assert.True(run.Lost);
        Assert.Equal("Score: 1", run.MenuScoreText.Text);
        Assert.Equal("HighScore: 1", run.MenuHighScoreText.Text);
        Assert.Equal(-0.1f, run.Health.phealth);
    }

    /// <summary>The plain variant ends its run with <c>Lost</c>: no draw for an advert.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_the_endless_health_draws_for_an_advert_at_its_end(bool plainLoss, bool draws)
    {
        var run = new EndlessScene(plainLoss: plainLoss);
        run.Rt.RunFrame();

        // The two health types are handled through one body: whichever is on the character is
        // picked, and its damage method is called by name.
        var player = run.Player.Components.OfType<Behaviour>().First(b => b is PlayerHealth or PlayerHP);
        player.GetType().GetMethod("ReceiveDamage")!.Invoke(player, new object[] { 100f });

        Assert.True(run.Lost);
        Assert.Equal(0f, run.Rt.TimeScale);
        int x = SceneFieldAccess.Read<int>(run.Controller.Get<Lvl_Controller>()!, "x");
        Assert.Equal(draws, x is 1 or 2);
        Assert.Equal("HighScore: 0", run.MenuHighScoreText.Text);
    }

    /// <summary>
    /// Worked cases: 99.5 goes up to 100 but 98.5 down to 98, both to the even neighbour; -0.25
    /// shows as 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(100f, "HP: 100")]
    [InlineData(99.75f, "HP: 100")]
    [InlineData(99.5f, "HP: 100")]
    [InlineData(99.25f, "HP: 99")]
    [InlineData(98.5f, "HP: 98")]
    [InlineData(0.5f, "HP: 0")]
    [InlineData(-0.25f, "HP: 0")]
    [InlineData(-1.5f, "HP: -2")]
    public void The_graveyard_health_text_rounds_halves_to_even(float health, string text) =>
        Assert.Equal(text, HealthText.Endless(health));

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void Scoring_up_to_past_the_best_makes_no_text_once_the_run_has_started(int best)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(EndlessScore.HighScoreKey, best);
        var label = new TextLabel();
        // Must come before the measurement: the loop below may allocate nothing, so the texts up
        // to 50 points past the best have to exist by then.
        EndlessScore.ShowStored(prefs, label);
        Assert.Equal($"HighScore: {best}", label.Text);

        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it. Keep asserts and string building out of the measured loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string last = "";
        for (int score = 0; score <= best + 50; score++) last = EndlessScore.ScoreText(score);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal($"Score: {best + 50}", last);
        // A score far past the prepared range still gets its right text; this is outside the
        // measurement, so it may allocate.
        Assert.Equal("Score: 123456", EndlessScore.ScoreText(123456));
    }

    [Fact]
    public void The_regeneration_pickup_rests_five_seconds_of_running_time()
    {
        var run = new EndlessScene();
        run.Rt.RunFrame();

        run.Health.DiasableRegen();
        Assert.False(run.Regen.ActiveSelf);
        run.RunFor(2.0);
        run.Rt.TimeScale = 0f;
        // Frames at time scale 0 must not count towards the rest. The running time is 2.0 + 2.9 =
        // 4.9 s at the first check and 5.1 s at the second, on either side of five seconds.
        for (int i = 0; i < 600; i++) run.Rt.RunFrame();
        run.Rt.TimeScale = 1f;
        run.RunFor(2.9);
        Assert.False(run.Regen.ActiveSelf);
        run.RunFor(0.2);
        Assert.True(run.Regen.ActiveSelf);
    }
}
