using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Graveblade.Benchmarks;

/// <summary>
/// Our physics next to the bare simulation, side by side in one process: round by round, the
/// same number of steps of each, in alternating order, and the ratio of each round reported
/// with its spread (benchmarks run in separate processes minutes apart cannot be divided).
/// </summary>
/// <remarks>
/// <para>Walkers pace back and forth on one long ground slab through trigger zones placed every
/// 10 m, their velocity written every step as the game's walkers do, each with feet that feel
/// the ground: a trigger on the walker itself, then on a child object as the real character's
/// are. Our side is the runtime, a behaviour on every walker and zone hearing its
/// notifications. Then the bodies of real levels as they are loaded, every body that falls
/// pacing as the walkers do (the levels' behaviours are not started: what they would do to
/// a world paced this way would part it from its copy).</para>
/// <para>The bare side is <see cref="BareWorld"/>: the runtime's world copied before its first
/// step into a world of its own, set up exactly as the runtime sets up its own, with no
/// objects, no behaviours and no notifications (the tests hold the two worlds equal). The
/// last column is the time inside the simulation's own step in ours over the bare step: what
/// our world costs the simulation itself, our work around it left out. Times are the
/// thread's processor time (<see cref="ThreadClock"/>), so a busy machine's waits stay out.</para>
/// Run: <c>dotnet run -c Release --project bench/Graveblade.Benchmarks -- physics-ratio [SIZES...]</c>.
/// </remarks>
public static class PhysicsRatio
{
    private const float Speed = 3f;
    private const int TurnEvery = 250;

    private static readonly int[] RealLevels = [1, 12];

    public static void Run(TextWriter output, int rounds = 15, params int[] sizes)
    {
        if (sizes.Length == 0) sizes = [100, 1000, 5000];
        output.WriteLine("bodies                 | steps a round | bare ms/step | runtime ms/step | runtime / bare: median (min - max) | its step inside ours / bare");
        foreach (bool childFeet in new[] { false, true })
            foreach (int n in sizes)
            {
                var ours = new GameRuntime(new RuntimeOptions { Seed = 1 });
                WalkerTrack.Build(ours, n, mass: 1f, dress: childFeet ? WalkerTrack.FeetBelow : WalkerTrack.FeetOn);
                string name = $"{n} walkers, feet {(childFeet ? "below" : "on")}";
                Compare(output, rounds, name, ours, n >= 5000 ? 20 : n >= 1000 ? 60 : 200);
            }
        var content = Path.Combine(Repository.Root, "content");
        foreach (int level in RealLevels)
        {
            var ours = Graveblade.Desktop.GameSetup.CreateRuntime(new Graveblade.Desktop.LaunchOptions { Headless = true, Scene = level + 2, Seed = 1, ContentRoot = content });
            // Its behaviours stay unstarted: a character paced into a laser or a pit would take
            // bodies out of our world that the copy keeps, and the two would measure different work.
            Compare(output, rounds, $"level {level} ({ours.Physics.BodyCount} bodies)", ours, 400, start: false);
        }
    }

    /// <summary>Starts the behaviours when asked (no physics step yet), copies the world, then steps both.</summary>
    private static void Compare(TextWriter output, int rounds, string name, GameRuntime runtime, int steps, bool start = true)
    {
        if (start)
        {
            float scale = runtime.TimeScale;
            runtime.TimeScale = 0f;
            runtime.RunFrame(); // start steps, so the behaviours hear; no physics step at time scale 0
            runtime.TimeScale = scale;
        }
        var ours = new Ours(runtime);
        var bare = new Bare(new BareWorld(runtime.Physics), ours.Pacers);
        for (int i = 0; i < 200; i++) { bare.Step(); ours.Step(); }
        var ratios = new List<double>();
        var inner = new List<double>();
        var bareTimes = new List<double>();
        var ourTimes = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            (double Cpu, double Wall) b, o;
            long ticks = runtime.Physics.SimulationTicks;
            if (r % 2 == 0) { b = Time(bare.Step, steps); o = Time(ours.Step, steps); }
            else { o = Time(ours.Step, steps); b = Time(bare.Step, steps); }
            // The simulation's share of our wall time, applied to our processor time.
            double share = (runtime.Physics.SimulationTicks - ticks) * 1000.0 / Stopwatch.Frequency / steps / o.Wall;
            bareTimes.Add(b.Cpu);
            ourTimes.Add(o.Cpu);
            ratios.Add(o.Cpu / b.Cpu);
            inner.Add(share * o.Cpu / b.Cpu);
        }
        ratios.Sort();
        output.WriteLine($"{name,-22} | {steps,13} | {Median(bareTimes),12:F3} | {Median(ourTimes),15:F3} | {Median(ratios),6:F2} ({ratios[0]:F2} - {ratios[^1]:F2}){"",15} | {Median(inner):F2}");
    }

    /// <summary>Processor time a step (see <see cref="ThreadClock"/>), and wall time a step.</summary>
    private static (double Cpu, double Wall) Time(Action step, int steps)
    {
        double start = ThreadClock.Milliseconds();
        long wall = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) step();
        double cpu = (ThreadClock.Milliseconds() - start) / steps;
        return (cpu, Stopwatch.GetElapsedTime(wall).TotalMilliseconds / steps);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    private static float Pace(int step) => (step / TurnEvery) % 2 == 0 ? Speed : -Speed;

    /// <summary>The bare copy, its bodies paced where ours are.</summary>
    private sealed class Bare(BareWorld world, int[] pacers)
    {
        private readonly Body[] _pacing = pacers.Select(i => world.Bodies[i]).ToArray();
        private int _step;

        public void Step()
        {
            float vx = Pace(_step++);
            foreach (var b in _pacing) BareWorld.Pace(b, vx);
            world.Step(GameRuntime.PhysicsStep);
        }
    }

    /// <summary>The runtime's physics, every dynamic body with a rigid body of its own pacing.</summary>
    private sealed class Ours
    {
        private readonly GameRuntime _runtime;
        private readonly RigidBody[] _pacing;
        private int _step;

        public Ours(GameRuntime runtime)
        {
            _runtime = runtime;
            var pacers = new List<int>();
            var pacing = new List<RigidBody>();
            int index = 0;
            foreach (var b in runtime.Physics.Simulation.BodyList)
            {
                if (b.BodyType == BodyType.Dynamic && b.Tag is PhysicsBody { Rigid: { } rb, Role: BodyRole.Own })
                {
                    pacers.Add(index);
                    pacing.Add(rb);
                }
                index++;
            }
            Pacers = pacers.ToArray();
            _pacing = pacing.ToArray();
        }

        /// <summary>Where the pacing bodies stand in the simulation's list of bodies.</summary>
        public int[] Pacers { get; }

        public void Step()
        {
            float vx = Pace(_step++);
            foreach (var w in _pacing) w.Velocity = new Vector2(vx, w.Velocity.Y);
            _runtime.Physics.Step(GameRuntime.PhysicsStep);
        }
    }
}
