using System.Text.Json;

namespace Graveblade.Platform.Adverts;

/// <summary>A full-screen advert shown between games.</summary>
public sealed class Interstitial : Advert
{
    internal Interstitial(AdService service, string unitId) : base(service, unitId) { }

    /// <summary>Has an advert arrived that was not shown yet.</summary>
    public bool IsLoaded() => Ready;

    /// <summary>Puts the loaded advert up over the whole screen until the player closes it;
    /// an advert is shown once. Does nothing when none has loaded.</summary>
    public void Show()
    {
        if (!Ready || Service.ShowingInterstitial != null) return;
        Consumed = true;
        Service.BeginShowing(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (ReferenceEquals(Service.ShowingInterstitial, this)) Service.CloseInterstitial();
    }

    private protected override void CountRequest() => Service.InterstitialRequests++;
}
