using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// The whole road from a fresh install: the start menu, the level select, level 1, then every
/// level's winning script in turn, each level left by its win menu's "Next level". The road
/// runs as far as the levels are built; once the fourteenth is won it ends on the credits with
/// every level done and every level open on the level-select screen.
/// </summary>
public class WholeRoadTests
{
    /// <summary>Level, winning script, frames to play: the first half's and the second half's
    /// tables, with level 1's fight ahead of them.</summary>
    private static List<(int Level, string Script, int Frames)> Road() =>
        new[] { new object[] { 1, "level1-fight.txt", 900 } }
            .Concat(LevelRoadTests.Wins)
            .Concat(LateLevelTests.Wins)
            .Select(static row => ((int)row[0], (string)row[1], (int)row[2]))
            .OrderBy(static row => row.Item1)
            // The road runs from level 1 as far as the levels are built one after another.
            .Select(static (row, i) => (row, i))
            .TakeWhile(static r => r.row.Item1 == r.i + 1)
            .Select(static r => r.row)
            .ToList();

    [Fact]
    public void Every_built_level_is_won_in_order_through_next_level_from_a_fresh_install()
    {
        var road = Road();
        Assert.True(road.Count >= 8, "the road stops before level 8");

        var game = TestGame.Start(adsNever: true).Frames(2);
        game.Click("LevelsButton").Frames(2);
        // A click's frame asks for the scene; the script's first frame is the level's first.
        game.Click("Level1");

        foreach (var (level, script, frames) in road)
        {
            game.Play(MenuRoadTests.Script(script), frames);
            Assert.Equal(SceneCatalog.OfLevel(level), game.Runtime.CurrentScene);

            Assert.True(game.Object("WinMenu").ActiveSelf, $"level {level} was not won by {script} on the road");
            Assert.Equal(level + 1, game.Prefs.GetInt("lvl"));
            // The player lets go of every key to press the button.
            foreach (var control in Enum.GetValues<GameControl>()) game.Release(control);
            game.Frames(1).Click("NextLevelButton");
        }
        game.Frames(1);

        int next = road.Count + 1;
        Assert.Equal(next > 14 ? SceneCatalog.Credits : SceneCatalog.OfLevel(next), game.Runtime.CurrentScene);
        if (next <= 14) return;

        game.Click("BackButton").Frames(2);
        game.Click("LevelsButton").Frames(2);
        Assert.Equal(SceneCatalog.LevelSelect, game.Runtime.CurrentScene);
        for (int level = 1; level <= 14; level++)
            Assert.True(game.Object($"Level{level}").Get<Button>()!.Interactable, $"level {level} is not open");
    }
}
