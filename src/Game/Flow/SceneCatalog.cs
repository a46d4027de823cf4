namespace Graveblade.Game.Flow;

/// <summary>The game's scenes by build index: the menus, the endless arena, the fourteen
/// levels and the credits. The scene files carry the same numbers (scenes/NN-name.json).</summary>
public static class SceneCatalog
{
    public const int StartMenu = 0;
    public const int Endless = 1;
    public const int LevelSelect = 2;
    public const int FirstLevel = 3;
    public const int LastLevel = 16;
    public const int Credits = 17;
    public const int Count = 18;

    /// <summary>Build index of level <paramref name="level"/> (1..14).</summary>
    public static int OfLevel(int level) => level + 2;

    public static string NameOf(int buildIndex) => buildIndex switch
    {
        StartMenu => "start menu",
        Endless => "endless",
        LevelSelect => "level select",
        Credits => "credits",
        >= FirstLevel and <= LastLevel => $"level {buildIndex - 2}",
        _ => $"scene {buildIndex}",
    };
}
