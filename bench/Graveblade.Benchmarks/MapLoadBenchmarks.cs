using BenchmarkDotNet.Attributes;
using Graveblade.Desktop;

namespace Graveblade.Benchmarks;

/// <summary>Level 1 loaded from its Tiled map, next to the same level as the scene files it was
/// before it became a map: the hand-written one holding everything (Fixtures/03-level-01.json)
/// and the one placing the shared templates (Fixtures/03-level-01-templates.json). Reading,
/// converting the map, building every object and taking them into the running game.</summary>
[MemoryDiagnoser]
[Config(typeof(RuntimeBenchmarkConfig))]
public class MapLoadBenchmarks
{
    [Params("map", "scene file", "scene file with templates")]
    public string From = "map";

    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = RepositoryRoot();
        var file = From switch
        {
            "map" => Path.Combine(root, "content", "scenes", "03-level-01.tmj"),
            "scene file" => Path.Combine(root, "bench", "Graveblade.Benchmarks", "Fixtures", "03-level-01.json"),
            _ => Path.Combine(root, "bench", "Graveblade.Benchmarks", "Fixtures", "03-level-01-templates.json"),
        };
        var options = new LaunchOptions { Headless = true, Scene = SceneCatalog.FirstLevel, SceneFile = file, Seed = 1 };
        _runtime = GameSetup.CreateRuntime(options, new HeadlessAudioOutput(), new MemoryPreferences());
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Graveblade.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Graveblade.slnx above the benchmark");
    }

    [Benchmark]
    public int LoadLevel1()
    {
        _runtime.LoadSceneNow(SceneCatalog.FirstLevel);
        return _runtime.Objects.Count;
    }
}

/// <summary>The map's own share of loading level 1: reading the map and its tileset into the
/// scene document, without building it.</summary>
[MemoryDiagnoser]
[Config(typeof(RuntimeBenchmarkConfig))]
public class MapConversionBenchmarks
{
    private string _map = null!;
    private string _templates = null!;
    private readonly ComponentKinds _kinds = GameSetup.Kinds;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(MapLoadBenchmarks.RepositoryRoot(), "content");
        _map = Path.Combine(content, "scenes", "03-level-01.tmj");
        _templates = Path.Combine(content, "templates");
    }

    [Benchmark]
    public int ConvertLevel1Map()
    {
        var faults = new List<SceneFault>();
        using var scene = TiledMap.Read(_map, "03-level-01.tmj", faults, _kinds, n => File.Exists(Path.Combine(_templates, n + ".json")))!.Scene;
        return scene.RootElement.GetProperty("objects").GetArrayLength() + faults.Count;
    }
}
