using System.Text.Json;

namespace Graveblade.Platform;

/// <summary>Advert identifiers and the simulated network's behaviour; read from a settings
/// file, never written into code. The defaults are obviously fake test values.</summary>
public sealed class AdSettings
{
    public string ApplicationId { get; init; } = "test-app-0000000000";
    public string InterstitialUnitId { get; init; } = "test-interstitial-0000";
    public string BannerUnitId { get; init; } = "test-banner-0000";
    public string SampleInterstitialUnitId { get; init; } = "test-sample-interstitial-0000";

    /// <summary>Seconds of unscaled time an advert takes to load; null never loads, 0 loads at once.</summary>
    public double? LoadDelay { get; init; } = 2.0;

    public static AdSettings Default { get; } = new();

    /// <summary>Reads the settings file (a JSON object with "applicationId",
    /// "interstitialUnitId", "bannerUnitId", "sampleInterstitialUnitId" and "loadDelay";
    /// a missing entry keeps its default).</summary>
    /// <exception cref="FormatException">The file is not such an object; the message names the file and entry.</exception>
    public static AdSettings Load(string path) =>
        Parse(ContentFiles.ReadText(path, out var problem) ?? throw new FormatException($"{Path.GetFileName(path)}: {problem}"), Path.GetFileName(path));

    /// <summary>Reads settings from JSON text; <paramref name="sourceName"/> names it in errors.</summary>
    public static AdSettings Parse(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{sourceName}: not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{sourceName}: expected a JSON object");
            var d = Default;
            string app = d.ApplicationId, inter = d.InterstitialUnitId, banner = d.BannerUnitId, sample = d.SampleInterstitialUnitId;
            double? delay = d.LoadDelay;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "applicationId": app = Text(p); break;
                    case "interstitialUnitId": inter = Text(p); break;
                    case "bannerUnitId": banner = Text(p); break;
                    case "sampleInterstitialUnitId": sample = Text(p); break;
                    case "loadDelay":
                        if (p.Value.ValueKind == JsonValueKind.Null) delay = null;
                        else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() >= 0) delay = p.Value.GetDouble();
                        else throw new FormatException($"{sourceName}: loadDelay must be a number of seconds (0 or more) or null");
                        break;
                    default:
                        throw new FormatException($"{sourceName}: unknown entry '{p.Name}'");
                }
            }
            return new AdSettings
            {
                ApplicationId = app,
                InterstitialUnitId = inter,
                BannerUnitId = banner,
                SampleInterstitialUnitId = sample,
                LoadDelay = delay,
            };
        }

        string Text(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s
            ? s
            : throw new FormatException($"{sourceName}: {p.Name} must be a non-empty string");
    }
}

/// <summary>The banner sizes of the advertising package.</summary>
public enum AdSize { Banner }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>An advert request. The game sends only empty ones: no keywords, no targeting.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        // Built on an instance, as the advert package's own builder is: new AdRequest.Builder().Build().
#pragma warning disable CA1822
        public AdRequest Build() => new();
#pragma warning restore CA1822
    }
}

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
