/*
 * Checks the settings store on real files and then the settings screen that changes it. The file
 * tests save through one store and read through a new one on the same path, so the values must
 * have passed through the disk. They cover the round trip, bad files, two stores merging their
 * changes, and a write broken off halfway. The screen tests hand a store without a path to a test
 * game, press keys or click buttons, and compare the store with what the game shows.
 */
using System.Text;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Preferences;

/// <summary>The player's settings file: what it keeps, and what a bad one does.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"graveblade-settings-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Values for the round trip. They must be ones the reader accepts, such as 0.7 for the speed,
    /// or the file would be set aside as bad. A setting left out here is tested only with its
    /// default.
    /// </summary>
    private static GameSettings Changed()
    {
        var s = new GameSettings
        {
            MusicVolume = 0.3f,
            EffectsVolume = 0.7f,
            Fullscreen = true,
            WindowScale = 1.5f,
            OnScreenControls = ControlsDisplay.Never,
            Window = new WindowPlacement(-20, 40, 900, 506),
            GameSpeed = 0.7f,
            ForgivingHealth = true,
            Ghosts = false,
        };
        s.Keys["jump"] = [Key.K, Key.Up];
        s.Gamepad["attack"] = [GamepadButton.RightShoulder];
        return s;
    }

    [Fact]
    public void Every_setting_comes_back_from_the_file_as_it_was_kept()
    {
        var store = new SettingsStore(FilePath, TextWriter.Null);
        var changed = Changed();
        // The store's own settings object is filled in place, since Save writes Current.
        // Reflection picks up a new writable property without a change here; properties without a
        // setter are passed over, and the bindings are copied by name below.
        foreach (var p in typeof(GameSettings).GetProperties().Where(p => p.CanWrite)) p.SetValue(store.Current, p.GetValue(changed));
        store.Current.Keys["jump"] = changed.Keys["jump"];
        store.Current.Gamepad["attack"] = changed.Gamepad["attack"];
        // Saving also leaves a lock file beside the settings, which is why the folder is expected
        // to hold two names at the end.
        store.Save();

        var again = new SettingsStore(FilePath, TextWriter.Null).Current;
        // The JSON compares whatever ToJson writes, but a setting it left out would be missing on
        // both sides. The checks against plain values below would notice that.
        Assert.Equal(changed.ToJson(), again.ToJson());
        Assert.Equal((0.3f, 0.7f, true, 1.5f, ControlsDisplay.Never), (again.MusicVolume, again.EffectsVolume, again.Fullscreen, again.WindowScale, again.OnScreenControls));
        Assert.Equal(new WindowPlacement(-20, 40, 900, 506), again.Window);
        // Assisted is not set in Changed, yet it must be true with the speed at 0.7 and forgiving
        // health on.
        Assert.Equal((0.7f, true, false, true), (again.GameSpeed, again.ForgivingHealth, again.Ghosts, again.Assisted));
        Assert.Equal(new[] { Key.K, Key.Up }, again.Keys["jump"]);
        Assert.Equal(new[] { GamepadButton.RightShoulder }, again.Gamepad["attack"]);
        // Nothing but the settings file itself is left in the folder.
        Assert.Equal(new[] { SettingsStore.FileName, SettingsStore.FileName + AtomicFile.LockSuffix }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void No_file_is_the_defaults_and_a_partial_file_keeps_the_defaults_it_does_not_name()
    {
        Assert.Equal(new GameSettings().ToJson(), new SettingsStore(FilePath, TextWriter.Null).Current.ToJson());
        // The unknown name must not make the file a bad one. Music is not named and stays at 1,
        // while effects takes 0.5 from the file.
        File.WriteAllText(FilePath, """{ "effectsVolume": 0.5, "something from a later version": [1, 2] }""");
        var s = new SettingsStore(FilePath, TextWriter.Null).Current;
        Assert.Equal((1f, 0.5f, ControlsDisplay.Auto), (s.MusicVolume, s.EffectsVolume, s.OnScreenControls));
    }

    /// <summary>
    /// Each row is a file's content and a part of the reason that must be told. The content is
    /// bytes, not a string, so that a row can hold something that is not UTF-8.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { Encoding.UTF8.GetBytes("{ \"musicVolume\": 0.5"), "not JSON" },
        { Encoding.UTF8.GetBytes("[1, 2, 3]"), "not a JSON object" },
        { Encoding.UTF8.GetBytes("{ \"musicVolume\": 2 }"), "\"musicVolume\" must be a number from 0 to 1" },
        { Encoding.UTF8.GetBytes("{ \"windowScale\": 3 }"), "\"windowScale\" must be one of" },
        { Encoding.UTF8.GetBytes("{ \"gameSpeed\": 0.5 }"), "\"gameSpeed\" must be one of 1, 0.9, 0.8, 0.7, 0.6" },
        { Encoding.UTF8.GetBytes("{ \"forgivingHealth\": 1 }"), "\"forgivingHealth\" must be true or false" },
        { Encoding.UTF8.GetBytes("{ \"onScreenControls\": \"sometimes\" }"), "\"onScreenControls\" must be" },
        { Encoding.UTF8.GetBytes("{ \"keys\": { \"jump\": [\"Enter\", \"Jump\"] } }"), "\"keys.jump\" names no such key: \"Jump\"" },
        { Encoding.UTF8.GetBytes("{ \"window\": { \"x\": 0, \"y\": 0, \"width\": 10 } }"), "\"window\" must be" },
        { [0x7B, 0xFF, 0xFE, 0x7D], "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_told_in_one_line_kept_aside_and_replaced_by_the_defaults(byte[] content, string why)
    {
        File.WriteAllBytes(FilePath, content);
        var errors = new StringWriter();

        var store = new SettingsStore(FilePath, errors);

        // Single fails on no line as well as on two, so the fault is told exactly once.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("graveblade: the settings file ", line);
        Assert.Contains(why, line);
        Assert.Equal(new GameSettings().ToJson(), store.Current.ToJson());
        // The copy set aside must match the bad file byte for byte, so the player loses nothing.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(AtomicFile.KeptAside(FilePath, SettingsStore.CorruptSuffix))));
        // Save is not called in this test: opening the store has already put the defaults in the
        // place of the bad file.
        Assert.Equal(new GameSettings().ToJson(), File.ReadAllText(FilePath));
    }

    [Fact]
    public void Two_games_on_one_file_merge_setting_by_setting_and_the_change_made_last_stands()
    {
        // Both are opened before any save, so each starts from the defaults and knows nothing of
        // the other's changes.
        var first = new SettingsStore(FilePath, TextWriter.Null);
        var second = new SettingsStore(FilePath, TextWriter.Null);

        first.Current.MusicVolume = 0.2f;
        first.Current.Keys["jump"] = [Key.K];
        first.Save();
        second.Current.EffectsVolume = 0.4f;
        second.Current.Gamepad["attack"] = [GamepadButton.Y];
        // The second store still had music at 1 in memory. Writing all its values as they stand
        // would undo the first one's 0.2, so only what it changed itself may go over the file.
        second.Save();
        // Both games changed the window size; the second did so last.
        first.Current.WindowScale = 0.5f;
        first.Save();
        second.Current.WindowScale = 2f;
        second.Save();

        var s = new SettingsStore(FilePath, TextWriter.Null).Current;
        Assert.Equal((0.2f, 0.4f, 2f), (s.MusicVolume, s.EffectsVolume, s.WindowScale));
        Assert.Equal(new[] { Key.K }, s.Keys["jump"]);
        Assert.Equal(new[] { GamepadButton.Y }, s.Gamepad["attack"]);
        // The second game took the first one's changes into its own settings as it wrote.
        Assert.Equal(0.2f, second.Current.MusicVolume);
        // A binding given back to the game's own in one game goes for good.
        second.Current.Keys.Remove("jump");
        // The first store set this binding itself earlier. Its next save changes only the music,
        // and must not bring the binding back from memory.
        second.Save();
        first.Current.MusicVolume = 0.6f;
        first.Save();
        Assert.False(new SettingsStore(FilePath, TextWriter.Null).Current.Keys.ContainsKey("jump"));
    }

    [Fact]
    public void A_write_removes_the_temporary_files_of_killed_writes_and_nobody_else_s()
    {
        var store = new SettingsStore(FilePath, TextWriter.Null);
        // The name is built from the parts AtomicFile uses, with a process number so high that no
        // running process is expected to have it. That makes it the leaving of a dead process.
        var dead = $"{FilePath}{AtomicFile.TempMarker}{int.MaxValue - 1}-{Guid.NewGuid():N}{AtomicFile.TempSuffix}";
        // This name has no process number and GUID in that form, so the clean-up has to leave it
        // alone although it ends in .tmp.
        var other = FilePath + ".1234.tmp";
        File.WriteAllText(dead, "{");
        File.WriteAllText(other, "mine");

        // The hook is called with the name of each stage. Throwing at this one breaks the write
        // off before the settings file is replaced.
        store.WriteStage = stage => { if (stage == "temp-created") throw new SimulatedCrash(); };
        store.Current.MusicVolume = 0.5f;
        Assert.Throws<SimulatedCrash>(store.Save);
        // Without this the next Save would throw at the same stage.
        store.WriteStage = null;
        store.Current.MusicVolume = 0.25f;
        store.Save();

        Assert.Equal(0.25f, new SettingsStore(FilePath, TextWriter.Null).Current.MusicVolume);
        // One check for both sides: the dead process's file and anything the broken write left are
        // gone, and the stranger's file is still there.
        Assert.Equal(new[] { other }, Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// A type of its own, because Assert.Throws wants the exact type: a real disk error cannot pass
    /// for the staged crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void The_settings_file_is_not_the_preferences_file_and_lies_beside_it()
    {
        Assert.Equal(Path.GetDirectoryName(JsonFilePreferences.DefaultPath()), Path.GetDirectoryName(SettingsStore.DefaultPath()));
        Assert.NotEqual(JsonFilePreferences.DefaultPath(), SettingsStore.DefaultPath());
    }
}

/// <summary>The settings screen, played with the keys as a player without a mouse would.</summary>
public class SettingsScreenTests
{
    private static void Tap(TestGame game, params Key[] keys) => game.TapKeys(keys);

    /// <summary>
    /// The name of the focused object, or a readable word when nothing has the focus, so that a
    /// failed comparison says so instead of throwing.
    /// </summary>
    private static string Focus(TestGame game) => game.Runtime.Ui.Focused?.SceneObject.Name ?? "(none)";

    [Fact]
    public void From_the_start_menu_the_keys_open_the_settings_turn_the_music_down_and_go_back()
    {
        // The test keeps this store and gives the same one to the game, so a key press in the game
        // can be read here.
        var settings = new SettingsStore();
        int changes = 0;
        settings.Changed += () => changes++;
        var game = TestGame.Start(SceneCatalog.StartMenu, settings: settings).Frames(2);

        // Three steps up from the first focus reach the settings button, and Enter opens the
        // screen with the focus on the button that lowers the music.
        Tap(game, Key.Up, Key.Up, Key.Up, Key.Enter);
        Assert.True(game.Object("SettingsMenu").ActiveInHierarchy);
        Assert.Equal("MusicDownButton", Focus(game));

        // Each press takes a tenth away: 1, 0.9, 0.8. The comparison is to three decimals because
        // such float steps are not exact.
        Tap(game, Key.Enter, Key.Enter);
        Assert.Equal(0.8f, settings.Current.MusicVolume, 3);
        Assert.Equal(0.8f, game.Runtime.Audio.Volume(AudioBus.Music), 3);
        Assert.Equal("80%", game.Get<TextLabel>("MusicValue").Text);
        // One change for each press: moving the focus and opening the screen raise none.
        Assert.Equal(2, changes);

        // Down the column to the controls setting: auto becomes always.
        Tap(game, Key.Down, Key.Down, Key.Down, Key.Down, Key.Enter);
        Assert.Equal(("ControlsButton", ControlsDisplay.Always, "Always"), (Focus(game), game.Runtime.Ui.ControlsDisplay, game.Get<Button>("ControlsButton").Label));

        // Escape closes the screen and gives the focus back to the settings button.
        Tap(game, Key.Escape);
        Assert.False(game.Object("SettingsMenu").ActiveInHierarchy);
        // The scene is still the start menu, as the settings are a panel within it and not a scene
        // of their own.
        Assert.Equal((SceneCatalog.StartMenu, "SettingsButton"), (game.Runtime.CurrentScene, Focus(game)));
    }

    /// <summary>Room on the screen (as a fraction of 1280 x 720), the sizes offered.</summary>
    public static TheoryData<float, float[]> Rooms => new()
    {
        { 1.5f, [0.5f, 0.75f, 1f, 1.25f, 1.5f] },
        { 1.2f, [0.5f, 0.75f, 1f] },
        { 0.6f, [0.5f] },
        { 0.3f, [0.5f] },
        { float.PositiveInfinity, [0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f] },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Only_the_window_sizes_that_fit_the_screen_are_offered(float room, float[] offered)
    {
        // Sizes above the room are dropped: 1.2 leaves out 1.25 and all above it. The smallest,
        // 0.5, is offered even for a room of 0.3, so the list is not empty.
        var store = new SettingsStore { ScreenRoom = room };
        Assert.Equal(offered, store.FittingWindowScales());
    }

    [Fact]
    public void On_a_screen_too_small_for_the_stored_size_the_settings_show_the_size_the_window_has_and_go_no_higher()
    {
        // 1920 x 1080 holds 1.5 times 1280 x 720; the stored 2 is more than it holds.
        var settings = new SettingsStore { ScreenRoom = 1.5f };
        settings.Current.WindowScale = 2f;
        var game = TestGame.Start(SceneCatalog.StartMenu, settings: settings).Frames(2);
        game.Click("SettingsButton").Frames(1);
        var value = game.Get<TextLabel>("ScaleValue");
        // The stored 2 is shown as the 1.5 that fits.
        Assert.Equal("150%", value.Text);

        // Going up at the limit shows no change, but the stored 2 becomes 1.5.
        game.Click("ScaleUpButton").Frames(1);
        Assert.Equal(("150%", 1.5f), (value.Text, settings.Current.WindowScale));
        // The step down starts from the size shown, 1.5, and gives 1.25. Counted from a stored 2
        // it would give 1.5, and the player would see nothing happen.
        game.Click("ScaleDownButton").Frames(1);
        Assert.Equal(("125%", 1.25f), (value.Text, settings.Current.WindowScale));
    }
}
