using Graveblade.Tests.UI;

namespace Graveblade.Tests.Levels;

/// <summary>The attack control is two buttons in one place: one raises the attack flag, the one
/// under it draws and sheathes the sword. A finger or the mouse must work both, as the keys do.</summary>
public class ControlButtonTests
{
    [Fact]
    public void The_pointer_on_a_control_button_presses_every_button_of_that_control()
    {
        var ui = new UiFixture();
        ui.Button("flag", order: 2, control: "attack");
        ui.Button("sword", order: 1, control: "attack");
        ui.Button("under", order: 0);
        ui.Button("jump", order: 0, control: "jump");
        ui.Runtime.RunFrame();

        ui.Press(UiFixture.Centre);
        Assert.Equal(new[] { "flag.down", "sword.down" }, ui.Log);

        ui.Release(UiFixture.Centre);
        Assert.Equal(new[] { "flag.down", "sword.down", "flag.up", "flag.click", "sword.up" }, ui.Log);
    }

    [Fact]
    public void A_key_held_through_a_pointer_press_keeps_the_partner_down()
    {
        var ui = new UiFixture();
        ui.Button("flag", order: 2, control: "attack");
        ui.Button("sword", order: 1, control: "attack");
        ui.Runtime.RunFrame();

        ui.Key(Key.J, true);
        ui.Press(UiFixture.Centre);
        ui.Release(UiFixture.Centre);
        Assert.Equal(new[] { "flag.down", "sword.down" }, ui.Log);

        ui.Key(Key.J, false);
        Assert.Equal(new[] { "flag.down", "sword.down", "flag.up", "flag.click", "sword.up", "sword.click" }, ui.Log);
    }
}
