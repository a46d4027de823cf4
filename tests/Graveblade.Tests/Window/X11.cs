using System.Runtime.InteropServices;

namespace Graveblade.Tests.Window;

/// <summary>Asks a window to close the way a window manager's close button does: the
/// WM_DELETE_WINDOW message of the ICCCM (xdotool can only destroy windows outright).</summary>
public static class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] xevent);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);

    /// <summary>On <paramref name="displayName"/>, or the tests' own display when null.</summary>
    public static void RequestClose(string windowId, string? displayName = null)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        try
        {
            ulong window = ulong.Parse(windowId);
            // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit systems.
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);                  // send_event
            BitConverter.TryWriteBytes(e.AsSpan(24), display.ToInt64());
            BitConverter.TryWriteBytes(e.AsSpan(32), window);
            BitConverter.TryWriteBytes(e.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", false));
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);                 // format: 32-bit items
            BitConverter.TryWriteBytes(e.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", false));
            if (XSendEvent(display, window, false, 0, e) == 0)
                throw new InvalidOperationException("the X server would not deliver the close request");
            _ = XFlush(display); // always 1
        }
        finally
        {
            _ = XCloseDisplay(display); // always 0
        }
    }
}
