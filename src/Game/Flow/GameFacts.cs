namespace Graveblade.Game.Flow;

/// <summary>What the platform needs to know of this game: its layer names and its controls.
/// The scene list is the scene files themselves; <see cref="SceneCatalog"/> names them.</summary>
public static class GameFacts
{
    public static readonly GameDefinition Definition = new(Layers.ByName, Controls.All);
}
