using System.Text.Json;

namespace Graveblade.Platform.Adverts;

/// <summary>The banner sizes of the advertising package.</summary>
public enum AdSize { Banner }
