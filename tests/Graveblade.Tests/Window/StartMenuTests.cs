using Graveblade.Tests.Support;

namespace Graveblade.Tests.Window;

/// <summary>The start menu as a player meets it: drawn in the window, clicked with the mouse
/// through the window system, and heard through OpenAL.</summary>
[Collection(WindowCollection.Name)]
public class StartMenuTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const int White = 0xFFFFFF;

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"graveblade-{Environment.ProcessId}-{Guid.NewGuid():N}-{name}");

    /// <summary>What the start menu shows, read from the scene itself (headless): every shown
    /// widget and its place on the 1280 x 720 screen.</summary>
    private static List<Widget> MenuWidgets()
    {
        var game = TestGame.Start(SceneCatalog.StartMenu).Frames(1);
        return game.Runtime.Ui.Widgets.Where(w => w.IsShown).ToList();
    }

    private static int Rgb(uint argb) => (int)(argb & 0xFFFFFF);

    [WindowFact]
    public void The_start_menu_draws_its_buttons_and_texts_where_the_scene_puts_them()
    {
        var widgets = MenuWidgets();
        var buttons = widgets.OfType<Button>().Where(b => b.Label.Length > 0).ToList();
        var labels = widgets.OfType<TextLabel>().Where(t => t.Text.Trim().Length > 0).ToList();
        Assert.NotEmpty(buttons);

        var shot = Temp("menu.png");
        var prefs = Temp("prefs.json");
        using (var game = GameProcess.Start(["--frames", "20", "--screenshot", shot, "--prefs", prefs]))
            Assert.Equal(0, game.WaitForExit(Patience));
        var png = Png.Read(shot);
        File.Delete(shot);
        File.Delete(prefs);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        foreach (var b in buttons)
        {
            var r = UiSystem.ScreenRect(b);
            var (x, y, w, h) = ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            // Its label, in white, is inside it...
            int inside = w * h - png.CountDifferent(x, y, w, h, White);
            Assert.True(inside >= 40, $"the \"{b.Label}\" button shows {inside} pixels of its label");
            // ...and the same patch of screen beside the buttons has (almost) none.
            int besideX = r.X > 640 ? x - 2 * w : x + 2 * w > 1280 - w ? x - 2 * w : x + 2 * w;
            int beside = w * h - png.CountDifferent(besideX, y, w, h, White);
            Assert.True(beside * 10 < inside, $"beside the \"{b.Label}\" button are {beside} white pixels, inside {inside}");
            // The plate is not the scenery: its commonest colour differs from that beside it.
            Assert.NotEqual(png.MostCommon(besideX, y, w, h), png.MostCommon(x + 4, y + 4, w - 8, h - 8));
        }

        foreach (var t in labels)
        {
            var r = UiSystem.ScreenRect(t);
            int ink = (int)(r.Width * r.Height) - png.CountDifferent((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, Rgb(t.Color));
            Assert.True(ink >= 20 * t.Text.Trim().Length / 4, $"the text \"{t.Text}\" shows {ink} pixels of its colour");
        }
    }

    [WindowFact("xdotool")]
    public void Clicking_the_levels_button_in_the_window_opens_level_select()
    {
        var levels = MenuWidgets().OfType<Button>().Single(b => b.Label == "Levels");
        var r = UiSystem.ScreenRect(levels);
        var prefs = Temp("prefs.json");
        using var game = GameProcess.Start(["--trace", "--prefs", prefs]);
        Assert.Equal("scene 0", game.WaitForLine("scene ", Patience));
        game.WaitForLine("ready", Patience);
        var window = WindowTests.FindWindow(game.Id);

        // The window shows the screen at 1:1, so the button's centre is the same point of it.
        Tool.Run("xdotool", "mousemove", "--window", window, ((int)r.Center.X).ToString(), ((int)r.Center.Y).ToString());
        Thread.Sleep(150);
        // A click far shorter than a frame: press and release reach the game together.
        Tool.Run("xdotool", "click", "1");

        Assert.Equal($"scene {SceneCatalog.LevelSelect}", game.WaitForLine("scene ", Patience));
        X11.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(Patience));
        File.Delete(prefs);
    }

    [WindowFact("xdotool")]
    public void The_keyboard_alone_walks_from_the_start_menu_into_level_1_and_back()
    {
        var prefs = Temp("prefs.json");
        // The window in the top left corner, away from the pointer (which Xvfb starts in the
        // middle of the screen, and which xdotool cannot always move), so that the pointer
        // focuses nothing on its own; its own settings, so no other game's window place counts.
        var settings = Temp("settings.json");
        File.WriteAllText(settings, """{ "window": { "x": 10, "y": 10, "width": 1280, "height": 720 } }""");
        using var game = GameProcess.Start(["--trace", "--prefs", prefs, "--settings", settings]);
        Assert.Equal("scene 0", game.WaitForLine("scene ", Patience));
        game.WaitForLine("ready", Patience);
        var window = WindowTests.FindWindow(game.Id);
        Tool.Run("xdotool", "mousemove", "1900", "1060");

        void Keys(params string[] keys)
        {
            foreach (var k in keys)
            {
                Tool.Run("xdotool", "key", "--window", window, k);
                Thread.Sleep(100);
            }
        }

        // Levels is focused first; Enter opens level select, where level 1 is focused.
        Keys("Return");
        Assert.Equal($"scene {SceneCatalog.LevelSelect}", game.WaitForLine("scene ", Patience));
        Keys("Down", "Up", "space");
        Assert.Equal($"scene {SceneCatalog.OfLevel(1)}", game.WaitForLine("scene ", Patience));
        // Pause, down to the main menu button, press it.
        Keys("Escape", "Down", "Down", "Down", "Return");
        Assert.Equal($"scene {SceneCatalog.StartMenu}", game.WaitForLine("scene ", Patience));

        X11.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(Patience));
        File.Delete(prefs);
        File.Delete(settings);
    }

    [WindowFact]
    public void The_menu_tune_comes_out_of_OpenAL()
    {
        // The start menu's music, written to a WAV file by OpenAL's "wave" output instead of
        // a sound card.
        var wav = Temp("out.wav");
        var conf = Temp("alsoft.conf");
        var prefs = Temp("prefs.json");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n\n[wave]\nfile={wav}\n");
        try
        {
            using (var game = GameProcess.Start(["--frames", "120", "--scene", "0", "--prefs", prefs],
                new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null }))
                Assert.Equal(0, game.WaitForExit(Patience));

            var (samples, rate, channels) = Wav.Read(wav);
            Assert.True(samples.Length >= rate * channels, $"only {samples.Length} samples were written");
            float peak = samples.Max(MathF.Abs);
            double rms = Math.Sqrt(samples.Average(s => (double)s * s));
            Assert.True(peak > 0.05f, $"the loudest sample is {peak}");
            Assert.True(rms > 0.005, $"the sound's RMS level is {rms}");
        }
        finally
        {
            foreach (var f in new[] { wav, conf, prefs }) File.Delete(f);
        }
    }
}
