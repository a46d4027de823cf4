using System.Globalization;

namespace Graveblade.Game.Vitality;

/// <summary>The on-screen health text: "HP: " and the health, the same on every machine
/// whatever its language.</summary>
/// <remarks>The text is rewritten on every hurting step, so each value's text is made once and
/// kept: the health only ever takes a few hundred values (whole points, halves, quarters), and a
/// fight then allocates nothing. Each thread keeps its own texts, as games run side by side in
/// the tests; past <see cref="MaxKept"/> values a text is made fresh each time.</remarks>
public static class HealthText
{
    public const string Prefix = "HP: ";

    private const int MaxKept = 4096;

    /// <summary>Health moves in eighths of a point in the levels (damages of a quarter, a half
    /// and whole points, halved by the "forgiving health" assist; healing a point a frame), and
    /// a hit seldom takes it far below 0.</summary>
    private const int Eighths = 8;
    private const int LowestReady = -8;
    private const int HighestReady = 100;

    [ThreadStatic] private static Dictionary<float, string>? s_level;
    [ThreadStatic] private static Dictionary<int, string>? s_endless;

    /// <summary>In the levels, the health as a float in the general format: at most seven
    /// significant digits and no decimal point for a whole value (100, 99, 98.5).</summary>
    public static string Level(float health)
    {
        var kept = s_level ??= new Dictionary<float, string>(LevelCapacity);
        if (kept.TryGetValue(health, out var text)) return text;
        text = Prefix + health.ToString("G7", CultureInfo.InvariantCulture);
        if (kept.Count < MaxKept) kept[health] = text;
        return text;
    }

    /// <summary>In the graveyard, the health rounded to a whole number, halves to the even
    /// neighbour (99.5 shows 100, 98.5 shows 98).</summary>
    public static string Endless(float health)
    {
        int shown = (int)MathF.Round(health, MidpointRounding.ToEven);
        var kept = s_endless ??= new Dictionary<int, string>(EndlessCapacity);
        if (kept.TryGetValue(shown, out var text)) return text;
        text = Prefix + shown.ToString(CultureInfo.InvariantCulture);
        if (kept.Count < MaxKept) kept[shown] = text;
        return text;
    }

    private const int LevelCapacity = (HighestReady - LowestReady) * Eighths * 2;
    private const int EndlessCapacity = 512;

    /// <summary>Makes the texts a level's health can show (every eighth of a point from a little
    /// below 0 to full), as the level starts: a hurting step in the fight then makes none.</summary>
    public static void ReadyLevel()
    {
        for (int eighths = LowestReady * Eighths; eighths <= HighestReady * Eighths; eighths++) Level(eighths / (float)Eighths);
    }

    /// <summary>Makes the texts the graveyard's health can show (whole points, from as far below
    /// 0 as the laser's burn takes it, to full), as a run starts.</summary>
    public static void ReadyEndless()
    {
        for (int shown = -HighestReady; shown <= HighestReady; shown++) Endless(shown);
    }
}
