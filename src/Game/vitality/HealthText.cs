using System.Globalization;

namespace Graveblade.Game;

/// <summary>The on-screen health text: "HP: " and the health, the same on every machine
/// whatever its language.</summary>
public static class HealthText
{
    public const string Prefix = "HP: ";

    /// <summary>In the levels, the health as a float in the general format: at most seven
    /// significant digits and no decimal point for a whole value (100, 99, 98.5).</summary>
    public static string Level(float health) => Prefix + health.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>In the graveyard, the health rounded to a whole number, halves to the even
    /// neighbour (99.5 shows 100, 98.5 shows 98).</summary>
    public static string Endless(float health) =>
        Prefix + ((int)MathF.Round(health, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}
