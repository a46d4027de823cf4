using Graveblade.Game;
using Graveblade.Platform;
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
        { 5, "level5-win.txt", 1600 },
        { 6, "level6-win.txt", 1600 },
        { 7, "level7-win.txt", 1100 },
        { 8, "level8-win.txt", 1300 },
    };

    /// <summary>Level, losing script, frames to play, what kills the character there.</summary>
    public static TheoryData<int, string, int, string> Losses => new()
    {
        { 2, "level2-lose-zombie.txt", 600, "enemies" },
        { 3, "level3-lose-pit.txt", 300, "pit" },
        { 4, "level4-lose-brute.txt", 400, "enemies" },
        { 4, "level4-lose-pit.txt", 700, "pit" },
        { 5, "level5-lose-laser.txt", 300, "laser" },
        { 6, "level6-lose-zombies.txt", 900, "enemies" },
        { 7, "level7-lose-spikes.txt", 400, "spikes" },
        { 7, "level7-lose-crawler.txt", 900, "enemies" },
        { 8, "level8-lose-ghoul.txt", 600, "enemies" },
        { 8, "level8-lose-spikes.txt", 800, "spikes" },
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

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_losing_script_dies_and_stores_nothing(int level, string script, int frames, string hazard)
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(level));

        game.Play(MenuRoadTests.Script(script), frames);

        Assert.True(game.Object("LostMenu").ActiveSelf, $"level {level}: {script} did not lose to {hazard}");
        Assert.False(game.Object("WinMenu").ActiveSelf);
        Assert.Equal(0f, game.Runtime.TimeScale);
        Assert.Equal(0, game.Prefs.GetInt("lvl"));
        if (hazard == "enemies") Assert.True(game.Get<PlayerLVLHP>("Player").phealth <= 0f);
        else Assert.True(game.Get<PlayerLVLHP>("Player").phealth > 0f);
    }
}
