/*
 * Starts real scenes with a chosen "music" value in the preferences, presses buttons and reads
 * back the preference, the button's picture and the audio log. The stored value is 2 for on and 1
 * for off; 0 stands for nothing stored, and 7 is tried as a value that is neither. Log entries
 * begin with their frame number, counted from 0, so tests can say in which frame a tune started or
 * stopped. Start, Tune, Shown and Log are the shared steps.
 */
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Audio;

/// <summary>The stored "music" choice, the menus' and the levels' music buttons, the level
/// tune and the sword's sound, on the real scenes.</summary>
public class MusicChoiceTests
{
    private static readonly int Level1 = SceneCatalog.OfLevel(1);

    private static HeadlessAudioOutput Sound(TestGame game) => (HeadlessAudioOutput)game.Runtime.Audio.Output;

    /// <summary>
    /// A stored value of 0 writes nothing, leaving the key absent as on a first launch; GetInt then
    /// reads 0.
    /// </summary>
    private static TestGame Start(int scene, int stored)
    {
        var prefs = new MemoryPreferences();
        if (stored != 0) prefs.SetInt("music", stored);
        return TestGame.Start(scene, prefs: prefs);
    }

    /// <summary>
    /// Scenes other than the start menu and endless fall to "level_tune", which is right for level
    /// 1 but not for levels from 5 up; those are covered by LevelTunes.
    /// </summary>
    private static string Tune(int scene) => scene switch
    {
        SceneCatalog.StartMenu => "menu_tune",
        SceneCatalog.Endless => "endless_tune",
        _ => "level_tune",
    };

    private static string Shown(TestGame game) => game.Get<Button>("MusicButton").Sprite!.Name;

    /// <summary>
    /// Gives one clip's events in order as text of the form "2 menu_tune stop": frame, clip, event.
    /// </summary>
    private static string[] Log(TestGame game, string clip) =>
        Sound(game).Log.Where(e => e.Clip == clip).Select(e => e.ToString()).ToArray();

    /// <summary>
    /// Three rules meet here. The start menu plays unless the value is 1, levels and endless play
    /// only on 2, and the picture shows "off" only for 1. So a level with 0 or 7 is silent while
    /// its button still shows "on".
    /// </summary>
    public static TheoryData<int, int, bool, string, int> Choices => new()
    {
        // scene, "music" stored before, its tune playing, the button shows, "music" after
        { SceneCatalog.StartMenu, 0, true, "ui_icon_music_on", 2 },     // a first launch chooses music on
        { SceneCatalog.StartMenu, 2, true, "ui_icon_music_on", 2 },
        { SceneCatalog.StartMenu, 1, false, "ui_icon_music_off", 1 },
        { SceneCatalog.StartMenu, 7, true, "ui_icon_music_on", 7 },     // neither on nor off: left alone
        { Level1, 0, false, "ui_icon_music_on", 0 },                      // nothing stored: the level is silent
        { Level1, 2, true, "ui_icon_music_on", 2 },
        { Level1, 1, false, "ui_icon_music_off", 1 },
        { Level1, 7, false, "ui_icon_music_on", 7 },
        { SceneCatalog.Endless, 0, false, "ui_icon_music_on", 0 },
        { SceneCatalog.Endless, 2, true, "ui_icon_music_on", 2 },
        { SceneCatalog.Endless, 1, false, "ui_icon_music_off", 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_stored_choice_decides_the_tune_and_the_buttons_picture(int scene, int stored, bool playing, string shown, int after)
    {
        var game = Start(scene, stored).Frames(2);

        Assert.Equal(playing, Sound(game).Playing.Contains(Tune(scene)));
        Assert.Equal(shown, Shown(game));
        Assert.Equal(after, game.Prefs.GetInt("music"));
    }

    [Fact]
    public void With_music_off_the_menu_music_starts_and_is_stopped_in_the_same_first_frame()
    {
        var game = Start(SceneCatalog.StartMenu, 1).Frames(3);

        // The whole log is compared, so the order counts and the two later frames must add
        // nothing.
        Assert.Equal(new[] { "0 menu_tune play", "0 menu_tune stop" }, Log(game, "menu_tune"));
    }

    /// <summary>
    /// Two frames run before the press, numbered 0 and 1, so the press falls in frame 2 and its log
    /// entries start with "2 ".
    /// </summary>
    public static TheoryData<int, int, int, string[]> Presses => new()
    {
        // scene, "music" before the press (two frames in), after it, what the tune did in the press's frame (2)
        { SceneCatalog.StartMenu, 2, 1, ["2 menu_tune stop"] },
        { SceneCatalog.StartMenu, 1, 2, ["2 menu_tune play"] },   // from its beginning, not where it stopped
        { Level1, 2, 1, ["2 level_tune stop"] },
        { Level1, 1, 2, ["2 level_tune play"] },
        { Level1, 0, 0, [] },                                      // switches only from on or off
        { Level1, 7, 7, [] },
        { SceneCatalog.Endless, 2, 1, ["2 endless_tune stop"] },
        { SceneCatalog.Endless, 1, 2, ["2 endless_tune play"] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_music_button_switches_the_stored_choice_and_its_tune(int scene, int before, int after, string[] heard)
    {
        var game = Start(scene, before).Frames(2);

        game.Click("MusicButton");

        Assert.Equal(after, game.Prefs.GetInt("music"));
        // The filter drops what happened as the scene started, such as a "play" in frame 0. The
        // space after the 2 keeps out frames 20 to 29.
        Assert.Equal(heard, Log(game, Tune(scene)).Where(e => e.StartsWith("2 ", StringComparison.Ordinal)));
        Assert.Equal(after == 1 ? "ui_icon_music_off" : "ui_icon_music_on", Shown(game));
        game.Frames(3);
        // Three frames later the result must still hold. && binds tighter than ||, so 2 means
        // playing in any scene here, and 7 only in the start menu.
        Assert.Equal(after == 2 || after == 7 && scene == SceneCatalog.StartMenu, Sound(game).Playing.Contains(Tune(scene)));
    }

    [Fact]
    public void Music_switched_off_in_a_level_stays_off_in_the_start_menu_the_new_menu_music_is_stopped_in_its_first_frame()
    {
        var game = Start(Level1, 2).Frames(2);
        game.Click("MusicButton").Frames(2);
        game.Runtime.LoadScene(SceneCatalog.StartMenu);
        // Read after the load and before the next frame runs, so it is the number of the new
        // scene's first frame, used in the log entries expected below.
        long menuFrame = game.Runtime.Frame;

        game.Frames(3);

        Assert.Equal(SceneCatalog.StartMenu, game.Runtime.CurrentScene);
        Assert.Equal(new[] { $"{menuFrame} menu_tune play", $"{menuFrame} menu_tune stop" }, Log(game, "menu_tune"));
        // Covers every clip ending in "_tune", so the level's tune must be gone as well as the
        // menu's.
        Assert.DoesNotContain(Sound(game).Playing, c => c.EndsWith("_tune", StringComparison.Ordinal));
        Assert.Equal(1, game.Prefs.GetInt("music"));
    }

    [Fact]
    public void A_menu_music_button_in_a_scene_without_the_menu_music_switches_the_choice_and_its_picture_and_plays_nothing()
    {
        // Entered straight, level select has no menu music object with it.
        var game = Start(SceneCatalog.LevelSelect, 2).Frames(2);
        Assert.Null(game.Runtime.FindWithTag("Music"));

        game.Click("MusicButton");
        Assert.Equal(1, game.Prefs.GetInt("music"));
        Assert.Equal("ui_icon_music_off", Shown(game));
        game.Click("MusicButton").Frames(1);

        Assert.Equal(2, game.Prefs.GetInt("music"));
        Assert.Equal("ui_icon_music_on", Shown(game));
        // Searches the whole log and not just what is playing now, so a tune that started and
        // stopped again between the two presses would be caught.
        Assert.DoesNotContain(Sound(game).Log, e => e.Clip.EndsWith("_tune", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_sword_sounds_while_the_attack_is_held_whatever_the_music_choice(int stored)
    {
        var game = Start(Level1, stored).Frames(2);

        // The hold covers frames 2 to 31, so the release falls in frame 32. The log expected below
        // has one "play" for all 30 frames: holding the attack does not start the sound again.
        game.Hold(GameControl.Attack).Frames(30);
        Assert.Contains("sword_swing", Sound(game).Playing);
        game.Release(GameControl.Attack).Frames(1);

        Assert.DoesNotContain("sword_swing", Sound(game).Playing);
        Assert.Equal(new[] { "2 sword_swing play", "32 sword_swing stop" }, Log(game, "sword_swing"));
    }

    [Fact]
    public void The_credits_play_their_own_tune_on_the_menu_music_and_the_start_menu_brings_its_own_back()
    {
        var game = Start(SceneCatalog.StartMenu, 2).Frames(2);
        var music = game.Runtime.FindWithTag("Music")!;

        game.Click("CreditsButton").Frames(2);
        // The object from the start menu is carried over and only its clip changes, so the credits
        // do not bring a second source.
        Assert.Same(music, game.Runtime.FindWithTag("Music"));
        Assert.Equal("credits_tune", music.Get<AudioSource>()!.Clip!.Name);
        // Comparing the full list of tunes shows that "menu_tune" has stopped, not only that
        // "credits_tune" has started.
        Assert.Equal(new[] { "credits_tune" }, Sound(game).Playing.Where(c => c.EndsWith("_tune", StringComparison.Ordinal)));

        game.Click("BackButton").Frames(2);
        Assert.Equal(new[] { "menu_tune" }, Sound(game).Playing.Where(c => c.EndsWith("_tune", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_music_off_the_credits_stay_silent_until_their_music_button_is_pressed()
    {
        var game = Start(SceneCatalog.StartMenu, 1).Frames(2);
        game.Click("CreditsButton").Frames(2);
        Assert.DoesNotContain(Sound(game).Playing, c => c.EndsWith("_tune", StringComparison.Ordinal));

        // Turns the choice from 1 to 2, and the carried-over music must then start with the
        // credits' clip, not the menu's.
        game.Click("MusicButton").Frames(1);

        Assert.Equal(new[] { "credits_tune" }, Sound(game).Playing.Where(c => c.EndsWith("_tune", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The arms are tried from the top, so each upper bound begins where the last one ended: levels
    /// 1 to 4, 5 to 9, 10 to 13, then 14. Level 5 fails "&lt;= 4" and takes "crypt_tune".
    /// </summary>
    public static TheoryData<int, string> LevelTunes()
    {
        var data = new TheoryData<int, string>();
        for (int level = 1; level <= 14; level++)
            data.Add(level, level switch { <= 4 => "level_tune", <= 9 => "crypt_tune", <= 13 => "ruins_tune", _ => "giant_tune" });
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelTunes))]
    public void Every_playable_level_names_the_tune_of_its_group(int level, string tune)
    {
        // Stored as 2 because a level plays only when music is on. No frame has run yet when the
        // objects are searched for a character, and a level without one passes with nothing
        // further checked.
        var game = Start(SceneCatalog.OfLevel(level), 2);
        // A level still being drawn has no character yet and plays nothing of its own.
        if (!game.Runtime.Objects.Any(o => o.Get<PlayerLVLHP>() != null)) return;

        game.Frames(2);

        // Exactly one Level_Music may exist in the level. A missing clip gives a null name, which
        // fails the comparison.
        Assert.Equal(tune, Assert.Single(game.Runtime.Objects.Select(o => o.Get<Level_Music>()).OfType<Level_Music>()).Audioclip?.Name);
        Assert.Contains(tune, Sound(game).Playing);
    }

    [Fact]
    public void Music_switched_off_stays_off_after_a_restart_of_the_game()
    {
        using var files = new FixtureContent();
        var path = Path.Combine(files.Root, "prefs.json");
        var first = TestGame.Start(SceneCatalog.StartMenu, prefs: new JsonFilePreferences(path)).Frames(2);
        first.Click("MusicButton").Frames(1);

        // The second game shares only the file path with the first, which was never closed, so the
        // choice must have reached the file within a frame of the press.
        var again = TestGame.Start(SceneCatalog.StartMenu, prefs: new JsonFilePreferences(path)).Frames(2);

        Assert.Equal(1, again.Prefs.GetInt("music"));
        Assert.Equal("ui_icon_music_off", Shown(again));
        Assert.DoesNotContain("menu_tune", Sound(again).Playing);
    }
}
