namespace Graveblade.Game.Flow;

/// <summary>The physics layers the scenes name: the ground the character and the enemies
/// stand on, the character, the enemies, and the trigger regions.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Player = 9;
    public const int Enemy = 10;
    public const int Triggers = 11;

    public static readonly IReadOnlyDictionary<string, int> ByName = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["Ground"] = Ground, ["Player"] = Player, ["Enemy"] = Enemy, ["Triggers"] = Triggers,
    };
}
