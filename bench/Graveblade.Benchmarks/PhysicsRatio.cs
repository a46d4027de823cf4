using System.Diagnostics;
using System.Numerics;
using Graveblade.Game;
using Graveblade.Platform;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Graveblade.Benchmarks;

/// <summary>
/// Our physics next to the bare simulation, side by side in one process: round by round, the
/// same number of steps of each, in alternating order, and the ratio of each round reported
/// with its spread (benchmarks run in separate processes minutes apart cannot be divided).
/// </summary>
/// <remarks>
/// Walkers pace back and forth on one long ground slab through trigger zones placed every 10 m,
/// their velocity written every step as the game's walkers do, each with feet that feel the
/// ground. The bare side is a world of its own built the usual way: a box and a sensor foot on
/// each body, no callbacks at all. Our side is the runtime, a behaviour on every walker and zone
/// hearing its notifications, with the feet a trigger on the walker itself, then on a child
/// object as the real character's are. Run: <c>dotnet run -c Release --project bench/Graveblade.Benchmarks -- physics-ratio</c>.
/// </remarks>
public static class PhysicsRatio
{
    private const float Speed = 3f;
    private const int TurnEvery = 250;
    private const float Spacing = 2f;
    private const float ZoneEvery = 10f;

    public static void Run(TextWriter output, int rounds = 15, params int[] sizes)
    {
        if (sizes.Length == 0) sizes = [100, 1000, 5000];
        output.WriteLine("feet          | walkers | steps a round | bare Aether ms/step | runtime ms/step | runtime / bare: median (min - max)");
        foreach (bool childFeet in new[] { false, true })
            foreach (int n in sizes)
                Compare(output, rounds, n, childFeet);
    }

    private static void Compare(TextWriter output, int rounds, int n, bool childFeet)
    {
        {
            var bare = new Bare(n);
            var ours = new Ours(n, childFeet);
            int steps = n >= 5000 ? 20 : n >= 1000 ? 60 : 200;
            for (int i = 0; i < 200; i++) { bare.Step(); ours.Step(); }
            var ratios = new List<double>();
            var bareTimes = new List<double>();
            var ourTimes = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                double b, o;
                if (r % 2 == 0) { b = Time(bare.Step, steps); o = Time(ours.Step, steps); }
                else { o = Time(ours.Step, steps); b = Time(bare.Step, steps); }
                bareTimes.Add(b);
                ourTimes.Add(o);
                ratios.Add(o / b);
            }
            ratios.Sort();
            string feet = childFeet ? "child object" : "on the body";
            output.WriteLine($"{feet,-13} | {n,7} | {steps,13} | {Median(bareTimes),19:F3} | {Median(ourTimes),15:F3} | {Median(ratios):F2} ({ratios[0]:F2} - {ratios[^1]:F2})");
        }
    }

    private static double Time(Action step, int steps)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) step();
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    private static float Pace(int step) => (step / TurnEvery) % 2 == 0 ? Speed : -Speed;

    private static float Span(int n) => n * Spacing + 40f;

    /// <summary>The simulation alone, set up as its own samples do.</summary>
    private sealed class Bare
    {
        private readonly World _world = new(new AVector2(0f, -20f));
        private readonly Body[] _walkers;
        private int _step;

        public Bare(int n)
        {
            float span = Span(n);
            var ground = _world.CreateBody(new AVector2(span / 2f - 20f, -0.5f), 0f, BodyType.Static);
            ground.CreateRectangle(span + 40f, 1f, 1f, AVector2.Zero).Friction = 0f;
            for (float x = 0f; x < span - 20f; x += ZoneEvery)
            {
                var zone = _world.CreateBody(new AVector2(x + 5f, 1f), 0f, BodyType.Static);
                zone.CreateRectangle(1f, 2f, 1f, AVector2.Zero).IsSensor = true;
            }
            _walkers = new Body[n];
            for (int i = 0; i < n; i++)
            {
                var b = _world.CreateBody(new AVector2(i * Spacing, 0.5f), 0f, BodyType.Dynamic);
                b.FixedRotation = true;
                b.CreateRectangle(0.8f, 1f, 1f, AVector2.Zero).Friction = 0f;
                b.CreateCircle(0.15f, 0f, new AVector2(0f, -0.5f)).IsSensor = true;
                b.Mass = 1f;
                _walkers[i] = b;
            }
        }

        public void Step()
        {
            float vx = Pace(_step++);
            foreach (var b in _walkers) b.LinearVelocity = new AVector2(vx, b.LinearVelocity.Y);
            _world.Step(GameRuntime.PhysicsStep);
        }
    }

    private static void FeetOn(SceneObject walker) =>
        walker.Add(new CircleCollider { Radius = 0.15f, IsTrigger = true, Offset = new Vector2(0f, -0.5f) });

    private static void FeetBelow(SceneObject walker)
    {
        var feet = walker.Runtime.CreateObject("Feet", walker);
        feet.LocalPosition = new Vector3(0f, -0.5f, 0f);
        feet.Add(new CircleCollider { Radius = 0.15f, IsTrigger = true });
        feet.Add(new HearingCounter());
    }

    /// <summary>The runtime's physics: feet as a trigger on the walker's own object, or on a
    /// child object as the character's are.</summary>
    private sealed class Ours
    {
        private readonly GameRuntime _runtime = new(new RuntimeOptions { Seed = 1 });
        private readonly RigidBody[] _walkers;
        private int _step;

        public Ours(int n, bool childFeet)
        {
            _walkers = PhysicsBenchmarks.BuildTrack(_runtime, n, mass: 1f, dress: childFeet ? FeetBelow : FeetOn);
            _runtime.RunFrame(); // start steps, so the counters hear
        }

        public void Step()
        {
            float vx = Pace(_step++);
            foreach (var w in _walkers) w.Velocity = new Vector2(vx, w.Velocity.Y);
            _runtime.Physics.Step(GameRuntime.PhysicsStep);
        }
    }
}
