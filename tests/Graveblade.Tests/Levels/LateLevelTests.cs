using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// Levels 9 to 14 played from a fresh start on their real scene files by recorded input
/// scripts, as the first half of the road is: each winning script wins and opens the next
/// level. Level 14 is the giant's: it is won by cutting the giant down, lost by letting it
/// reach the village, and no single key held from the start wins it.
/// </summary>
public class LateLevelTests
{
    /// <summary>Level, winning script, frames to play.</summary>
    public static TheoryData<int, string, int> Wins => new()
    {
        { 9, "level9-win.txt", 1200 },
        { 10, "level10-win.txt", 1100 },
        { 11, "level11-win.txt", 4000 },
        { 12, "level12-win.txt", 13300 },
        { 13, "level13-win.txt", 15650 },
        { 14, "level14-win.txt", 1100 },
    };

    /// <summary>Level, losing script, frames to play, what kills the character there: each
    /// hazard of levels 10 to 12 and 14 has a script that loses to it.</summary>
    public static TheoryData<int, string, int, string> Losses => new()
    {
        { 10, "level10-lose-crawlers.txt", 600, "enemies" },
        { 10, "level10-lose-bolt.txt", 600, "laser" },
        { 10, "level10-lose-spikes.txt", 600, "spikes" },
        { 10, "level10-lose-last-skull.txt", 1100, "laser" },
        { 11, "level11-lose-ghoul.txt", 600, "enemies" },
        { 11, "level11-lose-pit.txt", 600, "pit" },
        { 11, "level11-lose-bolt.txt", 2600, "laser" },
        { 12, "level12-lose-enemies.txt", 600, "enemies" },
        { 12, "level12-lose-bolt.txt", 1900, "laser" },
        { 12, "level12-lose-spikes.txt", 4700, "spikes" },
        { 12, "level12-lose-pit.txt", 5400, "pit" },
        { 14, "level14-lose-pit.txt", 300, "pit" },
        { 14, "level14-lose-brute.txt", 600, "enemies" },
        { 14, "level14-lose-bolt.txt", 900, "laser" },
        { 14, "level14-lose-giant.txt", 1100, "enemies" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_losing_script_dies_and_stores_nothing(int level, string script, int frames, string hazard) =>
        new LevelRoadTests().The_losing_script_dies_and_stores_nothing(level, script, frames, hazard);

    /// <summary>The same proof as the first half's: the win menu, the frozen game, the raised
    /// progress and "Next level" to the next scene (the credits after level 14).</summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void The_winning_script_wins_the_level_and_opens_the_next(int level, string script, int frames) =>
        new LevelRoadTests().The_winning_script_reaches_the_goal_and_opens_the_next_level(level, script, frames);

    [Fact]
    public void The_giant_is_cut_down_before_the_village_and_its_fall_wins_the_game_with_its_bar_empty()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(14), adsNever: true);

        game.Play(MenuRoadTests.Script("level14-win.txt"), 1100);

        // Won by the fight, not by the gate behind it, which the character never reached.
        Assert.Empty(game.Objects("EnemyGiant"));
        Assert.True(game.Object("WinMenu").ActiveSelf);
        Assert.Equal(0f, game.Object("GiantHPBar").Get<Image>()!.Fill);
        Assert.True(game.Object("Player").Position.X > game.Object("Over").Position.X + 10f);
        Assert.Equal(15, game.Prefs.GetInt("lvl"));

        Assert.Equal("Credits", game.Get<Button>("NextLevelButton").Label);
        game.Click("NextLevelButton").Frames(1);
        Assert.Equal(SceneCatalog.Credits, game.Runtime.CurrentScene);
    }

    [Fact]
    public void Letting_the_giant_walk_into_the_village_loses_with_the_character_unhurt()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(14));

        game.Play(MenuRoadTests.Script("level14-lose-over.txt"), 4200);

        Assert.True(game.Object("LostMenu").ActiveSelf);
        Assert.Equal("The giant reached the village", game.Get<TextLabel>("LostMenuTitle").Text);
        Assert.False(game.Object("WinMenu").ActiveSelf);
        Assert.Equal(0f, game.Runtime.TimeScale);
        Assert.Equal(80f, game.Get<EnemyGiantHP>("EnemyGiant").health);
        Assert.Equal(100f, game.Get<PlayerLVLHP>("Player").phealth);
        Assert.Equal(0, game.Prefs.GetInt("lvl"));
    }

    /// <summary>Holding one control from the start: the pits, the bolts or the giant's walk end
    /// every such game in a loss, never a win.</summary>
    [Theory]
    [InlineData("left")]
    [InlineData("right")]
    [InlineData("jump")]
    [InlineData("attack")]
    public void Holding_one_key_does_not_beat_the_giant(string control)
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(14), adsNever: true);

        game.Play($"0 press {control}\n", 4200);

        Assert.False(game.Object("WinMenu").ActiveSelf, $"holding {control} won");
        Assert.True(game.Object("LostMenu").ActiveSelf, $"holding {control} neither won nor lost");
        Assert.Equal(0, game.Prefs.GetInt("lvl"));
    }
}
