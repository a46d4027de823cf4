/*
 * Checks the window host's helpers without opening a window: the budget of game frames per
 * drawing, the split of command-line switches between host and game, and the intake of key and
 * mouse events. The input tests feed events straight to a fresh InputDevices and judge it by the
 * count of events still pending and by whether a fullscreen request can be taken.
 */
using Graveblade.Desktop;
using Graveblade.Desktop.Rendering;

namespace Graveblade.Tests.Window;

public class HostTests
{
    [Fact]
    public void A_slow_stretch_runs_at_most_a_few_game_frames_before_the_next_drawing()
    {
        var budget = new FrameBudget();
        int ran = 0;
        for (int i = 0; i < 30; i++) if (budget.TryTake()) ran++;   // MonoGame catching up after a stall
        Assert.Equal(FrameBudget.MaxFramesPerDraw, ran);
        // Drawing refills the budget; until then, tries past MaxFramesPerDraw are refused.
        budget.Drawn();
        Assert.True(budget.TryTake());
    }

    [Fact]
    public void The_hosts_switches_come_out_and_the_rest_stays_in_order()
    {
        var o = HostOptions.Parse(["--scene", "2", "--screenshot", "a.png", "--trace", "--frames", "30", "--prefs", "p.json"]);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        Assert.True(o.Trace);
        // Switches the host does not take are passed on together with their values.
        Assert.Equal(["--scene", "2", "--prefs", "p.json"], o.Rest);
    }

    [Fact]
    public void Headless_runs_keep_their_own_frame_count()
    {
        var o = HostOptions.Parse(["--headless", "--frames", "30"]);
        // With --headless present, --frames is left in Rest with its value instead of being taken
        // by the host.
        Assert.Null(o.Frames);
        Assert.Equal(["--headless", "--frames", "30"], o.Rest);
    }

    [Fact]
    public void Every_key_the_game_knows_is_read_from_the_keyboard()
    {
        var read = InputDevices.KeyTable.Select(k => k.Game).ToHashSet();
        // The right mouse button comes from the mouse, not from the keyboard.
        var missing = Enum.GetValues<Graveblade.Platform.Input.Key>().Where(k => k is not (Graveblade.Platform.Input.Key.None or Graveblade.Platform.Input.Key.MouseRight) && !read.Contains(k));
        Assert.Empty(missing);
        // Compares the names of the two enums, so a row that pairs a game key with the wrong
        // device key fails.
        Assert.All(InputDevices.KeyTable, k => Assert.Equal(k.Game.ToString(), k.Device.ToString()));
    }

    [Fact]
    public void The_right_mouse_button_reaches_the_game_as_its_key_once_per_press_and_release()
    {
        var devices = new InputDevices();
        devices.OnRightButton(true);
        devices.OnRightButton(true);
        devices.OnRightButton(false);
        // The repeated press adds nothing: one press and one release remain.
        Assert.Equal(2, devices.PendingKeys);
    }

    [Fact]
    public void Key_taps_shorter_than_a_frame_arrive_and_held_keys_do_not_repeat()
    {
        var devices = new InputDevices();
        devices.OnKey(Microsoft.Xna.Framework.Input.Keys.Space, true);
        devices.OnKey(Microsoft.Xna.Framework.Input.Keys.Space, true);   // auto-repeat
        devices.OnKey(Microsoft.Xna.Framework.Input.Keys.Space, false);
        // Press and release both wait in the queue, so a tap that ends before the next frame is
        // not lost.
        Assert.Equal(2, devices.PendingKeys);
        Assert.False(devices.TakeFullscreenRequest());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F11_and_Alt_Enter_ask_for_fullscreen_and_stay_with_the_window(bool altEnter)
    {
        var devices = new InputDevices();
        if (altEnter)
        {
            devices.OnKey(Microsoft.Xna.Framework.Input.Keys.LeftAlt, true);
            devices.OnKey(Microsoft.Xna.Framework.Input.Keys.Enter, true);
        }
        else devices.OnKey(Microsoft.Xna.Framework.Input.Keys.F11, true);
        Assert.True(devices.TakeFullscreenRequest());
        // Taking the request clears it, so one key press cannot toggle fullscreen twice.
        Assert.False(devices.TakeFullscreenRequest());
        // Only Alt itself reaches the game; the Enter that went with it does not attack.
        Assert.Equal(altEnter ? 1 : 0, devices.PendingKeys);
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot", "--trace")]
    [InlineData("--screenshot", "shot.png")]
    public void Switches_without_a_proper_value_are_refused(params string[] args)
    {
        // A switch is not accepted as another's value, a frame count must be a number above zero,
        // and a screenshot path without --frames is refused too.
        Assert.Throws<FormatException>(() => HostOptions.Parse(args));
    }
}
