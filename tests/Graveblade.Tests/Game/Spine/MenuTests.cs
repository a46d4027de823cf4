/*
 * Checks the menu operations that load scenes, replace the menu music and quit. `MenuGame` gives
 * every build index a `Menu` object with a `SceneLoader`, so a test can go from scene to scene and
 * find a loader in each. An operation only asks for a load; the scene changes in the next
 * `RunFrame`, so tests run a frame before checking the scene.
 */
namespace Graveblade.Tests.Game.Spine;

public class MenuTests
{
    /// <summary>Every build index loads a scene holding one menu object with a
    /// <see cref="SceneLoader"/>; the start menu also brings a persistent music object.</summary>
    private static GameRuntime MenuGame(int start)
    {
        var scenes = new DelegateSceneSource();
        for (int i = 0; i < SceneCatalog.Count; i++)
        {
            // The lambda runs at load time, when the loop is over. Capturing `i` itself would give
            // each builder its final value, and no scene would create the music.
            int index = i;
            scenes.Add(index, rt =>
            {
                rt.CreateObject("Menu").Add(new SceneLoader());
                if (index == SceneCatalog.StartMenu)
                {
                    var music = rt.CreateObject("MenuMusic");
                    music.Tag = "Music";
                    // The object survives scene loads, while each load of the start menu creates
                    // another one, so the old music has to be destroyed on the way back or two
                    // would remain.
                    music.MakePersistent();
                }
            });
        }
        var game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = scenes, Seed = 5 });
        game.LoadSceneNow(start);
        game.RunFrame();
        return game;
    }

    /// <summary>
    /// Looked up afresh on each call because a load replaces the menu object; `Single` throws if
    /// there is none or more than one.
    /// </summary>
    private static SceneLoader Loader(GameRuntime game) => game.Objects.Single(o => o.Name == "Menu").Get<SceneLoader>()!;

    private static SceneObject[] MusicObjects(GameRuntime game) => game.Objects.Where(o => o.Tag == "Music").ToArray();

    [Theory]
    [InlineData("LoadStartScene", 0)]
    [InlineData("LoadEndlessScene", 1)]
    [InlineData("LoadLevelsScene", 2)]
    [InlineData("LoadLevel1", 3)]
    [InlineData("LoadLevel2", 4)]
    [InlineData("LoadLevel7", 9)]
    [InlineData("LoadLevel13", 15)]
    [InlineData("LoadLevel14", 16)]
    [InlineData("LoadCredits", 17)]
    public void Each_menu_operation_loads_its_scene_after_the_frame_and_leaves_time_alone(string operation, int buildIndex)
    {
        var game = MenuGame(SceneCatalog.LevelSelect);
        // With time stopped, the test shows both that a load does not need running time and that
        // the operation does not set the scale back to 1.
        game.TimeScale = 0f;

        SceneFieldAccess.Call(Loader(game), operation);
        Assert.Equal(SceneCatalog.LevelSelect, game.CurrentScene);
        game.RunFrame();

        Assert.Equal(buildIndex, game.CurrentScene);
        Assert.Equal(0f, game.TimeScale);
    }

    [Fact]
    public void Every_level_button_operation_loads_the_level_of_its_number()
    {
        var game = MenuGame(SceneCatalog.LevelSelect);
        // Level n sits at build index n + 2, so level 1 loads 3 and level 14 loads 16. Each turn
        // starts from the level loaded by the turn before.
        for (int level = 1; level <= 14; level++)
        {
            SceneFieldAccess.Call(Loader(game), "LoadLevel" + level);
            game.RunFrame();
            Assert.Equal(level + 2, game.CurrentScene);
        }
    }

    [Theory]
    [InlineData(SceneCatalog.StartMenu)]
    [InlineData(SceneCatalog.LevelSelect)]
    [InlineData(SceneCatalog.Credits)]
    public void Returning_to_the_start_menu_leaves_exactly_one_fresh_music_object(int from)
    {
        var game = MenuGame(SceneCatalog.StartMenu);
        var playing = MusicObjects(game).Single();
        // Walks to the starting scene through the menus themselves, reaching the credits by way of
        // level select, so the music has to survive one or two real loads first.
        if (from != SceneCatalog.StartMenu)
        {
            Loader(game).LoadLevelsScene();
            game.RunFrame();
            if (from == SceneCatalog.Credits)
            {
                Loader(game).LoadCredits();
                game.RunFrame();
            }
        }
        Assert.Same(playing, MusicObjects(game).Single());

        Loader(game).LoadStartScene();
        // The old music is marked destroyed as soon as the call returns, before the frame that
        // loads the start menu and creates its successor.
        Assert.True(playing.IsDestroyed);
        game.RunFrame();

        var now = Assert.Single(MusicObjects(game));
        Assert.NotSame(playing, now);
        Assert.Equal(SceneCatalog.StartMenu, game.CurrentScene);
    }

    [Fact]
    public void The_start_menu_loads_even_when_no_music_object_exists()
    {
        // The game starts in a scene that creates no music, so `LoadStartScene` has nothing to
        // destroy and must still load.
        var game = MenuGame(SceneCatalog.Endless);
        Assert.Empty(MusicObjects(game));

        Loader(game).LoadStartScene();
        game.RunFrame();

        Assert.Equal(SceneCatalog.StartMenu, game.CurrentScene);
        Assert.Single(MusicObjects(game));
    }

    [Fact]
    public void Exit_asks_the_application_to_quit()
    {
        var game = MenuGame(SceneCatalog.StartMenu);
        bool asked = false;
        game.QuitAsked += () => asked = true;

        // No frame is run: both the flag and the event must come from the call itself.
        Loader(game).Exit();

        Assert.True(game.QuitRequested);
        Assert.True(asked);
    }
}
