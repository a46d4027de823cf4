using System.Text.Json;

namespace Graveblade.Platform.Adverts;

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
