using Graveblade.Tests.Support;

namespace Graveblade.Tests.UI;

/// <summary>The controls screen on the real start menu and pause menu: every control's keys
/// and buttons as caps, several of each, a slot added or replaced, a key bound twice swapped or
/// cleared, and settings files of the time of one key per control.</summary>
public class ControlsScreenTests
{
    private static void Tap(TestGame game, params Key[] keys) => game.TapKeys(keys);

    private static void Tap(TestGame game, GamepadButton button) => game.TapPad(button);

    private static string Focus(TestGame game) => game.Runtime.Ui.Focused?.SceneObject.Name ?? "(none)";

    /// <summary>The start menu with the controls screen open.</summary>
    private static (TestGame game, SettingsStore settings) Open(string? file = null)
    {
        var settings = new SettingsStore();
        if (file != null)
        {
            var read = GameSettings.FromJson(file);
            foreach (var (k, v) in read.Keys) settings.Current.Keys[k] = v;
            foreach (var (k, v) in read.Gamepad) settings.Current.Gamepad[k] = v;
            settings.Save();
        }
        var game = TestGame.Start(SceneCatalog.StartMenu, settings: settings).Frames(2);
        game.Click("ControlsScreenButton");
        game.Frames(1);
        return (game, settings);
    }

    /// <summary>What a control's caps say on one device, as "Up W Space +".</summary>
    private static string Caps(TestGame game, string control, bool pad = false) =>
        string.Join(' ', game.Objects(control + "Row").Single().Children
            .Where(o => o.Name.StartsWith(control + (pad ? "Pad" : "Key"), StringComparison.Ordinal) && o.ActiveSelf)
            .Select(o => o.Get<Button>()!.Label));

    [Fact]
    public void Every_control_of_the_game_has_a_row_of_its_keys_and_buttons_as_caps()
    {
        var (game, _) = Open();
        var rows = game.Object("ControlRows").Children.Select(r => r.Name).ToList();
        Assert.Equal(Controls.All.Select(c => char.ToUpperInvariant(c.Name[0]) + c.Name[1..] + "Row"), rows);
        Assert.Equal("Left A +", Caps(game, "Left"));
        Assert.Equal("Up W Space +", Caps(game, "Jump"));
        Assert.Equal("Esc P +", Caps(game, "Pause"));
        Assert.Equal("K Right mouse +", Caps(game, "Throw"));
        Assert.Equal("D-Left Stick Left +", Caps(game, "Left", pad: true));
        Assert.Equal("A +", Caps(game, "Jump", pad: true));
        // The focus is on the first cap, and the caps hold their names with room to spare.
        Assert.Equal("LeftKey1", Focus(game));
        foreach (var cap in game.Object("ControlRows").Children.SelectMany(r => r.Children).Select(o => o.Get<Button>()).OfType<Button>().Where(b => b.IsShown))
            Assert.True(ButtonLabels.FitsNaturally(cap.Label, UiSystem.ScreenRect(cap)), $"{cap.Label} does not fit its cap");
    }

    /// <summary>(the cap pressed, the key pressed then, Jump's keys after, the file's list).</summary>
    public static TheoryData<string, Key, string, Key[]> Slots => new()
    {
        // "+" adds a fourth key; the others stay.
        { "JumpKey4", Key.L, "Up W Space L", [Key.Up, Key.W, Key.Space, Key.L] },
        // A cap replaces its own key only.
        { "JumpKey2", Key.L, "Up L Space +", [Key.Up, Key.L, Key.Space] },
        // Backspace clears the slot; Escape gives up.
        { "JumpKey2", Key.Back, "Up Space +", [Key.Up, Key.Space] },
        { "JumpKey1", Key.Escape, "Up W Space +", [] },
        // A key the control has already changes nothing.
        { "JumpKey1", Key.Space, "Up W Space +", [] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_cap_binds_its_own_slot_and_plus_adds_one(string cap, Key key, string after, Key[] stored)
    {
        var (game, settings) = Open();
        game.Click(cap);
        Assert.True(game.Object("ControlsPrompt").ActiveInHierarchy);
        Assert.Equal("...", game.Get<Button>(cap).Label);
        Tap(game, key);

        Assert.False(game.Object("ControlsPrompt").ActiveInHierarchy);
        Assert.Equal(after, Caps(game, "Jump"));
        if (stored.Length == 0) Assert.False(settings.Current.Keys.ContainsKey("jump"));
        else Assert.Equal(stored, settings.Current.Keys["jump"]);
        Assert.Equal(cap, Focus(game));
    }

    [Fact]
    public void Several_keys_of_one_control_all_press_it_in_play_after_the_pause_menu_s_controls_screen()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1), settings: new SettingsStore()).Frames(30);
        var player = game.Get<RigidBody>("Player");

        // Pause, down to Controls, the jump row's first cap: L in Up's place.
        Tap(game, Key.P, Key.Down, Key.Down, Key.Enter);
        Assert.Equal("LeftKey1", Focus(game));
        Tap(game, Key.Down, Key.Down, Key.Enter);
        Tap(game, Key.L);
        Assert.Equal("L W Space +", Caps(game, "Jump"));

        // Back out with Escape: the controls screen (the focus back on Controls), the pause menu.
        Tap(game, Key.Escape);
        Assert.Equal("PauseControlsButton", Focus(game));
        Tap(game, Key.Escape);
        Assert.Equal(1f, game.Runtime.TimeScale);
        game.Frames(30);

        foreach (var (key, jumps) in new[] { (Key.Up, false), (Key.L, true), (Key.Space, true), (Key.W, true) })
        {
            game.Runtime.Input.QueueKey(key, true);
            game.Frames(3);
            Assert.True(player.Velocity.Y > 3f == jumps, $"{key}: vertical speed {player.Velocity.Y}");
            game.Runtime.Input.QueueKey(key, false);
            game.Frames(60);
        }
    }

    /// <summary>(the answer, Attack's keys after, Jump's keys after).</summary>
    [Theory]
    [InlineData("ControlsSwapButton", "W X Enter +", "Up J Space +")]
    [InlineData("ControlsClearButton", "W X Enter +", "Up Space +")]
    [InlineData("ControlsCancelButton", "J X Enter +", "Up W Space +")]
    public void A_key_that_presses_another_control_asks_to_swap_or_clear(string answer, string attack, string jump)
    {
        var (game, settings) = Open();
        game.Click("AttackKey1");
        Tap(game, Key.W);
        Assert.True(game.Object("ControlsPrompt").ActiveInHierarchy);
        Assert.Equal("W presses Jump already", game.Get<TextLabel>("ControlsQuestion").Text);
        Assert.Equal("Swap: Jump takes J. Clear: Jump lets go of W.", game.Get<TextLabel>("ControlsHint").Text);
        Assert.Equal("ControlsSwapButton", Focus(game));

        game.Click(answer);
        Assert.False(game.Object("ControlsPrompt").ActiveInHierarchy);
        Assert.Equal((attack, jump), (Caps(game, "Attack"), Caps(game, "Jump")));
        Assert.Equal("", game.Get<TextLabel>("ControlsConflicts").Text);
        var bindings = game.Runtime.Input.Bindings;
        Assert.Equal(attack.Replace(" +", ""), string.Join(' ', bindings.KeysOf((int)GameControl.Attack)));
        Assert.Equal(answer == "ControlsCancelButton", !settings.Current.Keys.ContainsKey("attack"));
    }

    [Fact]
    public void A_key_added_that_another_control_has_can_only_be_cleared_from_it_and_gamepad_buttons_work_alike()
    {
        var (game, settings) = Open();
        game.Click("AttackKey4");
        Tap(game, Key.Space);
        Assert.False(game.Object("ControlsSwapButton").ActiveSelf);
        Assert.Equal("ControlsClearButton", Focus(game));
        Tap(game, Key.Enter);
        Assert.Equal(("J X Enter Space", "Up W +"), (Caps(game, "Attack"), Caps(game, "Jump")));

        game.Click("JumpPad2");
        Tap(game, GamepadButton.B);
        Assert.Equal("A B +", Caps(game, "Jump", pad: true));
        Assert.Equal(new[] { GamepadButton.A, GamepadButton.B }, settings.Current.Gamepad["jump"]);
        // A key while a gamepad button is awaited gives up.
        game.Click("JumpPad1");
        Tap(game, Key.L);
        Assert.Equal("A B +", Caps(game, "Jump", pad: true));
    }

    [Theory]
    [InlineData("""{ "keys": { "jump": ["J"], "attack": ["W"] } }""")]
    [InlineData("""{ "keys": { "jump": "J", "attack": "W" } }""")]
    public void A_settings_file_with_one_key_per_control_still_loads_and_its_clash_can_be_mended(string file)
    {
        var (game, settings) = Open(file);
        Assert.Equal(("J +", "W +"), (Caps(game, "Jump"), Caps(game, "Attack")));
        Assert.Equal("Left A +", Caps(game, "Left"));

        game.Click("AttackKey1");
        Tap(game, Key.J);
        game.Click("ControlsSwapButton");
        Assert.Equal(("W +", "J +"), (Caps(game, "Jump"), Caps(game, "Attack")));

        game.Click("ControlsResetButton");
        Assert.Empty(settings.Current.Keys);
        Assert.Equal(("Up W Space +", "J X Enter +"), (Caps(game, "Jump"), Caps(game, "Attack")));
    }

    [Fact]
    public void A_key_bound_twice_by_an_old_file_is_named_on_the_screen_and_mended_at_its_cap()
    {
        var (game, settings) = Open("""{ "keys": { "attack": ["W", "J"] } }""");
        Assert.StartsWith("Bound twice: W (Jump, Attack).", game.Get<TextLabel>("ControlsConflicts").Text);

        // Its cap and the same key again: the clash is asked about, and clearing mends it.
        game.Click("AttackKey1");
        Tap(game, Key.W);
        Assert.Equal("W presses Jump already", game.Get<TextLabel>("ControlsQuestion").Text);
        Assert.False(game.Object("ControlsSwapButton").ActiveSelf);
        Assert.Equal("ControlsClearButton", Focus(game));
        Tap(game, Key.Enter);
        Assert.Equal(("W J +", "Up Space +", ""), (Caps(game, "Attack"), Caps(game, "Jump"), game.Get<TextLabel>("ControlsConflicts").Text));
        Assert.Equal(new[] { Key.Up, Key.Space }, settings.Current.Keys["jump"]);
    }

    [Fact]
    public void The_settings_screen_opens_the_controls_screen_too_and_gets_its_focus_back()
    {
        var game = TestGame.Start(SceneCatalog.StartMenu, settings: new SettingsStore()).Frames(2);
        game.Click("SettingsButton").Click("KeysButton");
        game.Frames(1);
        Assert.True(game.Object("ControlsScreen").ActiveInHierarchy);
        Tap(game, Key.Escape);
        Assert.Equal(("KeysButton", true), (Focus(game), game.Object("SettingsMenu").ActiveInHierarchy));
    }
}
