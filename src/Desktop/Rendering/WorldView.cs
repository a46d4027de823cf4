using System.Numerics;

namespace Graveblade.Desktop.Rendering;

/// <summary>Where a sprite of the world lands on the virtual screen.</summary>
/// <param name="Position">Screen point (pixels, y down) that the pivot is drawn at.</param>
/// <param name="Origin">The pivot inside the picture, in picture pixels from its top-left
/// (already mirrored when the picture is flipped).</param>
/// <param name="Scale">Screen pixels per picture pixel, x and y.</param>
public readonly record struct SpritePlacement(Vector2 Position, Vector2 Origin, Vector2 Scale, bool FlipX)
{
    /// <summary>The drawn rectangle's top-left corner and size on the screen.</summary>
    public (Vector2 TopLeft, Vector2 Size) Bounds(int width, int height) =>
        (Position - Origin * Scale, new Vector2(width, height) * Scale);
}

/// <summary>The camera's view of the world: its object's position is the centre of the
/// 1280 x 720 virtual screen, y up in the world and down on the screen.</summary>
public readonly record struct WorldView(Vector2 Centre, float PixelsPerUnit)
{
    public const float HalfWidth = Letterbox.VirtualWidth / 2f;
    public const float HalfHeight = Letterbox.VirtualHeight / 2f;

    public Vector2 ToScreen(Vector2 world) => new(
        HalfWidth + (world.X - Centre.X) * PixelsPerUnit,
        HalfHeight - (world.Y - Centre.Y) * PixelsPerUnit);

    /// <summary>A sprite drawn at a world position and scale: it measures its pixels divided
    /// by its own pixels-per-unit times the scale in world units, faces left when the
    /// horizontal scale is negative, and keeps its pivot on the position.</summary>
    public SpritePlacement Place(Sprite sprite, Vector2 position, Vector2 worldScale)
    {
        float perPixel = PixelsPerUnit / sprite.PixelsPerUnit;
        bool flip = worldScale.X < 0;
        float pivotX = flip ? 1f - sprite.PivotX : sprite.PivotX;
        var origin = new Vector2(pivotX * sprite.Width, (1f - sprite.PivotY) * sprite.Height);
        var scale = new Vector2(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Y)) * perPixel;
        return new SpritePlacement(ToScreen(position), origin, scale, flip);
    }
}
