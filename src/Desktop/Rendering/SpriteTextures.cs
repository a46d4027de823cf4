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

/// <summary>Where an atlas page has room: shelves across the page, each as tall as the first
/// picture put on it; a picture goes on the first shelf with room along it and height enough,
/// else on a new shelf below the others, else on a new page. Pictures put in order of height,
/// tallest first, fill the shelves closely.</summary>
internal sealed class AtlasShelves
{
    public const int PageSize = 1024;
    private const int Gap = 1;

    /// <summary>The last page's shelves: their top, their height and how far along they are filled.</summary>
    private readonly List<(int Y, int Height, int X)> _shelves = new();

    /// <summary>The first free row below the last page's shelves.</summary>
    private int _bottom;

    /// <summary>How many pages are begun.</summary>
    public int Pages { get; private set; }

    /// <summary>How tall the last page begun is (a full page's height unless it was trimmed).</summary>
    public int LastPageHeight { get; private set; }

    /// <summary>Too large for a page: such a picture gets a texture of its own.</summary>
    public static bool Oversized(int width, int height) => width + Gap > PageSize || height + Gap > PageSize;

    /// <summary>Makes the last page only as tall as its pictures need and <paramref name="room"/>
    /// texels more (at most a full page), so that the graphics device makes and fills a smaller
    /// texture; returns that height. Pictures placed later that do not fit go on a new page.</summary>
    public int TrimLastPage(int room) => LastPageHeight = Math.Min(PageSize, _bottom + room);

    /// <summary>The place of a picture that fits a page, on the last page begun (a new one when
    /// the last is full).</summary>
    public Rectangle Place(int width, int height)
    {
        if (Pages > 0)
        {
            for (int i = 0; i < _shelves.Count; i++)
            {
                var (y, h, x) = _shelves[i];
                if (height > h || x + width > PageSize) continue;
                _shelves[i] = (y, h, x + width + Gap);
                return new Rectangle(x, y, width, height);
            }
            if (_bottom + height <= LastPageHeight) return OnNewShelf(width, height);
        }
        Pages++;
        LastPageHeight = PageSize;
        _shelves.Clear();
        _bottom = 0;
        return OnNewShelf(width, height);
    }

    private Rectangle OnNewShelf(int width, int height)
    {
        _shelves.Add((_bottom, height, width + Gap));
        var rect = new Rectangle(0, _bottom, width, height);
        _bottom += height + Gap;
        return rect;
    }
}

/// <summary>A picture's place in packed pages: a page and the rectangle in it, or, for one too
/// large for a page, the index of its own picture (<see cref="Page"/> below zero).</summary>
internal readonly record struct PackedPlace(int Page, Rectangle Source);

/// <summary>Pictures packed into atlas pages in memory, with no graphics device: the work of
/// an atlas that needs no device, done on any thread (while the window opens); the device
/// then takes each page in one upload (<see cref="SpriteAtlas(GraphicsDevice, AtlasPacking)"/>).
/// Pictures are gathered first (<see cref="Add"/>), then packed together tallest first
/// (<see cref="Pack"/>), which fills the pages more closely than their order would.</summary>
internal sealed class AtlasPacking
{
    private readonly List<(Color[] Pixels, int Width, int Height)> _pictures = new();
    private PackedPlace[] _places = [];

    public AtlasShelves Shelves { get; } = new();

    public List<Color[]> Pages { get; } = new();
    public List<(Color[] Pixels, int Width, int Height)> Loose { get; } = new();

    /// <summary>The sprites gathered, in the store's order, with their pictures' numbers.</summary>
    public List<(Sprite Sprite, int Picture)> Sprites { get; } = new();

    /// <summary>Gathers premultiplied pixels (row by row from the top); returns the picture's
    /// number, whose place <see cref="Place"/> gives once packed.</summary>
    public int Add(Color[] pixels, int width, int height)
    {
        _pictures.Add((pixels, width, height));
        return _pictures.Count - 1;
    }

    /// <summary>Gathers every sprite the asset store holds.</summary>
    public void AddSprites(AssetStore assets)
    {
        foreach (var name in assets.SpriteNames)
            if (assets.FindSprite(name) is { } s) Sprites.Add((s, Add(SpriteAtlas.Convert(s, grey: false), s.Width, s.Height)));
    }

    /// <summary>Where a gathered picture lies, once packed.</summary>
    public PackedPlace Place(int picture) => _places[picture];

    /// <summary>Packs the pictures gathered, tallest first (then widest, then in the order they
    /// came), and copies their pixels into the pages.</summary>
    public void Pack()
    {
        _places = new PackedPlace[_pictures.Count];
        var order = Enumerable.Range(0, _pictures.Count)
            .OrderByDescending(i => _pictures[i].Height).ThenByDescending(i => _pictures[i].Width).ThenBy(i => i);
        foreach (int i in order)
        {
            var (pixels, width, height) = _pictures[i];
            if (AtlasShelves.Oversized(width, height))
            {
                Loose.Add((pixels, width, height));
                _places[i] = new PackedPlace(-Loose.Count, new Rectangle(0, 0, width, height));
                continue;
            }
            var rect = Shelves.Place(width, height);
            if (Pages.Count < Shelves.Pages) Pages.Add(new Color[AtlasShelves.PageSize * AtlasShelves.PageSize]);
            var page = Pages[^1];
            for (int y = 0; y < height; y++)
                Array.Copy(pixels, y * width, page, (rect.Y + y) * AtlasShelves.PageSize + rect.X, width);
            _places[i] = new PackedPlace(Pages.Count - 1, rect);
        }
    }
}

/// <summary>Packs every picture into a few large textures, once, so that a whole frame draws
/// from one texture: the graphics driver then gets one draw call for thousands of sprites
/// instead of one per change of picture.</summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = AtlasShelves.PageSize;

    /// <summary>Texels left below the pictures of a packed atlas's last page.</summary>
    private const int LastPageRoom = 64;

    private readonly GraphicsDevice _device;
    private readonly List<Texture2D> _pages = new();
    private readonly List<Texture2D> _loose = new();
    private readonly AtlasShelves _shelves;

    public SpriteAtlas(GraphicsDevice device)
    {
        _device = device;
        _shelves = new AtlasShelves();
    }

    /// <summary>An atlas of pictures packed beforehand: each page goes to the device in one
    /// upload, and the sprites packed know their regions at once.</summary>
    public SpriteAtlas(GraphicsDevice device, AtlasPacking packed)
    {
        _device = device;
        _shelves = packed.Shelves;
        // The last page is cut down to what it holds, with room for a few greyed buttons.
        int lastHeight = _shelves.TrimLastPage(LastPageRoom);
        for (int i = 0; i < packed.Pages.Count; i++)
        {
            int height = i == packed.Pages.Count - 1 ? lastHeight : PageSize;
            var page = new Texture2D(device, PageSize, height, false, SurfaceFormat.Color);
            // Rows from the top: the first rows of the page's pixels are the texture's.
            page.SetData(packed.Pages[i], 0, PageSize * height);
            _pages.Add(page);
        }
        foreach (var (pixels, width, height) in packed.Loose)
        {
            var own = new Texture2D(device, width, height, false, SurfaceFormat.Color);
            own.SetData(pixels);
            _loose.Add(own);
        }
        foreach (var (sprite, picture) in packed.Sprites)
            sprite.RendererCache = new SpriteTexture(this, Region(packed.Place(picture)));
    }

    public int PageCount => _pages.Count;

    /// <summary>The region of a picture packed beforehand.</summary>
    public AtlasRegion Region(PackedPlace place) =>
        new(place.Page >= 0 ? _pages[place.Page] : _loose[-place.Page - 1], place.Source);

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
        if (AtlasShelves.Oversized(width, height))
        {
            var own = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
            own.SetData(pixels);
            _loose.Add(own);
            return new AtlasRegion(own, new Rectangle(0, 0, width, height));
        }
        var rect = _shelves.Place(width, height);
        if (_pages.Count < _shelves.Pages) _pages.Add(new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color));
        _pages[^1].SetData(0, rect, pixels, 0, pixels.Length);
        return new AtlasRegion(_pages[^1], rect);
    }

    public static Color[] Convert(Sprite sprite, bool grey)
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
