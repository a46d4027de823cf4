using System.Diagnostics;
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;

namespace Graveblade.Benchmarks;

/// <summary>
/// Each level played by its recorded winning script, headless, next to level 1 in the same run:
/// the time to load the level, the cost of a frame and the managed bytes allocated per frame
/// once the level is running (after its first 30 frames, up to the win); then the allocation
/// of every frame from the first, as a player meets it: the mean, the most in one frame (and
/// which), how many frames allocate at all, and how many of them come after the first second. Round by round the
/// levels are played in turn, so machine noise reaches them all alike; the medians are shown
/// with each level's frame cost over level 1's.
/// Run: <c>dotnet run -c Release --project bench/Graveblade.Benchmarks -- level-costs [ROUNDS]</c>.
/// Goal: no level costs more than 2 x level 1 a frame, and 0 B allocated per frame.
/// </summary>
public static class LevelCosts
{
    private const int Settle = 30;

    private static readonly (int Level, string Script)[] Levels =
    {
        (1, "level1-fight.txt"), (2, "level2-win.txt"), (3, "level3-win.txt"), (4, "level4-win.txt"),
        (5, "level5-win.txt"), (6, "level6-win.txt"), (7, "level7-win.txt"), (8, "level8-win.txt"),
        (9, "level9-win.txt"), (10, "level10-win.txt"), (11, "level11-win.txt"), (12, "level12-win.txt"),
        (13, "level13-win.txt"), (14, "level14-win.txt"),
    };

    public static int Run(TextWriter output, int rounds = 7)
    {
        var content = Path.Combine(Repository.Root, "content");
        var scripts = Levels.Select(l => File.ReadAllText(Path.Combine(content, "scripts", l.Script))).ToArray();
        var loads = Levels.Select(_ => new List<double>()).ToArray();
        var frames = Levels.Select(_ => new List<double>()).ToArray();
        var bytes = Levels.Select(_ => new List<double>()).ToArray();
        var every = new Allocations[Levels.Length];
        var everyNew = new Allocations[Levels.Length];
        var played = new int[Levels.Length];
        var won = new bool[Levels.Length];

        // A first round unmeasured: the JIT and the caches warm up on every level.
        for (int r = -1; r < rounds; r++)
        {
            for (int k = 0; k < Levels.Length; k++)
            {
                int i = (k + Math.Max(r, 0)) % Levels.Length;
                // Copies made new (as before they were kept) beside kept ones, in turn.
                var madeNew = Play(Levels[i].Level, InputScript.Parse(scripts[i], Levels[i].Script), content, keep: false).Every;
                var (load, frame, alloc, n, win, all) = Play(Levels[i].Level, InputScript.Parse(scripts[i], Levels[i].Script), content, keep: true);
                if (r < 0) continue;
                everyNew[i] = madeNew;
                every[i] = all;
                loads[i].Add(load);
                frames[i].Add(frame);
                bytes[i].Add(alloc);
                played[i] = n;
                won[i] = win;
            }
        }

        double level1 = Median(frames[0]);
        output.WriteLine("level | script            | frames | won | load ms | frame µs | x level 1 | bytes/frame after 30 | every frame: mean B | most B (frame) | frames allocating | after 1 s | copies made new: mean B | most B (frame) | allocating | after 1 s");
        for (int i = 0; i < Levels.Length; i++)
        {
            double f = Median(frames[i]);
            var a = every[i];
            output.WriteLine($"{Levels[i].Level,5} | {Levels[i].Script,-17} | {played[i],6} | {(won[i] ? "yes" : "NO"),3} | {Median(loads[i]),7:F1} | {f,8:F1} | {f / level1,9:F2} | {Median(bytes[i]),20:F1} | {a.Mean,19:F1} | {$"{a.Most} ({a.MostAt})",14} | {a.Allocating,17} | {a.AfterFirstSecond,9} | {everyNew[i].Mean,22:F1} | {$"{everyNew[i].Most} ({everyNew[i].MostAt})",14} | {everyNew[i].Allocating,10} | {everyNew[i].AfterFirstSecond,9}");
        }
        return won.All(w => w) ? 0 : 1;
    }

    /// <summary>What every frame of a play allocated, from the first.</summary>
    public readonly record struct Allocations(double Mean, long Most, long MostAt, int Allocating, int AfterFirstSecond)
    {
        public static Allocations Of(IReadOnlyList<long> frames)
        {
            long most = 0, at = 0;
            int allocating = 0, late = 0;
            for (int i = 0; i < frames.Count; i++)
            {
                if (frames[i] > most) { most = frames[i]; at = i; }
                if (frames[i] == 0) continue;
                allocating++;
                if (i >= 60) late++;
            }
            return new Allocations(frames.Count == 0 ? 0 : frames.Average(), most, at, allocating, late);
        }
    }

    /// <summary>Runs one frame and tells what it allocated.</summary>
    private static long Measured(GameRuntime runtime, InputScript script)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(runtime, script);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>One play: the load, then the script's frames until the win menu is up.</summary>
    private static (double LoadMs, double FrameUs, double BytesPerFrame, int Frames, bool Won, Allocations Every) Play(int level, InputScript replay, string content, bool keep)
    {
        var clock = Stopwatch.StartNew();
        var runtime = GameSetup.CreateRuntime(new LaunchOptions { Headless = true, Scene = level + 2, Seed = 1, ContentRoot = content, KeepCopies = keep });
        double load = clock.Elapsed.TotalMilliseconds;

        var win = runtime.Objects.First(o => o.Name == "WinMenu");
        long last = replay.Commands.Count > 0 ? replay.Commands[^1].Frame : 0;
        var perFrameBytes = new List<long>(2000);
        for (int i = 0; i < Settle; i++) perFrameBytes.Add(Measured(runtime, replay));

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        int n = 0;
        while (!win.ActiveSelf && runtime.Frame < last + 600)
        {
            perFrameBytes.Add(Measured(runtime, replay));
            n++;
        }
        double us = clock.Elapsed.TotalMicroseconds / Math.Max(n, 1);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(n, 1);
        // Each play is a game of its own, ended before the next starts on this thread.
        runtime.End();
        return (load, us, perFrame, n + Settle, win.ActiveSelf, Allocations.Of(perFrameBytes));
    }

    private static void Frame(GameRuntime runtime, InputScript script)
    {
        script.Feed(runtime, runtime.Frame);
        runtime.RunFrame();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
