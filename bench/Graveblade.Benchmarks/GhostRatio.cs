using System.Diagnostics;
using Graveblade.Desktop;
using Graveblade.Desktop.Ghosts;
using Graveblade.Desktop.Headless;
using Graveblade.Desktop.Rendering;

namespace Graveblade.Benchmarks;

/// <summary>
/// A window frame with the ghost of a best run against the same frame without, side by side in
/// one process: two games play the same second run of a level, one of them with the ghost of
/// the first; round by round, the same frames of each in alternating order. A frame is what
/// the window does: the input, the game's frame (and the ghost's), the drawing into the back
/// buffer and the wait for its pixels (one read back, as llvmpipe draws on its own threads).
/// The update alone (no drawing) is reported beside it: there the ghost is a second game.
/// </summary>
/// <remarks>Run under Xvfb: <c>dotnet run -c Release --project bench/Graveblade.Benchmarks -- ghost-ratio [ROUNDS]</c>.</remarks>
public static class GhostRatio
{
    private const int FramesPerRound = 120;

    /// <summary>Level, its winning script, the frames the second run starts later (level 12 is
    /// lost when its run is late: its second run is the first again).</summary>
    private static readonly (int Level, string Script, int Late)[] Levels = [(2, "level2-win.txt", 25), (12, "level12-win.txt", 0)];

    public static int Run(TextWriter output, int rounds = 15)
    {
        using var device = DeviceGame.Open();
        using var renderer = new SceneRenderer(device.GraphicsDevice, PixelFont.LoadBuiltIn());
        var content = Path.Combine(Repository.Root, "content");
        output.WriteLine($"// GL renderer: {device.RendererName}; {FramesPerRound} frames a round, {rounds} rounds");
        output.WriteLine("level | frame ms: plain | with ghost | ratio median (min - max) | update ms: plain | with ghost | ratio median");
        var pixel = new int[1];
        foreach (var (level, scriptName, late) in Levels)
        {
            var script = File.ReadAllText(Path.Combine(content, "scripts", scriptName));
            var options = new LaunchOptions { Headless = true, Scene = SceneCatalog.OfLevel(level), Seed = 3, ContentRoot = content, AdsGiven = true };
            var best = new RecordsStore();
            var first = GameSetup.CreateRuntime(options, new HeadlessAudioOutput(), new MemoryPreferences(), TextWriter.Null, new SettingsStore(), best);
            HeadlessRunner.Run(first, InputScript.Parse(script), 2400, null, TextWriter.Null);
            if (best.All.Count == 0) throw new InvalidOperationException($"{scriptName} did not win level {level}");
            renderer.Preload(first.Assets);
            string second = Later(script, late);
            // Both play on no further than the first run took: no frame of a won level is measured.
            int upTo = best.All.First().Value - 10;

            Player? plain = null, ghosted = null;
            var frame = (Plain: new List<double>(), Ghost: new List<double>(), Ratio: new List<double>());
            var update = (Plain: new List<double>(), Ghost: new List<double>(), Ratio: new List<double>());
            for (int round = -1; round < rounds; round++)
            {
                // Each pair starts the level again before its run is over.
                if (plain == null || plain.Runtime.Frame + FramesPerRound > upTo)
                {
                    plain = new Player(options, second, null, new RecordsStore());
                    ghosted = new Player(options, second, new LevelGhosts(options), best);
                }
                double p = 0, g = 0, pu = 0, gu = 0;
                // Alternate which goes first, so neither always finds the caches warm.
                foreach (var which in round % 2 == 0 ? new[] { plain, ghosted! } : new[] { ghosted!, plain })
                {
                    var (draw, step) = which.Frames(FramesPerRound, renderer, () => device.GraphicsDevice.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), pixel, 0, 1));
                    if (which == plain) (p, pu) = (draw, step);
                    else (g, gu) = (draw, step);
                }
                if (round < 0) continue; // the first round warms up
                frame.Plain.Add(p / FramesPerRound);
                frame.Ghost.Add(g / FramesPerRound);
                frame.Ratio.Add(g / p);
                update.Plain.Add(pu / FramesPerRound);
                update.Ghost.Add(gu / FramesPerRound);
                update.Ratio.Add(gu / pu);
            }
            frame.Ratio.Sort();
            output.WriteLine($"{level,5} | {Median(frame.Plain),15:F3} | {Median(frame.Ghost),10:F3} | {Median(frame.Ratio),6:F2} ({frame.Ratio[0]:F2} - {frame.Ratio[^1]:F2}) | {Median(update.Plain),16:F3} | {Median(update.Ghost),10:F3} | {Median(update.Ratio),6:F2}");
        }
        return 0;
    }

    /// <summary>One live game as the window plays it, with or without ghosts.</summary>
    private sealed class Player
    {
        private readonly InputScript _script;
        private readonly LevelGhosts? _ghosts;

        public Player(LaunchOptions options, string script, LevelGhosts? ghosts, RecordsStore records)
        {
            Runtime = GameSetup.CreateRuntime(options, new HeadlessAudioOutput(), new MemoryPreferences(), TextWriter.Null, new SettingsStore(), records);
            _script = InputScript.Parse(script);
            _ghosts = ghosts;
        }

        public GameRuntime Runtime { get; }

        /// <summary>Milliseconds the frames took whole, and their updates alone.</summary>
        public (double Frame, double Update) Frames(int n, SceneRenderer renderer, Action finish)
        {
            var whole = Stopwatch.StartNew();
            var update = new Stopwatch();
            for (int i = 0; i < n; i++)
            {
                update.Start();
                _script.Feed(Runtime, Runtime.Frame);
                Runtime.RunFrame();
                _ghosts?.AfterFrame(Runtime);
                update.Stop();
                renderer.DrawToWindow(Runtime, 1280, 720, _ghosts?.Shown(Runtime));
                finish();
            }
            if (_ghosts != null && _ghosts.Current == null) throw new InvalidOperationException("the ghost did not start");
            return (whole.Elapsed.TotalMilliseconds, update.Elapsed.TotalMilliseconds);
        }
    }

    private static string Later(string script, int frames) => string.Join('\n', script.Split('\n')
        .Where(l => l.Length > 0 && char.IsDigit(l[0]))
        .Select(l => $"{int.Parse(l.Split(' ')[0]) + frames} {string.Join(' ', l.Split(' ').Skip(1))}")) + "\n";

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
