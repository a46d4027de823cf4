using BenchmarkDotNet.Attributes;

namespace Graveblade.Benchmarks;

/// <summary>What the game spends at start turning its text assets into pixels and samples:
/// every sprite sheet, every sound file (the three clips synthesised side by side, as the
/// loader does), and each tune on its own.</summary>
[MemoryDiagnoser]
public class ContentLoadBenchmarks
{
    private string _content = null!;
    private string _menuTune = null!;
    private string _levelTune = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Graveblade.slnx"))) dir = dir.Parent;
        _content = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Graveblade.slnx above the benchmark"), "content");
        _menuTune = File.ReadAllText(Path.Combine(_content, "audio", "menu_tune.txt"));
        _levelTune = File.ReadAllText(Path.Combine(_content, "audio", "level_tune.txt"));
    }

    [Benchmark]
    public int AllSpriteSheets() => SpriteSheetLoader.LoadDirectory(Path.Combine(_content, "sprites"), new AssetStore()).Count;

    [Benchmark]
    public int AllSounds() => AudioLoader.LoadDirectory(Path.Combine(_content, "audio"), new AssetStore()).Count;

    [Benchmark]
    public int MenuTune() => AudioLoader.Load(_menuTune, "menu_tune", "menu_tune.txt").Samples.Length;

    [Benchmark]
    public int LevelTune() => AudioLoader.Load(_levelTune, "level_tune", "level_tune.txt").Samples.Length;
}
