using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Graveblade.Benchmarks;

/// <summary>
/// What one physics step costs with our notifications, next to the bare simulation stepping
/// the same bodies. Boxes walk on one long ground slab, back and forth, through trigger zones
/// placed every 10 m; each box's object carries a behaviour that counts what it hears.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>Wrapper</c>: <see cref="PhysicsWorld"/>'s step, with notifications delivered to behaviours.</item>
/// <item><c>BareSameBodies</c>: the simulation inside the wrapper stepped alone, the same
/// bodies in the same memory: the baseline for our share.</item>
/// <item><c>BareSameWorld</c>: a simulation of its own, built the way the wrapper builds it
/// (triggers disabled before solving, continuous collision off). Being laid out in memory
/// in one piece, it steps somewhat faster than the same bodies made among scene objects.</item>
/// <item><c>BareSensors</c>: the simulation alone, built the library's usual way (triggers as
/// sensors, continuous collision as it comes): what the usual setup would cost.</item>
/// </list>
/// Each walker's velocity is written once per step in all three, as the game's walkers do.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
[Config(typeof(PhysicsBenchmarkConfig))]
public class PhysicsBenchmarks
{
    private const float Speed = 3f;
    private const int TurnEvery = 250; // steps: 5 s there, 5 s back
    private const float Spacing = 2f;
    private const float ZoneEvery = 10f;

    [Params(100, 1000, 5000)]
    public int Bodies;

    private GameRuntime _runtime = null!;
    private RigidBody[] _walkers = null!;
    private World _same = null!;
    private Body[] _sameBodies = null!;
    private World _sensors = null!;
    private Body[] _sensorBodies = null!;
    private Body[] _innerBodies = null!;
    private int _stepWrapper, _stepInner, _stepSame, _stepSensors;

    [GlobalSetup]
    public void Setup()
    {
        float span = Bodies * Spacing + 40f;

        _runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        _walkers = WalkerTrack.Build(_runtime, Bodies, mass: 1f, dress: null);
        _runtime.RunFrame(); // start steps, so the counters hear
        _innerBodies = new Body[Bodies];
        for (int i = 0; i < Bodies; i++) _innerBodies[i] = _walkers[i].Host!.Body;

        _same = BuildBare(span, sensors: false, out _sameBodies);
        _sensors = BuildBare(span, sensors: true, out _sensorBodies);

        // Settle everyone on the ground and fill the pools before measuring.
        for (int i = 0; i < 100; i++) { Wrapper(); BareSameWorld(); BareSensors(); }
        _stepInner = _stepWrapper;
    }

    private World BuildBare(float span, bool sensors, out Body[] walkers)
    {
        var world = new World(new AVector2(0f, -20f));
        if (!sensors)
            world.ContactManager.PreSolve = (AContact c, ref nkast.Aether.Physics2D.Collision.Manifold _) =>
            {
                if (c.FixtureA.Tag != null || c.FixtureB.Tag != null) c.Enabled = false;
            };
        var ground = world.CreateBody(new AVector2(span / 2f - 20f, -0.5f), 0f, BodyType.Static);
        ground.IgnoreCCD = !sensors;
        ground.CreateRectangle(span + 40f, 1f, 1f, AVector2.Zero).Friction = 0f;
        for (float x = 0f; x < span - 20f; x += ZoneEvery)
        {
            var zone = world.CreateBody(new AVector2(x + 5f, 1f), 0f, BodyType.Static);
            zone.IgnoreCCD = !sensors;
            var f = zone.CreateRectangle(1f, 2f, 1f, AVector2.Zero);
            f.Friction = 0f;
            if (sensors) f.IsSensor = true;
            else f.Tag = "trigger";
        }
        walkers = new Body[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var b = world.CreateBody(new AVector2(i * Spacing, 0.5f), 0f, BodyType.Dynamic);
            b.FixedRotation = true;
            b.IgnoreCCD = !sensors;
            b.CreateRectangle(0.8f, 1f, 1f, AVector2.Zero).Friction = 0f;
            b.Mass = 1f;
            walkers[i] = b;
        }
        return world;
    }

    private static float Pace(int step) => (step / TurnEvery) % 2 == 0 ? Speed : -Speed;

    /// <summary>The very bodies the wrapper steps, stepped by the simulation alone (the
    /// wrapper's own work left out). Run on its own, as every case is, this leaves the
    /// notifications undelivered.</summary>
    [Benchmark(Baseline = true)]
    public void BareSameBodies()
    {
        float vx = Pace(_stepInner++);
        var bodies = _innerBodies;
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].LinearVelocity = new AVector2(vx, bodies[i].LinearVelocity.Y);
        _runtime.Physics.Simulation.Step(GameRuntime.PhysicsStep);
    }

    [Benchmark]
    public void BareSameWorld()
    {
        float vx = Pace(_stepSame++);
        var bodies = _sameBodies;
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].LinearVelocity = new AVector2(vx, bodies[i].LinearVelocity.Y);
        _same.Step(GameRuntime.PhysicsStep);
    }

    [Benchmark]
    public void Wrapper()
    {
        float vx = Pace(_stepWrapper++);
        var walkers = _walkers;
        for (int i = 0; i < walkers.Length; i++)
            walkers[i].Velocity = new Vector2(vx, walkers[i].Velocity.Y);
        _runtime.Physics.Step(GameRuntime.PhysicsStep);
    }

    [Benchmark]
    public void BareSensors()
    {
        float vx = Pace(_stepSensors++);
        var bodies = _sensorBodies;
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].LinearVelocity = new AVector2(vx, bodies[i].LinearVelocity.Y);
        _sensors.Step(GameRuntime.PhysicsStep);
    }
}

/// <summary>A short run: enough to compare, quick enough to run often.</summary>
public sealed class PhysicsBenchmarkConfig : ManualConfig
{
    public PhysicsBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10));
    }
}
