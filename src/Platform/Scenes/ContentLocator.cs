namespace Graveblade.Platform.Scenes;

/// <summary>Finds the game's <c>content</c> folder: the one given, else the nearest
/// <c>content</c> folder (one holding scenes, templates or sprites) found walking up from the program's own folder
/// (so the program, the tests and the benchmarks all find the repository's content).</summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>Environment variable naming the content folder, when no override is passed.</summary>
    public const string EnvironmentVariable = "GRAVEBLADE_CONTENT";

    public static string Find(string? overridePath = null)
    {
        overridePath ??= Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env ? env : null;
        if (overridePath != null)
        {
            if (!Directory.Exists(overridePath))
                throw new ContentException($"the content folder {Path.GetFullPath(overridePath)} does not exist");
            return Path.GetFullPath(overridePath);
        }
        return FindFrom(AppContext.BaseDirectory)
            ?? throw new ContentException($"no \"{FolderName}\" folder with scenes found in {AppContext.BaseDirectory} or any folder above it (--content DIR names one)");
    }

    private static readonly string[] Markers = ["scenes", "templates", "sprites"];

    internal static string? FindFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate) && Markers.Any(m => Directory.Exists(Path.Combine(candidate, m)))) return candidate;
        }
        return null;
    }
}
