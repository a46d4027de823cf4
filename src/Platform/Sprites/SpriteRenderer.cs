namespace Graveblade.Platform.Sprites;

/// <summary>Draws a sprite at its object's position; faces by the sign of the horizontal scale.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;

    /// <summary>Draw order: sorting layers first ("Background", "Default", "Foreground"), then order within it.</summary>
    public string SortingLayer = "Default";
    public int Order;

    /// <summary>When not zero, the sprite is repeated to cover this many world units
    /// (width, height) centred on the object: ground and platforms are drawn this way.</summary>
    public System.Numerics.Vector2 TileArea;

    /// <summary>Tint as 0xAARRGGBB (white = as drawn).</summary>
    public uint Color = 0xFFFFFFFF;

    private bool _visible = true;

    /// <summary>Hidden renderers draw nothing (the hit blink hides and shows it).</summary>
    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }
}
