using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Graveblade.Desktop.Display;

/// <summary>
/// The window opens at MonoGame's first size (800 x 480) and takes the size asked for before
/// it shows, but on X11 a graphics driver may learn the window's new size only when a picture
/// is presented (Mesa's software renderer does): the first frame would be drawn into a picture
/// of the old size, in the window's bottom-left corner with the rest black. One black picture
/// presented while the window is still hidden (a millisecond or two) gives the driver the
/// window's size, and the first frame shown fills the window. On Wayland, SDL hands the size
/// to the driver as it changes it.
/// </summary>
internal static class FirstPicture
{
    /// <summary>Call it once, in the first update (the window is still hidden then).</summary>
    public static void ShowDriverTheWindowSize(GraphicsDevice device)
    {
        if (Sdl.CurrentVideoDriver() != "x11") return;
        device.Clear(Color.Black);
        device.Present();
    }
}
