namespace Graveblade.Tests.Content;

/// <summary>Finds the repository's content folder from the test's output folder.</summary>
internal static class ContentFolder
{
    public static string Root { get; } = Find();

    public static string Sprites => Path.Combine(Root, "sprites");
    public static string Audio => Path.Combine(Root, "audio");
    public static string Animations => Path.Combine(Root, "animations");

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
