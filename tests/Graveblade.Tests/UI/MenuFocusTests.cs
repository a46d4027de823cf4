/*
 * Drives the menus by key and gamepad taps and checks the focused button, the scene, the time
 * scale and the quit request. Open brings a menu up by its name, and the data-driven tests then
 * split a string of key names at the spaces and tap them in order. Most tests run real scenes
 * through TestGame. Two use UiFixture instead, where hand-made buttons give exact control of layer
 * order and of the log of button events.
 */
using System.Numerics;
using Graveblade.Tests.Game;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.UI;

/// <summary>Every menu of the game without a mouse: the focus, the keys and the gamepad,
/// on the real scenes.</summary>
public class MenuFocusTests
{
    /// <summary>A menu of the game, open and settled.</summary>
    private static TestGame Open(string menu)
    {
        // Stays empty for "levels, none won", which opens with Level1 focused. The other level
        // select cases store "lvl" before the scene starts, since the screen is already settled
        // when the game is handed back.
        var prefs = new MemoryPreferences();
        // Menus that don't need level 1 return from this switch. The rest fall through to the
        // level started below, where a name neither switch knows ends in an ArgumentException.
        switch (menu)
        {
            case "start": return TestGame.Start(SceneCatalog.StartMenu).Frames(2);
            case "credits": return TestGame.Start(SceneCatalog.Credits).Frames(2);
            case "endless, lost":
                var run = TestGame.Start(SceneCatalog.Endless, adsNever: true).Frames(2);
                // The lost menu is reached by way of the player's health, and the frame after it
                // lets the menu come up before a test reads the focus.
                run.Get<PlayerHealth>("Player").ReceiveDamage(100f);
                return run.Frames(1);
            case "endless, paused":
                var paused = TestGame.Start(SceneCatalog.Endless, adsNever: true).Frames(2);
                Tap(paused, Key.P);
                return paused.Frames(1);
            case "levels, none won":
                return TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs).Frames(2);
            case "levels, three open":
                prefs.SetInt("lvl", 3);
                return TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs).Frames(2);
            case "levels, all open":
                prefs.SetInt("lvl", 14);
                return TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs).Frames(2);
        }
        // Adverts are off here because winning can bring up an interstitial, which would take the
        // first key meant for the menu.
        var game = TestGame.Start(SceneCatalog.OfLevel(1), adsNever: true).Frames(2);
        switch (menu)
        {
            case "pause": Tap(game, Key.P); break;
            // Won and Lost are called by their names as strings, so the compiler won't notice if
            // the controller's methods are renamed.
            case "win": SceneFieldAccess.Call(game.Get<Lvl_Controller>("Lvl_Controller"), "Won"); break;
            case "lost": SceneFieldAccess.Call(game.Get<Lvl_Controller>("Lvl_Controller"), "Lost"); break;
            default: throw new ArgumentException(menu);
        }
        return game.Frames(1);
    }

    private static void Tap(TestGame game, Key key) => game.TapKeys(key);

    private static void Tap(TestGame game, GamepadButton button) => game.TapPad(button);

    /// <summary>
    /// With nothing focused this gives "(none)", so a lost focus shows up as a readable mismatch
    /// instead of a null reference.
    /// </summary>
    private static string FocusName(TestGame game) => game.Runtime.Ui.Focused?.SceneObject.Name ?? "(none)";

    /// <summary>(menu, keys pressed one after another, the focus when the menu opens and after each key).</summary>
    public static TheoryData<string, string, string> FocusOrders => new()
    {
        { "start", "Down Down Down Down Down Down Up S W", "LevelsButton EndlessButton CreditsButton SettingsButton ControlsScreenButton QuitButton LevelsButton QuitButton LevelsButton QuitButton" },
        // The music switch, an icon in the corner, is reached to the right.
        { "start", "Left Right Enter Left", "LevelsButton LevelsButton MusicButton MusicButton LevelsButton" },
        // Locked levels are skipped: from level 1 only the back button lies anywhere.
        { "levels, none won", "Right Down Up Down", "Level1 Level1 BackButton Level1 BackButton" },
        // A grid: two rows of seven, round at the ends; the focus starts on the next level to play.
        { "levels, all open", "Right Right Left", "Level14 Level8 Level9 Level8" },
        { "levels, all open", "Up Up Down", "Level14 Level7 Level14 Level7" },
        { "levels, three open", "Right Right Left Left Left Down", "Level3 Level1 Level2 Level1 Level3 Level2 BackButton" },
        { "levels, three open", "Down Up Down", "Level3 BackButton Level1 BackButton" },
        { "pause", "Down Down Down Down Down", "ResumeButton PauseSettingsButton PauseControlsButton PauseMainMenuButton PauseQuitButton ResumeButton" },
        { "win", "Down Down", "NextLevelButton WinMainMenuButton NextLevelButton" },
        { "lost", "Right Left", "RetryButton LostMainMenuButton RetryButton" },
        { "credits", "Down Up", "BackButton BackButton BackButton" },
        { "endless, lost", "Down Up", "RetryButton LostMainMenuButton RetryButton" },
        // The arena pauses with the levels' own menu, settings included.
        { "endless, paused", "Down Down Down Down Down", "ResumeButton PauseSettingsButton PauseControlsButton PauseMainMenuButton PauseQuitButton ResumeButton" },
    };

    /// <summary>
    /// A row must list one more name than it has keys. For "lost", "Right Left" gives RetryButton
    /// on opening, LostMainMenuButton after Right and RetryButton again after Left.
    /// </summary>
    [Theory]
    [MemberData(nameof(FocusOrders))]
    public void The_focus_starts_on_the_first_button_and_moves_with_the_arrows(string menu, string keys, string expected)
    {
        var game = Open(menu);
        // The focus is read before the first key too, which pins down where the menu starts.
        var seen = new List<string> { FocusName(game) };
        foreach (var key in keys.Split(' '))
        {
            // The words in the rows must be exact names of Key members, as Enum.Parse throws on an
            // unknown one.
            Tap(game, Enum.Parse<Key>(key));
            seen.Add(FocusName(game));
        }
        // Comparing one joined string makes a failure show the whole walk, not just the first
        // wrong step.
        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>(menu, keys to press, the scene and time scale after; -1 for the scene it started in).</summary>
    public static TheoryData<string, string, int, float> Presses => new()
    {
        { "start", "Enter", SceneCatalog.LevelSelect, 1f },
        { "start", "Down Space", SceneCatalog.Endless, 1f },
        { "start", "Down Down Enter", SceneCatalog.Credits, 1f },
        { "start", "Escape", SceneCatalog.StartMenu, 1f },
        { "levels, none won", "Enter", SceneCatalog.OfLevel(1), 1f },
        { "levels, none won", "Escape", SceneCatalog.StartMenu, 1f },
        { "levels, all open", "Enter", SceneCatalog.OfLevel(14), 1f },
        { "levels, all open", "Up Left Enter", SceneCatalog.OfLevel(6), 1f },
        { "pause", "Escape", SceneCatalog.OfLevel(1), 1f },
        { "pause", "Enter", SceneCatalog.OfLevel(1), 1f },
        { "pause", "Down Down Down Enter", SceneCatalog.StartMenu, 1f },
        { "pause", "P", SceneCatalog.OfLevel(1), 1f },
        { "win", "Enter", SceneCatalog.OfLevel(2), 1f },
        { "win", "Down Enter", SceneCatalog.StartMenu, 1f },
        { "win", "Escape", SceneCatalog.OfLevel(1), 0f },
        { "lost", "Space", SceneCatalog.OfLevel(1), 1f },
        { "lost", "D Enter", SceneCatalog.StartMenu, 1f },
        { "credits", "Escape", SceneCatalog.StartMenu, 1f },
        { "credits", "Back", SceneCatalog.StartMenu, 1f },
        { "endless, lost", "Space", SceneCatalog.Endless, 1f },
        { "endless, lost", "S Enter", SceneCatalog.StartMenu, 1f },
        { "endless, paused", "Escape", SceneCatalog.Endless, 1f },
        { "endless, paused", "Down Down Down Enter", SceneCatalog.StartMenu, 1f },
    };

    /// <summary>
    /// For "levels, all open", "Up Left Enter" goes from Level14 to Level7, then Level6, and loads
    /// level 6. The time scale matters where the scene stays the same: after Escape, 1 means the
    /// pause menu let the game go on, while 0 means the win menu still holds it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void Enter_presses_the_focused_button_and_Escape_goes_back(string menu, string keys, int scene, float timeScale)
    {
        var game = Open(menu);
        foreach (var key in keys.Split(' ')) Tap(game, Enum.Parse<Key>(key));
        // A press may change the scene, so two frames pass before the scene and time scale are
        // read.
        game.Frames(2);
        Assert.Equal((scene, timeScale), (game.Runtime.CurrentScene, game.Runtime.TimeScale));
    }

    [Fact]
    public void A_gamepad_alone_walks_from_the_start_menu_into_level_1_pauses_and_leaves()
    {
        var game = Open("start");

        // A setting first: up round to the settings, the music a step down, B back.
        Tap(game, GamepadButton.DPadUp);
        // Three steps up from LevelsButton go round to QuitButton, then ControlsScreenButton, then
        // SettingsButton. The D-pad and the stick are mixed so that both are tried.
        Tap(game, GamepadButton.LeftStickUp);
        Tap(game, GamepadButton.LeftStickUp);
        Assert.Equal("SettingsButton", FocusName(game));
        Tap(game, GamepadButton.A);
        // The first A opened the settings; this one presses the control focused there. The volume
        // is compared to three decimals, as a float step need not land exactly on 0.9.
        Tap(game, GamepadButton.A);
        Assert.Equal(0.9f, game.Runtime.Settings.Current.MusicVolume, 3);
        Tap(game, GamepadButton.B);
        Assert.False(game.Object("SettingsMenu").ActiveInHierarchy);
        // Closing the settings put the focus back on SettingsButton, so three steps down pass the
        // controls and quit buttons and come round to LevelsButton.
        Tap(game, GamepadButton.DPadDown);
        Tap(game, GamepadButton.DPadDown);
        Tap(game, GamepadButton.DPadDown);
        Assert.Equal("LevelsButton", FocusName(game));

        Tap(game, GamepadButton.A);
        game.Frames(2);
        Assert.Equal(SceneCatalog.LevelSelect, game.Runtime.CurrentScene);
        // With no level won, only Level1 and the back button can take the focus, so down and up
        // again returns to Level1 for the A press.
        Tap(game, GamepadButton.LeftStickDown);
        Assert.Equal("BackButton", FocusName(game));
        Tap(game, GamepadButton.DPadUp);
        Tap(game, GamepadButton.A);
        game.Frames(2);
        Assert.Equal(SceneCatalog.OfLevel(1), game.Runtime.CurrentScene);

        // In play the D-pad runs (no menu is up), Start pauses, B resumes.
        game.Runtime.Input.QueueGamepad(GamepadButton.DPadRight, true);
        game.Frames(30);
        Assert.True(game.Object("Player").Position.X > 2f);
        // The direction is let go before Start is tapped, so it is not still held when the pause
        // menu opens.
        game.Runtime.Input.QueueGamepad(GamepadButton.DPadRight, false);
        Tap(game, GamepadButton.Start);
        Assert.Equal(0f, game.Runtime.TimeScale);
        Tap(game, GamepadButton.B);
        Assert.Equal(1f, game.Runtime.TimeScale);
        // The menu opens on ResumeButton again, and three steps down reach PauseMainMenuButton.
        // The time scale of 1 afterwards shows that the pause does not follow the player into the
        // start menu.
        Tap(game, GamepadButton.Start);
        Tap(game, GamepadButton.DPadDown);
        Tap(game, GamepadButton.DPadDown);
        Tap(game, GamepadButton.DPadDown);
        Tap(game, GamepadButton.A);
        game.Frames(2);
        Assert.Equal((SceneCatalog.StartMenu, 1f), (game.Runtime.CurrentScene, game.Runtime.TimeScale));

        // And out of the game: up round to Quit.
        Tap(game, GamepadButton.DPadUp);
        Tap(game, GamepadButton.A);
        Assert.True(game.Runtime.QuitRequested);
    }

    /// <summary>
    /// On the start menu, Up goes round to QuitButton and Enter quits at once. In the pause menu,
    /// Space on PauseQuitButton only opens the question, with the focus on cancel, so Right must
    /// move to the yes button before Enter quits.
    /// </summary>
    [Theory]
    [InlineData("start", "Up Enter")]
    [InlineData("pause", "Up Space Right Enter")]
    public void The_keys_alone_quit_the_game_from_the_start_menu_and_the_pause_menu(string menu, string keys)
    {
        var game = Open(menu);
        foreach (var key in keys.Split(' ')) Tap(game, Enum.Parse<Key>(key));
        Assert.True(game.Runtime.QuitRequested);
    }

    [Fact]
    public void The_pointer_over_a_menu_button_moves_the_focus_there()
    {
        var game = Open("start");
        var credits = game.Get<Button>("CreditsButton");
        // The move is only queued here and takes effect in the frame run next.
        game.Runtime.Input.QueuePointerMove(UiSystem.ScreenRect(credits).Center);
        game.Frames(1);
        Assert.Equal("CreditsButton", FocusName(game));
        // The arrows carry on from the button the pointer chose, and the pointer resting on
        // CreditsButton does not pull the focus back.
        Tap(game, Key.Up);
        Assert.Equal("EndlessButton", FocusName(game));
    }

    [Fact]
    public void In_play_the_arrows_move_the_player_and_no_button_is_focused()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1)).Frames(2);
        // No menu is up in play, so the held arrow below is left to the player, who must pass x =
        // 2 within 30 frames.
        Assert.Null(game.Runtime.Ui.Focused);
        game.Runtime.Input.QueueKey(Key.Right, true);
        game.Frames(30);
        Assert.True(game.Object("Player").Position.X > 2f);
    }

    /// <summary>
    /// The release must reach the player's control even with the pause menu open. Otherwise "right"
    /// would stay set although the key is up.
    /// </summary>
    [Fact]
    public void A_key_held_when_a_menu_comes_up_still_lets_its_control_go()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1)).Frames(2);
        // The control's "right" field is read by name, so renaming it breaks this test only when
        // it runs.
        var control = game.Get<Control>("Player");
        game.Runtime.Input.QueueKey(Key.D, true);
        game.Frames(5);
        Assert.True(SceneFieldAccess.Read<bool>(control, "right"));

        Tap(game, Key.P);
        Assert.Equal("ResumeButton", FocusName(game));
        game.Runtime.Input.QueueKey(Key.D, false);
        game.Frames(1);

        Assert.False(SceneFieldAccess.Read<bool>(control, "right"));
        Assert.Equal("ResumeButton", FocusName(game));
    }

    [Fact]
    public void A_menu_over_another_takes_the_focus_and_gives_it_back_when_it_goes()
    {
        var ui = new UiFixture();
        var first = Labelled(ui.Button("first", new Vector2(0f, -100f), order: 1));
        var second = Labelled(ui.Button("second", new Vector2(0f, 0f), order: 1));
        var over = Labelled(ui.Button("over", new Vector2(0f, 200f), order: 5));
        // Hidden before the first frame, so the focus starts among the two buttons of order 1
        // instead of on this one of order 5.
        over.SceneObject.SetActive(false);
        ui.Runtime.RunFrame();
        Assert.Same(first, ui.Runtime.Ui.Focused);

        // Press and release each run a frame; the focus moves one step for the pair.
        ui.Key(Key.Down, true);
        ui.Key(Key.Down, false);
        Assert.Same(second, ui.Runtime.Ui.Focused);

        over.SceneObject.SetActive(true);
        ui.Runtime.RunFrame();
        Assert.Same(over, ui.Runtime.Ui.Focused);

        over.SceneObject.SetActive(false);
        ui.Runtime.RunFrame();
        // Getting second back, not first, shows that the lower menu's place was remembered while
        // the higher one was up.
        Assert.Same(second, ui.Runtime.Ui.Focused);

        // A button switched off under the focus hands it to the first one left.
        second.Interactable = false;
        ui.Runtime.RunFrame();
        Assert.Same(first, ui.Runtime.Ui.Focused);
    }

    /// <summary>
    /// Each Key call queues one change and runs a frame, so the log can be checked between press
    /// and release. The click must come last, after the up.
    /// </summary>
    [Fact]
    public void Enter_presses_the_focused_button_as_the_pointer_would_down_then_click_on_release()
    {
        var ui = new UiFixture();
        Labelled(ui.Button("ok"));
        ui.Key(Key.Enter, true);
        Assert.Equal(new[] { "ok.down" }, ui.Log);
        ui.Key(Key.Enter, false);
        Assert.Equal(new[] { "ok.down", "ok.up", "ok.click" }, ui.Log);
    }

    [Fact]
    public void The_advert_s_close_button_answers_Enter_and_the_gamepad()
    {
        // Closing uses up the advert, so each way of doing it gets a game of its own.
        foreach (var close in new Action<TestGame>[] { g => Tap(g, Key.Enter), g => Tap(g, GamepadButton.B), g => Tap(g, GamepadButton.A) })
        {
            // With no load delay, three frames are enough for an advert to be ready when the level
            // is won.
            var game = TestGame.Start(SceneCatalog.OfLevel(1), adLoadDelay: 0).Frames(3);
            SceneFieldAccess.Call(game.Get<Lvl_Controller>("Lvl_Controller"), "Won");
            game.Frames(1);
            Assert.NotNull(game.Runtime.Ads.ShowingInterstitial);
            close(game);
            // Had Enter or A also reached the win menu, NextLevelButton would have been pressed
            // and level 2 loaded, which the check below would catch.
            Assert.Null(game.Runtime.Ads.ShowingInterstitial);
            // The key closed the advert and nothing else: the win menu is still up, focused.
            Assert.Equal((SceneCatalog.OfLevel(1), "NextLevelButton"), (game.Runtime.CurrentScene, FocusName(game)));
        }
    }

    /// <summary>
    /// Sets the label to the object's name, such as "button-first", and returns the same button so
    /// the call can wrap its creation. The log is not affected, as it uses the recorder's own
    /// label.
    /// </summary>
    private static Button Labelled(Button b)
    {
        b.Label = b.SceneObject.Name;
        return b;
    }
}
