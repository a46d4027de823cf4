using System.Globalization;

namespace Graveblade.Game;

/// <summary>The on-screen health text of the levels: "HP: " and the health as a float in the
/// general format, at most seven significant digits and no decimal point for a whole value
/// (100, 99, 98.5), the same on every machine whatever its language.</summary>
public static class HealthText
{
    public const string Prefix = "HP: ";

    public static string Level(float health) => Prefix + health.ToString("G7", CultureInfo.InvariantCulture);
}
