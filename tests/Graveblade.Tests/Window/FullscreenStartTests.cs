using System.Diagnostics;

namespace Graveblade.Tests.Window;

/// <summary>A player who left the game fullscreen gets it back fullscreen. The window system
/// makes a window fullscreen only through its window manager (an X server with none leaves
/// the window as it is, at start and in play alike), so this runs on a screen of its own,
/// 1920 x 1080, with a window manager, as a player's desktop has.</summary>
[Collection(WindowCollection.Name)]
public class FullscreenStartTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [WindowFact("Xvfb", "openbox", "xprop", "xwininfo", "xdotool")]
    public void A_saved_fullscreen_starts_fullscreen_and_leaving_it_gives_back_the_saved_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"graveblade-fullscreen-start-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var desktop = Desktop.Start(dir);
        var settings = Path.Combine(dir, "settings.json");
        const string saved = """{ "fullscreen": true, "window": { "x": 200, "y": 150, "width": 960, "height": 540 } }""";
        var screen = new Dictionary<string, string?> { ["DISPLAY"] = desktop.Name, ["XDG_DATA_HOME"] = dir };
        string[] args = ["--trace", "--prefs", Path.Combine(dir, "prefs.json"), "--settings", settings];
        try
        {
            // The first frame shown already fills the screen: the game's picture in the middle
            // (1280 x 720 at 1 x, the largest whole scale), black bars around it.
            File.WriteAllText(settings, saved);
            var shot = Path.Combine(dir, "first.png");
            using (var first = GameProcess.Start([.. args, "--frames", "1", "--screenshot", shot], screen))
                Assert.Equal(0, first.WaitForExit(Patience));
            var png = Png.Read(shot);
            Assert.Equal((1920, 1080), (png.Width, png.Height));
            Assert.True(png.CountDifferent(320, 180, 1280, 720, 0x000000) > 1280 * 720 * 9 / 10, "the first frame's picture is mostly black");
            Assert.Equal(0, png.CountDifferent(0, 0, 1920, 170, 0x000000));
            Assert.Equal(0, png.CountDifferent(0, 0, 310, 1080, 0x000000));

            File.WriteAllText(settings, saved);
            using var game = GameProcess.Start(args, screen);
            Assert.Equal("window 1920x1080 fullscreen", game.WaitForLine("window ", Patience));
            game.WaitForLine("ready", Patience);
            var window = WindowTests.FindWindow(game.Id, desktop.Name);
            var geometry = Tool.RunOn(desktop.Name, "xdotool", "getwindowgeometry", "--shell", window);
            Assert.Contains("X=0\n", geometry);
            Assert.Contains("Y=0\n", geometry);
            Assert.Contains("WIDTH=1920\n", geometry);
            Assert.Contains("HEIGHT=1080\n", geometry);

            // Leaving fullscreen gives back the window the player had before going fullscreen.
            Tool.RunOn(desktop.Name, "xdotool", "windowfocus", "--sync", window);
            Tool.RunOn(desktop.Name, "xdotool", "key", "--window", window, "F11");
            Assert.Equal("window 960x540", game.WaitForLine("window ", Patience));
            // The window manager puts the window's frame back at the saved place.
            var frame = (0, 0, 0, 0);
            for (int attempt = 0; attempt < 40 && frame != (200, 150, 960, 540); attempt++)
            {
                Thread.Sleep(50);
                frame = Frame(desktop.Name, window);
            }
            Assert.Equal((200, 150, 960, 540), frame);
            X11.RequestClose(window, desktop.Name);
            Assert.Equal(0, game.WaitForExit(Patience));

            var kept = new SettingsStore(settings, TextWriter.Null).Current;
            Assert.False(kept.Fullscreen);
            // And the next start puts it there again (its frame, not the window, at the saved place).
            Assert.Equal(new WindowPlacement(200, 150, 960, 540), kept.Window);
        }
        finally
        {
            desktop.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Where the window's frame is (the window less the frame's left and top edges,
    /// as the window manager says them) and how large the window is inside it.</summary>
    private static (int X, int Y, int Width, int Height) Frame(string display, string window)
    {
        var info = Tool.RunOn(display, "xwininfo", "-id", window);
        int Field(string name) => int.Parse(info.Split('\n').Single(l => l.Trim().StartsWith(name + ":", StringComparison.Ordinal)).Split(':')[1].Trim());
        var extents = Tool.RunOn(display, "xprop", "-id", window, "_NET_FRAME_EXTENTS").Split('=');
        var edges = extents.Length == 2 ? extents[1].Split(',').Select(e => int.Parse(e.Trim())).ToArray() : [0, 0, 0, 0];
        return (Field("Absolute upper-left X") - edges[0], Field("Absolute upper-left Y") - edges[2], Field("Width"), Field("Height"));
    }

    /// <summary>A virtual screen of 1920 x 1080 with a window manager on it, ended with the test.</summary>
    private sealed class Desktop : IDisposable
    {
        private readonly Process _server;
        private Process? _manager;

        public string Name { get; }

        private Desktop(string name, Process server)
        {
            Name = name;
            _server = server;
        }

        public static Desktop Start(string home)
        {
            var name = WindowTests.UnusedDisplay();
            var server = Process.Start(Quiet("Xvfb", null, home, name, "-screen", "0", "1920x1080x24", "-nolisten", "tcp"))!;
            var desktop = new Desktop(name, server);
            try
            {
                var socket = $"/tmp/.X11-unix/X{name[1..]}";
                Wait(() => File.Exists(socket), "the virtual screen never started");
                desktop._manager = Process.Start(Quiet("openbox", name, home))!;
                // The window manager is up once it names itself on the screen's root window.
                Wait(() => Tool.RunOn(name, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id"), "the window manager never started");
                return desktop;
            }
            catch
            {
                desktop.Dispose();
                throw;
            }
        }

        private static ProcessStartInfo Quiet(string program, string? display, string home, params string[] args)
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            if (display != null) info.Environment["DISPLAY"] = display;
            // The window manager's own settings and caches stay in the test's folder.
            info.Environment["HOME"] = home;
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
            return info;
        }

        private static void Wait(Func<bool> ready, string failure)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!Ready(ready))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException(failure);
                Thread.Sleep(50);
            }
        }

        private static bool Ready(Func<bool> ready)
        {
            try
            {
                return ready();
            }
            catch (InvalidOperationException)
            {
                // The screen does not answer yet.
                return false;
            }
        }

        public void Dispose()
        {
            foreach (var p in new[] { _manager, _server })
            {
                if (p == null) continue;
                try
                {
                    if (!p.HasExited) p.Kill();
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException)
                {
                    // It ended on its own meanwhile.
                }
                p.Dispose();
            }
        }
    }
}
