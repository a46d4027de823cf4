using Graveblade.Desktop.Rendering;

namespace Graveblade.Tests.Support;

/// <summary>How wide the window draws a label's text: the pixel font at the label's size, as
/// the renderer scales it (whole font pixels, the size over the capital height).</summary>
public static class TextFit
{
    private static readonly PixelFont Font = PixelFont.LoadBuiltIn();

    public static int Scale(float fontSize) => Math.Max(1, (int)MathF.Round(fontSize / Font.CapHeight));

    /// <summary>The width in virtual-screen pixels of the longest line of <paramref name="text"/>.</summary>
    public static float Width(TextLabel label, string text) =>
        text.Split('\n').Max(Font.MeasureWidth) * Scale(label.FontSize);
}
