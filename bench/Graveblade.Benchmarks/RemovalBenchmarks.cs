using BenchmarkDotNet.Attributes;
using Graveblade.Platform;

namespace Graveblade.Benchmarks;

/// <summary>
/// What one destroyed object costs to take out of a scene of many: a copy with a behaviour
/// and an animator enters, lives a frame, is destroyed and leaves at the end of the next. The
/// other objects carry no behaviour, so the frames themselves cost the same at every size and
/// any growth with <see cref="Objects"/> is the removal's. Goal: flat.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RuntimeBenchmarkConfig))]
public class RemovalBenchmarks
{
    [Params(100, 1000, 10000)]
    public int Objects;

    private GameRuntime _runtime = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        for (int i = 0; i < Objects; i++) _runtime.CreateObject("Still " + i);
        _template = _runtime.NewDetachedObject("Copy");
        _template.IsTemplate = true;
        _template.Add(new IdleBehaviour());
        _template.Add(new Animator());
        for (int i = 0; i < 60; i++) EnterAndLeave();
    }

    [Benchmark]
    public void EnterAndLeave()
    {
        var copy = _runtime.Instantiate(_template);
        _runtime.RunFrame();
        copy.Destroy();
        _runtime.RunFrame();
    }
}
