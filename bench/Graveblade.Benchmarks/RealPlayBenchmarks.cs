using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;

namespace Graveblade.Benchmarks;

/// <summary>
/// Level 1 as it is really played: the real scene file, its animation, its HUD text and the
/// recorded fight (run right, jump the gravestone, cut down the zombies while they hurt the
/// character). Each iteration loads the level afresh (not measured), lets its first frames pass,
/// then measures the frames of the fight up to the win: the figures are per frame.
/// Goal: no managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RealPlayBenchmarks
{
    private const int Warmup = 30;
    private const int Played = 540;

    private GameRuntime _runtime = null!;
    private InputScript _script = null!;
    private string _scriptText = null!;

    [GlobalSetup]
    public void FindScript() =>
        _scriptText = File.ReadAllText(Path.Combine(Repository.Root, "content", "scripts", "level1-fight.txt"));

    [IterationSetup(Target = nameof(FightFrame))]
    public void LoadLevel()
    {
        _runtime = GameSetup.CreateRuntime(new LaunchOptions { Headless = true, Scene = 3, Seed = 1, ContentRoot = Path.Combine(Repository.Root, "content") });
        _script = InputScript.Parse(_scriptText, "level1-fight.txt");
        for (int i = 0; i < Warmup; i++) Frame();
    }

    [Benchmark(OperationsPerInvoke = Played)]
    public void FightFrame()
    {
        for (int i = 0; i < Played; i++) Frame();
    }

    /// <summary>A level that never ends (zombies patrolling below the character on a perch):
    /// the frame that the headless speed script measures from outside.</summary>
    [Benchmark(OperationsPerInvoke = Played)]
    public void PatrolFrame()
    {
        for (int i = 0; i < Played; i++) _patrol.RunFrame();
    }

    private GameRuntime _patrol = null!;

    [IterationSetup(Target = nameof(PatrolFrame))]
    public void LoadPatrol()
    {
        _patrol = GameSetup.CreateRuntime(new LaunchOptions
        {
            Headless = true,
            Seed = 1,
            SceneFile = Path.Combine(Repository.Root, "bench", "scenes", "live-play.json"),
            ContentRoot = Path.Combine(Repository.Root, "content"),
        });
        for (int i = 0; i < Warmup; i++) _patrol.RunFrame();
    }

    private void Frame()
    {
        _script.Feed(_runtime, _runtime.Frame);
        _runtime.RunFrame();
    }
}

/// <summary>The checkout the benchmarks were built in.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Graveblade.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Graveblade.slnx above the benchmark");
    }
}
