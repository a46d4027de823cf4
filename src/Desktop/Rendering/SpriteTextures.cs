using Graveblade.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Graveblade.Desktop.Rendering;

/// <summary>A sprite's textures on the graphics device, kept in <see cref="Sprite.RendererCache"/>:
/// the picture, and a greyed copy made the first time a disabled button shows it.</summary>
internal sealed class SpriteTexture
{
    public SpriteTexture(Texture2D texture) => Texture = texture;
    public Texture2D Texture { get; }
    public Texture2D? Greyed { get; set; }
}

/// <summary>Turns sprites into textures once (at load for every asset of the store) and hands
/// the cached ones out while drawing.</summary>
internal sealed class SpriteTextures
{
    private readonly GraphicsDevice _device;

    public SpriteTextures(GraphicsDevice device) => _device = device;

    /// <summary>Makes the textures of every sprite the asset store holds.</summary>
    public void Preload(AssetStore assets)
    {
        foreach (var name in assets.SpriteNames)
            if (assets.FindSprite(name) is { } s) Get(s);
    }

    public SpriteTexture Get(Sprite sprite)
    {
        if (sprite.RendererCache is SpriteTexture cached && !cached.Texture.IsDisposed && cached.Texture.GraphicsDevice == _device)
            return cached;
        var t = new SpriteTexture(Make(sprite, grey: false));
        sprite.RendererCache = t;
        return t;
    }

    public Texture2D GetGreyed(Sprite sprite)
    {
        var t = Get(sprite);
        return t.Greyed ??= Make(sprite, grey: true);
    }

    private Texture2D Make(Sprite sprite, bool grey)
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
        var texture = new Texture2D(_device, sprite.Width, sprite.Height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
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
