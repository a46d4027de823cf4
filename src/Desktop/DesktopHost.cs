using Graveblade.Desktop.Display;

namespace Graveblade.Desktop;

/// <summary>Runs the game in a window. Refuses, with one line and exit code 1, when there is
/// no display to show the window on.</summary>
public static class DesktopHost
{
    /// <param name="createRuntime">Builds the game with its sound, on another thread while the
    /// window opens.</param>
    /// <param name="play">A recording to make or replay, a dump to write at the end.</param>
    /// <param name="assets">The content's assets, whose pictures are packed for the graphics
    /// device while the window opens.</param>
    internal static int Run(HostOptions options, Func<IAudioOutput?, GameRuntime> createRuntime, WindowPlay? play = null, Func<AssetStore>? assets = null)
    {
        if (NoDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"graveblade: cannot open a window: {reason} (--headless runs without one)");
            return 1;
        }

        Microsoft.Xna.Framework.Game game;
        try
        {
            Sdl.PreferX11WhenOnlyXIsAnnounced();
            game = options.EmptyGame ? new EmptyGame(options) : new GravebladeGame(options, WindowStart.Begin(createRuntime, assets), play);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"graveblade: cannot open a window: {e.Message.Split('\n')[0]}");
            return 1;
        }

        using (game)
        {
            // SDL quietly falls back to drawing into memory when it cannot reach a display,
            // and has no video at all when the display it was held to is not there.
            var driver = Sdl.CurrentVideoDriver();
            if (driver == null || Sdl.IsInvisibleDriver(driver))
            {
                string why = driver == null ? "" : $"; SDL would draw with its invisible \"{driver}\" driver";
                Console.Error.WriteLine($"graveblade: cannot open a window: no display reachable at {AnnouncedDisplay()}{why} (--headless runs without one)");
                return 1;
            }
            game.Run();
            return game is GravebladeGame played ? played.ExitCode : 0;
        }
    }

    /// <summary>Why no window can open here, or null when a display is announced (an X
    /// display, or a Wayland display whose socket is there).</summary>
    internal static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wayland)) return "no display is set (DISPLAY is empty)";

        // The Wayland library would print its own complaint before SDL gives up: say it first.
        if (Path.IsPathRooted(wayland)) return File.Exists(wayland) ? null : $"no Wayland display at \"{wayland}\"";
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtimeDir) || !Path.IsPathRooted(runtimeDir))
            return $"WAYLAND_DISPLAY is \"{wayland}\" but XDG_RUNTIME_DIR, the folder of its socket, is not set";
        var socket = Path.Combine(runtimeDir, wayland);
        return File.Exists(socket) ? null : $"no Wayland display at \"{socket}\"";
    }

    /// <summary>The display the window was to open on, as the environment names it.</summary>
    private static string AnnouncedDisplay()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && !string.IsNullOrEmpty(wayland) ? $"WAYLAND_DISPLAY \"{wayland}\"" : $"DISPLAY \"{x}\"";
    }
}
