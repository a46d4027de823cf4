using System.Text.Json;

namespace Graveblade.Platform.Adverts;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }
