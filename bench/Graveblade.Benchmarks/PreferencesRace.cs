using System.Diagnostics;
using System.Text.Json;

namespace Graveblade.Benchmarks;

/// <summary>
/// Two games writing one preferences file at once, and games killed in the middle of their
/// writes; then the same for the settings file. Run: <c>dotnet run -c Release --project
/// bench/Graveblade.Benchmarks -- prefs-race [WRITES [ROUNDS]]</c> (defaults 3,000 writes per
/// game and 300 kill rounds). Prints what was lost, what was found corrupt and how many
/// temporary files are left once the next game has written; exit code 1 when any is not 0.
/// </summary>
/// <remarks>
/// <para>The race: two writer processes each count their own key up, one write per step,
/// while a third process reads the file as fast as it can. Lost: a count that ends below its
/// last write, or that a reader saw go down. Corrupt: a read that found no file, an empty or a
/// broken one.</para>
/// <para>The kill loop: two writers count on from what the file holds; after a random 50 to
/// 200 ms both are killed with SIGKILL. Lost: the file holds less than the last write a writer
/// reported finished. Corrupt: the file then does not open cleanly.</para>
/// <para>The settings race the same way: one game sets the music volume, the other the
/// effects volume, each to its count (a hundred steps, 0.00 to 0.99, then round again). Lost:
/// a volume that is neither the last write its game reported nor the one after.</para>
/// </remarks>
public static class PreferencesRace
{
    private static readonly string[] Counters = ["w0", "w1"];

    /// <summary>The file under test: the preferences, or the settings.</summary>
    private enum Kind { Prefs, Settings }

    public static int Run(string[] args)
    {
        int writes = args.Length > 0 ? int.Parse(args[0]) : 3000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 300;
        int faults = 0;
        foreach (var kind in new[] { Kind.Prefs, Kind.Settings })
        {
            var dir = Path.Combine(Path.GetTempPath(), "graveblade-prefs-race-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var file = Path.Combine(dir, kind == Kind.Prefs ? "prefs.json" : "settings.json");
                var name = kind == Kind.Prefs ? "preferences" : "settings";
                var clock = Stopwatch.StartNew();
                var (raceLost, raceCorrupt, reads) = Race(kind, file, writes);
                Console.WriteLine($"{name} race: 2 x {writes} writes, {reads} reads in {clock.Elapsed.TotalSeconds:0.0} s: {raceLost} lost, {raceCorrupt} corrupt");

                clock.Restart();
                File.Delete(file);
                var (killLost, killCorrupt, leftovers, killWrites, killed) = KillLoop(kind, file, rounds);
                // The next game's write removes what killed writes left.
                Open(kind, file).Set(Counters[0], 1);
                int left = Directory.GetFiles(dir, "*.tmp").Length;
                Console.WriteLine($"{name} kill -9: {rounds} rounds of 2 games in {clock.Elapsed.TotalSeconds:0.0} s, {killWrites} writes finished, {killed} of {2 * rounds} games killed after writing: "
                    + $"{killLost} lost, {killCorrupt} corrupt; {leftovers} temporary files of killed writes seen between rounds, {left} left after the next write");
                faults += raceLost + raceCorrupt + killLost + killCorrupt + left;
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        return faults == 0 ? 0 : 1;
    }

    /// <summary>How many values a settings counter takes before it comes round again.</summary>
    private const int SettingsSteps = 100;

    /// <summary>A game's view of the file: a counter by name, and its next write.</summary>
    private sealed record Store(Func<string, int> Get, Action<string, int> Set, TextWriter Errors);

    private static Store Open(Kind kind, string file, TextWriter? errors = null)
    {
        errors ??= new StringWriter();
        if (kind == Kind.Prefs)
        {
            var prefs = new JsonFilePreferences(file, errors, Graveblade.Game.Flow.StoredProgress.RisingKeys);
            return new Store(prefs.GetInt, prefs.SetInt, errors);
        }
        var settings = new SettingsStore(file, errors);
        float Volume(string key) => key == Counters[0] ? settings.Current.MusicVolume : settings.Current.EffectsVolume;
        return new Store(key => (int)MathF.Round(Volume(key) * SettingsSteps), (key, v) =>
        {
            float volume = v % SettingsSteps / (float)SettingsSteps;
            if (key == Counters[0]) settings.Current.MusicVolume = volume;
            else settings.Current.EffectsVolume = volume;
            settings.Save();
        }, errors);
    }

    /// <summary>Whether the file lost a write: it holds less than the last write reported
    /// finished (the settings: neither that nor the one after).</summary>
    private static bool Lost(Kind kind, int held, int acked) =>
        kind == Kind.Prefs ? held < acked : held % SettingsSteps != acked % SettingsSteps && held % SettingsSteps != (acked + 1) % SettingsSteps;

    /// <summary>A writer process: counts its key up from what the file holds, <paramref name="count"/>
    /// times (0: until killed), printing each value once its write has finished.</summary>
    public static int Writer(string kind, string file, string key, int count)
    {
        var store = Open(Enum.Parse<Kind>(kind), file, Console.Error);
        int start = store.Get(key);
        for (int i = 1; count == 0 || i <= count; i++)
        {
            store.Set(key, start + i);
            Console.Out.WriteLine(start + i);
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>A reader process: reads the file until <paramref name="stopFile"/> appears;
    /// prints its counts of reads, corrupt reads and counters seen going down.</summary>
    public static int Reader(string kind, string file, string stopFile)
    {
        long reads = 0, corrupt = 0, down = 0;
        var last = new Dictionary<string, int>();
        bool settings = Enum.Parse<Kind>(kind) == Kind.Settings;
        while (!File.Exists(stopFile))
        {
            reads++;
            var values = settings ? ReadSettings(file) : ReadCounters(file);
            if (values == null)
            {
                // Before the first write there is no file yet: that is not corrupt.
                if (last.Count > 0) corrupt++;
                continue;
            }
            foreach (var (k, v) in values)
            {
                // A settings counter comes round again: only the preferences' counters must rise.
                if (!settings && last.TryGetValue(k, out var before) && v < before) down++;
                last[k] = v;
            }
        }
        Console.Out.WriteLine($"{reads} {corrupt} {down}");
        return 0;
    }

    private static (int Lost, int Corrupt, long Reads) Race(Kind kind, string file, int writes)
    {
        var stop = file + ".stop";
        using var reader = Start("prefs-reader", kind.ToString(), file, stop);
        var writers = Counters.Select(k => Start("prefs-writer", kind.ToString(), file, k, writes.ToString())).ToList();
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
        var final = kind == Kind.Prefs ? ReadCounters(file) : ReadSettings(file);
        if (final == null) corrupt++;
        foreach (var k in Counters)
            if (final == null || final.GetValueOrDefault(k) != (kind == Kind.Prefs ? writes : writes % SettingsSteps)) lost++;
        foreach (var w in writers) w.Dispose();
        return (lost, corrupt, counts[0]);
    }

    private static (int Lost, int Corrupt, int Leftovers, long Writes, int Killed) KillLoop(Kind kind, string file, int rounds)
    {
        var random = new Random(1);
        int lost = 0, corrupt = 0, leftovers = 0, killedWriting = 0;
        long writes = 0;
        var empty = Open(kind, file);
        var before = Counters.Select(empty.Get).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            var acked = (int[])before.Clone();
            var writers = new List<Process>();
            for (int i = 0; i < Counters.Length; i++)
            {
                var w = Start("prefs-writer", kind.ToString(), file, Counters[i], "0");
                int index = i;
                w.OutputDataReceived += (_, e) =>
                {
                    if (e.Data != null && int.TryParse(e.Data, out var v)) Volatile.Write(ref acked[index], Math.Max(Volatile.Read(ref acked[index]), v));
                };
                w.BeginOutputReadLine();
                writers.Add(w);
            }
            Thread.Sleep(random.Next(50, 200));
            foreach (var w in writers)
            {
                w.Kill();
                // Also waits for the last lines the writer printed before it died.
                w.WaitForExit();
                w.Dispose();
            }
            var seen = Enumerable.Range(0, acked.Length).Select(i => Volatile.Read(ref acked[i])).ToArray();
            for (int i = 0; i < seen.Length; i++)
                if (seen[i] > before[i])
                {
                    writes += seen[i] - before[i];
                    killedWriting++;
                }
            leftovers += Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp").Length;
            var opened = Open(kind, file);
            if (opened.Errors.ToString()!.Length > 0 || (File.Exists(file) && (kind == Kind.Prefs ? ReadCounters(file) : ReadSettings(file)) == null)) corrupt++;
            for (int i = 0; i < Counters.Length; i++)
            {
                if (Lost(kind, opened.Get(Counters[i]), seen[i])) lost++;
                before[i] = opened.Get(Counters[i]);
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

    /// <summary>The two volumes as counters, or null when the file is no settings file.</summary>
    private static Dictionary<string, int>? ReadSettings(string file)
    {
        try
        {
            var s = GameSettings.FromJson(File.ReadAllText(file));
            return new() { [Counters[0]] = (int)MathF.Round(s.MusicVolume * SettingsSteps), [Counters[1]] = (int)MathF.Round(s.EffectsVolume * SettingsSteps) };
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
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
