using System.Globalization;

namespace Graveblade.Game.Flow;

/// <summary>What the settings screens share: stepping along a list of offered values, and
/// fractions shown as percentages.</summary>
public static class SettingChoices
{
    /// <summary>The value <paramref name="by"/> places along <paramref name="choices"/> from the
    /// one nearest <paramref name="current"/>, held at the ends.</summary>
    public static float Step(IReadOnlyList<float> choices, float current, int by)
    {
        int nearest = 0;
        for (int i = 1; i < choices.Count; i++)
            if (MathF.Abs(choices[i] - current) < MathF.Abs(choices[nearest] - current)) nearest = i;
        return choices[Math.Clamp(nearest + by, 0, choices.Count - 1)];
    }

    /// <summary>0.8 is "80%".</summary>
    public static string Percent(float fraction) => ((int)MathF.Round(fraction * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
