/*
 * Follows the object tagged "Music" as buttons lead from scene to scene. The tests pair the
 * object's identity with the headless output's log: the same object with one "play" means the tune
 * ran on, while a new object with a second "play" means it began again.
 */
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Audio;

public class MenuMusicTests
{
    /// <summary>
    /// The cast holds only while TestGame runs on the headless output, whose log and list of
    /// playing clips these tests read.
    /// </summary>
    private static HeadlessAudioOutput Sound(TestGame game) => (HeadlessAudioOutput)game.Runtime.Audio.Output;

    private static int Plays(TestGame game, string clip) => Sound(game).Log.Count(e => e.Clip == clip && e.Event == "play");

    [Fact]
    public void The_menu_music_plays_on_through_the_menus_and_stops_when_a_level_starts()
    {
        var game = TestGame.Start(SceneCatalog.StartMenu).Frames(2);
        var music = game.Runtime.FindWithTag("Music");
        Assert.NotNull(music);
        Assert.Contains("menu_tune", Sound(game).Playing);

        game.Click("LevelsButton").Frames(2);
        Assert.Equal(SceneCatalog.LevelSelect, game.Runtime.CurrentScene);
        Assert.Same(music, game.Runtime.FindWithTag("Music"));
        // Still one start after the scene change. The list of playing clips alone would not show a
        // tune that was restarted.
        Assert.Equal(1, Plays(game, "menu_tune"));
        Assert.Contains("menu_tune", Sound(game).Playing);

        game.Click("Level1").Frames(2);
        Assert.Equal(SceneCatalog.OfLevel(1), game.Runtime.CurrentScene);
        Assert.Null(game.Runtime.FindWithTag("Music"));
        Assert.DoesNotContain("menu_tune", Sound(game).Playing);
        Assert.Contains("level_tune", Sound(game).Playing);
    }

    [Fact]
    public void Going_back_to_the_start_menu_brings_one_fresh_music_object_that_starts_from_the_beginning()
    {
        var game = TestGame.Start(SceneCatalog.StartMenu).Frames(2);
        var first = game.Runtime.FindWithTag("Music");
        game.Click("LevelsButton").Frames(2);

        game.Click("BackButton").Frames(2);

        Assert.Equal(SceneCatalog.StartMenu, game.Runtime.CurrentScene);
        // Lists the live tagged objects instead of using FindWithTag, which returns a single
        // object and would hide a second one.
        var music = game.Runtime.Objects.Where(o => o.Tag == "Music" && !o.IsDestroyed).ToList();
        Assert.Single(music);
        Assert.NotSame(first, music[0]);
        // One start for the first object and one for its replacement; the check below makes sure
        // the two do not sound together.
        Assert.Equal(2, Plays(game, "menu_tune"));
        Assert.Single(Sound(game).Playing, c => c == "menu_tune");
    }
}
