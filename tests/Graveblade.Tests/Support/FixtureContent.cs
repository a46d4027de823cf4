namespace Graveblade.Tests.Support;

/// <summary>A throw-away content folder for one test: scene files, templates and other files
/// written from strings, deleted afterwards.</summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "graveblade-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    /// <summary>Writes <c>scenes/NN-name.json</c>; returns its path.</summary>
    public string Scene(int buildIndex, string json, string name = "scene")
    {
        // A real scene takes the place of a placeholder for its build index.
        File.Delete(Path.Combine(Root, "scenes", $"{buildIndex:00}-placeholder.json"));
        return Write($"scenes/{buildIndex:00}-{name}.json", json);
    }

    /// <summary>Writes an empty scene for every build index of the game that has no file yet:
    /// the game refuses to start with one of its scenes missing.</summary>
    public FixtureContent FillMissingScenes()
    {
        var scenes = Path.Combine(Root, "scenes");
        for (int i = 0; i < SceneCatalog.Count; i++)
            if (Directory.GetFiles(scenes, $"{i:00}-*.json").Length == 0)
                Write($"scenes/{i:00}-placeholder.json", SceneOf("""{ "name": "placeholder" }"""));
        return this;
    }

    /// <summary>Writes <c>templates/NAME.json</c>; returns its path.</summary>
    public string Template(string name, string json) => Write($"templates/{name}.json", json);

    /// <summary>Writes any file under the root; returns its path.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A scene file whose objects are the given JSON (a comma-separated list of objects).</summary>
    public static string SceneOf(string objects) => $$"""{ "name": "fixture", "objects": [ {{objects}} ] }""";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
