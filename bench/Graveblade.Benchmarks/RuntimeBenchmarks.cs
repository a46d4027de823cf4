using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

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
/// cooldown pattern of the spawners and the regeneration) inside one long sequence.
/// <c>FrameRestartingSequences</c> starts a fresh sequence on every tenth behaviour each time
/// its last one ended, as the game's cooldowns do (a flag cleared, a wait, the flag set): what
/// one start costs shows as allocation per frame.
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
    private GameRuntime _restarting = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = Build(withSequences: false);
        _sequenced = Build(withSequences: true);
        _restarting = Build(withSequences: true, restart: true);
    }

    private GameRuntime Build(bool withSequences, bool restart = false)
    {
        int count = Objects;
        var scenes = new DelegateSceneSource().Add(SceneCatalog.FirstLevel, rt =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = rt.CreateObject("Idle " + i);
                o.Add(new IdleBehaviour { Sequenced = withSequences && i % 10 == 0, Restart = restart });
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

    [Benchmark]
    public void FrameRestartingSequences() => _restarting.RunFrame();
}

/// <summary>The least a behaviour can do: count its steps.</summary>
public sealed class IdleBehaviour : Behaviour
{
    public bool Sequenced;
    public bool Restart;
    public long Frames;
    public long LateFrames;
    private bool _ready = true;
    private readonly Wait _wait = Wait.ForSeconds(0.25f);

    protected internal override void OnStart()
    {
        if (Sequenced && !Restart) StartSequence(Cooldown());
    }

    protected internal override void OnFrame()
    {
        Frames++;
        if (Sequenced && Restart && _ready) StartSequence(Once());
    }

    protected internal override void OnLateFrame() => LateFrames++;

    private IEnumerator<Wait> Cooldown()
    {
        while (true) yield return _wait;
    }

    private IEnumerator<Wait> Once()
    {
        _ready = false;
        yield return Wait.ForSeconds(0.05f);
        _ready = true;
    }
}

public sealed class RuntimeBenchmarkConfig : ManualConfig
{
    public RuntimeBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10));
    }
}
