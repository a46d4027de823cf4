/*
 * Walks the menus from scene to scene by script and by button clicks, and checks which scene is
 * current afterwards. The road test feeds a recorded script frame by frame and stops at chosen
 * frames to compare scene and pause state. The other tests click one named button, then run a
 * frame where a scene load has to take effect. Those on the level select store progress under
 * "lvl" before the scene starts, since it decides which level buttons are usable.
 */
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>The menus walked by their buttons, as a player clicks them.</summary>
public class MenuRoadTests
{
    /// <summary>
    /// Other test classes read their recorded runs through this too; a missing file throws and
    /// fails the calling test.
    /// </summary>
    internal static string Script(string name) => File.ReadAllText(Path.Combine(TestGame.ContentRoot, "scripts", name));

    [Fact]
    public void The_menu_road_script_walks_into_level_1_pauses_and_returns_to_the_start_menu()
    {
        var game = TestGame.Start();
        var script = Script("menu-road.txt");

        // (frames to run from the start, the scene then, paused then)
        (int frames, int scene, bool paused)[] stops =
        {
            (11, SceneCatalog.StartMenu, false),
            (12, SceneCatalog.LevelSelect, false),
            (22, SceneCatalog.OfLevel(1), false),
            (112, SceneCatalog.OfLevel(1), true),
            (132, SceneCatalog.OfLevel(1), false),
            (152, SceneCatalog.OfLevel(1), true),
            (172, SceneCatalog.StartMenu, false),
        };
        // Carried over from stop to stop, so the frame numbers are totals: going from 11 to 12
        // runs just the frame with index 11.
        int ran = 0;
        var parsed = Graveblade.Desktop.Headless.InputScript.Parse(script, "menu-road.txt");
        foreach (var (frames, scene, paused) in stops)
        {
            for (; ran < frames; ran++)
            {
                // Input for a frame is queued before that frame runs; the other way round, each
                // press would land one frame late.
                parsed.Feed(game.Runtime, ran);
                game.Runtime.RunFrame();
            }
            Assert.Equal((scene, paused ? 0f : 1f), (game.Runtime.CurrentScene, game.Runtime.TimeScale));
            // The pause menu is looked up only while level 1 is the current scene.
            if (scene == SceneCatalog.OfLevel(1))
                Assert.Equal(paused, game.Object("PauseMenu").ActiveSelf);
        }
        // A script line left over would mean that the stops end before the script does.
        Assert.False(parsed.HasPending);
    }

    [Theory]
    [InlineData(SceneCatalog.StartMenu, "LevelsButton", SceneCatalog.LevelSelect)]
    [InlineData(SceneCatalog.StartMenu, "EndlessButton", SceneCatalog.Endless)]
    [InlineData(SceneCatalog.StartMenu, "CreditsButton", SceneCatalog.Credits)]
    [InlineData(SceneCatalog.LevelSelect, "BackButton", SceneCatalog.StartMenu)]
    [InlineData(SceneCatalog.Credits, "BackButton", SceneCatalog.StartMenu)]
    public void A_menu_button_leads_to_its_scene(int from, string button, int to)
    {
        var game = TestGame.Start(from).Frames(2);

        game.Click(button).Frames(1);

        Assert.Equal(to, game.Runtime.CurrentScene);
    }

    [Fact]
    public void The_quit_button_asks_the_game_to_end()
    {
        var game = TestGame.Start().Frames(2);

        game.Click("QuitButton");

        Assert.True(game.Runtime.QuitRequested);
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 14; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_button_of_level_n_loads_level_n_and_is_the_one_the_controller_opens(int n)
    {
        var prefs = new MemoryPreferences();
        // Progress of 15 opens all fourteen levels, so no button under test is closed.
        prefs.SetInt("lvl", 15);
        var game = TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs).Frames(2);

        // Level 1 is left out of the field check, which covers lvl2 to lvl14.
        if (n >= 2)
        {
            // Found by name through reflection, so renaming one of these public fields breaks this
            // test at run time, not at compile time.
            var field = typeof(LevelController).GetField("lvl" + n)!;
            var opened = (Button)field.GetValue(game.Get<LevelController>("LevelController"))!;
            Assert.Equal("Level" + n, opened.SceneObject.Name);
        }
        game.Click("Level" + n).Frames(1);

        Assert.Equal(SceneCatalog.OfLevel(n), game.Runtime.CurrentScene);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(15, 14)]
    public void The_level_select_screen_opens_the_levels_up_to_the_stored_progress(int stored, int open)
    {
        var prefs = new MemoryPreferences();
        // For 0 nothing is stored, which tests a player without saved progress: level 1 is open
        // all the same.
        if (stored > 0) prefs.SetInt("lvl", stored);
        var game = TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs).Frames(2);

        // Fifteen buttons are read although the levels end at 14: with 15 stored, the last must
        // still be closed.
        var usable = Enumerable.Range(1, 15).Select(n => game.Get<Button>("Level" + n).Interactable).ToArray();

        Assert.Equal(Enumerable.Range(1, 15).Select(n => n <= open).ToArray(), usable);
        // A closed level's button does nothing when clicked.
        if (open < 14)
        {
            // With 5 stored this clicks Level6, and the level select must still be the current
            // scene a frame later.
            game.Click("Level" + (open + 1)).Frames(1);
            Assert.Equal(SceneCatalog.LevelSelect, game.Runtime.CurrentScene);
        }
    }
}
