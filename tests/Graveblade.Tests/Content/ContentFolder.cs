namespace Graveblade.Tests.Content;

/// <summary>Finds the repository's content folder from the test's output folder.</summary>
internal static class ContentFolder
{
    public static string Root { get; } = Find();

    public static string Sprites => Path.Combine(Root, "sprites");
    public static string Audio => Path.Combine(Root, "audio");
    public static string Animations => Path.Combine(Root, "animations");

    /// <summary>The game's sprites and animation controllers, loaded once for every test scene
    /// built in code, so a death animation calls its <c>Die</c> as in the game.</summary>
    public static AssetStore Pictures => LazyPictures.Value;

    private static readonly Lazy<AssetStore> LazyPictures = new(() =>
    {
        var store = new AssetStore();
        SpriteSheetLoader.LoadDirectory(Sprites, store);
        AnimationControllerLoader.LoadDirectory(Animations, store);
        return store;
    });

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Graveblade.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no Graveblade.slnx above " + AppContext.BaseDirectory);
    }
}
