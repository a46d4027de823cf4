/*
 * Checks the adverts of a GameRuntime from request to close, and how a full-screen interstitial
 * shares input with the interface. Most tests build a runtime with a chosen LoadDelay, request
 * adverts through Requested, step time with RunFrame and then read the state of rt.Ads. The input
 * tests use UiFixture instead, whose Log records the button calls that got through. The last tests
 * cover the settings: the shipped JSON file, found through RepoRoot, and the errors Parse gives
 * for bad text.
 */
using Graveblade.Tests.UI;

namespace Graveblade.Tests.Adverts;

public class AdvertTests
{
    /// <summary>
    /// Returns the advert as soon as it is requested, not once it has loaded. Calling Show straight
    /// on the result therefore works only where the load delay is zero; otherwise frames must run
    /// first.
    /// </summary>
    private static Interstitial Requested(GameRuntime rt)
    {
        var ad = rt.Ads.CreateInterstitial(rt.Ads.Settings.InterstitialUnitId);
        ad.LoadAd(new AdRequest.Builder().Build());
        return ad;
    }

    [Fact]
    public void An_interstitial_loads_after_two_seconds_of_unscaled_time_even_while_the_game_is_frozen()
    {
        var rt = new GameRuntime(new RuntimeOptions { Adverts = new AdSettings { LoadDelay = 2.0 } });
        rt.RunFrame();
        rt.TimeScale = 0f;
        var ad = Requested(rt);
        double frozenAt = rt.Time;

        // A frame advances the load by 1/60 s, so 2.0 s takes 120 frames: after 119 the advert
        // must still be missing, and the next frame brings it.
        for (int i = 0; i < 119; i++) rt.RunFrame();
        Assert.False(ad.IsLoaded());
        rt.RunFrame();

        Assert.True(ad.IsLoaded());
        // Game time stood still throughout, so the delay cannot have been counted on rt.Time.
        Assert.Equal(frozenAt, rt.Time);
    }

    /// <summary>
    /// A null delay means no advert arrives, even after 600 frames (10 s), while 0.0 loads within
    /// the request itself, before any frame. For 0.5 s the boundary is 30 frames, so 29 must fail.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(null, 600, false)]
    [InlineData(0.0, 0, true)]
    [InlineData(0.5, 29, false)]
    [InlineData(0.5, 30, true)]
    public void The_load_delay_setting_decides_when_an_advert_arrives(double? delay, int frames, bool loaded)
    {
        var rt = new GameRuntime(new RuntimeOptions { Adverts = new AdSettings { LoadDelay = delay } });
        var ad = Requested(rt);
        var banner = rt.Ads.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        for (int i = 0; i < frames; i++) rt.RunFrame();

        Assert.Equal(loaded, ad.IsLoaded());
        // A banner needs no Show call: it joins VisibleBanners by loading.
        Assert.Equal(loaded, rt.Ads.VisibleBanners.Contains(banner));
    }

    [Fact]
    public void A_loaded_interstitial_is_shown_once()
    {
        var rt = new GameRuntime(new RuntimeOptions { Adverts = new AdSettings { LoadDelay = 0 } });
        var ad = Requested(rt);
        // Never requested, so its Show must do nothing, neither throwing nor counting as shown.
        var notLoaded = rt.Ads.CreateInterstitial("x");
        notLoaded.Show();
        Assert.Null(rt.Ads.ShowingInterstitial);

        ad.Show();
        Assert.Same(ad, rt.Ads.ShowingInterstitial);
        // Showing uses up the load, which is why the second Show after closing has no effect and
        // the count stays at 1.
        Assert.False(ad.IsLoaded());
        rt.Ads.CloseInterstitial();
        ad.Show();

        Assert.Null(rt.Ads.ShowingInterstitial);
        Assert.Equal(1, rt.Ads.InterstitialsShown);
    }

    [Fact]
    public void The_counters_count_every_initialisation_request_show_and_destroyed_banner()
    {
        var rt = new GameRuntime(new RuntimeOptions { Adverts = new AdSettings { LoadDelay = 0 } });
        var ads = rt.Ads;
        ads.Initialize(ads.Settings.ApplicationId);
        ads.Initialize(ads.Settings.ApplicationId);
        Requested(rt).Show();
        Requested(rt);
        var banner = ads.CreateBanner(ads.Settings.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal(new[] { banner }, ads.VisibleBanners);
        banner.Destroy();
        // Neither the repeated Destroy nor the request on a destroyed banner may count, so both
        // banner counters stay at 1 and the banner does not become visible again.
        banner.Destroy();
        banner.LoadAd(new AdRequest.Builder().Build());

        Assert.Equal(new KeyValuePair<string, int>[]
        {
            new("initialised", 2), new("interstitialRequests", 2), new("interstitialsShown", 1),
            new("bannerRequests", 1), new("bannersDestroyed", 1),
        }, ads.Counters);
        Assert.Empty(ads.VisibleBanners);
        Assert.Equal(ads.Settings.ApplicationId, ads.ApplicationId);
    }

    [Fact]
    public void A_banner_is_a_strip_at_the_bottom_of_the_screen()
    {
        var rt = new GameRuntime(new RuntimeOptions { Adverts = new AdSettings { LoadDelay = 0 } });
        var banner = rt.Ads.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);

        Assert.Equal(Widget.ScreenHeight, banner.ScreenRect.Bottom);
        Assert.Equal(Widget.ScreenWidth / 2f, banner.ScreenRect.Center.X);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_advert_takes_all_input_until_the_pause_key_closes_it(Key close)
    {
        var ui = new UiFixture();
        var jump = ui.Button("jump", control: "jump");
        ui.Runtime.RunFrame();
        // Relies on the fixture's adverts loading without delay, since showing an unloaded one
        // does nothing.
        Requested(ui.Runtime).Show();

        ui.Input.QueuePointerMove(UiFixture.Centre);
        ui.Press(UiFixture.Centre);
        Assert.False(jump.Hovered);
        ui.Release(UiFixture.Centre);
        ui.Key(Key.Space, true);
        Assert.Empty(ui.Log);
        Assert.False(ui.Input.IsKeyHeld(Key.Space));
        Assert.False(ui.Input.PointerReleasedThisFrame);

        ui.Key(close, true);
        Assert.Null(ui.Runtime.Ads.ShowingInterstitial);
        ui.Key(close, false);
        // Space went down under the advert, so jump never received the press, and letting go now
        // must not send it a lone release.
        ui.Key(Key.Space, false);
        Assert.Empty(ui.Log);

        ui.Press(UiFixture.Centre);
        Assert.Equal(new[] { "jump.down" }, ui.Log);
    }

    [Fact]
    public void A_click_on_the_close_button_closes_the_advert_and_a_click_elsewhere_does_not()
    {
        var ui = new UiFixture();
        Requested(ui.Runtime).Show();

        ui.Press(UiFixture.Centre);
        ui.Release(UiFixture.Centre);
        Assert.NotNull(ui.Runtime.Ads.ShowingInterstitial);

        var close = ui.Runtime.Ads.CloseButtonRect.Center;
        ui.Press(close);
        ui.Release(close);
        Assert.Null(ui.Runtime.Ads.ShowingInterstitial);
        Assert.False(ui.Input.PointerReleasedThisFrame);
    }

    [Fact]
    public void A_press_held_when_the_advert_comes_up_ends_without_a_click()
    {
        var ui = new UiFixture();
        ui.Button("right", control: "right");
        ui.Press(UiFixture.Centre);
        // Pointer and key now hold the same button. OnDown runs only for the first of them and
        // OnUp only when the last lets go, hence a single down and up in the log.
        ui.Key(Key.Right, true);
        Requested(ui.Runtime).Show();

        ui.Release(UiFixture.Centre);
        ui.Key(Key.Right, false);

        Assert.Equal(new[] { "right.down", "right.up" }, ui.Log);
        Assert.False(ui.Input.PointerHeld);
        Assert.False(ui.Input.IsControlHeld("right"));
    }

    [Fact]
    public void The_shipped_settings_file_holds_fake_test_identifiers()
    {
        var settings = AdSettings.Load(Path.Combine(RepoRoot(), "content", "config", "adverts.json"));

        Assert.StartsWith("test-", settings.ApplicationId);
        Assert.StartsWith("test-", settings.InterstitialUnitId);
        Assert.StartsWith("test-", settings.BannerUnitId);
        Assert.StartsWith("test-", settings.SampleInterstitialUnitId);
        Assert.Equal(2.0, settings.LoadDelay);
    }

    /// <summary>
    /// A null entry marks the one text that must parse. The others must raise exactly
    /// FormatException, malformed JSON included, with a message containing both the file name and
    /// the given word.
    /// </summary>
    [Theory]
    [InlineData("{\"loadDelay\": null}", null)]
    [InlineData("{\"bannerUnitId\": 5}", "bannerUnitId")]
    [InlineData("{\"loadDelay\": -1}", "loadDelay")]
    [InlineData("{\"appId\": \"x\"}", "appId")]
    [InlineData("[1]", "object")]
    [InlineData("{", "JSON")]
    public void A_bad_settings_file_names_itself_and_the_entry(string json, string? entry)
    {
        if (entry == null)
        {
            Assert.Null(AdSettings.Parse(json, "adverts.json").LoadDelay);
            return;
        }
        var e = Assert.Throws<FormatException>(() => AdSettings.Parse(json, "adverts.json"));
        Assert.Contains("adverts.json", e.Message);
        Assert.Contains(entry, e.Message);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets the solution file, so the result
    /// does not depend on the working directory. Past the drive root Parent is null, which ends the
    /// loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Graveblade.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Graveblade.slnx) is not above the test binaries");
    }
}
