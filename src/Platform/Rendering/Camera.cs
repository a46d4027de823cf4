namespace Graveblade.Platform.Rendering;

/// <summary>Marks the object whose position is the centre of the view. The first active
/// camera of the scene is the one drawn through.</summary>
public sealed class Camera : Component
{
    /// <summary>Screen pixels (of the 1280 x 720 virtual screen) per world unit.</summary>
    public float PixelsPerUnit = 48f;

    /// <summary>Clear colour as 0xAARRGGBB.</summary>
    public uint Background = 0xFF1B1B2F;

    /// <summary>Optional backdrop sprite, drawn behind everything.</summary>
    public Sprite? Backdrop;

    /// <summary>How much the backdrop moves with the camera (0 = fixed to the screen, 1 = with the world).</summary>
    public float Parallax = 0.2f;
}
