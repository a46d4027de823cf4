/*
 * Plays level 2 with the assists, first through the settings pages and then with a scripted
 * winning run. Each test hands its own SettingsStore to the game and keeps hold of it, so it can
 * change settings in play and read back what the screens wrote. RecordsStore keeps assisted and
 * unassisted results under different names, and a stored run carries the settings needed to replay
 * it.
 */
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>The assists on the real levels: set from the settings screen, and a level won with
/// one keeps its time apart from the unassisted bests.</summary>
public class AssistTests
{
    private static readonly string Level2Win = MenuRoadTests.Script("level2-win.txt");
    private static readonly int Level2 = SceneCatalog.OfLevel(2);

    [Fact]
    public void The_pause_menus_settings_set_the_game_speed_down_to_60_percent_forgiving_health_and_the_ghosts()
    {
        var settings = new SettingsStore();
        var game = TestGame.Start(Level2, adsNever: true, settings: settings).Frames(2);
        // A frame runs after each click, so the page it opens is up before the next button is
        // looked for.
        game.Click("PauseButton").Frames(1).Click("PauseSettingsButton").Frames(1).Click("AssistsButton").Frames(1);
        Assert.False(game.Object("SettingsMenu/MainPage").ActiveInHierarchy);
        Assert.Equal("100%", game.Get<TextLabel>("SpeedValue").Text);

        var seen = new List<string>();
        // Five clicks for four steps: the fifth must stay at 60%, the lowest speed.
        for (int i = 0; i < 5; i++)
        {
            game.Click("SpeedDownButton").Frames(1);
            seen.Add(game.Get<TextLabel>("SpeedValue").Text);
        }
        Assert.Equal(["90%", "80%", "70%", "60%", "60%"], seen);
        game.Click("SpeedUpButton").Frames(1);
        // One step up from the floor, which shows that the extra click at 60% was not counted.
        Assert.Equal(0.7f, settings.Current.GameSpeed);

        game.Click("ForgivingButton").Frames(1).Click("GhostsButton").Frames(1);
        // Each button toggles its setting: forgiving health starts off and ghosts start on, so one
        // click on each gives On and Off.
        Assert.Equal((true, false, "On", "Off"), (settings.Current.ForgivingHealth, settings.Current.Ghosts,
            game.Get<Button>("ForgivingButton").Label, game.Get<Button>("GhostsButton").Label));

        game.Click("AssistsBackButton").Frames(1);
        Assert.True(game.Object("SettingsMenu/MainPage").ActiveInHierarchy);
        Assert.False(game.Object("SettingsMenu/AssistsPage").ActiveInHierarchy);
    }

    /// <summary>How the assist was on: from the start, or switched on and off again in play.</summary>
    public static TheoryData<string> Assists => new() { "forgiving health", "game speed 80 %", "forgiving health for a moment" };

    [Theory]
    [MemberData(nameof(Assists))]
    public void A_level_won_with_an_assist_keeps_its_time_apart_and_the_win_menu_says_so(string how)
    {
        var settings = new SettingsStore();
        if (how == "forgiving health") settings.Current.ForgivingHealth = true;
        if (how == "game speed 80 %") settings.Current.GameSpeed = 0.8f;
        var records = new RecordsStore();
        // An unassisted best of 5000 frames, slower than the run of at most 1200 below. If the
        // assisted win were filed under the same name it would replace this one.
        records.Offer(LevelRecord.Name(Level2, assisted: false), 5000, null);
        var game = TestGame.Start(Level2, adsNever: true, settings: settings, records: records);
        if (how == "forgiving health for a moment")
        {
            game.Play(Level2Win, 50);
            // Switched on and off with no frame in between, and saved each time. Even so the whole
            // run has to count as assisted.
            settings.Current.ForgivingHealth = true;
            settings.Save();
            settings.Current.ForgivingHealth = false;
            settings.Save();
            // From drops the commands before frame 50 and counts the rest from there, so one at
            // frame 80 comes at 30. With the 50 frames already played this makes the same 1200 as
            // the other cases.
            game.Play(From(Level2Win, 50), 1150);
        }
        else game.Play(Level2Win, 1200);

        Assert.True(game.Object("WinMenu").ActiveSelf);
        int frames = game.Runtime.SceneFrames;
        // Records are kept in scene frames; the menu text turns the same number into seconds.
        Assert.Equal(frames, records.Best(LevelRecord.Name(Level2, assisted: true)));
        Assert.Equal(5000, records.Best(LevelRecord.Name(Level2, assisted: false)));
        Assert.Equal("Time " + LevelRecord.Seconds(frames) + " (assisted)", game.Get<TextLabel>("WinTime").Text);
        Assert.Equal("New best!", game.Get<TextLabel>("WinBest").Text);
    }

    /// <summary>The script's commands from frame <paramref name="start"/> on, counted from there.</summary>
    private static string From(string script, int start) => string.Join('\n', script.Split('\n')
        .Where(l => l.Length > 0 && char.IsDigit(l[0]) && int.Parse(l.Split(' ')[0]) >= start)
        .Select(l => $"{int.Parse(l.Split(' ')[0]) - start} {string.Join(' ', l.Split(' ').Skip(1))}"));

    [Fact]
    public void A_run_played_with_forgiving_health_replays_alone_with_the_settings_it_names()
    {
        var settings = new SettingsStore();
        settings.Current.ForgivingHealth = true;
        var records = new RecordsStore();
        var game = TestGame.Start(Level2, adsNever: true, settings: settings, records: records).Play(Level2Win, 1200);
        var run = RunRecording.Parse(records.Run(LevelRecord.Name(Level2, assisted: true))!)!;
        Assert.True(GameSettings.FromJson(run.Settings).ForgivingHealth);
        // The replay gets only the recording, not this test's settings store, so forgiving health
        // must come from the settings stored in the run.
        var alone = LevelRecordTests.Replay(run);
        Assert.Equal(game.Get<PlayerLVLHP>("Player").phealth, alone.Get<PlayerLVLHP>("Player").phealth);
        // Compared exactly, without a tolerance: the replay must end in the same place as the game
        // it was recorded from.
        Assert.Equal(game.Object("Player").Position, alone.Object("Player").Position);
    }
}
