using System.Text.Json;

namespace Graveblade.Platform.Adverts;

/// <summary>An advert that loads over the (simulated) network.</summary>
public abstract class Advert
{
    private protected readonly AdService Service;
    private double _loadStarted = double.NaN;

    private protected Advert(AdService service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsDestroyed { get; private protected set; }

    /// <summary>Asks the network for an advert; it arrives after the load delay of unscaled time.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        CountRequest();
        Consumed = false;
        _loadStarted = Service.Now;
    }

    /// <summary>An advert has arrived and was not used up yet.</summary>
    private protected bool Ready
    {
        get
        {
            if (IsDestroyed || Consumed || double.IsNaN(_loadStarted)) return false;
            if (Service.Settings.LoadDelay is not { } delay) return false;
            return Service.Now - _loadStarted >= delay - 1e-6;
        }
    }

    private protected bool Consumed { get; set; }

    private protected abstract void CountRequest();
}
