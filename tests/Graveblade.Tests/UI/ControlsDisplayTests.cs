/*
 * Runs the real first level (and the start menu for one focus case) headless to check when the
 * on-screen controls show and what losing the window's focus does. Each test starts a game, lets
 * two frames pass, sets the state it needs, queues input and runs frames before reading the
 * result, because queued input takes effect only when a frame runs. The display setting is written
 * straight to the running game's UI.
 */
using Graveblade.Tests.Game;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.UI;

/// <summary>The on-screen controls of level 1 make way for a keyboard or gamepad player and
/// come back on a touch, unless the player fixed them to always or never.</summary>
public class ControlsDisplayTests
{
    /// <summary>(setting, inputs one after another, whether the controls show at the start and after each).</summary>
    public static TheoryData<ControlsDisplay, string, string> Cases => new()
    {
        { ControlsDisplay.Auto, "key move pad press key", "shown hidden shown hidden shown hidden" },
        { ControlsDisplay.Always, "key pad", "shown shown shown" },
        { ControlsDisplay.Never, "move press key", "hidden hidden hidden hidden" },
    };

    /// <summary>
    /// The expected text has one word more than the inputs, for the state before any input. Under
    /// Auto, "key move pad" reads shown, then hidden by the key, shown by the move, hidden by the
    /// pad.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_controls_show_for_the_pointer_and_hide_for_keys_and_the_gamepad(ControlsDisplay setting, string inputs, string expected)
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1)).Frames(2);
        var ui = game.Runtime.Ui;
        ui.ControlsDisplay = setting;
        // Read before another frame runs, so a changed setting must count at once: Never gives
        // "hidden" here already.
        var seen = new List<string> { ui.ControlsShown ? "shown" : "hidden" };
        foreach (var input in inputs.Split(' '))
        {
            var q = game.Runtime.Input;
            // Down and up are queued together, so the single frame below handles both and nothing
            // stays held into the next input. A word without a case would queue nothing yet still
            // add a state to the list.
            switch (input)
            {
                case "key": q.QueueKey(Key.S, true); q.QueueKey(Key.S, false); break;
                case "pad": q.QueueGamepad(GamepadButton.Y, true); q.QueueGamepad(GamepadButton.Y, false); break;
                case "move": q.QueuePointerMove(new(640f, 300f)); break;
                case "press": q.QueuePointer(new(640f, 300f), true); q.QueuePointer(new(640f, 300f), false); break;
            }
            game.Frames(1);
            seen.Add(ui.ControlsShown ? "shown" : "hidden");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Theory]
    [InlineData(ControlsDisplay.Auto, true)]
    [InlineData(ControlsDisplay.Never, false)]
    public void A_touch_on_a_hidden_control_presses_it_unless_the_controls_are_set_to_never(ControlsDisplay setting, bool pressed)
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1)).Frames(2);
        game.Runtime.Ui.ControlsDisplay = setting;
        // Under Auto this key press is what hides the controls; under Never they are hidden
        // already, so both cases reach the touch from the same state.
        game.Runtime.Input.QueueKey(Key.S, true);
        game.Frames(1);
        Assert.False(game.Runtime.Ui.ControlsShown);

        var right = game.Get<Button>("RightButton");
        // The pointer goes down and is not released, so the player's "right" flag is still set
        // when it is read after the frame.
        game.Runtime.Input.QueuePointer(UiSystem.ScreenRect(right).Center, true);
        game.Frames(1);

        Assert.Equal(pressed, SceneFieldAccess.Read<bool>(game.Get<Control>("Player"), "right"));
    }

    [Fact]
    public void Hidden_controls_are_still_pressed_by_their_keys()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1)).Frames(2);
        game.Runtime.Ui.ControlsDisplay = ControlsDisplay.Never;
        game.Runtime.Input.QueueKey(Key.D, true);
        // The key stays down for all 30 frames, half a second, which keeps the button pressed at
        // the check and gives the player time to move.
        game.Frames(30);
        Assert.True(game.Get<Button>("RightButton").Pressed);
        Assert.True(game.Object("Player").Position.X > 2f);
    }
}

/// <summary>Another window taking the focus pauses a game in play, and only in play.</summary>
public class FocusLossTests
{
    /// <summary>(where the game is, whether it is paused after the focus is lost).</summary>
    [Theory]
    [InlineData("play", true)]
    [InlineData("paused", true)]
    [InlineData("won", false)]
    [InlineData("start menu", false)]
    public void Losing_the_window_s_focus_opens_the_pause_menu_during_play_only(string where, bool pauseMenu)
    {
        var game = TestGame.Start(where == "start menu" ? SceneCatalog.StartMenu : SceneCatalog.OfLevel(1), adsNever: true).Frames(2);
        // The three level cases differ here: "play" is left alone, "paused" opens the menu through
        // its button, and "won" calls the level controller's Won directly instead of playing to
        // the end.
        if (where == "paused") game.Click("PauseButton");
        if (where == "won") SceneFieldAccess.Call(game.Get<Lvl_Controller>("Lvl_Controller"), "Won");
        game.Frames(1);

        game.Runtime.Input.QueueFocusLost();
        game.Frames(2);

        if (where == "start menu")
        {
            // The start menu must stay the current scene with time running at normal speed.
            Assert.Equal((SceneCatalog.StartMenu, 1f), (game.Runtime.CurrentScene, game.Runtime.TimeScale));
            return;
        }
        Assert.Equal(pauseMenu, game.Object("PauseMenu").ActiveSelf);
        // Time stands still in all three level cases, after a win too, so only the pause menu's
        // own state tells "won" from the others.
        Assert.Equal(0f, game.Runtime.TimeScale);
    }
}
