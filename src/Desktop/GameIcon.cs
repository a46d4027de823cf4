namespace Graveblade.Desktop;

/// <summary>The game's icon for desktops and launchers: the swordsman's first idle frame,
/// enlarged pixel by pixel, standing on the night sky of the menus in a rounded square.</summary>
internal static class GameIcon
{
    public const int Size = 128;
    private const string Frame = "player_idle_0";
    private const uint Sky = 0xFF1B1B2F;
    private const uint Edge = 0xFF6C6A80;
    private const int Corner = 18;

    /// <summary>The icon's pixels, 0xAARRGGBB, row 0 at the top.</summary>
    /// <exception cref="ContentException">The sprites hold no swordsman.</exception>
    public static uint[] Pixels(AssetStore sprites)
    {
        var hero = sprites.FindSprite(Frame) ?? throw new ContentException($"the sprites hold no \"{Frame}\" to make the icon of");
        var pixels = new uint[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                pixels[y * Size + x] = InsideRounded(x, y, 0) ? InsideRounded(x, y, 4) ? Sky : Edge : 0u;

        // The drawn part of the frame, as large as whole pixels allow, standing near the bottom.
        var (bx, by, bw, bh) = Drawn(hero);
        int scale = Math.Max(1, Math.Min((Size - 24) / bw, (Size - 24) / bh));
        int left = (Size - bw * scale) / 2, top = Size - 12 - bh * scale;
        for (int y = 0; y < bh * scale; y++)
            for (int x = 0; x < bw * scale; x++)
            {
                uint p = hero.Pixels[(by + y / scale) * hero.Width + bx + x / scale];
                if (p >> 24 == 0) continue;
                int at = (top + y) * Size + left + x;
                pixels[at] = p >> 24 == 0xFF ? p : Blend(pixels[at], p);
            }
        return pixels;
    }

    /// <summary>The smallest rectangle holding every pixel of the sprite that is not clear.</summary>
    private static (int X, int Y, int Width, int Height) Drawn(Sprite sprite)
    {
        int x0 = sprite.Width, y0 = sprite.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++)
            {
                if (sprite.Pixels[y * sprite.Width + x] >> 24 == 0) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? (0, 0, sprite.Width, sprite.Height) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    public static void Write(string path, AssetStore sprites)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, PngImage.Encode(Size, Size, Pixels(sprites)));
    }

    private static bool InsideRounded(int x, int y, int inset)
    {
        int lo = inset, hi = Size - 1 - inset, r = Corner - inset;
        int cx = Math.Clamp(x, lo + r, hi - r), cy = Math.Clamp(y, lo + r, hi - r);
        if (x < lo || x > hi || y < lo || y > hi) return false;
        int dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    private static uint Blend(uint under, uint over)
    {
        uint a = over >> 24;
        uint Mix(int shift) => (((over >> shift) & 0xFF) * a + ((under >> shift) & 0xFF) * (255 - a)) / 255;
        return 0xFF000000 | Mix(16) << 16 | Mix(8) << 8 | Mix(0);
    }
}
