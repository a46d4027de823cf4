/*
 * Checks the way from keys, gamepad, pointer and named controls to the on-screen buttons. Input is
 * queued and takes effect when a frame runs; UiFixture's Key, Press and Release run that frame
 * themselves, while the Queue methods leave it to the test, which can so put several events in one
 * frame. The fixture's log lists each button's down, up and click in order, and most tests compare
 * it whole, so an extra or missing event fails them.
 */
using System.Numerics;
using Graveblade.Tests.UI;

namespace Graveblade.Tests.Input;

public class InputTests
{
    [Theory]
    [InlineData(Key.Left, "left")]
    [InlineData(Key.A, "left")]
    [InlineData(Key.Right, "right")]
    [InlineData(Key.D, "right")]
    [InlineData(Key.Up, "jump")]
    [InlineData(Key.W, "jump")]
    [InlineData(Key.Space, "jump")]
    [InlineData(Key.J, "attack")]
    [InlineData(Key.X, "attack")]
    [InlineData(Key.Enter, "attack")]
    [InlineData(Key.Escape, "pause")]
    [InlineData(Key.P, "pause")]
    [InlineData(Key.Down, null)]
    [InlineData(Key.S, null)]
    [InlineData(Key.None, null)]
    public void Keys_are_bound_to_the_on_screen_controls(Key key, string? control)
    {
        // ControlFor gives an index into the definition's controls, or a negative number for an
        // unbound key, which the rows with null expect.
        int bound = GameFacts.Definition.ControlFor(key);
        Assert.Equal(control, bound >= 0 ? GameFacts.Definition.Controls[bound].Name : null);
    }

    /// <summary>
    /// The cast in the check relies on each GameControl value being the index of its control in the
    /// definition.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.DPadLeft, GameControl.Left)]
    [InlineData(GamepadButton.LeftStickLeft, GameControl.Left)]
    [InlineData(GamepadButton.DPadRight, GameControl.Right)]
    [InlineData(GamepadButton.LeftStickRight, GameControl.Right)]
    [InlineData(GamepadButton.A, GameControl.Jump)]
    [InlineData(GamepadButton.X, GameControl.Attack)]
    [InlineData(GamepadButton.Start, GameControl.Pause)]
    public void Gamepad_buttons_are_bound_to_the_on_screen_controls(GamepadButton button, GameControl control) =>
        Assert.Equal((int)control, GameFacts.Definition.ControlFor(button));

    [Fact]
    public void Every_control_name_reads_back_as_its_control()
    {
        foreach (var c in Enum.GetValues<GameControl>())
            Assert.Equal(c, Controls.Parse(Controls.NameOf(c)));
        // Names are matched by case: "left" is a control name and "Left" is not.
        Assert.Null(Controls.Parse("Left"));
        // Equal counts, together with the round trip above, keep the enum and the list of controls
        // in step when either grows.
        Assert.Equal(Enum.GetValues<GameControl>().Length, Controls.All.Count);
    }

    [Fact]
    public void A_bound_key_presses_and_releases_the_on_screen_control()
    {
        var ui = new UiFixture();
        var right = ui.Button("right", control: "right");
        // A button of another control, there to show that the key does not reach it.
        ui.Button("left", new Vector2(-300f, 0f), control: "left");

        ui.Key(Key.D, true);
        Assert.Equal(new[] { "right.down" }, ui.Log);
        Assert.True(right.Pressed);
        Assert.True(ui.Input.IsKeyHeld(Key.D));
        Assert.True(ui.Input.IsControlHeld("right"));

        ui.Key(Key.D, false);
        Assert.Equal(new[] { "right.down", "right.up", "right.click" }, ui.Log);
        Assert.False(right.Pressed);
        Assert.False(ui.Input.IsKeyHeld(Key.D));
    }

    [Fact]
    public void Several_sources_of_one_control_are_one_press_held_until_the_last_lets_go()
    {
        var ui = new UiFixture();
        ui.Button("jump", control: "jump");

        // Four sources hold the control: two keys, a gamepad button and the control by name. Only
        // the first gives a down event.
        ui.Key(Key.Space, true);
        ui.Key(Key.W, true);
        ui.Input.QueueGamepad(GamepadButton.A, true);
        ui.Input.QueueControl("jump", true);
        ui.Runtime.RunFrame();
        ui.Key(Key.Space, false);
        ui.Key(Key.W, false);
        ui.Input.QueueGamepad(GamepadButton.A, false);
        ui.Runtime.RunFrame();
        // Three sources have let go, but the control queued by name still holds, so there is no up
        // event yet.
        Assert.Equal(new[] { "jump.down" }, ui.Log);
        Assert.True(ui.Input.IsControlHeld("jump"));

        ui.Input.QueueControl("jump", false);
        ui.Runtime.RunFrame();
        Assert.Equal(new[] { "jump.down", "jump.up", "jump.click" }, ui.Log);
        Assert.False(ui.Input.IsControlHeld("jump"));
    }

    [Fact]
    public void A_key_and_the_pointer_on_the_same_button_press_it_once()
    {
        var ui = new UiFixture();
        ui.Button("attack", control: "attack");

        ui.Press(UiFixture.Centre);
        ui.Key(Key.J, true);
        // The pointer lets go while J is still down, so the button stays pressed until the key is
        // released.
        ui.Release(UiFixture.Centre);
        ui.Key(Key.J, false);

        Assert.Equal(new[] { "attack.down", "attack.up", "attack.click" }, ui.Log);
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_are_delivered_in_order()
    {
        var ui = new UiFixture();
        ui.Button("pause", control: "pause");
        ui.Button("ok", new Vector2(0f, 200f));

        // All four events wait for the one frame below. Looking only at the state at the end of
        // the frame would lose both presses, as nothing is held by then.
        ui.Input.QueueKey(Key.Escape, true);
        ui.Input.QueueKey(Key.Escape, false);
        ui.Input.QueuePointer(UiFixture.Centre + new Vector2(0f, 200f), true);
        ui.Input.QueuePointer(UiFixture.Centre + new Vector2(0f, 200f), false);
        ui.Runtime.RunFrame();

        Assert.Equal(new[] { "pause.down", "pause.up", "pause.click", "ok.down", "ok.up", "ok.click" }, ui.Log);
        Assert.False(ui.Input.IsKeyHeld(Key.Escape));
    }

    [Fact]
    public void Only_active_interactable_buttons_of_the_control_are_pressed()
    {
        var ui = new UiFixture();
        // Of the three attack buttons only "a" may answer: "b" is not interactable and "c" is
        // inactive. "d" is usable but belongs to jump.
        ui.Button("a", control: "attack");
        ui.Button("b", control: "attack").Interactable = false;
        ui.Button("c", control: "attack").SceneObject.SetActive(false);
        ui.Button("d", control: "jump");

        ui.Key(Key.Enter, true);
        ui.Key(Key.Enter, false);

        Assert.Equal(new[] { "a.down", "a.up", "a.click" }, ui.Log);
    }

    [Fact]
    public void The_pointer_release_is_reported_in_its_frame_only()
    {
        var ui = new UiFixture();
        ui.Press(new Vector2(5f, 5f));
        Assert.True(ui.Input.PointerHeld);
        Assert.False(ui.Input.PointerReleasedThisFrame);

        ui.Release(new Vector2(5f, 5f));
        Assert.False(ui.Input.PointerHeld);
        Assert.True(ui.Input.PointerReleasedThisFrame);

        // A frame without new input is enough to clear the release.
        ui.Runtime.RunFrame();
        Assert.False(ui.Input.PointerReleasedThisFrame);
    }

    [Fact]
    public void A_tap_within_one_frame_is_still_a_release_of_that_frame()
    {
        var ui = new UiFixture();
        ui.Input.QueuePointer(new Vector2(5f, 5f), true);
        ui.Input.QueuePointer(new Vector2(5f, 5f), false);
        ui.Runtime.RunFrame();

        // Held shows the state after the last event, while the release flag remembers that one
        // happened during the frame.
        Assert.False(ui.Input.PointerHeld);
        Assert.True(ui.Input.PointerReleasedThisFrame);
    }

    /// <summary>Reads the input in its frame step, as shooting does.</summary>
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// One entry a frame: pointer held, pointer released in this frame, D held.
        /// </summary>
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            var input = Runtime.Input;
            Seen.Add($"{input.PointerHeld}/{input.PointerReleasedThisFrame}/{input.IsKeyHeld(Key.D)}");
        }
    }

    [Fact]
    public void Frame_steps_see_the_input_delivered_in_their_frame()
    {
        var ui = new UiFixture();
        var reader = ui.Runtime.CreateObject("reader").Add(new Reader());
        ui.Input.QueuePointer(new Vector2(5f, 5f), true);
        ui.Input.QueueKey(Key.D, true);
        ui.Runtime.RunFrame();
        ui.Input.QueuePointer(new Vector2(5f, 5f), false);
        ui.Runtime.RunFrame();

        // D is never released, so it stays True in the second frame while the pointer goes from
        // held to released.
        Assert.Equal(new[] { "True/False/True", "False/True/True" }, reader.Seen);
    }
}
