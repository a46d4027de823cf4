/*
 * Drives buttons through simulated pointer, key and code input and checks which callbacks reach a
 * shared log, in what order. Every test builds its own fixture, places buttons around its centre,
 * feeds input and compares the log, where each entry is a label and an event such as "b.down". The
 * log only grows during a test, so the expected arrays hold the whole history. Some tests also
 * read the button's own state (Pressed, Hovered) or the return value of Click.
 */
using System.Numerics;

namespace Graveblade.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Press_and_release_over_a_button_call_down_then_up_then_click()
    {
        var ui = new UiFixture();
        var button = ui.Button("b");
        ui.Runtime.RunFrame();

        ui.Press(UiFixture.Centre);
        Assert.Equal(new[] { "b.down" }, ui.Log);
        Assert.True(button.Pressed);

        // The release point is 30 right and 5 off the press point but still inside the button, so
        // a pointer that drifts between down and up must still click.
        ui.Release(UiFixture.Centre + new Vector2(30f, 5f));
        Assert.Equal(new[] { "b.down", "b.up", "b.click" }, ui.Log);
        Assert.False(button.Pressed);
    }

    [Fact]
    public void Releasing_away_from_the_button_ends_the_press_without_a_click()
    {
        var ui = new UiFixture();
        ui.Button("b");
        ui.Press(UiFixture.Centre);
        // The pointer is moved off the button before the release; the press then ends with an up,
        // and the missing "b.click" is what the test proves.
        ui.Input.QueuePointerMove(new Vector2(10f, 10f));
        ui.Release(new Vector2(10f, 10f));

        Assert.Equal(new[] { "b.down", "b.up" }, ui.Log);
    }

    [Fact]
    public void A_click_calls_the_operation_of_a_target_that_is_switched_off()
    {
        var ui = new UiFixture();
        var target = ui.Target("menu");
        ui.Button("next", target: target);
        ui.Runtime.RunFrame();
        // Only the target is switched off; the button "next" stays active. The log entries carry
        // the target's label, not the button's.
        target.SetActive(false);

        ui.Press(UiFixture.Centre);
        ui.Release(UiFixture.Centre);

        Assert.Equal(new[] { "menu.down", "menu.up", "menu.click" }, ui.Log);
        // The same target is also reached from code: a bare button made on the spot returns true
        // from Click although its target is still inactive.
        Assert.True(ui.Runtime.CreateObject("b").Add(new Button { OnClick = UiFixture.Action(target, "Hit") }).Click());
        Assert.Equal("menu.click", ui.Log[^1]);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_the_pointer_its_keys_and_code()
    {
        var ui = new UiFixture();
        // Binding the button to "jump" makes Space one of its keys, so the pointer, the key and
        // Click below each try a different way in.
        var button = ui.Button("b", control: "jump");
        button.Interactable = false;

        ui.Press(UiFixture.Centre);
        ui.Release(UiFixture.Centre);
        ui.Key(Key.Space, true);
        ui.Key(Key.Space, false);

        Assert.False(button.Click());
        Assert.Empty(ui.Log);
        Assert.False(button.Pressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_lets_the_pointer_through_to_the_one_below()
    {
        var ui = new UiFixture();
        ui.Button("below", order: 0);
        // With order 5 this button would win over "below" if it were interactable.
        ui.Button("above", order: 5).Interactable = false;

        ui.Press(UiFixture.Centre);
        ui.Release(UiFixture.Centre);

        Assert.Equal(new[] { "below.down", "below.up", "below.click" }, ui.Log);
    }

    [Theory]
    [InlineData(0, 0, "second")]   // same order: the later one lies on top
    [InlineData(3, 1, "first")]
    [InlineData(-1, 0, "second")]
    public void The_topmost_button_under_the_pointer_takes_it(int firstOrder, int secondOrder, string winner)
    {
        var ui = new UiFixture();
        ui.Button("first", order: firstOrder);
        ui.Button("second", new Vector2(20f, 0f), order: secondOrder);

        // The second button lies 20 to the right, so a point 10 to the right is over both and
        // order alone decides: 3 against 1 gives "first", -1 against 0 gives "second".
        ui.Press(UiFixture.Centre + new Vector2(10f, 0f));
        ui.Release(UiFixture.Centre + new Vector2(10f, 0f));

        Assert.Equal(new[] { winner + ".down", winner + ".up", winner + ".click" }, ui.Log);
    }

    [Fact]
    public void Inactive_and_destroyed_buttons_take_no_input()
    {
        var ui = new UiFixture();
        var hidden = ui.Button("hidden", order: 2);
        var parent = ui.Runtime.CreateObject("menu");
        parent.AddChild(hidden.SceneObject);
        // Only the parent is switched off; the button must be skipped because of its ancestor.
        parent.SetActive(false);
        var gone = ui.Button("gone", order: 1);
        ui.Button("live", order: 0);
        ui.Runtime.RunFrame();

        // No frame runs between Destroy and the queued press, so the very next frame must already
        // pass over the button. "live" has the lowest order and gets the click only if both others
        // are skipped.
        gone.SceneObject.Destroy();
        ui.Input.QueuePointer(UiFixture.Centre, true);
        ui.Input.QueuePointer(UiFixture.Centre, false);
        ui.Runtime.RunFrame();

        Assert.Equal(new[] { "live.down", "live.up", "live.click" }, ui.Log);
        Assert.False(hidden.Click());
    }

    [Fact]
    public void Hover_follows_the_pointer_to_the_topmost_button()
    {
        var ui = new UiFixture();
        var a = ui.Button("a", new Vector2(-300f, 0f));
        var b = ui.Button("b", new Vector2(300f, 0f));

        ui.Input.QueuePointerMove(UiFixture.Centre + new Vector2(-300f, 0f));
        ui.Runtime.RunFrame();
        Assert.True(a.Hovered);
        Assert.False(b.Hovered);

        // The centre lies between the two buttons, 300 from each one's middle, so the hover must
        // end without passing to another.
        ui.Input.QueuePointerMove(UiFixture.Centre);
        ui.Runtime.RunFrame();
        Assert.False(a.Hovered);
        Assert.Equal(UiFixture.Centre, ui.Input.PointerPosition);
    }

    [Fact]
    public void A_missing_behaviour_or_operation_is_named_in_the_error()
    {
        var ui = new UiFixture();
        var target = ui.Target("t");
        var action = new ButtonAction { Target = target, Behaviour = nameof(Recorder), Operation = "Nope" };

        // Invoke throws for a bad action, while Problem describes the fault as text and returns
        // null when target, behaviour and operation all resolve.
        var e = Assert.Throws<InvalidOperationException>(action.Invoke);
        Assert.Contains("Nope", e.Message);
        Assert.Contains("'Missing'", new ButtonAction { Target = target, Behaviour = "Missing", Operation = "Hit" }.Problem());
        Assert.Contains("no target", new ButtonAction { Behaviour = nameof(Recorder), Operation = "Hit" }.Problem());
        Assert.Null(UiFixture.Action(target, "Hit").Problem());
    }
}
