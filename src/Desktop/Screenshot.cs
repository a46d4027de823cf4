using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Graveblade.Desktop;

/// <summary>Writes what the window is about to show as a PNG. The back buffer only holds the
/// frame between drawing and presenting, so this is called at the end of Draw.</summary>
internal static class Screenshot
{
    /// <summary>The whole back buffer, or only <paramref name="area"/> of it (the game's
    /// letterbox, without the bars around it).</summary>
    public static void SaveBackBuffer(GraphicsDevice device, string path, Rendering.Letterbox? area = null)
    {
        var pp = device.PresentationParameters;
        int bw = pp.BackBufferWidth, bh = pp.BackBufferHeight;
        var pixels = new Color[bw * bh];
        device.GetBackBufferData(pixels);
        var (x0, y0, w, h) = area is { Width: > 0, Height: > 0 } a ? (a.X, a.Y, a.Width, a.Height) : (0, 0, bw, bh);
        var picture = new Color[w * h];
        for (int y = 0; y < h; y++)
            Array.Copy(pixels, (y0 + y) * bw + x0, picture, y * w, w);
        for (int i = 0; i < picture.Length; i++) picture[i].A = 255;
        using var texture = new Texture2D(device, w, h);
        texture.SetData(picture);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        texture.SaveAsPng(file, w, h);
    }

    /// <summary>Where F12 puts a picture taken at <paramref name="now"/>: the player's pictures
    /// folder, or the game's data folder beside the preferences when there is none, named
    /// "graveblade-YYYY-MM-DD_HH-MM-SS.png" (with "-2", "-3" ... for more in one second).</summary>
    public static string NewPlayerPath(DateTime now)
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var folder = pictures.Length > 0 && Directory.Exists(pictures) ? pictures : Path.GetDirectoryName(Platform.Preferences.JsonFilePreferences.DefaultPath())!;
        var name = "graveblade-" + now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, name + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name}-{n}.png");
        return path;
    }

    private const int GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetStringFn(int name);

    /// <summary>The OpenGL renderer drawing this window ("llvmpipe ..." for Mesa's software one).</summary>
    public static string RendererName()
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var p = Marshal.GetDelegateForFunctionPointer<GetStringFn>(fn)(GlRenderer);
            if (p != IntPtr.Zero) return Marshal.PtrToStringUTF8(p) ?? "unknown";
        }
        return GraphicsAdapter.DefaultAdapter.Description;
    }
}
