/*
 * Runs the game as a separate process and judges it from outside: by its exit code, its lines on
 * standard error, its trace lines and the pixels of captured pictures. A test that drives the
 * window first waits for the "ready" trace line, then gets the X window from the process id
 * through FindWindow, and only then sends it keys, sizes or a close request. Preferences, settings
 * and pictures that a test names itself go to temporary paths with a process id or GUID in them,
 * so that runs do not meet each other's files.
 */
namespace Graveblade.Tests.Window;

/// <summary>The real program in a real window, driven through the window system. Window tests
/// share one display (and its keyboard focus), so they run one at a time.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Gives a display name that nothing uses, such as ":170". A number counts as free only when
    /// both its socket and its lock file are absent, because either one can be there without the
    /// other.
    /// </summary>
    internal static string UnusedDisplay()
    {
        for (int n = 170; n < 260; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        throw new InvalidOperationException("every display number is taken");
    }

    /// <summary>DISPLAY, WAYLAND_DISPLAY, XDG_RUNTIME_DIR ("empty" for an existing folder
    /// without a socket) and what the line names.</summary>
    public static TheoryData<string?, string?, string?, string> MissingDisplays => new()
    {
        { "", null, null, "DISPLAY is empty" },
        { "unused", null, null, "DISPLAY \":" },
        { null, "wayland-0", null, "WAYLAND_DISPLAY is \"wayland-0\" but XDG_RUNTIME_DIR" },
        { null, "wayland-0", "empty", "no Wayland display at" },
        { null, "/nowhere/wayland-0", null, "no Wayland display at \"/nowhere/wayland-0\"" },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_1(string? display, string? wayland, string? runtimeDir, string named)
    {
        // On other systems the cases pass without starting anything, since the variables and
        // messages checked here belong to X11 and Wayland on Linux.
        if (!OperatingSystem.IsLinux()) return;
        // The number is only known at run time, so the expected text for this case stops after
        // DISPLAY ": and fits any number.
        if (display == "unused") display = UnusedDisplay();
        var emptyDir = Path.Combine(Path.GetTempPath(), "graveblade-no-wayland-" + Guid.NewGuid().ToString("N"));
        // The assignment inside the call swaps the word "empty" for the real path, which is then
        // what the game receives as XDG_RUNTIME_DIR.
        if (runtimeDir == "empty") Directory.CreateDirectory(runtimeDir = emptyDir);
        using var game = GameProcess.Start([], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = wayland,
            ["XDG_RUNTIME_DIR"] = runtimeDir,
            ["SDL_VIDEODRIVER"] = null,
        });
        Assert.Equal(1, game.WaitForExit(Patience));
        // The folder exists only in the "empty" case. This delete is not recursive, so it also
        // throws if the program left something in the folder.
        if (Directory.Exists(emptyDir)) Directory.Delete(emptyDir);
        var lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Assert.Single fails on no line as well as on several, and hands back the one line for
        // the checks below.
        var line = Assert.Single(lines);
        Assert.StartsWith("graveblade: cannot open a window", line);
        Assert.Contains(named, line);
        Assert.DoesNotContain("Exception", line);
    }

    [WindowFact("xdotool", "import")]
    public void The_window_is_called_Graveblade_opens_at_1280_by_720_and_letterboxes_when_resized()
    {
        using var game = GameProcess.Start(["--trace", "--frames", "100000"]);
        game.WaitForLine("ready", Patience);
        var window = FindWindow(game.Id);

        var geometry = Tool.Run("xdotool", "getwindowgeometry", "--shell", window);
        Assert.Contains("WIDTH=1280", geometry);
        Assert.Contains("HEIGHT=720", geometry);
        Assert.Equal("Graveblade", Tool.Run("xdotool", "getwindowname", window).Trim());

        // Narrower than the picture: it shrinks to fit the width, with bars above and below.
        Tool.Run("xdotool", "windowsize", window, "640", "600");
        var shot = Path.Combine(Path.GetTempPath(), $"graveblade-resized-{Environment.ProcessId}.png");
        Png png = null!;
        // The resize is sent without --sync and the redraw comes later still, so this looks for up
        // to 40 x 250 ms = 10 seconds. It stops early once the size is right, the top 100 rows are
        // black and a pixel in the middle is not. The last picture is kept either way, and the
        // assertions below judge it.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            Thread.Sleep(250);
            Tool.Run("import", "-window", window, "png24:" + shot);
            png = Png.Read(shot);
            if (png.Width == 640 && png.Height == 600 && png.CountDifferent(0, 0, 640, 100, 0x000000) == 0 && png[320, 300] != 0) break;
        }
        // Deleted before the assertions, so that a failing one leaves no picture behind.
        File.Delete(shot);
        Assert.Equal((640, 600), (png.Width, png.Height));
        // 640 x 360 in the middle, 120 rows of black above and below.
        Assert.Equal(0, png.CountDifferent(0, 0, 640, 118, 0x000000));
        // The scale is 640 / 1280 = 0.5, so the picture is 360 rows high and covers rows 120 to
        // 479. The checks stay two rows clear of each edge, where scaling may blend colours: bars
        // up to row 117 and from row 482, picture from 122 to 477.
        Assert.Equal(0, png.CountDifferent(0, 482, 640, 118, 0x000000));
        // The count has to equal the whole area, so a single black pixel inside the picture fails
        // the test.
        Assert.Equal(640 * 356, png.CountDifferent(0, 122, 640, 356, 0x000000));
    }

    /// <summary>Saved settings (null for a first run) and the window they open.</summary>
    public static TheoryData<string?, int, int> FirstWindows => new()
    {
        { null, 1280, 720 },
        { """{ "window": { "x": 100, "y": 50, "width": 960, "height": 540 } }""", 960, 540 },
    };

    [WindowTheory]
    [MemberData(nameof(FirstWindows))]
    public void The_first_frame_shown_fills_the_window(string? settingsText, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"graveblade-first-frame-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            // Runs the game for the given number of frames and returns its own screenshot. The
            // game ends by itself here, so no window has to be found or closed.
            Png Frame(int frames)
            {
                // Each run keeps its window's place in the settings: every run starts from the same ones.
                if (settingsText != null) File.WriteAllText(settings, settingsText);
                else File.Delete(settings);
                var shot = Path.Combine(dir, $"frame{frames}.png");
                using var game = GameProcess.Start(["--frames", frames.ToString(), "--screenshot", shot, "--prefs", Path.Combine(dir, "prefs.json"), "--settings", settings]);
                Assert.Equal(0, game.WaitForExit(Patience));
                return Png.Read(shot);
            }
            var first = Frame(1);
            // The second frame is the reference: it shows what the first should already look like.
            var second = Frame(2);

            Assert.Equal((width, height), (first.Width, first.Height));
            // The window opens small and grows to the game's size before it shows: a first frame
            // drawn at the old size fills only the bottom-left corner, and the top-right is black.
            int quarter = width / 2 * (height / 2);
            // For 1280 x 720 the quarter is 640 x 360 = 230400 pixels, of which more than 207360
            // must not be black. The tenth left over allows for dark parts of the menu.
            Assert.True(first.CountDifferent(width / 2, 0, width / 2, height / 2, 0x000000) > quarter * 9 / 10, "the first frame's top-right quarter is black");
            // The start menu stands still: the first frame is the second one's picture.
            Assert.True(first.CountDifferent(second) < width * height / 100, $"{first.CountDifferent(second)} pixels of the first frame differ from the second's");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_one_line_and_exit_1()
    {
        // An ordinary file stands where the screenshot's path needs a folder, so the write fails
        // whatever rights the user running the tests has.
        var notAFolder = Path.Combine(Path.GetTempPath(), $"graveblade-not-a-folder-{Guid.NewGuid():N}");
        File.WriteAllText(notAFolder, "");
        try
        {
            var shot = Path.Combine(notAFolder, "shot.png");
            using var game = GameProcess.Start(["--frames", "2", "--screenshot", shot, "--prefs", notAFolder + ".prefs.json"]);
            Assert.Equal(1, game.WaitForExit(Patience));
            var line = Assert.Single(game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith($"graveblade: cannot write the screenshot {shot}", line);
        }
        finally
        {
            File.Delete(notAFolder);
            // File.Delete does nothing when the file is missing, so these two lines hold whether
            // or not the game got as far as writing its preferences.
            File.Delete(notAFolder + ".prefs.json");
            File.Delete(notAFolder + ".prefs.json.lock");
        }
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_plays_silent_after_one_line()
    {
        // ALSOFT_DRIVERS limits OpenAL Soft to the backends it names. A name that matches none
        // leaves it without a device, even on a machine that has sound.
        using var game = GameProcess.Start(["--trace", "--frames", "5"], new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-driver" });
        game.WaitForLine("ready", Patience);
        Assert.Equal(0, game.WaitForExit(Patience));
        var line = Assert.Single(game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal("graveblade: no sound device could be opened; playing without sound", line);
    }

    [WindowFact("xdotool")]
    public void Closing_the_window_ends_the_game_cleanly()
    {
        using var game = GameProcess.Start(["--trace"]);
        game.WaitForLine("ready", Patience);
        X11.RequestClose(FindWindow(game.Id));
        Assert.Equal(0, game.WaitForExit(Patience));
        // Checked besides the exit code, so that an exception reported on standard error also
        // fails the test.
        Assert.DoesNotContain("Unhandled exception", game.StandardError);
    }

    [WindowFact("xdotool")]
    public void A_hidden_window_stops_the_game_clock_until_it_shows_again()
    {
        using var game = GameProcess.Start(["--trace"]);
        game.WaitForLine("ready", Patience);
        var window = FindWindow(game.Id);
        // Unmapping hides the window without closing it. Each trace line is awaited before the
        // next step, so the window is not mapped again before the game has noticed that it was
        // hidden.
        Tool.Run("xdotool", "windowunmap", window);
        game.WaitForLine("paused", Patience);
        Tool.Run("xdotool", "windowmap", window);
        game.WaitForLine("resumed", Patience);
        X11.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(Patience));
    }

    [WindowFact("xdotool", "xmessage", "import")]
    public void Another_window_taking_the_focus_pauses_level_1()
    {
        var prefs = Path.Combine(Path.GetTempPath(), $"graveblade-focus-{Environment.ProcessId}.json");
        using var game = GameProcess.Start(["--trace", "--scene", "3", "--prefs", prefs]);
        game.WaitForLine("ready", Patience);
        var window = FindWindow(game.Id);
        // The game must hold the focus first, or there would be nothing to lose when the other
        // window takes it.
        Tool.Run("xdotool", "windowfocus", "--sync", window);

        // The message window opens at x = 1500, beyond the 1280 columns of a game window at the
        // screen's left edge, so that it does not cover the part captured below.
        using var other = System.Diagnostics.Process.Start("xmessage", ["-geometry", "+1500+50", "the other window"]);
        string? message = null;
        for (int attempt = 0; attempt < 40 && message == null; attempt++)
        {
            Thread.Sleep(250);
            // The search fails with an InvalidOperationException until the message window exists.
            // That leaves message null, and the loop tries again for up to 10 seconds.
            try { message = Tool.Run("xdotool", "search", "--pid", other.Id.ToString(), "--name", "xmessage").Split('\n')[0]; }
            catch (InvalidOperationException) { }
        }
        try
        {
            // Asserted inside the try, so that xmessage is killed even when its window was never
            // found.
            Assert.NotNull(message);
            Tool.Run("xdotool", "windowfocus", message);
            game.WaitForLine("focus lost", Patience);
            // The trace line reports the lost focus, not a drawn menu, so the game gets a moment
            // to put the pause menu on the screen.
            Thread.Sleep(300);

            // The pause menu's dark panel fills the middle of the screen.
            var shot = Path.Combine(Path.GetTempPath(), $"graveblade-focus-{Environment.ProcessId}.png");
            Tool.Run("import", "-window", window, "png24:" + shot);
            var png = Png.Read(shot);
            File.Delete(shot);
            // The most common colour of the strip is the panel's, even where letters cover some of
            // it.
            Assert.Equal(0x2C2A3C, png.MostCommon(300, 200, 680, 60));
        }
        finally
        {
            // Disposing a Process object does not end the program, so without this the message
            // window would stay on the display for later tests.
            other.Kill();
        }
        X11.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(Patience));
        File.Delete(prefs);
    }

    [WindowFact("xdotool")]
    public void The_window_comes_back_where_the_player_left_it_and_as_large()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"graveblade-placement-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, "settings.json");
        // Both runs get the same arguments, and so the same settings file, which is the only thing
        // that carries the placement from the first to the second.
        string[] args = ["--trace", "--prefs", Path.Combine(dir, "prefs.json"), "--settings", settings];
        try
        {
            // The block disposes of the first game before the file is read and the second one
            // starts.
            using (var game = GameProcess.Start(args))
            {
                game.WaitForLine("ready", Patience);
                var window = FindWindow(game.Id);
                Tool.Run("xdotool", "windowsize", "--sync", window, "960", "540");
                Tool.Run("xdotool", "windowmove", "--sync", window, "200", "150");
                // Leaves time for the move to reach the game before it is asked to close.
                Thread.Sleep(300);
                X11.RequestClose(window);
                Assert.Equal(0, game.WaitForExit(Patience));
            }
            // Read through the game's own SettingsStore, which tells a placement that was not
            // saved apart from one that was saved but not used on the next start.
            var kept = new SettingsStore(settings, TextWriter.Null).Current.Window;
            Assert.Equal(new WindowPlacement(200, 150, 960, 540), kept);

            using (var game = GameProcess.Start(args))
            {
                game.WaitForLine("ready", Patience);
                var geometry = Tool.Run("xdotool", "getwindowgeometry", "--shell", FindWindow(game.Id));
                // The line break is part of the match, so that X=2000 does not pass for X=200.
                Assert.Contains("X=200\n", geometry);
                Assert.Contains("Y=150\n", geometry);
                Assert.Contains("WIDTH=960\n", geometry);
                Assert.Contains("HEIGHT=540\n", geometry);
                X11.RequestClose(FindWindow(game.Id));
                Assert.Equal(0, game.WaitForExit(Patience));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowTheory("xdotool")]
    [InlineData(true)]
    [InlineData(false)]
    public void F12_saves_the_screen_in_the_pictures_folder_or_else_the_data_folder(bool picturesFolder)
    {
        var home = Path.Combine(Path.GetTempPath(), $"graveblade-home-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var expected = picturesFolder ? Path.Combine(home, "Pictures") : Path.Combine(home, ".local", "share", "graveblade");
        // Without the pictures folder only the home folder is made. The data folder is left for
        // the game to create.
        Directory.CreateDirectory(picturesFolder ? expected : home);
        try
        {
            // The expected paths are the defaults below HOME, so the XDG variables that could
            // point elsewhere are passed as null.
            using var game = GameProcess.Start(["--trace", "--prefs", Path.Combine(home, "prefs.json")], new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["XDG_DATA_HOME"] = null,
                ["XDG_CONFIG_HOME"] = null,
                ["XDG_PICTURES_DIR"] = null,
            });
            game.WaitForLine("ready", Patience);
            var window = FindWindow(game.Id);
            Tool.Run("xdotool", "key", "--window", window, "F12");
            // Cuts the prefix off the trace line, which leaves the path the game reports.
            var path = game.WaitForLine("screenshot ", Patience)["screenshot ".Length..];
            X11.RequestClose(window);
            Assert.Equal(0, game.WaitForExit(Patience));

            Assert.Equal(expected, Path.GetDirectoryName(path));
            Assert.Matches(@"^graveblade-\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.png$", Path.GetFileName(path));
            var png = Png.Read(path);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // More than 460800 of the 921600 pixels must differ from black, which catches a
            // capture of an empty frame that has the right size.
            Assert.True(png.CountDifferent(0, 0, 1280, 720, 0x000000) > 1280 * 720 / 2, "the screenshot is mostly black");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [WindowTheory("xdotool")]
    [InlineData("F11")]
    [InlineData("alt+Return")]
    public void The_fullscreen_key_fills_the_screen_and_gives_the_window_back(string keys)
    {
        // xdotool prints the size as "1920 1080", while the trace line writes it as "1920x1080".
        var screen = Tool.Run("xdotool", "getdisplaygeometry").Trim().Replace(' ', 'x');
        using var game = GameProcess.Start(["--trace"]);
        // The opening size is awaited first, so that the waits for "window " further down meet the
        // lines that the key presses cause and not this one.
        game.WaitForLine("window 1280x720", Patience);
        game.WaitForLine("ready", Patience);
        var window = FindWindow(game.Id);
        // Keys reach the window that has the focus (there is no window manager to give it).
        Tool.Run("xdotool", "windowfocus", window);
        Tool.Run("xdotool", "key", "--window", window, keys);
        Assert.Equal($"window {screen} fullscreen", game.WaitForLine("window ", Patience));
        // The same key a second time must bring back the size the window had before.
        Tool.Run("xdotool", "key", "--window", window, keys);
        Assert.Equal("window 1280x720", game.WaitForLine("window ", Patience));
        X11.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(Patience));
    }

    /// <summary>The X window of the game process (xdotool knows windows by their owner's pid),
    /// on the tests' display or another.</summary>
    public static string FindWindow(int pid, string? display = null)
    {
        // Tries 40 times with 250 ms between, about 10 seconds, because the window can appear some
        // time after the process starts.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            try
            {
                // Only visible windows match, so a hidden one has to be mapped again before it can
                // be found here. The anchored name leaves out windows that merely contain the
                // word.
                var ids = Tool.RunOn(display, "xdotool", "search", "--onlyvisible", "--pid", pid.ToString(), "--name", "^Graveblade$")
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return ids[0];
            }
            catch (InvalidOperationException)
            {
                // xdotool exits with 1 while no window matches yet.
            }
            Thread.Sleep(250);
        }
        throw new TimeoutException("the game's window never appeared");
    }
}

/// <summary>
/// Classes that name this collection run one after another, and DisableParallelization also keeps
/// them from running beside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time.
    /// </summary>
    public const string Name = "window";
}
