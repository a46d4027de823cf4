/*
 * Checks the TestGame helper on real scenes: clicks and scripts must act on the running game, and
 * one seed must fix its course. Frames and Click chain on one game, Play feeds it a script, and
 * Dump and DumpText give its state to compare.
 */
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>The test helper on the game's real scenes: what other tests stand on.</summary>
public class TestGameTests
{
    [Fact]
    public void From_the_start_menu_a_click_reaches_the_level_select()
    {
        var game = TestGame.Start();
        Assert.Equal(SceneCatalog.StartMenu, game.Runtime.CurrentScene);

        game.Frames(2).Click("LevelsButton").Frames(1);

        Assert.Equal(SceneCatalog.LevelSelect, game.Runtime.CurrentScene);
        // The start menu's button cannot be clicked from here, and the helper must throw instead
        // of letting the click pass unnoticed.
        Assert.Throws<InvalidOperationException>(() => game.Click("LevelsButton"));
    }

    [Fact]
    public void A_script_walks_the_character_of_level_1_to_the_right()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1), seed: 4);
        float start = game.Object("Player").Position.X;

        game.Play("0 press right\n45 release right\n");

        // Frames count from 0, so a script whose last line is for frame 45 takes 46 frames.
        Assert.Equal(46, game.Runtime.Frame);
        Assert.True(game.Object("Player").Position.X > start + 2f);
        using var dump = game.Dump();
        Assert.Equal(SceneCatalog.OfLevel(1), dump.RootElement.GetProperty("scene").GetInt32());
    }

    [Fact]
    public void Games_side_by_side_with_one_seed_stay_in_step()
    {
        var a = TestGame.Start(SceneCatalog.OfLevel(1), seed: 9);
        var b = TestGame.Start(SceneCatalog.OfLevel(1), seed: 9);
        const string script = "0 press right\n20 press jump\n22 release jump\n40 release right\n41 press attack\n43 release attack\n";
        a.Play(script, frames: 180);
        b.Play(script, frames: 180);
        // The whole text is compared, so a difference in any dumped value after 180 frames fails.
        Assert.Equal(a.DumpText(), b.DumpText());
    }
}
