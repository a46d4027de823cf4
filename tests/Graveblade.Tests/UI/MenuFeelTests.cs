using System.Numerics;
using System.Text.Json;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.UI;

/// <summary>The menus as a player handles them: held arrows repeat, the focus comes back to
/// the button that opened a screen, the level select starts on the next level, quitting a
/// game in play asks first, and no label runs to its button's edges.</summary>
public class MenuFeelTests
{
    private static void Tap(TestGame game, Key key) => game.TapKeys(key);

    private static string FocusName(TestGame game) => game.Runtime.Ui.Focused?.SceneObject.Name ?? "(none)";

    /// <summary>A column of ten labelled buttons, the first focused.</summary>
    private static (UiFixture ui, Button[] column) Column()
    {
        var ui = new UiFixture();
        var column = new Button[10];
        for (int i = 0; i < column.Length; i++)
        {
            column[i] = ui.Button("b" + i, new Vector2(0f, -300f + 60f * i));
            column[i].Label = "b" + i;
        }
        ui.Runtime.RunFrame();
        return (ui, column);
    }

    /// <summary>(what is held, frames it is held for, the button focused then). The first move
    /// comes with the press, the next after 0.4 s (24 frames), then one every 0.1 s (6 frames).</summary>
    public static TheoryData<string, int, int> Holds => new()
    {
        { "Down", 1, 1 },
        { "Down", 23, 1 },
        { "Down", 25, 2 },
        { "Down", 31, 3 },
        { "Down", 49, 6 },
        { "S", 49, 6 },
        { "DPadDown", 49, 6 },
        { "LeftStickDown", 31, 3 },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_menu_direction_moves_once_then_repeats_after_a_short_delay(string held, int frames, int focused)
    {
        var (ui, column) = Column();
        Action<bool> hold = Enum.TryParse<Key>(held, out var key)
            ? down => ui.Input.QueueKey(key, down)
            : down => ui.Input.QueueGamepad(Enum.Parse<GamepadButton>(held), down);

        hold(true);
        for (int i = 0; i < frames; i++) ui.Runtime.RunFrame();
        Assert.Same(column[focused], ui.Runtime.Ui.Focused);

        // Let go, and it stops where it is.
        hold(false);
        for (int i = 0; i < 60; i++) ui.Runtime.RunFrame();
        Assert.Same(column[focused], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void Press_and_back_do_not_repeat_and_a_repeat_stops_when_the_menu_goes()
    {
        var (ui, column) = Column();
        ui.Input.QueueKey(Key.Enter, true);
        for (int i = 0; i < 60; i++) ui.Runtime.RunFrame();
        ui.Input.QueueKey(Key.Enter, false);
        ui.Runtime.RunFrame();
        Assert.Equal(new[] { "b0.down", "b0.up", "b0.click" }, ui.Log);

        ui.Input.QueueKey(Key.Down, true);
        for (int i = 0; i < 10; i++) ui.Runtime.RunFrame();
        foreach (var b in column) b.SceneObject.SetActive(false);
        for (int i = 0; i < 60; i++) ui.Runtime.RunFrame();
        foreach (var b in column) b.SceneObject.SetActive(true);
        for (int i = 0; i < 60; i++) ui.Runtime.RunFrame();
        // The menu that came back starts afresh: nothing moves until the key is pressed again.
        Assert.Same(column[0], ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void Holding_right_on_the_level_select_walks_along_the_open_levels()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("lvl", 14);
        var game = TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs).Frames(2);
        Tap(game, Key.Up);
        Assert.Equal("Level7", FocusName(game));
        game.Runtime.Input.QueueKey(Key.Right, true);
        game.Frames(37);
        // Round to level 1, then 0.4 s later one step every 0.1 s: levels 2, 3 and 4.
        Assert.Equal("Level4", FocusName(game));
    }

    /// <summary>(the scene to start in, the keys pressed one after another, the scene reached and the focused button there).</summary>
    public static TheoryData<int, string, int, string> Returns => new()
    {
        { SceneCatalog.StartMenu, "Down Down Enter Escape", SceneCatalog.StartMenu, "CreditsButton" },
        { SceneCatalog.StartMenu, "Enter Escape", SceneCatalog.StartMenu, "LevelsButton" },
        { SceneCatalog.StartMenu, "Down Down Down Enter Escape", SceneCatalog.StartMenu, "SettingsButton" },
        // Into level 1 and back out through its pause menu: the start menu remembers Levels.
        { SceneCatalog.StartMenu, "Enter Enter Escape Down Down Down Enter", SceneCatalog.StartMenu, "LevelsButton" },
        { SceneCatalog.OfLevel(1), "Escape Down Enter Escape", SceneCatalog.OfLevel(1), "PauseSettingsButton" },
        { SceneCatalog.OfLevel(1), "Escape Up Enter Escape", SceneCatalog.OfLevel(1), "PauseQuitButton" },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void Coming_back_from_a_screen_the_focus_is_on_the_button_that_opened_it(int scene, string keys, int reached, string focused)
    {
        var game = TestGame.Start(scene, adsNever: true).Frames(2);
        foreach (var key in keys.Split(' '))
        {
            Tap(game, Enum.Parse<Key>(key));
            game.Frames(1);
        }
        Assert.Equal((reached, focused), (game.Runtime.CurrentScene, FocusName(game)));
    }

    [Theory]
    [InlineData(0, "Level1")]
    [InlineData(1, "Level1")]
    [InlineData(3, "Level3")]
    [InlineData(9, "Level9")]
    [InlineData(14, "Level14")]
    [InlineData(15, "Level14")]
    public void The_level_select_starts_on_the_next_level_to_play_and_shows_a_lock_on_the_others(int stored, string focused)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("lvl", stored);
        var game = TestGame.Start(SceneCatalog.LevelSelect, prefs: prefs).Frames(2);
        Assert.Equal(focused, FocusName(game));

        var levels = Enumerable.Range(1, 14).Select(n => game.Get<Button>("Level" + n)).ToList();
        Assert.All(levels, b => Assert.Equal("ui_icon_lock", b.LockIcon?.Name));
        Assert.Equal(Math.Clamp(stored, 1, 14), levels.Count(b => b.Interactable));
        // Every slot on the screen is a level the player can reach, now or later.
        var shown = SceneContentTestsButtons(game).Where(b => b.IsShown && b.Label.Length > 0).Select(b => b.Label).ToList();
        Assert.Equal(Enumerable.Range(1, 14).Select(n => n.ToString()).Append("Back"), shown);
    }

    private static IEnumerable<Button> SceneContentTestsButtons(TestGame game) => Levels.SceneContentTests.Buttons(game);

    [Fact]
    public void Quit_in_a_level_s_pause_menu_asks_first()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1), adsNever: true).Frames(2);
        Tap(game, Key.Escape);
        Tap(game, Key.Up);
        Assert.Equal("PauseQuitButton", FocusName(game));
        Tap(game, Key.Enter);
        Assert.False(game.Runtime.QuitRequested);
        Assert.True(game.Object("QuitConfirm").ActiveInHierarchy);
        // Cancel is where the focus starts, so a second Enter does no harm.
        Assert.Equal("QuitCancelButton", FocusName(game));
        Tap(game, Key.Enter);
        Assert.False(game.Runtime.QuitRequested);
        Assert.False(game.Object("QuitConfirm").ActiveInHierarchy);
        Assert.Equal((0f, "PauseQuitButton"), (game.Runtime.TimeScale, FocusName(game)));

        game.Click("PauseQuitButton").Click("QuitYesButton");
        Assert.True(game.Runtime.QuitRequested);
    }

    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < SceneCatalog.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>Every labelled button of the scene, shown or not (menus wait switched off), with
    /// every page the scene's settings screen can show filled in.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_label_keeps_a_margin_inside_its_button(int scene)
    {
        var game = TestGame.Start(scene, adsNever: true).Frames(2);
        var problems = new List<string>();
        void Measure()
        {
            foreach (var b in SceneContentTestsButtons(game).Where(b => b.Label.Length > 0))
                if (Misfit(b.Label, UiSystem.ScreenRect(b)) is { } why) problems.Add($"{b.SceneObject.Path}: {why}");
        }
        Measure();
        if (game.Runtime.Objects.FirstOrDefault(o => o.Get<SettingsMenu>() != null) is { } settings)
        {
            settings.Get<SettingsMenu>()!.Open();
            game.Frames(1);
            Measure();
        }
        if (game.Runtime.Objects.FirstOrDefault(o => o.Get<ControlsScreen>() != null) is { } controls)
        {
            controls.Get<ControlsScreen>()!.Open();
            game.Frames(1);
            Measure();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>Templates no scene places yet are measured from their files.</summary>
    [Fact]
    public void Every_label_of_every_template_file_keeps_a_margin_inside_its_button()
    {
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(TestGame.ContentRoot, "templates"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement, Path.GetFileName(file));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        void Walk(JsonElement e, string where)
        {
            if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray()) Walk(item, where);
            if (e.ValueKind != JsonValueKind.Object) return;
            if (e.TryGetProperty("type", out var type) && type.GetString() == "Button"
                && e.TryGetProperty("Label", out var label) && label.GetString() is { Length: > 0 } text
                && e.TryGetProperty("Size", out var size))
            {
                var rect = new PixelRect(0f, 0f, size[0].GetSingle(), size[1].GetSingle());
                if (Misfit(text, rect) is { } why) problems.Add($"{where}: {why}");
            }
            foreach (var p in e.EnumerateObject()) Walk(p.Value, where);
        }
    }

    /// <summary>Why the label does not sit well in the button at the size its height gives it, or null.</summary>
    private static string? Misfit(string label, PixelRect button)
    {
        int scale = ButtonLabels.NaturalScale(button.Height);
        float width = ButtonLabels.Width(label, scale), margin = ButtonLabels.Margin(button);
        float left = (button.Width - width) / 2f;
        return left >= margin ? null : $"\"{label}\" is {width} pixels wide in a button of {button.Width}: {left} pixels each side, {margin} wanted";
    }
}
