using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Graveblade.Benchmarks;

/// <summary>
/// What one destroyed object costs to take out of a scene of many: a copy with a behaviour
/// and an animator enters, lives a frame, is destroyed and leaves at the end of the next. The
/// other objects carry no behaviour, so the frames themselves cost the same at every size and
/// any growth with <see cref="Objects"/> is the removal's. With <see cref="Bodies"/>, every
/// object (the copy too) also has a rigid body and a box collider, asleep on a static floor
/// far from the others, so the simulation holds as many bodies as the scene has objects; each
/// step then passes over every body, so <see cref="FramesAlone"/> gives the two frames without
/// the copy, and the removal is what <see cref="EnterAndLeave"/> costs beyond them.
/// Goal: flat.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RuntimeBenchmarkConfig))]
public class RemovalBenchmarks
{
    [Params(100, 1000, 10000, 30000)]
    public int Objects;

    [Params(false, true)]
    public bool Bodies;

    private GameRuntime _runtime = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        // Time stands still: no physics step runs, so with bodies too the frames cost the
        // same at every size and what grows is the removal's.
        if (Bodies) _runtime.TimeScale = 0f;
        for (int i = 0; i < Objects; i++)
        {
            var still = _runtime.CreateObject("Still " + i);
            if (Bodies) Dress(still, i);
        }
        _template = _runtime.NewDetachedObject("Copy");
        _template.IsTemplate = true;
        _template.Add(new IdleBehaviour());
        _template.Add(new Animator());
        if (Bodies) Dress(_template, -1);
        for (int i = 0; i < 60; i++) EnterAndLeave();
    }

    /// <summary>A body that falls asleep at once: gravity off, nothing to touch.</summary>
    private static void Dress(SceneObject o, int i)
    {
        o.LocalPosition = new Vector3(i * 3f, 50f, 0f);
        o.Add(new RigidBody { GravityScale = 0f });
        o.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
    }

    /// <summary>The same two frames with no copy entering or leaving.</summary>
    [Benchmark]
    public void FramesAlone()
    {
        _runtime.RunFrame();
        _runtime.RunFrame();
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
