/*
 * Checks how an anchor and an offset become a widget's rectangle, on the 1280 x 720 screen that
 * the expected numbers imply.
 */
using System.Numerics;
using Graveblade.Platform;

namespace Graveblade.Tests.Window;

public class WidgetLayoutTests
{
    [Theory]
    // anchor, position x, y -> top-left x, y of a 100 x 40 widget
    [InlineData(Anchor.Center, 0, 0, 590, 340)]
    [InlineData(Anchor.TopLeft, 60, 30, 10, 10)]
    [InlineData(Anchor.BottomRight, -60, -30, 1170, 670)]
    [InlineData(Anchor.Top, 0, 50, 590, 30)]
    [InlineData(Anchor.Left, 50, 0, 0, 340)]
    [InlineData(Anchor.Bottom, -100, -20, 490, 680)]
    [InlineData(Anchor.TopRight, -50, 20, 1180, 0)]
    [InlineData(Anchor.Right, -50, 10, 1180, 350)]
    [InlineData(Anchor.BottomLeft, 50, -20, 0, 680)]
    public void Widgets_keep_their_centre_at_the_offset_from_their_anchor(Anchor anchor, float x, float y, float left, float top)
    {
        var widget = new TextLabel { Anchor = anchor, Position = new Vector2(x, y), Size = new Vector2(100, 40) };
        var rect = UiSystem.ScreenRect(widget);
        // BottomRight with (-60, -30) puts the centre at (1220, 690); taking off half of 100 x 40
        // gives the top left (1170, 670).
        Assert.Equal(new PixelRect(left, top, 100, 40), rect);
    }
}
