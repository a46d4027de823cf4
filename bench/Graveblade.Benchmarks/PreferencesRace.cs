using System.Diagnostics;
using System.Text.Json;
using Graveblade.Platform;

namespace Graveblade.Benchmarks;

/// <summary>
/// Two games writing one preferences file at once, and games killed in the middle of their
/// writes. Run: <c>dotnet run -c Release --project bench/Graveblade.Benchmarks -- prefs-race
/// [WRITES [ROUNDS]]</c> (defaults 3,000 writes per game and 300 kill rounds). Prints what
/// was lost and what was found corrupt; exit code 1 when either is not 0.
/// </summary>
/// <remarks>
/// <para>The race: two writer processes each count their own key up, one write per step,
/// while a third process reads the file as fast as it can. Lost: a count that ends below its
/// last write, or that a reader saw go down. Corrupt: a read that found no file, an empty or a
/// broken one.</para>
/// <para>The kill loop: two writers count on from what the file holds; after a random 50 to
/// 200 ms both are killed with SIGKILL. Lost: the file holds less than the last write a writer
/// reported finished. Corrupt: the file then does not open cleanly.</para>
/// </remarks>
public static class PreferencesRace
{
    private static readonly string[] Counters = ["w0", "w1"];

    public static int Run(string[] args)
    {
        int writes = args.Length > 0 ? int.Parse(args[0]) : 3000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 300;
        var dir = Path.Combine(Path.GetTempPath(), "graveblade-prefs-race-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            var clock = Stopwatch.StartNew();
            var (raceLost, raceCorrupt, reads) = Race(file, writes);
            Console.WriteLine($"race: 2 x {writes} writes, {reads} reads in {clock.Elapsed.TotalSeconds:0.0} s: {raceLost} lost, {raceCorrupt} corrupt");

            clock.Restart();
            File.Delete(file);
            var (killLost, killCorrupt, leftovers, killWrites, killed) = KillLoop(file, rounds);
            Console.WriteLine($"kill -9: {rounds} rounds of 2 games in {clock.Elapsed.TotalSeconds:0.0} s, {killWrites} writes finished, {killed} of {2 * rounds} games killed after writing: "
                + $"{killLost} lost, {killCorrupt} corrupt ({leftovers} temporary files of killed writes left, removed by the next write)");
            return raceLost + raceCorrupt + killLost + killCorrupt == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A writer process: counts its key up from what the file holds, <paramref name="count"/>
    /// times (0: until killed), printing each value once its write has finished.</summary>
    public static int Writer(string file, string key, int count)
    {
        var prefs = new JsonFilePreferences(file, Console.Error, Graveblade.Game.StoredProgress.RisingKeys);
        int start = prefs.GetInt(key);
        for (int i = 1; count == 0 || i <= count; i++)
        {
            prefs.SetInt(key, start + i);
            Console.Out.WriteLine(start + i);
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>A reader process: reads the file until <paramref name="stopFile"/> appears;
    /// prints its counts of reads, corrupt reads and counters seen going down.</summary>
    public static int Reader(string file, string stopFile)
    {
        long reads = 0, corrupt = 0, down = 0;
        var last = new Dictionary<string, int>();
        while (!File.Exists(stopFile))
        {
            reads++;
            var values = ReadCounters(file);
            if (values == null)
            {
                // Before the first write there is no file yet: that is not corrupt.
                if (last.Count > 0) corrupt++;
                continue;
            }
            foreach (var (k, v) in values)
            {
                if (last.TryGetValue(k, out var before) && v < before) down++;
                last[k] = v;
            }
        }
        Console.Out.WriteLine($"{reads} {corrupt} {down}");
        return 0;
    }

    private static (int Lost, int Corrupt, long Reads) Race(string file, int writes)
    {
        var stop = file + ".stop";
        using var reader = Start("prefs-reader", file, stop);
        var writers = Counters.Select(k => Start("prefs-writer", file, k, writes.ToString())).ToList();
        var drained = writers.Select(w => w.StandardOutput.ReadToEndAsync()).ToList();
        int lost = 0, corrupt = 0;
        foreach (var w in writers)
        {
            w.WaitForExit();
            var complaint = w.StandardError.ReadToEnd();
            if (w.ExitCode != 0 || complaint.Length > 0)
            {
                Console.WriteLine($"race: a writer ended with {w.ExitCode}: {complaint.Trim()}");
                corrupt++;
            }
        }
        Task.WaitAll(drained);
        File.WriteAllText(stop, "");
        var counts = reader.StandardOutput.ReadToEnd().Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToArray();
        reader.WaitForExit();
        corrupt += (int)counts[1];
        lost += (int)counts[2];
        var final = ReadCounters(file);
        if (final == null) corrupt++;
        foreach (var k in Counters)
            if (final == null || final.GetValueOrDefault(k) != writes) lost++;
        foreach (var w in writers) w.Dispose();
        return (lost, corrupt, counts[0]);
    }

    private static (int Lost, int Corrupt, int Leftovers, long Writes, int Killed) KillLoop(string file, int rounds)
    {
        var random = new Random(1);
        int lost = 0, corrupt = 0, leftovers = 0, killedWriting = 0;
        long writes = 0;
        var before = new int[Counters.Length];
        for (int round = 0; round < rounds; round++)
        {
            var acked = new int[Counters.Length];
            var writers = new List<Process>();
            for (int i = 0; i < Counters.Length; i++)
            {
                var w = Start("prefs-writer", file, Counters[i], "0");
                int index = i;
                w.OutputDataReceived += (_, e) =>
                {
                    if (e.Data != null && int.TryParse(e.Data, out var v)) Volatile.Write(ref acked[index], Math.Max(Volatile.Read(ref acked[index]), v));
                };
                w.BeginOutputReadLine();
                writers.Add(w);
            }
            Thread.Sleep(random.Next(50, 200));
            var seen = Enumerable.Range(0, acked.Length).Select(i => Volatile.Read(ref acked[i])).ToArray();
            for (int i = 0; i < seen.Length; i++)
                if (seen[i] > before[i])
                {
                    writes += seen[i] - before[i];
                    killedWriting++;
                }
            foreach (var w in writers)
            {
                w.Kill();
                w.WaitForExit();
                w.Dispose();
            }
            leftovers += Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp").Length;
            var errors = new StringWriter();
            var opened = new JsonFilePreferences(file, errors);
            if (errors.ToString().Length > 0 || (File.Exists(file) && ReadCounters(file) == null)) corrupt++;
            for (int i = 0; i < Counters.Length; i++)
            {
                if (opened.GetInt(Counters[i]) < seen[i]) lost++;
                before[i] = opened.GetInt(Counters[i]);
            }
        }
        return (lost, corrupt, leftovers, writes, killedWriting);
    }

    private static Dictionary<string, int>? ReadCounters(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.EnumerateObject().Where(p => Counters.Contains(p.Name)).ToDictionary(p => p.Name, p => p.Value.GetInt32());
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(PreferencesRace).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
