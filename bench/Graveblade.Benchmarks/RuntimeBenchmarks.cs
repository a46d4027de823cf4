using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Graveblade.Platform;

namespace Graveblade.Benchmarks;

/// <summary>
/// The runtime's own cost of one frame: idle objects, each with one trivial behaviour that
/// counts its frame and late frame steps, and nothing else (no bodies, sprites or widgets), so
/// what is measured is the frame loop itself: clock, load and start passes, input delivery,
/// the physics accumulator, frame and late steps, timed sequences, the end-of-frame pass.
/// Goal: no managed allocation per frame once the scene runs, cost growing linearly.
/// </summary>
/// <remarks>
/// <c>IdleFrame</c> runs one frame of the steady scene. <c>FrameWithSequences</c> also keeps a
/// timed sequence going on every tenth behaviour, waiting a quarter second at a time (the
/// cooldown pattern of the spawners and the regeneration).
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
[Config(typeof(RuntimeBenchmarkConfig))]
public class RuntimeBenchmarks
{
    [Params(100, 1000, 5000)]
    public int Objects;

    private GameRuntime _idle = null!;
    private GameRuntime _sequenced = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = Build(withSequences: false);
        _sequenced = Build(withSequences: true);
    }

    private GameRuntime Build(bool withSequences)
    {
        int count = Objects;
        var scenes = new DelegateSceneSource().Add(SceneCatalog.FirstLevel, rt =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = rt.CreateObject("Idle " + i);
                o.Add(new IdleBehaviour { Sequenced = withSequences && i % 10 == 0 });
            }
        });
        var runtime = new GameRuntime(new RuntimeOptions { Scenes = scenes, Seed = 1 });
        runtime.LoadSceneNow(SceneCatalog.FirstLevel);
        // Past the load and start steps, and long enough for every list to reach its size.
        for (int i = 0; i < 240; i++) runtime.RunFrame();
        return runtime;
    }

    [Benchmark]
    public void IdleFrame() => _idle.RunFrame();

    [Benchmark]
    public void FrameWithSequences() => _sequenced.RunFrame();
}

/// <summary>The least a behaviour can do: count its steps.</summary>
public sealed class IdleBehaviour : Behaviour
{
    public bool Sequenced;
    public long Frames;
    public long LateFrames;
    private readonly Wait _wait = Wait.ForSeconds(0.25f);

    protected internal override void OnStart()
    {
        if (Sequenced) StartSequence(Cooldown());
    }

    protected internal override void OnFrame() => Frames++;

    protected internal override void OnLateFrame() => LateFrames++;

    private IEnumerator<Wait> Cooldown()
    {
        while (true) yield return _wait;
    }
}

public sealed class RuntimeBenchmarkConfig : ManualConfig
{
    public RuntimeBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10));
    }
}
