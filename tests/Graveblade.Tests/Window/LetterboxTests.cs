using Graveblade.Desktop.Rendering;

namespace Graveblade.Tests.Window;

public class LetterboxTests
{
    [Theory]
    // window w, h -> drawn x, y, w, h
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]      // exactly twice
    [InlineData(1920, 1080, 320, 180, 1280, 720)]   // 1.5x fits: whole-number scale 1 keeps pixels square
    [InlineData(3000, 1500, 220, 30, 2560, 1440)]   // wide: 2x, bars on every side
    [InlineData(640, 720, 0, 180, 640, 360)]        // too narrow: largest fit, bars top and bottom
    [InlineData(1280, 1024, 0, 152, 1280, 720)]
    [InlineData(800, 600, 0, 75, 800, 450)]
    public void The_virtual_screen_keeps_its_shape_and_prefers_whole_number_scales(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));
    }

    [Fact]
    public void A_collapsed_window_draws_nothing()
    {
        Assert.Equal(0, Letterbox.Fit(0, 0).Width);
        Assert.Equal(0, Letterbox.Fit(100, -5).Height);
    }

    [Theory]
    [InlineData(1920, 1080, 320, 180, 0, 0)]          // corner of the picture
    [InlineData(1920, 1080, 960, 540, 640, 360)]      // centre
    [InlineData(800, 600, 400, 75 + 225, 640, 360)]   // scaled down: centre still the centre
    [InlineData(800, 600, 800, 525, 1280, 720)]       // bottom-right corner
    [InlineData(800, 600, 10, 10, 16, -104)]          // in the top bar: above the screen
    public void Window_points_map_through_the_letterbox(int ww, int wh, float px, float py, float vx, float vy)
    {
        var v = Letterbox.Fit(ww, wh).ToVirtual(px, py);
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
    }
}
