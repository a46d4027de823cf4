namespace Graveblade.Game.Adverts;

/// <summary>Asks for one full-screen advert when its scene starts and shows it at the end of
/// a game if it has arrived by then. The identifiers come with the advertising account.</summary>
public class AdMobInterstitial : Behaviour
{
    private Interstitial? interstitial;

    protected override void OnStart()
    {
        Runtime.Ads.Initialize(Runtime.Ads.Settings.ApplicationId);
        RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        interstitial = Runtime.Ads.CreateInterstitial(Runtime.Ads.Settings.InterstitialUnitId);
        var request = new AdRequest.Builder().Build();
        interstitial.LoadAd(request);
    }

    /// <summary>Shows the advert if it has finished loading; otherwise the game carries on
    /// with its menu, and nothing new is asked for.</summary>
    public void ShowAd()
    {
        if (interstitial!.IsLoaded())
            interstitial.Show();
    }
}
