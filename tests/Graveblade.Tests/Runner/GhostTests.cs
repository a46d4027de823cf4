using Graveblade.Desktop;
using Graveblade.Desktop.Ghosts;
using Graveblade.Desktop.Headless;
using Graveblade.Tests.Levels;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>
/// The ghost of a best run on a real level: a second game stepped beside the live one by game
/// time, ending in the very state a headless replay of the kept recording ends in, and never
/// touching the live game.
/// </summary>
public sealed class GhostTests : IDisposable
{
    private static readonly int Level2 = SceneCatalog.OfLevel(2);
    private static readonly string Level2Win = MenuRoadTests.Script("level2-win.txt");
    private static readonly LaunchOptions Live = new() { Headless = true };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "graveblade-ghost-" + Guid.NewGuid().ToString("N"));

    public GhostTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The winning run, started <paramref name="late"/> frames later, a pause of 30
    /// frames after frame 100 of it when <paramref name="pause"/>.</summary>
    private static string Second(int late, bool pause)
    {
        var lines = Level2Win.Split('\n').Where(l => l.Length > 0 && char.IsDigit(l[0]))
            .Select(l => (Frame: int.Parse(l.Split(' ')[0]) + late, Command: string.Join(' ', l.Split(' ').Skip(1))))
            .Select(c => pause && c.Frame >= late + 100 ? (c.Frame + 30, c.Command) : c)
            .Select(c => $"{c.Item1} {c.Item2}");
        var script = string.Join('\n', lines) + "\n";
        return pause ? script + $"{late + 100} key down Escape\n{late + 101} key up Escape\n{late + 130} key down Escape\n{late + 131} key up Escape\n" : script;
    }

    /// <summary>A first win of level 2, kept in fresh records.</summary>
    private static RecordsStore FirstWin(SettingsStore? settings = null)
    {
        var records = new RecordsStore();
        TestGame.Start(Level2, seed: 11, adsNever: true, records: records, settings: settings).Play(Level2Win, 1200);
        Assert.Single(records.All);
        return records;
    }

    /// <summary>Plays the script in a live game with ghosts, one frame at a time as the window does.</summary>
    private static (TestGame Game, LevelGhosts Ghosts, List<(int Live, int Ghost, bool Ended)> Times) PlayAgainst(RecordsStore records, string script, int frames, SettingsStore? settings = null)
    {
        var game = TestGame.Start(Level2, seed: 12, adsNever: true, records: records, settings: settings);
        var ghosts = new LevelGhosts(Live);
        var times = new List<(int, int, bool)>();
        var parsed = InputScript.Parse(script);
        for (int i = 0; i < frames; i++)
        {
            parsed.Feed(game.Runtime, game.Runtime.Frame);
            game.Runtime.RunFrame();
            ghosts.AfterFrame(game.Runtime);
            if (ghosts.Current is { } g) times.Add((game.Runtime.SceneFrames, g.Runtime.SceneFrames, g.Ended));
        }
        return (game, ghosts, times);
    }

    [Fact]
    public void The_ghost_ends_where_the_best_run_ended_its_dump_that_of_a_headless_replay_of_the_recording()
    {
        var records = FirstWin();
        int best = records.Best(LevelRecord.Name(Level2, false));
        string kept = records.Run(LevelRecord.Name(Level2, false))!;
        var run = RunRecording.Parse(kept)!;
        var (game, ghosts, times) = PlayAgainst(records, Second(late: 25, pause: true), 1300);

        var ghost = ghosts.Current!;
        Assert.True(ghost.Ended);
        Assert.True(ghost.Runtime.Shows("WinMenu"));
        // In lockstep by game time: the live pause held the ghost where it stood.
        Assert.All(times, t => Assert.True(t.Ended || t.Ghost == t.Live, $"live {t.Live}, ghost {t.Ghost}"));
        Assert.Equal(run.Frames, times.First(t => t.Ended).Ghost);

        // The same recording, replayed by the headless runner with the settings it names.
        File.WriteAllText(Path.Combine(_dir, "run.txt"), kept);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), run.Settings);
        var errors = new StringWriter();
        int code = HeadlessRunner.Run(CommandLine.Parse(["--headless", "--seed", $"{run.Seed}", "--scene", $"{run.Scene}", "--input", Path.Combine(_dir, "run.txt"),
            "--frames", $"{run.Frames}", "--ads", "never", "--settings", Path.Combine(_dir, "settings.json"), "--dump", Path.Combine(_dir, "headless.json")]), errors);
        Assert.True(code == 0, errors.ToString());
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "headless.json")), StateDump.ToText(ghost.Runtime));

        // The live game won its own run, untouched by the ghost's: the same as alone.
        var aloneRecords = new RecordsStore();
        aloneRecords.Offer(LevelRecord.Name(Level2, false), best, null);
        var alone = TestGame.Start(Level2, seed: 12, adsNever: true, records: aloneRecords).Play(Second(late: 25, pause: true), 1300);
        Assert.Equal(alone.DumpText(), game.DumpText());
        // Its records hold the first win alone: the live run was slower, the ghost's win went to its own.
        Assert.Equal(best, records.Best(LevelRecord.Name(Level2, false)));
        Assert.Single(records.All);
    }

    [Fact]
    public void No_ghost_runs_when_the_ghosts_are_off_and_none_is_drawn_once_they_are_switched_off()
    {
        var settings = new SettingsStore();
        var records = FirstWin(settings);
        settings.Current.Ghosts = false;
        var (_, off, _) = PlayAgainst(records, Second(late: 0, pause: false), 30, settings);
        Assert.Null(off.Current);

        settings.Current.Ghosts = true;
        var (game, on, _) = PlayAgainst(records, Second(late: 0, pause: false), 30, settings);
        Assert.NotNull(on.Shown(game.Runtime));
        Assert.Equal("Player", on.Shown(game.Runtime)!.Tag);
        settings.Current.Ghosts = false;
        settings.Save();
        Assert.Null(on.Shown(game.Runtime));
    }

    [Fact]
    public void The_ghost_of_an_assisted_run_plays_with_forgiving_health_and_shows_beside_an_assisted_play()
    {
        var assisted = new SettingsStore();
        assisted.Current.ForgivingHealth = true;
        var records = FirstWin(assisted);
        Assert.Equal(0, records.Best(LevelRecord.Name(Level2, false)));
        var (_, ghosts, _) = PlayAgainst(records, Second(late: 10, pause: false), 1200);
        Assert.True(ghosts.Current!.Ended);
        Assert.True(ghosts.Current.Runtime.Settings.Current.ForgivingHealth);
        Assert.True(ghosts.Current.Runtime.Shows("WinMenu"));
    }
}

internal static class GhostRuntimeExtensions
{
    /// <summary>Is the object of this name active in the ghost's game.</summary>
    public static bool Shows(this GameRuntime runtime, string name) => runtime.Objects.Any(o => o.Name == name && o.ActiveSelf && !o.IsDestroyed);
}
