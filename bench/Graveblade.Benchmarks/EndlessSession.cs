using System.Diagnostics;
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Benchmarks;

/// <summary>
/// Thirty minutes of the endless arena, headless at 60 frames a second, with three players:
/// one who keeps fighting (<see cref="ArenaFighter"/>), one who stands still, dies and tries
/// again, and one whom nothing can touch (his body taken out of the physics, his health kept
/// full), who floats where he started while the waves cross the arena and leave it. Run:
/// <c>dotnet run -c Release --project bench/Graveblade.Benchmarks -- endless-session [MINUTES]</c>.
/// Prints, per player, the wall time, then for every simulated minute the mean frame cost, the
/// live objects and enemies, the managed bytes allocated per frame over that minute (the
/// players' own code included), the most one frame of the game allocated and how many did.
/// </summary>
/// <remarks>Goals: 30 minutes in under 60 s of wall time; frame cost and object count flat once
/// the arena is full (the failure walls remove what crosses it); no allocation per frame beyond
/// the copies the spawners make.</remarks>
public static class EndlessSession
{
    private const int FramesPerMinute = 60 * 60;

    /// <summary>The options a whole process needs to play a script this writes.</summary>
    public const string ScriptOptions = "--headless --scene 1 --seed 20261223 --ads never";

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--script")
        {
            int length = args.Length > 2 ? int.Parse(args[2]) : 30;
            File.WriteAllText(args[1], $"# {length} minutes of the arena by the fighting player, who clicks Retry after every loss.\n# ./graveblade {ScriptOptions} --input {args[1]} --frames {length * FramesPerMinute}\n" + Play("fighting", length, quiet: true));
            return 0;
        }
        int minutes = args.Length > 0 ? int.Parse(args[0]) : 30;
        // Each player twice in this one run: copies made new (as before they were kept), then kept.
        foreach (var player in new[] { "fighting", "standing", "invulnerable" })
            foreach (var keep in new[] { false, true })
                Play(player, minutes, keep: keep);
        return 0;
    }

    /// <summary>Plays, prints the figures (unless <paramref name="quiet"/>) and gives the
    /// fighting player's input script.</summary>
    private static string Play(string player, int minutes, bool quiet = false, bool keep = true)
    {
        var console = quiet ? TextWriter.Null : Console.Out;
        var runtime = GameSetup.CreateRuntime(new LaunchOptions
        {
            Headless = true,
            Scene = SceneCatalog.Endless,
            Seed = 20261223,
            ContentRoot = Path.Combine(Repository.Root, "content"),
            AdsGiven = true,
            KeepCopies = keep,
        });
        var fighter = player == "fighting" ? new ArenaFighter() : null;
        bool retry = false;
        int losses = 0, bestScore = 0, bestWave = 0;
        console.WriteLine($"== {player}: {minutes} simulated minutes, copies {(keep ? "kept (new)" : "made new (old)")}");
        console.WriteLine("minute  ms/frame  objects  enemies  bytes/frame  most B in a frame  frames allocating  wave  score");

        // Every frame of the session, from the first, and whether it came after its scene's
        // first second (a lost run's Retry loads the arena again, and a load may allocate).
        var every = new List<long>(minutes * FramesPerMinute);
        var steady = new List<long>(minutes * FramesPerMinute);
        var wall = Stopwatch.StartNew();
        for (int minute = 1; minute <= minutes; minute++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long most = 0;
            int allocating = 0;
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < FramesPerMinute; f++)
            {
                if (retry && fighter != null) { fighter.Click(runtime, "RetryButton"); retry = false; }
                fighter?.Decide(runtime);
                if (player == "invulnerable" && Health(runtime) is { } h) Untouchable(h);
                long before = GC.GetAllocatedBytesForCurrentThread();
                runtime.RunFrame();
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                every.Add(frameBytes);
                steady.Add(runtime.SceneFrames > 60 ? frameBytes : 0);
                if (frameBytes > 0) allocating++;
                if (frameBytes > most) most = frameBytes;
                if (runtime.TimeScale == 0f && runtime.Objects.FirstOrDefault(o => o.Name == "Lvl_Controller")?.Get<Lvl_Controller>() is { } lost)
                {
                    // The run is over: note it, and try again as a player would.
                    losses++;
                    bestScore = Math.Max(bestScore, Health(runtime)?.score ?? 0);
                    // The fighter clicks Retry before the next frame, as a script would;
                    // the others are started again at once.
                    if (fighter != null) retry = true;
                    else lost.Retry();
                }
            }
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var health = Health(runtime);
            int wave = runtime.Objects.FirstOrDefault(o => o.Name == "WaveSystem")?.Get<WaveSystem>()?.wave ?? 0;
            bestWave = Math.Max(bestWave, wave);
            bestScore = Math.Max(bestScore, health?.score ?? 0);
            int enemies = runtime.Objects.Count(o => o.Tag == "Enemy");
            console.WriteLine($"{minute,6}  {clock.Elapsed.TotalMilliseconds / FramesPerMinute,8:F3}  {runtime.Objects.Count,7}  {enemies,7}  {bytes / FramesPerMinute,11}  {most,17}  {allocating,17}  {wave,4}  {health?.score,5}");
        }
        wall.Stop();
        console.WriteLine($"{player}: {wall.Elapsed.TotalSeconds:F1} s of wall time for {minutes} minutes; {losses} runs lost; best wave {bestWave}, best score {bestScore}");
        var all = LevelCosts.Allocations.Of(every);
        var late = LevelCosts.Allocations.Of(steady);
        console.WriteLine($"  every frame from the first: mean {all.Mean:F1} B, most {all.Most} B (frame {all.MostAt}), {all.Allocating} frames allocate, {all.AfterFirstSecond} after the first second of the session");
        console.WriteLine($"  after each run's first second (the loads left out): {late.Allocating} frames allocate, {late.Mean:F1} B a frame, most {late.Most} B (frame {late.MostAt})");
        if (keep)
            foreach (var pool in runtime.Pools)
                console.WriteLine($"  pool {pool.Template.Name}: {pool.Wanted} asked for at load, {pool.Made} made, {pool.MadeInPlay} of them in play");
        console.WriteLine();
        // The session is over, as a player's game would end: its routines go back for the next.
        runtime.End();
        return fighter?.Script ?? "";
    }

    /// <summary>The test-only switch: nothing reaches the character, so the walkers do not pile
    /// up against him and every copy crosses to the failure wall on the far side.</summary>
    private static void Untouchable(PlayerHealth health)
    {
        health.phealth = health.pmaxhealth;
        var body = health.SceneObject.Get<RigidBody>()!;
        body.GravityScale = 0f;
        body.Velocity = System.Numerics.Vector2.Zero;
        health.SceneObject.Get<BoxCollider>()!.Enabled = false;
    }

    private static PlayerHealth? Health(GameRuntime runtime)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Tag == "Player" && objects[i].Get<PlayerHealth>() is { } h) return h;
        return null;
    }
}
