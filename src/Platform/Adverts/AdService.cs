using System.Text.Json;

namespace Graveblade.Platform.Adverts;

/// <summary>
/// The simulated advertising package of one runtime. Adverts load after
/// <see cref="AdSettings.LoadDelay"/> seconds of unscaled time (they keep loading while the
/// game is frozen); a shown interstitial covers the screen and takes all input until the
/// player closes it with the pause control (Escape) or its close button.
/// </summary>
public sealed class AdService
{
    private readonly GameRuntime _runtime;
    private readonly List<Banner> _banners = new();
    private readonly List<Banner> _visible = new();

    internal AdService(GameRuntime runtime, AdSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
    }

    public AdSettings Settings { get; }

    /// <summary>The application identifier of the latest <see cref="Initialize"/>, or null.</summary>
    public string? ApplicationId { get; private set; }

    public int Initialised { get; private set; }
    public int InterstitialRequests { get; internal set; }
    public int InterstitialsShown { get; private set; }
    public int BannerRequests { get; internal set; }
    public int BannersDestroyed { get; internal set; }

    /// <summary>The counters for the state dump, in a fixed order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Counters =>
    [
        new("initialised", Initialised),
        new("interstitialRequests", InterstitialRequests),
        new("interstitialsShown", InterstitialsShown),
        new("bannerRequests", BannerRequests),
        new("bannersDestroyed", BannersDestroyed),
    ];

    /// <summary>The interstitial on screen, or null.</summary>
    public Interstitial? ShowingInterstitial { get; private set; }

    /// <summary>The house advert's panel on the game's screen while an interstitial shows.</summary>
    public static readonly PixelRect InterstitialPanel = new(240f, 150f, 800f, 420f);

    /// <summary>The close button of the interstitial, in the top-right corner of its panel, in
    /// the game's screen pixels (only meaningful while an interstitial shows).</summary>
    public PixelRect CloseButtonRect { get; } = new(InterstitialPanel.Right - 16f - 168f, InterstitialPanel.Y + 16f, 168f, 56f);

    /// <summary>
    /// Where the game's 1280 x 720 screen (its world, its interface, the pointer's positions)
    /// lies on the virtual screen: all of it while no banner shows; while one does, the banner
    /// has a strip of its own at its edge of the screen, the full width and the banner's height,
    /// and the game's screen is scaled down, whole and centred, into what is left, so that
    /// nothing of play lies under the banner.
    /// </summary>
    public PixelRect PlayArea
    {
        get
        {
            bool top = false, bottom = false;
            foreach (var b in VisibleBanners)
            {
                if (b.Position == AdPosition.Top) top = true;
                else bottom = true;
            }
            if (!top && !bottom) return new PixelRect(0f, 0f, Widget.ScreenWidth, Widget.ScreenHeight);
            float height = Widget.ScreenHeight - (top ? Banner.Height : 0f) - (bottom ? Banner.Height : 0f);
            float width = Widget.ScreenWidth * height / Widget.ScreenHeight;
            return new PixelRect((Widget.ScreenWidth - width) / 2f, top ? Banner.Height : 0f, width, height);
        }
    }

    /// <summary>The strip a banner at this edge has to itself while it shows, or null.</summary>
    public PixelRect? BannerStrip(AdPosition position)
    {
        foreach (var b in VisibleBanners)
            if (b.Position == position)
                return new PixelRect(0f, position == AdPosition.Top ? 0f : Widget.ScreenHeight - Banner.Height, Widget.ScreenWidth, Banner.Height);
        return null;
    }

    /// <summary>Banners on screen now: loaded and not destroyed, oldest first.</summary>
    public IReadOnlyList<Banner> VisibleBanners
    {
        get
        {
            _visible.Clear();
            foreach (var b in _banners)
                if (b.IsVisible) _visible.Add(b);
            return _visible;
        }
    }

    /// <summary>The clock adverts load by: unscaled seconds.</summary>
    internal double Now => _runtime.UnscaledTime;

    public void Initialize(string appId)
    {
        ApplicationId = appId;
        Initialised++;
    }

    public Interstitial CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>A new banner takes the place of any earlier one at the same edge of the screen,
    /// so banners never pile up over a session; the earlier one is not counted as destroyed.</summary>
    public Banner CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        foreach (var earlier in _banners)
            if (earlier.Position == position) earlier.IsReplaced = true;
        var b = new Banner(this, unitId, size, position);
        _banners.Add(b);
        return b;
    }

    /// <summary>Closes the interstitial overlay (the player's close).</summary>
    public void CloseInterstitial() => ShowingInterstitial = null;

    internal void BeginShowing(Interstitial ad)
    {
        ShowingInterstitial = ad;
        InterstitialsShown++;
    }

    internal void Update(float unscaledDelta)
    {
        // Loading runs on the runtime's unscaled clock; drop banners that can never show again.
        if (_banners.Count > 0) _banners.RemoveAll(static b => b.IsDestroyed || b.IsReplaced);
    }
}
