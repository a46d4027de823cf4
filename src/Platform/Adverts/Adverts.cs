namespace Graveblade.Platform;

/// <summary>Advert identifiers and the simulated network's behaviour; read from a settings
/// file, never written into code. The defaults are obviously fake test values.</summary>
public sealed class AdSettings
{
    public string ApplicationId { get; init; } = "test-app-0000000000";
    public string InterstitialUnitId { get; init; } = "test-interstitial-0000";
    public string BannerUnitId { get; init; } = "test-banner-0000";
    public string SampleInterstitialUnitId { get; init; } = "test-sample-interstitial-0000";

    /// <summary>Seconds of unscaled time an advert takes to load; null never loads.</summary>
    public double? LoadDelay { get; init; } = 2.0;

    public static AdSettings Default { get; } = new();
}

/// <summary>The simulated advertising package.</summary>
public sealed class AdService
{
    private readonly GameRuntime _runtime;

    internal AdService(GameRuntime runtime, AdSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
    }

    public AdSettings Settings { get; }

    internal void Update(float unscaledDelta) { }
}
