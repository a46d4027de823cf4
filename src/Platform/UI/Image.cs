namespace Graveblade.Platform.UI;

public sealed class Image : Widget
{
    public Sprite? Sprite;
    public uint Color = 0xFFFFFFFF;

    private float _fill = 1f;

    /// <summary>The drawn fraction from the left, limited to 0..1.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
