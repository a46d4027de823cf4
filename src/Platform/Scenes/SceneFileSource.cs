using System.Globalization;
using System.Numerics;

namespace Graveblade.Platform.Scenes;

/// <summary>
/// The scenes as files of a content folder: <c>scenes/NN-name.json</c> for build index NN
/// and <c>templates/NAME.json</c>; the build indexes are the numbers the files carry. A scene is read again each time it loads, so an
/// edited file shows at its next load. Any fault throws a <see cref="SceneLoadException"/>
/// listing all of them, before anything of the scene enters the runtime.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    /// <summary>Gravity of a scene file that gives none, in world units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -20f);

    private readonly ComponentKinds _kinds;
    private readonly Dictionary<int, string> _overrides = new();

    public SceneFileSource(string contentRoot, ComponentKinds kinds)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _kinds = kinds;
    }

    public string ContentRoot { get; }
    public string ScenesFolder => Path.Combine(ContentRoot, "scenes");
    public string TemplatesFolder => Path.Combine(ContentRoot, "templates");
    public ComponentKinds Kinds => _kinds;

    /// <summary>Plays <paramref name="file"/> whenever build index <paramref name="buildIndex"/> loads
    /// (a level designer's play-test).</summary>
    public SceneFileSource Override(int buildIndex, string file)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        _overrides[buildIndex] = Path.GetFullPath(file);
        return this;
    }

    /// <summary>A build index has a scene when a file carries its number (or stands in for it).</summary>
    public bool Has(int buildIndex) => _overrides.ContainsKey(buildIndex) || Scan(out _, out var twice).ContainsKey(buildIndex) || twice.Contains(buildIndex);

    /// <summary>How many build indexes have a scene file, counting from 0 without a gap.</summary>
    public int Count
    {
        get
        {
            var files = SceneFiles(out _);
            int n = 0;
            while (files.ContainsKey(n) || _overrides.ContainsKey(n)) n++;
            return n;
        }
    }

    public string NameOf(int buildIndex) => FileOf(buildIndex) is { } f ? Display(f) : $"scenes/{buildIndex:00}-*.json";

    /// <summary>The file of a build index, or null when there is none.</summary>
    public string? FileOf(int buildIndex)
    {
        if (_overrides.TryGetValue(buildIndex, out var o)) return o;
        return SceneFiles(out _).GetValueOrDefault(buildIndex);
    }

    /// <summary>The scene files by build index; <paramref name="faults"/> names files whose
    /// name gives no build index, and every file of a build index that has two.</summary>
    public SortedDictionary<int, string> SceneFiles(out List<SceneFault> faults) => Scan(out faults, out _);

    private SortedDictionary<int, string> Scan(out List<SceneFault> faults, out HashSet<int> twice)
    {
        var map = new SortedDictionary<int, string>();
        faults = new List<SceneFault>();
        twice = new HashSet<int>();
        // A scene is a scene file or a level drawn in Tiled.
        var files = ContentFiles.List(ScenesFolder, "*.json", "scene file fault: scenes").Concat(ContentFiles.List(ScenesFolder, "*.tmj", "scene file fault: scenes")).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            int dash = name.IndexOf('-');
            if (dash < 1 || !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index > MaxBuildIndex)
            {
                faults.Add(new SceneFault("scenes/" + name, null, null, $"a scene file is named NN-name.json (or NN-name.tmj, a Tiled map) with NN its build index (0 to {MaxBuildIndex})"));
                continue;
            }
            if (map.TryGetValue(index, out var first))
            {
                // Neither file wins: which one plays would depend on how the names sort.
                faults.Add(new SceneFault("scenes/" + name, null, null, $"build index {index} has two scene files: {Path.GetFileName(first)} and {name}"));
                twice.Add(index);
                continue;
            }
            map[index] = f;
        }
        // Tiled saves a new map as .tmx unless told otherwise: the game would quietly not see it.
        foreach (var f in ContentFiles.List(ScenesFolder, "*.tmx", "scene file fault: scenes"))
        {
            var name = Path.GetFileName(f);
            faults.Add(new SceneFault("scenes/" + name, null, null,
                $"is a map in Tiled's XML format (.tmx); the game reads JSON maps: in Tiled, File > Export As \"JSON map files (*.tmj)\" as {Path.ChangeExtension(name, ".tmj")}, and keep the .tmx out of the scenes folder"));
        }
        foreach (var index in twice) map.Remove(index);
        return map;
    }

    /// <summary>Highest build index a file name may carry.</summary>
    public const int MaxBuildIndex = 999;

    /// <summary>Throws the faults of the scene folder as a game of <paramref name="scenes"/>
    /// scenes (build indexes 0 to scenes - 1) sees them: misnamed files, two files for one
    /// index, an index without a file, a file beyond the game's last index, no scene files at all.</summary>
    /// <exception cref="SceneLoadException">Any of them.</exception>
    public void Require(int scenes)
    {
        var files = SceneFiles(out var faults);
        if (files.Count == 0 && faults.Count == 0 && _overrides.Count == 0)
        {
            throw new SceneLoadException([new SceneFault(Display(ScenesFolder), null, null,
                Directory.Exists(ScenesFolder) ? "holds no scene files (NN-name.json)" : "is missing: the content folder has no scene files")]);
        }
        var twice = faults.Where(f => f.Problem.StartsWith("build index ", StringComparison.Ordinal)).ToList();
        for (int i = 0; i < scenes; i++)
        {
            if (files.ContainsKey(i) || _overrides.ContainsKey(i)) continue;
            if (twice.Any(f => f.Problem.StartsWith($"build index {i} ", StringComparison.Ordinal))) continue;
            faults.Add(new SceneFault(Display(ScenesFolder), null, null, $"no scene file for build index {i} (the game's scenes go from 0 to {scenes - 1})"));
        }
        foreach (var (index, file) in files)
            if (index >= scenes)
                faults.Add(new SceneFault(Display(file), null, null, $"the game has no build index {index} (its scenes go from 0 to {scenes - 1})"));
        if (faults.Count > 0) throw new SceneLoadException(faults);
    }

    public IEnumerable<string> TemplateNames =>
        ContentFiles.List(TemplatesFolder, "*.json", "scene file fault: templates").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    /// <summary>Builds the scene of a build index. A file that is missing or broken, or a
    /// build index with two files, is a fault, and nothing of the scene enters the game.</summary>
    public void Build(int buildIndex, GameRuntime runtime)
    {
        var file = FileOf(buildIndex);
        if (file == null)
        {
            SceneFiles(out var faults);
            var mine = faults.Where(f => f.Problem.StartsWith($"build index {buildIndex} ", StringComparison.Ordinal)).ToList();
            throw new SceneLoadException(mine.Count > 0 ? mine : [new SceneFault(Display(ScenesFolder), null, null, $"no scene file for build index {buildIndex}")]);
        }
        var scene = Read(file, runtime, out var clips, buildIndex);
        runtime.Physics.Gravity = scene.Gravity;
        // The sounds the scene names get ready while it starts, not when they first play.
        foreach (var clip in clips) runtime.Audio.Prepare(clip);
        foreach (var root in scene.Roots) runtime.Register(root);
    }

    /// <summary>Reads a scene file into detached objects of <paramref name="runtime"/>.</summary>
    internal SceneBuilder.Scene Read(string file, GameRuntime runtime) => Read(file, runtime, out _);

    private readonly Dictionary<int, IReadOnlyCollection<string>> _filesRead = new();

    /// <summary>The files the last build of <paramref name="buildIndex"/> read or looked for (the
    /// scene file or map, its tilesets and their pictures, its templates), also when it failed:
    /// what a host watches to load the scene again when one is saved.</summary>
    public IReadOnlyCollection<string> FilesOf(int buildIndex) =>
        _filesRead.TryGetValue(buildIndex, out var files) ? files : FileOf(buildIndex) is { } f ? [f] : [];

    private SceneBuilder.Scene Read(string file, GameRuntime runtime, out IReadOnlyCollection<AudioClip> clips, int? buildIndex = null)
    {
        var builder = NewBuilder(runtime);
        if (buildIndex is { } index) _filesRead[index] = builder.Files;
        builder.Files.Add(file);
        if (!File.Exists(file))
            throw new SceneLoadException([new SceneFault(file, null, null, "no such file")]) { Files = builder.Files };
        var scene = builder.ReadScene(file);
        if (scene == null || builder.Faults.Count > 0) throw new SceneLoadException(builder.Faults.ToList()) { Files = builder.Files };
        // Before anything enters the physics: what a frame could not afford never loads.
        if (SceneLimits.Beyond(scene.Roots) is { } over) throw new SceneLoadException([new SceneFault(Display(file), null, null, over)]) { Files = builder.Files };
        clips = builder.Clips;
        return scene;
    }

    /// <summary>Reads every scene file and template of the content folder and throws one
    /// exception with the faults of all of them (or returns how many files were read).</summary>
    public int CheckAll(GameRuntime runtime)
    {
        var faults = new List<SceneFault>();
        var files = SceneFiles(out var naming);
        faults.AddRange(naming);
        int read = 0;
        foreach (var (_, file) in files)
        {
            var builder = NewBuilder(runtime);
            builder.ReadScene(file);
            faults.AddRange(builder.Faults);
            read++;
        }
        foreach (var name in TemplateNames)
        {
            var builder = NewBuilder(runtime);
            builder.ReadTemplate(name);
            faults.AddRange(builder.Faults);
            read++;
        }
        // A template used by many scenes reports its own faults once.
        var distinct = faults.Distinct().ToList();
        if (distinct.Count > 0) throw new SceneLoadException(distinct);
        return read;
    }

    private SceneBuilder NewBuilder(GameRuntime runtime) => new(runtime, _kinds, TemplatesFolder, ContentRoot);

    private string Display(string path)
    {
        var rel = Path.GetRelativePath(ContentRoot, Path.GetFullPath(path));
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? Path.GetFullPath(path) : rel.Replace('\\', '/');
    }
}
