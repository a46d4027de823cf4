namespace Graveblade.Platform.Sprites;

/// <summary>A picture: RGBA pixels (row 0 at the top), a pivot and how many pixels make one world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, uint[] pixels, float pixelsPerUnit = 16f)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Packed 0xAARRGGBB, row by row from the top.</summary>
    public uint[] Pixels { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot in 0..1 of the picture, from its bottom-left (0.5, 0 = feet).</summary>
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;

    /// <summary>Set by a renderer to cache its texture; the platform never reads it.</summary>
    public object? RendererCache { get; set; }

    public override string ToString() => Name;
}
