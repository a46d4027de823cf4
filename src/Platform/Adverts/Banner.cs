using System.Text.Json;

namespace Graveblade.Platform.Adverts;

/// <summary>A strip advert, shown at its position from the moment it has loaded until destroyed.</summary>
public sealed class Banner : Advert
{
    /// <summary>The package's standard banner, in virtual-screen pixels.</summary>
    public const float Width = 320f, Height = 50f;

    internal Banner(AdService service, string unitId, AdSize size, AdPosition position) : base(service, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>A newer banner took this one's place at the same edge of the screen.</summary>
    public bool IsReplaced { get; internal set; }

    /// <summary>On screen: loaded, not destroyed and not replaced.</summary>
    public bool IsVisible => Ready && !IsReplaced;

    /// <summary>Where the strip is drawn: centred at its edge of the screen.</summary>
    public PixelRect ScreenRect => new(
        (Widget.ScreenWidth - Width) / 2f,
        Position == AdPosition.Bottom ? Widget.ScreenHeight - Height : 0f,
        Width, Height);

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Service.BannersDestroyed++;
    }

    private protected override void CountRequest() => Service.BannerRequests++;
}
