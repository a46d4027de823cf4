using System.Numerics;
using Graveblade.Desktop.Rendering;

namespace Graveblade.Tests.Window;

public class WorldViewTests
{
    private static Sprite Picture(int w, int h, float ppu, float pivotX, float pivotY) =>
        new("test", w, h, new uint[w * h], ppu) { PivotX = pivotX, PivotY = pivotY };

    [Theory]
    // camera x, y, ppu, world x, y -> screen x, y
    [InlineData(0, 0, 48, 0, 0, 640, 360)]
    [InlineData(0, 0, 48, 1, 1, 688, 312)]       // y up in the world is y down on screen
    [InlineData(10, -2, 32, 10, -2, 640, 360)]   // the camera's position is the centre
    [InlineData(10, -2, 32, 0, 0, 320, 296)]   // the world origin is up and to the left of that camera
    public void The_camera_position_is_the_centre_of_the_screen(float cx, float cy, float ppu, float wx, float wy, float sx, float sy)
    {
        var s = new WorldView(new Vector2(cx, cy), ppu).ToScreen(new Vector2(wx, wy));
        Assert.Equal(new Vector2(sx, sy), s);
    }

    [Theory]
    // sprite 32 x 16 at 16 px/unit is 2 x 1 world units; at 48 screen px/unit, 96 x 48 pixels per unit scale
    // scale x, scale y, pivot x, pivot y -> left, top, width, height, flipped
    [InlineData(1f, 1f, 0.5f, 0.5f, 592f, 336f, 96f, 48f, false)]
    [InlineData(2f, 1f, 0.5f, 0f, 544f, 312f, 192f, 48f, false)]     // feet pivot: stands on the position
    [InlineData(-1f, 1f, 0.25f, 0f, 568f, 312f, 96f, 48f, true)]     // facing left: the pivot mirrors
    [InlineData(1f, 1f, 0.25f, 0f, 616f, 312f, 96f, 48f, false)]
    [InlineData(-0.5f, 0.5f, 0.5f, 0.5f, 616f, 348f, 48f, 24f, true)]
    public void Sprites_measure_pixels_over_their_density_times_the_scale(float sx, float sy, float px, float py,
        float left, float top, float width, float height, bool flipped)
    {
        var view = new WorldView(Vector2.Zero, 48f);
        var place = view.Place(Picture(32, 16, 16f, px, py), Vector2.Zero, new Vector2(sx, sy));
        var (topLeft, size) = place.Bounds(32, 16);
        Assert.Equal(new Vector2(left, top), topLeft);
        Assert.Equal(new Vector2(width, height), size);
        Assert.Equal(flipped, place.FlipX);
    }

    [Theory]
    [InlineData("Background", "Default")]
    [InlineData("Default", "Foreground")]
    [InlineData("Foreground", "Sparks")]
    [InlineData("Background", "")]
    public void Sorting_layers_stack_in_their_order(string below, string above)
    {
        Assert.True(SceneRenderer.LayerRank(below) < SceneRenderer.LayerRank(above));
    }
}
