/*
 * Checks which level buttons the level-select screen leaves usable for a given stored progress.
 * `LevelSelect` stores the progress first, then builds the canvas, buttons and controller inside
 * the scene builder, loads the scene and runs one frame, so tests read the finished result.
 */
namespace Graveblade.Tests.Game.Spine;

public class LevelSelectTests
{
    /// <summary>A level-select screen whose fourteen buttons all start out usable, so a
    /// button that should be closed and stays open shows; the fifteenth as given.</summary>
    private static (GameRuntime game, Button[] levels, Button lvl15) LevelSelect(int? stored, bool lvl15Interactable)
    {
        var prefs = new MemoryPreferences();
        // With null the key is never written, which stands for a player without stored progress.
        if (stored is { } v) prefs.SetInt("lvl", v);
        // Slot 0 stays empty so that `levels[n]` is the button of level n.
        var levels = new Button[15];
        Button fifteenth = null!;
        var scenes = new DelegateSceneSource().Add(SceneCatalog.LevelSelect, rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            var controller = new LevelController();
            for (int n = 1; n <= 14; n++)
            {
                var button = rt.CreateObject("Level" + n, canvas).Add(new Button { Label = n.ToString(), Interactable = true });
                levels[n] = button;
                // Only levels 2 to 14 are handed to the controller here; the button of level 1 is
                // not, so it keeps its open start value.
                if (n >= 2) SceneFieldAccess.Write(controller, "lvl" + n, button);
            }
            fifteenth = rt.CreateObject("Level15", canvas).Add(new Button { Interactable = lvl15Interactable });
            controller.lvl15 = fifteenth;
            rt.CreateObject("LevelController").Add(controller);
        });
        var game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = scenes, Preferences = prefs, Seed = 1 });
        game.LoadSceneNow(SceneCatalog.LevelSelect);
        game.RunFrame();
        // The array is refilled in place when the scene loads again, so `levels` follows a reload,
        // whereas the returned fifteenth button remains that of the first load.
        return (game, levels, fifteenth);
    }

    /// <summary>
    /// Progress n opens levels 1 to n, with level 1 as the floor: null, 0 and 1 all give 1, and 5
    /// gives 1 to 5. Progress 15 gives 14, the last button counted here.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(13, 13)]
    [InlineData(14, 14)]
    [InlineData(15, 14)]
    public void Stored_progress_opens_the_levels_up_to_it_and_no_further(int? stored, int highestOpen)
    {
        var (_, levels, _) = LevelSelect(stored, lvl15Interactable: true);

        var open = Enumerable.Range(1, 14).Where(n => levels[n].Interactable).ToArray();

        Assert.Equal(Enumerable.Range(1, highestOpen).ToArray(), open);
    }

    /// <summary>
    /// Progress 15 with a closed button shows that the controller does not open it, and progress 0
    /// with an open one that it does not close it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(15, false)]
    [InlineData(15, true)]
    public void The_fifteenth_button_keeps_what_the_scene_gave_it(int stored, bool given)
    {
        var (_, _, lvl15) = LevelSelect(stored, given);

        Assert.Equal(given, lvl15.Interactable);
    }

    [Fact]
    public void The_screen_reads_progress_once_per_visit()
    {
        var (game, levels, _) = LevelSelect(3, lvl15Interactable: false);
        // Progress rises from 3 to 9 after the screen has read it, so level 4 stays closed until
        // the scene is loaded again.
        game.Prefs.SetInt("lvl", 9);
        for (int i = 0; i < 10; i++) game.RunFrame();
        Assert.False(levels[4].Interactable);

        game.LoadScene(SceneCatalog.LevelSelect);
        game.RunFrame();

        Assert.True(levels[9].Interactable);
        Assert.False(levels[10].Interactable);
    }
}
