namespace Graveblade.Game.Flow;

/// <summary>Each level's name and its goal in a few words, as its opening card tells them.</summary>
public static class LevelTitles
{
    private const string ReachTheGate = "Reach the gate";

    private static readonly (string Name, string Goal)[] Levels =
    [
        ("The Open Graves", "Cut down five of the dead"),
        ("The Long Walk", ReachTheGate),
        ("The Sunken Field", ReachTheGate),
        ("Brutes at the Wall", ReachTheGate),
        ("The Crypt Road", ReachTheGate),
        ("The Old Chapel", ReachTheGate),
        ("The Spike Pits", ReachTheGate),
        ("The Ghoul Wood", ReachTheGate),
        ("The Bone Bridge", ReachTheGate),
        ("The Crawling Dark", ReachTheGate),
        ("The Ghoul Hollow", ReachTheGate),
        ("The Broken Stair", ReachTheGate),
        ("The Storm Rises", ReachTheGate),
        ("The Giant's Road", "Stop the giant before the village"),
    ];

    /// <summary>The level a build index holds (1..14), or null for the other scenes.</summary>
    public static int? LevelOf(int buildIndex) =>
        buildIndex is >= SceneCatalog.FirstLevel and <= SceneCatalog.LastLevel ? buildIndex - SceneCatalog.FirstLevel + 1 : null;

    public static string Number(int level) => "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Name(int level) => Levels[level - 1].Name;

    public static string Goal(int level) => Levels[level - 1].Goal;
}
