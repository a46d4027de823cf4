using BenchmarkDotNet.Attributes;
using Graveblade.Desktop;

namespace Graveblade.Benchmarks;

/// <summary>What a scene load costs: reading the scene file and its templates, building and
/// filling every object and component, and taking them into the running game (bodies made,
/// widgets registered), for the start menu, the level select and level 1. Assets are loaded
/// once beforehand, as the game does at start.</summary>
[MemoryDiagnoser]
[Config(typeof(RuntimeBenchmarkConfig))]
public class RuntimeSceneLoadBenchmarks
{
    [Params(SceneCatalog.StartMenu, SceneCatalog.LevelSelect, SceneCatalog.FirstLevel)]
    public int Scene;

    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        var options = new LaunchOptions { Headless = true, Scene = Scene, Seed = 1 };
        _runtime = GameSetup.CreateRuntime(options, new HeadlessAudioOutput(), new MemoryPreferences());
    }

    [Benchmark]
    public int LoadScene()
    {
        _runtime.LoadSceneNow(Scene);
        return _runtime.Objects.Count;
    }
}
