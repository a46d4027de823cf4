using System.Text.Json;

namespace Graveblade.Platform.Adverts;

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
