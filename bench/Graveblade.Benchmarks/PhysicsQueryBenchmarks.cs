using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Graveblade.Benchmarks;

/// <summary>The ground test every character runs each frame: a small circle at its feet
/// against the ground layer, among a thousand other bodies. One operation is 64 queries,
/// half of them on the ground, half in the air beside other bodies.</summary>
[MemoryDiagnoser]
[Config(typeof(PhysicsBenchmarkConfig))]
public class PhysicsQueryBenchmarks
{
    private GameRuntime _runtime = null!;
    private readonly Vector2[] _points = new Vector2[64];
    private readonly LayerMask _ground = LayerMask.Of(Layers.Ground);

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var ground = _runtime.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.SetPosition(new Vector2(1000f, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(2100f, 1f) });
        for (int i = 0; i < 1000; i++)
        {
            var o = _runtime.CreateObject("Body");
            o.Layer = Layers.Enemy;
            o.SetPosition(new Vector2(i * 2f, 0.5f));
            o.Add(new RigidBody());
            o.Add(new PolygonCollider());
        }
        for (int i = 0; i < _points.Length; i++)
            _points[i] = new Vector2(i * 31f, i % 2 == 0 ? 0.05f : 0.6f);
        for (int i = 0; i < 60; i++) _runtime.RunFrame();
    }

    [Benchmark]
    public int OverlapCircle64()
    {
        int hits = 0;
        var physics = _runtime.Physics;
        for (int i = 0; i < _points.Length; i++)
            if (physics.OverlapCircle(_points[i], 0.2f, _ground)) hits++;
        return hits;
    }
}
