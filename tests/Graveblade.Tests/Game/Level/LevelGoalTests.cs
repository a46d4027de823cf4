namespace Graveblade.Tests.Game.Level;

/// <summary>Five defeated zombies win level 1: the count, the stored progress, the win and its adverts.</summary>
public class LevelGoalTests
{
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(15, 15)]
    public void The_fifth_defeated_zombie_stores_progress_that_only_rises_and_wins_the_level(int? stored, int expected)
    {
        var level = new LevelScene(playerX: -100f, storedLvl: stored);
        var zombies = Enumerable.Range(0, 6).Select(i => level.Zombie(i * 6f)).ToList();
        level.Rt.RunFrame();

        for (int i = 0; i < 4; i++)
        {
            zombies[i].Defeat(level);
            Assert.DoesNotContain(zombies[i], level.Rt.Objects);
            Assert.Equal(i + 1, level.Health.pass);
            Assert.False(level.Won);
            Assert.Equal(stored is null ? 0 : stored.Value, level.Rt.Prefs.GetInt("lvl"));
            Assert.Equal(stored is not null, level.Rt.Prefs.HasKey("lvl"));
        }

        zombies[4].Defeat(level);
        Assert.Equal(5, level.Health.pass);
        Assert.True(level.Won);
        Assert.Equal(0f, level.Rt.TimeScale);
        Assert.False(level.Controller.ActiveSelf);
        Assert.Equal(expected, level.Rt.Prefs.GetInt("lvl"));

        // A sixth counts, and neither wins nor writes again.
        level.WinMenu.SetActive(false);
        level.Rt.TimeScale = 1f;
        level.Rt.Prefs.SetInt("lvl", 1);
        zombies[5].Defeat(level);
        Assert.Equal(6, level.Health.pass);
        Assert.False(level.Won);
        Assert.Equal(1, level.Rt.Prefs.GetInt("lvl"));
    }

    /// <summary>The win asks for an interstitial twice: the controller's own and the zombie's.
    /// Each side is given an advert that has loaded or one that is still loading, and the shown
    /// count tells which asks happened. Only one interstitial can be up at a time.</summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    public void The_win_shows_the_controllers_advert_and_asks_once_more_for_the_zombies(bool controllerAdLoaded, bool zombieAdLoaded, int shown)
    {
        var level = new LevelScene(playerX: -100f);
        var loaded = level.Advert("LoadedAds");
        var loading = level.Advert("LoadingAds", active: false);
        level.Controller.Get<Lvl_Controller>()!.ad = controllerAdLoaded ? loaded : loading;
        var zombieAd = zombieAdLoaded ? loaded : loading;
        var zombies = Enumerable.Range(0, 5).Select(i => level.Zombie(i * 6f, ad: zombieAd)).ToList();

        level.RunFor(3.0);
        for (int i = 0; i < 4; i++) zombies[i].Defeat(level);
        // Asks for its advert now; it cannot have arrived by the fifth defeat.
        loading.SetActive(true);
        level.Rt.RunFrame();
        int requests = level.Rt.Ads.InterstitialRequests;

        zombies[4].Defeat(level);
        Assert.True(level.Won);
        Assert.Equal(shown, level.Rt.Ads.InterstitialsShown);
        Assert.Equal(requests, level.Rt.Ads.InterstitialRequests);
    }
}
