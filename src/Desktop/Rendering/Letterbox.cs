using System.Numerics;

namespace Graveblade.Desktop.Rendering;

/// <summary>Where the 1280 x 720 virtual screen lands in a window of any size: scaled by a
/// whole number when the window is big enough (pixel art stays crisp), otherwise by the
/// largest factor that fits, centred with black bars on the spare sides.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int VirtualWidth = 1280;
    public const int VirtualHeight = 720;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        float fit = MathF.Min(windowWidth / (float)VirtualWidth, windowHeight / (float)VirtualHeight);
        float scale = fit >= 1f ? MathF.Floor(fit) : fit;
        int w = Math.Min(windowWidth, (int)MathF.Round(VirtualWidth * scale));
        int h = Math.Min(windowHeight, (int)MathF.Round(VirtualHeight * scale));
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>The part of this box that a rectangle of the virtual screen covers, in window
    /// pixels (the game's screen above a banner's strip).</summary>
    public Letterbox Within(Platform.UI.PixelRect area)
    {
        if (Width == 0 || Height == 0) return this;
        float sx = Width / (float)VirtualWidth, sy = Height / (float)VirtualHeight;
        int x = X + (int)MathF.Round(area.X * sx), y = Y + (int)MathF.Round(area.Y * sy);
        return new Letterbox(x, y, X + (int)MathF.Round(area.Right * sx) - x, Y + (int)MathF.Round(area.Bottom * sy) - y);
    }

    /// <summary>A point of the window (pixels) as a point of the virtual screen; points in
    /// the bars map outside 0..1280 x 0..720.</summary>
    public Vector2 ToVirtual(float windowX, float windowY)
    {
        if (Width == 0 || Height == 0) return new Vector2(-1f, -1f);
        return new Vector2(
            (windowX - X) * VirtualWidth / Width,
            (windowY - Y) * VirtualHeight / Height);
    }
}
