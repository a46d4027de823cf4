using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// Best times on the real levels: a win keeps its time when it beats the last, the win menu
/// says so, the level select shows the bests, and a run reached through the menus is kept as
/// a recording that, played alone from the level's start, wins the level in the same time.
/// </summary>
public class LevelRecordTests
{
    private static readonly string Level2Win = MenuRoadTests.Script("level2-win.txt");

    /// <summary>The same winning run, started <paramref name="frames"/> later.</summary>
    private static string Late(string script, int frames) => string.Join('\n', script.Split('\n')
        .Select(l => l.Length > 0 && char.IsDigit(l[0]) ? $"{int.Parse(l.Split(' ')[0]) + frames} {string.Join(' ', l.Split(' ').Skip(1))}" : l));

    private static (string Time, string Best) WinTexts(TestGame game) =>
        (game.Get<TextLabel>("WinMenu/WinTimes/WinTime").Text, game.Get<TextLabel>("WinMenu/WinTimes/WinBest").Text);

    [Fact]
    public void A_win_keeps_its_time_only_when_it_beats_the_last_and_the_win_menu_says_which()
    {
        var records = new RecordsStore();
        string record = LevelRecord.Name(SceneCatalog.OfLevel(2), assisted: false);

        var first = TestGame.Start(SceneCatalog.OfLevel(2), adsNever: true, records: records).Play(Level2Win, 1200);
        int time = records.Best(record);
        Assert.InRange(time, 900, 1100);
        Assert.Equal(("Time " + LevelRecord.Seconds(time), "New best!"), WinTexts(first));

        // Slower: the best stands.
        var slower = TestGame.Start(SceneCatalog.OfLevel(2), adsNever: true, records: records).Play(Late(Level2Win, 30), 1300);
        Assert.InRange(slower.Runtime.SceneFrames, time + 29, time + 31);
        Assert.Equal(("Time " + LevelRecord.Seconds(slower.Runtime.SceneFrames), "Best " + LevelRecord.Seconds(time)), WinTexts(slower));
        Assert.Equal(time, records.Best(record));

        // A pause does not count: the game time is the first run's (the frame in which the
        // pause came counts, as its game time had begun).
        var paused = TestGame.Start(SceneCatalog.OfLevel(2), adsNever: true, records: records)
            .Play("0 key down Escape\n1 key up Escape\n40 key down Escape\n41 key up Escape\n" + Late(Level2Win, 40), 1300);
        Assert.InRange(paused.Runtime.SceneFrames, time, time + 1);
        Assert.Equal("Time " + LevelRecord.Seconds(paused.Runtime.SceneFrames), WinTexts(paused).Time);
        Assert.Equal(time, records.Best(record));

        // Faster than a best kept by hand: a new best, and the old one said.
        var faster = new RecordsStore();
        faster.Offer(record, time + 100, null);
        var quick = TestGame.Start(SceneCatalog.OfLevel(2), adsNever: true, records: faster).Play(Level2Win, 1200);
        Assert.Equal($"New best! (was {LevelRecord.Seconds(time + 100)})", WinTexts(quick).Best);
        Assert.Equal(time, faster.Best(record));
    }

    [Fact]
    public void The_level_select_shows_each_levels_best_and_an_assisted_one_only_where_there_is_no_other()
    {
        var records = new RecordsStore();
        records.Offer(LevelRecord.Name(SceneCatalog.OfLevel(1), false), 1234, null);
        records.Offer(LevelRecord.Name(SceneCatalog.OfLevel(1), true), 1000, null);
        records.Offer(LevelRecord.Name(SceneCatalog.OfLevel(3), true), 600, null);
        var game = TestGame.Start(SceneCatalog.LevelSelect, records: records).Frames(2);
        Assert.Equal("20.57 s", game.Get<TextLabel>("LevelBest1").Text);
        Assert.Equal("", game.Get<TextLabel>("LevelBest2").Text);
        Assert.Equal("10.00 s assisted", game.Get<TextLabel>("LevelBest3").Text);
        Assert.Equal(14, game.Runtime.Objects.Count(o => o.Name.StartsWith("LevelBest", StringComparison.Ordinal) && o.Get<TextLabel>() != null));
    }

    [Fact]
    public void A_best_run_reached_through_the_menus_played_alone_from_its_start_wins_in_the_same_time_and_place()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("lvl", 2);
        var records = new RecordsStore();
        // Into level 2 through the start menu and the level select, holding right as it loads.
        var game = TestGame.Start(SceneCatalog.StartMenu, seed: 5, prefs: prefs, adsNever: true, records: records)
            .Play("7 click LevelsButton\n19 click Level2\n20 press right\n", 21);
        Assert.Equal(SceneCatalog.OfLevel(2), game.Runtime.CurrentScene);
        game.Play(Late(Level2Win, 0), 1200);
        var live = game.Object("Player").Position;
        string record = LevelRecord.Name(SceneCatalog.OfLevel(2), false);
        var run = RunRecording.Parse(records.Run(record)!)!;
        Assert.Equal(SceneCatalog.OfLevel(2), run.Scene);
        Assert.Equal(game.Runtime.SceneSeed, run.Seed);

        var alone = Replay(run);
        Assert.True(alone.Object("WinMenu").ActiveSelf);
        Assert.Equal(records.Best(record), alone.Runtime.SceneFrames);
        Assert.Equal(live, alone.Object("Player").Position);
    }

    [Theory]
    // The window losing its focus presses pause; the player resumes with Escape.
    [InlineData("3 focus lost\n6 key down Escape\n7 key up Escape\n")]
    [InlineData("300 focus lost\n303 key down Escape\n304 key up Escape\n")]
    [InlineData("")]
    public void A_paused_win_shows_keeps_and_records_one_time(string pause)
    {
        var records = new RecordsStore();
        string record = LevelRecord.Name(SceneCatalog.OfLevel(2), false);
        var game = TestGame.Start(SceneCatalog.OfLevel(2), adsNever: true, records: records).Play(pause + Level2Win, 1300);
        Assert.True(game.Object("WinMenu").ActiveSelf);
        int best = records.Best(record);
        Assert.Equal("Time " + LevelRecord.Seconds(best), WinTexts(game).Time);
        string text = records.Run(record)!;
        var run = RunRecording.Parse(text)!;
        Assert.Equal(best, run.Time);
        Assert.Contains($", {best} frames ({LevelRecord.Seconds(best)})", text.Split('\n')[0], StringComparison.Ordinal);

        // Played alone for its frames, the kept run pauses as the live one did and wins in its time.
        var alone = Replay(run);
        Assert.True(alone.Object("WinMenu").ActiveSelf);
        Assert.Equal(best, alone.Runtime.SceneFrames);
        Assert.Equal(WinTexts(game).Time, WinTexts(alone).Time);
        Assert.Equal(game.Object("Player").Position, alone.Object("Player").Position);
    }

    /// <summary>A recorded run played headless from its scene's start, as the runner would.</summary>
    internal static TestGame Replay(RunRecording run) =>
        TestGame.Start(run.Scene, seed: run.Seed, adsNever: true, settings: new SettingsStore(GameSettings.FromJson(run.Settings)))
            .Play(run.Script, (int)run.Frames);

    [Fact]
    public void Headless_without_prefs_keeps_records_in_memory_and_beside_prefs_with_them()
    {
        Assert.Null(GameSetup.Records(new LaunchOptions { Headless = true }).FilePath);
        var prefs = Path.Combine(Path.GetTempPath(), "graveblade-rec-" + Guid.NewGuid().ToString("N"), "p.json");
        Assert.Equal(Path.Combine(Path.GetDirectoryName(prefs)!, RecordsStore.FileName), GameSetup.Records(new LaunchOptions { Headless = true, PrefsFile = prefs }).FilePath);
    }
}
