/*
 * Checks where the UI puts widgets, how image fill is clamped and which widgets the canvas holds,
 * on headless runtimes built anew with default options.
 */
using System.Numerics;

namespace Graveblade.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The expected corner is the anchor point plus the position, less half the size. On a 1280 x
    /// 720 screen, BottomRight with (-60, -30) centres the label at (1220, 690), so its corner is
    /// (1170, 670).
    /// </summary>
    [Theory]
    [InlineData(Anchor.TopLeft, 60f, 30f, 10f, 10f)]
    [InlineData(Anchor.Top, 0f, 30f, 590f, 10f)]
    [InlineData(Anchor.BottomRight, -60f, -30f, 1170f, 670f)]
    [InlineData(Anchor.Center, 0f, 0f, 590f, 340f)]
    [InlineData(Anchor.Left, 60f, 0f, 10f, 340f)]
    [InlineData(Anchor.Bottom, 0f, -30f, 590f, 670f)]
    [InlineData(Anchor.Top, 0f, 50f, 590f, 30f)]
    [InlineData(Anchor.Left, 50f, 0f, 0f, 340f)]
    [InlineData(Anchor.Bottom, -100f, -20f, 490f, 680f)]
    [InlineData(Anchor.TopRight, -50f, 20f, 1180f, 0f)]
    [InlineData(Anchor.Right, -50f, 10f, 1180f, 350f)]
    [InlineData(Anchor.BottomLeft, 50f, -20f, 0f, 680f)]
    public void A_widget_is_centred_at_its_anchor_plus_its_position(Anchor anchor, float px, float py, float left, float top)
    {
        var rt = new GameRuntime(new RuntimeOptions());
        var label = rt.CreateObject("l").Add(new TextLabel { Anchor = anchor, Position = new Vector2(px, py), Size = new Vector2(100f, 40f) });

        Assert.Equal(new PixelRect(left, top, 100f, 40f), UiSystem.ScreenRect(label));
    }

    /// <summary>
    /// The limit works when Fill is set or read, with no frame run: NaN gives 0, and positive
    /// infinity gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Image_fill_is_limited_to_zero_to_one(float set, float expected)
    {
        var image = new Image { Fill = set };
        Assert.Equal(expected, image.Fill);
    }

    [Fact]
    public void The_canvas_lists_its_widgets_until_their_object_leaves()
    {
        var rt = new GameRuntime(new RuntimeOptions());
        var o = rt.CreateObject("hud");
        var label = o.Add(new TextLabel());
        var image = o.Add(new Image());
        Assert.Equal(new Widget[] { label, image }, rt.Ui.Widgets);

        o.Destroy();
        // A frame runs between Destroy and the check, so the list is read once the removal has
        // been processed.
        rt.RunFrame();
        Assert.Empty(rt.Ui.Widgets);
    }
}
