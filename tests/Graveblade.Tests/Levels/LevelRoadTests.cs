using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// Levels 2 to 8 played from a fresh start on their real scene files by recorded input
/// scripts: each winning script reaches the goal, and each losing script dies the way its name
/// says, so both roads through every level stay open. The scripts count frames from the
/// level's first, as the headless runner plays them.
/// </summary>
public class LevelRoadTests
{
    /// <summary>Level, winning script, frames to play.</summary>
    public static TheoryData<int, string, int> Wins => new()
    {
        { 2, "level2-win.txt", 1200 },
        { 3, "level3-win.txt", 1200 },
        { 4, "level4-win.txt", 1400 },
        { 5, "level5-win.txt", 1800 },
        { 6, "level6-win.txt", 1600 },
        { 7, "level7-win.txt", 1100 },
        { 8, "level8-win.txt", 1400 },
    };

    /// <summary>Level, losing script, frames to play, what kills the character there.</summary>
    public static TheoryData<int, string, int, string> Losses => new()
    {
        { 2, "level2-lose-zombie.txt", 600, "enemies" },
        { 3, "level3-lose-pit.txt", 300, "pit" },
        { 4, "level4-lose-brute.txt", 400, "enemies" },
        { 4, "level4-lose-pit.txt", 700, "pit" },
        { 5, "level5-lose-laser.txt", 300, "laser" },
        { 5, "level5-lose-zombie.txt", 600, "enemies" },
        { 6, "level6-lose-zombies.txt", 900, "enemies" },
        { 7, "level7-lose-spikes.txt", 400, "spikes" },
        { 7, "level7-lose-crawler.txt", 900, "enemies" },
        { 8, "level8-lose-ghoul.txt", 600, "enemies" },
        { 8, "level8-lose-spikes.txt", 800, "spikes" },
        { 8, "level8-lose-crawlers.txt", 1200, "enemies" },
        { 8, "level8-lose-yard-spikes.txt", 1300, "spikes" },
        { 8, "level8-lose-bolt.txt", 1300, "laser" },
        { 9, "level9-lose-laser.txt", 300, "laser" },
        { 9, "level9-lose-brute.txt", 450, "enemies" },
        { 9, "level9-lose-spikes.txt", 560, "spikes" },
        { 9, "level9-lose-pit.txt", 1020, "pit" },
        { 13, "level13-lose-laser.txt", 240, "laser" },
        { 13, "level13-lose-brute.txt", 300, "enemies" },
        { 13, "level13-lose-spikes.txt", 450, "spikes" },
        { 13, "level13-lose-pit.txt", 660, "pit" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_winning_script_reaches_the_goal_and_opens_the_next_level(int level, string script, int frames)
    {
        // No advert comes up over the win menu, so its button can be pressed at once.
        var game = TestGame.Start(SceneCatalog.OfLevel(level), adsNever: true);

        game.Play(MenuRoadTests.Script(script), frames);

        Assert.True(game.Object("WinMenu").ActiveSelf, $"level {level} was not won by {script}");
        Assert.False(game.Object("LostMenu").ActiveSelf);
        Assert.Equal(0f, game.Runtime.TimeScale);
        Assert.Equal(level + 1, game.Prefs.GetInt("lvl"));
        Assert.True(game.Get<PlayerLVLHP>("Player").phealth > 0f);

        game.Click("NextLevelButton").Frames(1);
        Assert.Equal((SceneCatalog.OfLevel(level + 1), 1f), (game.Runtime.CurrentScene, game.Runtime.TimeScale));
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_replay_wins_again_and_leaves_higher_progress_alone(int level, string script, int frames)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("lvl", 12);
        var game = TestGame.Start(SceneCatalog.OfLevel(level), prefs: prefs);

        game.Play(MenuRoadTests.Script(script), frames);

        Assert.True(game.Object("WinMenu").ActiveSelf);
        Assert.Equal(12, game.Prefs.GetInt("lvl"));
    }

    /// <summary>What the lost menu says for each hazard.</summary>
    private static string TitleFor(string hazard) => hazard switch
    {
        "enemies" => "Cut down by the dead",
        "pit" => "You fell into a pit",
        "spikes" => "Caught on the spikes",
        "laser" => "Struck by a bolt",
        _ => throw new ArgumentOutOfRangeException(nameof(hazard), hazard, null),
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_losing_script_dies_and_stores_nothing(int level, string script, int frames, string hazard)
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(level));

        game.Play(MenuRoadTests.Script(script), frames);

        Assert.True(game.Object("LostMenu").ActiveSelf, $"level {level}: {script} did not lose to {hazard}");
        Assert.Equal(TitleFor(hazard), game.Get<TextLabel>("LostMenuTitle").Text);
        Assert.False(game.Object("WinMenu").ActiveSelf);
        Assert.Equal(0f, game.Runtime.TimeScale);
        Assert.Equal(0, game.Prefs.GetInt("lvl"));
        if (hazard == "enemies") Assert.True(game.Get<PlayerLVLHP>("Player").phealth <= 0f);
        else Assert.True(game.Get<PlayerLVLHP>("Player").phealth > 0f);
    }

    [Fact]
    public void From_the_level_select_screen_levels_2_to_8_play_in_order_each_won_and_left_by_next_level()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("lvl", 2);
        var game = TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs, adsNever: true).Frames(2);
        game.Click("Level2");

        foreach (var (level, script, frames) in Wins.Select(row => ((int)row[0], (string)row[1], (int)row[2])))
        {
            // The load asked for by the click takes effect as the script's first frame begins.
            game.Play(MenuRoadTests.Script(script), frames);
            Assert.Equal(SceneCatalog.OfLevel(level), game.Runtime.CurrentScene);
            Assert.True(game.Object("WinMenu").ActiveSelf, $"level {level} was not won on the road from level select: the character stopped at {game.Object("Player").Position}, lost {game.Object("LostMenu").ActiveSelf}");
            Assert.Equal(level + 1, game.Prefs.GetInt("lvl"));
            // The player lets go of the keys at the win menu: a control held into the next level
            // is not pressed there anew.
            game.Play("0 release right\n0 release attack\n0 release jump\n0 release left\n");
            game.Click("NextLevelButton");
        }
        game.Frames(1);
        Assert.Equal((SceneCatalog.OfLevel(9), 1f), (game.Runtime.CurrentScene, game.Runtime.TimeScale));
    }
}
