using System.Globalization;
using System.Numerics;

namespace Graveblade.Platform;

/// <summary>
/// The scenes as files of a content folder: <c>scenes/NN-name.json</c> for build index NN
/// (0..17) and <c>templates/NAME.json</c>. A scene is read again each time it loads, so an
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
        if (!Has(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        _overrides[buildIndex] = Path.GetFullPath(file);
        return this;
    }

    public bool Has(int buildIndex) => buildIndex >= 0 && buildIndex < SceneCatalog.Count;

    /// <summary>The file of a build index, or null when there is none.</summary>
    public string? FileOf(int buildIndex)
    {
        if (_overrides.TryGetValue(buildIndex, out var o)) return o;
        return SceneFiles(out _).GetValueOrDefault(buildIndex);
    }

    /// <summary>The scene files by build index; <paramref name="faults"/> names files whose
    /// name gives no build index, or two files for one index.</summary>
    public SortedDictionary<int, string> SceneFiles(out List<SceneFault> faults)
    {
        var map = new SortedDictionary<int, string>();
        faults = new List<SceneFault>();
        if (!Directory.Exists(ScenesFolder)) return map;
        var files = Directory.GetFiles(ScenesFolder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            int dash = name.IndexOf('-');
            if (dash < 1 || !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int index) || !Has(index))
            {
                faults.Add(new SceneFault("scenes/" + name, null, null, $"a scene file is named NN-name.json with NN a build index from 0 to {SceneCatalog.Count - 1}"));
                continue;
            }
            if (map.TryGetValue(index, out var first))
            {
                faults.Add(new SceneFault("scenes/" + name, null, null, $"build index {index} already has {Path.GetFileName(first)}"));
                continue;
            }
            map[index] = f;
        }
        return map;
    }

    public IEnumerable<string> TemplateNames =>
        Directory.Exists(TemplatesFolder)
            ? Directory.GetFiles(TemplatesFolder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!
            : [];

    /// <summary>Where the notice of a missing scene file goes (null: nowhere).</summary>
    public TextWriter? Notices { get; init; }

    /// <summary>A build index without a file loads an empty scene (the game goes on; the
    /// notice says which file is missing). A file that is there but broken is a fault.</summary>
    public void Build(int buildIndex, GameRuntime runtime)
    {
        var file = FileOf(buildIndex);
        if (file == null)
        {
            Notices?.WriteLine($"graveblade: no scene file for build index {buildIndex} ({SceneCatalog.NameOf(buildIndex)}) in {ScenesFolder}; an empty scene stands in");
            runtime.Physics.Gravity = DefaultGravity;
            return;
        }
        var scene = Read(file, runtime, out var clips);
        runtime.Physics.Gravity = scene.Gravity;
        // The sounds the scene names get ready while it starts, not when they first play.
        foreach (var clip in clips) runtime.Audio.Prepare(clip);
        foreach (var root in scene.Roots) runtime.Register(root);
    }

    /// <summary>Reads a scene file into detached objects of <paramref name="runtime"/>.</summary>
    internal SceneBuilder.Scene Read(string file, GameRuntime runtime) => Read(file, runtime, out _);

    private SceneBuilder.Scene Read(string file, GameRuntime runtime, out IReadOnlyCollection<AudioClip> clips)
    {
        var builder = NewBuilder(runtime);
        if (!File.Exists(file))
            throw new SceneLoadException([new SceneFault(file, null, null, "no such file")]);
        var scene = builder.ReadScene(file);
        if (scene == null || builder.Faults.Count > 0) throw new SceneLoadException(builder.Faults.ToList());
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
            builder.Template(name);
            faults.AddRange(builder.Faults);
            read++;
        }
        // A template used by many scenes reports its own faults once.
        var distinct = faults.Distinct().ToList();
        if (distinct.Count > 0) throw new SceneLoadException(distinct);
        return read;
    }

    private SceneBuilder NewBuilder(GameRuntime runtime) => new(runtime, _kinds, TemplatesFolder, ContentRoot);
}
