/*
 * Checks the two advert behaviours against `game.Ads`, which counts initialisations, requests and
 * adverts shown. Each test builds a two-scene game through `Game<T>`, steps it by frames so that
 * the 0.5 s load delay can pass, and then calls the advert object through the returned function.
 * That function has to be asked again after a scene load, because each load creates a new object.
 */
namespace Graveblade.Tests.Game.Spine;

public class AdvertTests
{
    /// <summary>Identifiers as an advertising account's settings file would give them.</summary>
    private static readonly AdSettings Account = new()
    {
        ApplicationId = "app-from-settings",
        InterstitialUnitId = "interstitial-from-settings",
        BannerUnitId = "banner-from-settings",
        SampleInterstitialUnitId = "sample-from-settings",
        LoadDelay = 0.5,
    };

    /// <summary>Scenes 0 and 1 both hold an advert object with <typeparamref name="T"/>.</summary>
    private static (GameRuntime game, Func<T> current) Game<T>() where T : Behaviour, new()
    {
        // Each scene load overwrites this variable, and the returned lambda captures the variable
        // rather than its value, so the function follows the game from scene 0 to scene 1.
        T? now = null;
        var scenes = new DelegateSceneSource();
        for (int i = 0; i < 2; i++)
            scenes.Add(i, rt => now = rt.CreateObject("Ads").Add(new T()));
        var game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = scenes, Seed = 1, Adverts = Account });
        game.LoadSceneNow(0);
        return (game, () => now!);
    }

    private static void Run(GameRuntime game, int frames)
    {
        for (int i = 0; i < frames; i++) game.RunFrame();
    }

    [Fact]
    public void The_interstitial_object_asks_with_the_settings_identifiers_and_shows_once_it_has_arrived()
    {
        var (game, ad) = Game<AdMobInterstitial>();
        game.RunFrame();
        Assert.Equal("app-from-settings", game.Ads.ApplicationId);
        Assert.Equal(1, game.Ads.Initialised);
        Assert.Equal(1, game.Ads.InterstitialRequests);

        // Only one frame has run, far less than the 0.5 s delay, so the call finds no advert to
        // show.
        ad().ShowAd();
        Assert.Equal(0, game.Ads.InterstitialsShown);

        // At 60 frames a second this makes 31 frames in all, about 0.52 s, which is just past the
        // 0.5 s delay.
        Run(game, 30);
        ad().ShowAd();
        Assert.Equal(1, game.Ads.InterstitialsShown);
        Assert.Equal("interstitial-from-settings", game.Ads.ShowingInterstitial!.UnitId);
    }

    [Fact]
    public void Showing_twice_in_a_row_shows_one_advert_and_asks_for_no_other()
    {
        var (game, ad) = Game<AdMobInterstitial>();
        Run(game, 40);

        ad().ShowAd();
        ad().ShowAd();
        game.Ads.CloseInterstitial();
        // A full second is twice the load delay, so an advert requested on showing or closing
        // would have arrived by now, and the third `ShowAd` would raise the count to 2.
        Run(game, 60);
        ad().ShowAd();

        Assert.Equal(1, game.Ads.InterstitialsShown);
        Assert.Equal(1, game.Ads.InterstitialRequests);
    }

    [Fact]
    public void Every_scene_start_initialises_again_and_asks_for_a_new_interstitial()
    {
        var (game, ad) = Game<AdMobInterstitial>();
        Run(game, 40);
        ad().ShowAd();
        game.Ads.CloseInterstitial();

        // The second scene brings its own advert object, so `ad()` below is a different object
        // from the one used above, with its own request.
        game.LoadScene(1);
        Run(game, 40);
        ad().ShowAd();

        Assert.Equal(2, game.Ads.Initialised);
        Assert.Equal(2, game.Ads.InterstitialRequests);
        Assert.Equal(2, game.Ads.InterstitialsShown);
    }

    [Fact]
    public void The_manager_puts_a_banner_at_the_bottom_and_each_scene_start_puts_up_a_new_one()
    {
        var (game, _) = Game<AdMobManager>();
        Run(game, 40);
        var first = Assert.Single(game.Ads.VisibleBanners);
        Assert.Equal("banner-from-settings", first.UnitId);
        Assert.Equal(AdPosition.Bottom, first.Position);
        Assert.Equal(AdSize.Banner, first.Size);
        Assert.Equal("app-from-settings", game.Ads.ApplicationId);

        game.LoadScene(1);
        Run(game, 40);

        Assert.Equal(2, game.Ads.BannerRequests);
        Assert.Equal(2, game.Ads.Initialised);
        // The new banner takes the old one's place: they never pile up over a session.
        var second = Assert.Single(game.Ads.VisibleBanners);
        // Replacing is recorded apart from destroying: the first banner is marked as replaced and
        // leaves the visible list, while the destroyed count stays at 0. Only an explicit
        // `DestroyBanner`, as in the next test, raises that count.
        Assert.NotSame(first, second);
        Assert.True(first.IsReplaced);
        Assert.Equal(0, game.Ads.BannersDestroyed);
    }

    [Fact]
    public void Destroying_the_banner_takes_it_off_the_screen()
    {
        var (game, manager) = Game<AdMobManager>();
        Run(game, 40);

        manager().DestroyBanner();
        game.RunFrame();

        Assert.Empty(game.Ads.VisibleBanners);
        Assert.Equal(1, game.Ads.BannersDestroyed);
    }

    [Fact]
    public void Game_over_shows_the_sample_interstitial_only_once_asked_for_and_arrived()
    {
        var (game, manager) = Game<AdMobManager>();
        Run(game, 40);

        // Forty frames have passed without any interstitial request, so the manager does not ask
        // for one on its start, and `GameOver` does not ask either.
        manager().GameOver();
        Assert.Equal(0, game.Ads.InterstitialRequests);
        Assert.Equal(0, game.Ads.InterstitialsShown);

        // Request and game over fall between the same two frames, so the advert cannot have
        // arrived: the request counts, the showing does not.
        manager().RequestInterstitial();
        manager().GameOver();
        Assert.Equal(1, game.Ads.InterstitialRequests);
        Assert.Equal(0, game.Ads.InterstitialsShown);

        Run(game, 40);
        manager().GameOver();
        Assert.Equal(1, game.Ads.InterstitialRequests);
        Assert.Equal(1, game.Ads.InterstitialsShown);
        // The manager takes its interstitial from `SampleInterstitialUnitId`, whereas
        // `AdMobInterstitial` uses `InterstitialUnitId`.
        Assert.Equal("sample-from-settings", game.Ads.ShowingInterstitial!.UnitId);
    }
}
