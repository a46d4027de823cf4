using Graveblade.Desktop.Display;
using Graveblade.Platform;

namespace Graveblade.Desktop;

/// <summary>Runs the game in a window. Refuses, with one line and exit code 1, when there is
/// no display to show the window on.</summary>
public static class DesktopHost
{
    /// <param name="createRuntime">Builds the game once the window and its sound are open.</param>
    /// <param name="warmUp">Work that needs neither window nor sound (reading the content),
    /// started on another thread at once so that it overlaps opening the window; the game is
    /// built after it has ended.</param>
    public static int Run(HostOptions options, Func<IAudioOutput?, GameRuntime> createRuntime, Action? warmUp = null)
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
            var warming = warmUp == null || options.EmptyGame ? Task.CompletedTask : Task.Run(warmUp);
            game = options.EmptyGame ? new EmptyGame(options) : new GravebladeGame(options, createRuntime, warming);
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
                Console.Error.WriteLine($"graveblade: cannot open a window: no display reachable at \"{Environment.GetEnvironmentVariable("DISPLAY")}\"{why} (--headless runs without one)");
                return 1;
            }
            game.Run();
        }
        return 0;
    }

    /// <summary>Why no window can open here, or null when a display is announced.</summary>
    internal static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display is set (DISPLAY is empty)";
    }
}
