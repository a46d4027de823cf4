using Graveblade.Desktop.Rendering;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Adverts;

/// <summary>A banner has a strip of its own at its edge of the screen, and the game's screen
/// is scaled down, whole, into the rest: no banner ever covers play.</summary>
public class BannerStripTests
{
    private static Banner Banner(GameRuntime rt, AdPosition at)
    {
        var b = rt.Ads.CreateBanner("b", AdSize.Banner, at);
        b.LoadAd(new AdRequest.Builder().Build());
        return b;
    }

    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>(the banners up, the game's screen's top and height on the 720-pixel screen).</summary>
    [Theory]
    [InlineData("", 0f, 720f)]
    [InlineData("Bottom", 0f, 670f)]
    [InlineData("Top", 50f, 670f)]
    [InlineData("Bottom Top", 50f, 620f)]
    public void The_game_s_screen_keeps_its_shape_in_what_the_banners_leave(string banners, float top, float height)
    {
        var rt = new GameRuntime(new RuntimeOptions { Adverts = new AdSettings { LoadDelay = 0 } });
        var shown = banners.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => Banner(rt, Enum.Parse<AdPosition>(p))).ToList();
        rt.RunFrame();

        var area = rt.Ads.PlayArea;
        Assert.Equal((top, height), (area.Y, area.Height));
        Assert.Equal(16f / 9f, area.Width / area.Height, 4);
        Assert.Equal(Widget.ScreenWidth / 2f, area.Center.X, 3);
        foreach (var b in shown)
        {
            Assert.False(Overlap(area, b.ScreenRect), $"the banner at {b.Position} covers {b.ScreenRect} of the game's screen {area}");
            var strip = rt.Ads.BannerStrip(b.Position)!.Value;
            Assert.False(Overlap(area, strip));
            Assert.Equal(Widget.ScreenWidth, strip.Width);
        }

        // Destroyed, the banner gives its strip back.
        foreach (var b in shown) b.Destroy();
        rt.RunFrame();
        Assert.Equal(new PixelRect(0f, 0f, Widget.ScreenWidth, Widget.ScreenHeight), rt.Ads.PlayArea);
        Assert.Null(rt.Ads.BannerStrip(AdPosition.Bottom));
    }

    [Fact]
    public void The_start_menu_s_banner_keeps_its_strip_into_level_7_whose_spikes_stay_in_view()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("lvl", 7);
        var game = TestGame.Start(SceneCatalog.StartMenu, prefs: prefs, adLoadDelay: 0).Frames(3);
        Assert.Single(game.Runtime.Ads.VisibleBanners);
        game.Click("LevelsButton").Frames(2).Click("Level7").Frames(3);
        Assert.Equal(SceneCatalog.OfLevel(7), game.Runtime.CurrentScene);

        var banner = Assert.Single(game.Runtime.Ads.VisibleBanners);
        var area = game.Runtime.Ads.PlayArea;
        Assert.True(area.Bottom <= banner.ScreenRect.Y, $"the game's screen {area} reaches into the banner {banner.ScreenRect}");
        Assert.Equal(16f / 9f, area.Width / area.Height, 4);
    }

    [Fact]
    public void The_pointer_is_read_in_the_game_s_screen_above_the_strip()
    {
        var rt = new GameRuntime(new RuntimeOptions { Adverts = new AdSettings { LoadDelay = 0 } });
        Banner(rt, AdPosition.Bottom);
        rt.RunFrame();
        var box = Letterbox.Fit(1280, 720).Within(rt.Ads.PlayArea);
        Assert.Equal(new Letterbox(44, 0, 1192, 670), box);
        // The window's bottom-right corner of the game's screen is the game's own.
        var corner = box.ToVirtual(box.X + box.Width, box.Height);
        Assert.Equal((1280f, 720f), (corner.X, corner.Y));
        // A point in the strip lies below the game's screen: it presses nothing of the game.
        Assert.True(box.ToVirtual(640, 700).Y > 720f);
    }
}
