namespace Graveblade.Game.Adverts;

/// <summary>Puts a banner at the bottom of the screen when its scene starts. It can also ask
/// for and show a test interstitial of its own, for trying the advert account out.</summary>
public class AdMobManager : Behaviour
{
    private Banner? bannerView;
    private Interstitial? interstitial;

    protected override void OnStart()
    {
        Runtime.Ads.Initialize(Runtime.Ads.Settings.ApplicationId);
        RequestBanner();
    }

    private void RequestBanner()
    {
        bannerView = Runtime.Ads.CreateBanner(Runtime.Ads.Settings.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        var request = new AdRequest.Builder().Build();
        bannerView.LoadAd(request);
    }

    public void DestroyBanner() => bannerView!.Destroy();

    public void RequestInterstitial()
    {
        interstitial = Runtime.Ads.CreateInterstitial(Runtime.Ads.Settings.SampleInterstitialUnitId);
        var request = new AdRequest.Builder().Build();
        interstitial.LoadAd(request);
    }

    /// <summary>Shows the test interstitial if one was asked for and has loaded.</summary>
    public void GameOver()
    {
        if (interstitial != null && interstitial.IsLoaded())
            interstitial.Show();
    }
}
