using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Graveblade.Desktop.Rendering;

/// <summary>A picture's place on the graphics device: a page of the atlas and the rectangle in it.</summary>
internal readonly record struct AtlasRegion(Texture2D Texture, Rectangle Source);

/// <summary>What a sprite keeps in <see cref="Sprite.RendererCache"/>: its region, and a greyed
/// copy made the first time a disabled button shows it.</summary>
internal sealed class SpriteTexture
{
    public SpriteTexture(SpriteAtlas atlas, AtlasRegion region)
    {
        Atlas = atlas;
        Region = region;
    }

    public SpriteAtlas Atlas { get; }
    public AtlasRegion Region { get; }
    public AtlasRegion? Greyed { get; set; }
}

/// <summary>Packs every picture into a few large textures, once, so that a whole frame draws
/// from one texture: the graphics driver then gets one draw call for thousands of sprites
/// instead of one per change of picture.</summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Gap = 1;

    private readonly GraphicsDevice _device;
    private readonly List<Texture2D> _pages = new();
    private readonly List<Texture2D> _loose = new();
    private int _x, _y, _shelf;

    public SpriteAtlas(GraphicsDevice device) => _device = device;

    public int PageCount => _pages.Count;

    /// <summary>Makes the regions of every sprite the asset store holds.</summary>
    public void Preload(AssetStore assets)
    {
        foreach (var name in assets.SpriteNames)
            if (assets.FindSprite(name) is { } s) Get(s);
    }

    public AtlasRegion Get(Sprite sprite) => Entry(sprite).Region;

    public AtlasRegion GetGreyed(Sprite sprite)
    {
        var entry = Entry(sprite);
        entry.Greyed ??= Add(Convert(sprite, grey: true), sprite.Width, sprite.Height);
        return entry.Greyed.Value;
    }

    private SpriteTexture Entry(Sprite sprite)
    {
        if (sprite.RendererCache is SpriteTexture cached && cached.Atlas == this) return cached;
        var entry = new SpriteTexture(this, Add(Convert(sprite, grey: false), sprite.Width, sprite.Height));
        sprite.RendererCache = entry;
        return entry;
    }

    /// <summary>Puts premultiplied pixels (row by row from the top) into the atlas.</summary>
    public AtlasRegion Add(Color[] pixels, int width, int height)
    {
        if (width + Gap > PageSize || height + Gap > PageSize)
        {
            var own = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
            own.SetData(pixels);
            _loose.Add(own);
            return new AtlasRegion(own, new Rectangle(0, 0, width, height));
        }
        if (_pages.Count == 0 || _x + width > PageSize)
        {
            // Next shelf.
            _y += _shelf + Gap;
            _x = 0;
            _shelf = 0;
        }
        if (_pages.Count == 0 || _y + height > PageSize)
        {
            _pages.Add(new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color));
            _x = _y = _shelf = 0;
        }
        var rect = new Rectangle(_x, _y, width, height);
        _pages[^1].SetData(0, rect, pixels, 0, pixels.Length);
        _x += width + Gap;
        _shelf = Math.Max(_shelf, height);
        return new AtlasRegion(_pages[^1], rect);
    }

    private static Color[] Convert(Sprite sprite, bool grey)
    {
        var pixels = new Color[sprite.Pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            uint p = sprite.Pixels[i];
            if (grey)
            {
                uint l = (((p >> 16) & 0xFF) * 77 + ((p >> 8) & 0xFF) * 150 + (p & 0xFF) * 29) >> 8;
                p = (p & 0xFF000000) | (l << 16) | (l << 8) | l;
            }
            pixels[i] = Colours.Premultiplied(p);
        }
        return pixels;
    }

    public void Dispose()
    {
        foreach (var t in _pages) t.Dispose();
        foreach (var t in _loose) t.Dispose();
    }
}

internal static class Colours
{
    /// <summary>0xAARRGGBB as MonoGame's premultiplied colour.</summary>
    public static Color Premultiplied(uint argb)
    {
        int a = (int)(argb >> 24);
        int r = (int)((argb >> 16) & 0xFF) * a / 255;
        int g = (int)((argb >> 8) & 0xFF) * a / 255;
        int b = (int)(argb & 0xFF) * a / 255;
        return new Color(r, g, b, a);
    }

    /// <summary>The same colour multiplied by another (both premultiplied).</summary>
    public static Color Times(Color a, Color b) => new(
        a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255, a.A * b.A / 255);
}
