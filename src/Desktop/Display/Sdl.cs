using System.Runtime.InteropServices;

namespace Graveblade.Desktop.Display;

/// <summary>The few calls into the SDL2 library that MonoGame ships and has already loaded,
/// for what MonoGame does not tell: which video driver runs, and whether the window is
/// minimised.</summary>
internal static class Sdl
{
    private const uint WindowMinimized = 0x00000040;
    private const uint WindowHidden = 0x00000008;

    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriverFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowBordersSizeFn(IntPtr window, out int top, out int left, out int bottom, out int right);

    private static readonly Lazy<IntPtr> Library = new(Load);
    private static GetWindowBordersSizeFn? _bordersSize;
    private static GetCurrentVideoDriverFn? _videoDriver;
    private static GetWindowFlagsFn? _windowFlags;

    private static IntPtr Load()
    {
        foreach (var name in LibraryNames)
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var handle))
                return handle;
        return IntPtr.Zero;
    }

    private static T? Export<T>(string name) where T : Delegate
    {
        var lib = Library.Value;
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, name, out var fn)) return null;
        return Marshal.GetDelegateForFunctionPointer<T>(fn);
    }

    /// <summary>The video driver SDL picked ("x11", "wayland", "offscreen" ...), or null if
    /// SDL is not there or has no video yet.</summary>
    public static string? CurrentVideoDriver()
    {
        _videoDriver ??= Export<GetCurrentVideoDriverFn>("SDL_GetCurrentVideoDriver");
        if (_videoDriver == null) return null;
        var p = _videoDriver();
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    /// <summary>How far the window's frame (its title bar and borders, drawn by the window
    /// manager) reaches left of and above the window; (0, 0) with no frame or when SDL cannot say.</summary>
    public static (int Left, int Top) FrameEdges(IntPtr window)
    {
        if (window == IntPtr.Zero) return (0, 0);
        _bordersSize ??= Export<GetWindowBordersSizeFn>("SDL_GetWindowBordersSize");
        if (_bordersSize == null || _bordersSize(window, out int top, out int left, out _, out _) != 0) return (0, 0);
        return (Math.Max(0, left), Math.Max(0, top));
    }

    /// <summary>Is this SDL window minimised or hidden? False when SDL cannot say.</summary>
    public static bool IsMinimised(IntPtr window)
    {
        if (window == IntPtr.Zero) return false;
        _windowFlags ??= Export<GetWindowFlagsFn>("SDL_GetWindowFlags");
        if (_windowFlags == null) return false;
        return (_windowFlags(window) & (WindowMinimized | WindowHidden)) != 0;
    }

    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const byte RightButton = 3;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilterFn(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchFn(EventFilterFn filter, IntPtr userData);

    private static EventFilterFn? _watch;

    /// <summary>Hears every press and release of the left mouse button (and of touches SDL
    /// turns into it) as SDL queues them, with the window position, so that a click shorter
    /// than a frame is not lost between two looks at the button; and of the right button,
    /// which binds as a key. False when SDL cannot.</summary>
    public static bool WatchButtons(Action<bool, int, int> onButton, Action<bool> onRight)
    {
        var add = Export<EventWatchFn>("SDL_AddEventWatch");
        if (add == null) return false;
        _watch = (_, e) =>
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button,
            // state, clicks, padding (1 byte each), then x and y.
            uint type = (uint)Marshal.ReadInt32(e);
            if (type != MouseButtonDown && type != MouseButtonUp) return 1;
            byte button = Marshal.ReadByte(e, 16);
            if (button == LeftButton) onButton(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
            else if (button == RightButton) onRight(type == MouseButtonDown);
            return 1;
        };
        add(_watch, IntPtr.Zero);
        return true;
    }

    /// <summary>Stops hearing the mouse buttons.</summary>
    public static void StopWatching()
    {
        if (_watch == null) return;
        Export<EventWatchFn>("SDL_DelEventWatch")?.Invoke(_watch, IntPtr.Zero);
        _watch = null;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>With an X display announced and no Wayland one, SDL is held to X11: if the
    /// X server cannot be reached, opening the window then fails plainly instead of trying
    /// Wayland and falling back to drawing into memory. A driver the player chose stays.</summary>
    public static void PreferX11WhenOnlyXIsAnnounced()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        // SDL reads its settings from the C environment, which Environment.SetEnvironmentVariable does not reach.
        // setenv fails only when memory runs out; SDL then makes its own choice, as without this.
        _ = SetEnv("SDL_VIDEODRIVER", "x11", 0);
    }

    /// <summary>Drivers that draw nowhere a player could see.</summary>
    public static bool IsInvisibleDriver(string? driver) =>
        driver is "offscreen" or "dummy" or "evdev";
}
