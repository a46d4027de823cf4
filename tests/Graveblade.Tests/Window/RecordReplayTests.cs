/*
 * Checks that a recorded game plays back to the same result, and how recording and replay behave
 * when disturbed. The first test plays in a window, then runs the recorded script headless and
 * again in a window, comparing the dumped states as text. The second records to a device that
 * refuses writes, and the third drives an InputFeed directly, without a window. Files go through
 * In into a folder that the constructor makes and Dispose deletes.
 */
using System.Text.RegularExpressions;
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;

namespace Graveblade.Tests.Window;

/// <summary>A game played in the window by the keyboard (through xdotool) and recorded, then
/// replayed: headless it ends in the very state the window ended in.</summary>
[Collection(WindowCollection.Name)]
public sealed class RecordReplayTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit makes a new instance for each test, so the random part gives every test a folder of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"graveblade-record-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public RecordReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    [WindowFact("xdotool")]
    public void A_game_recorded_in_the_window_replays_headless_into_the_same_state()
    {
        using (var game = GameProcess.Start(["--trace", "--scene", "3", "--record", In("game.txt"), "--dump", In("window.json"), "--prefs", In("prefs.json")]))
        {
            game.WaitForLine("ready", Patience);
            var window = WindowTests.FindWindow(game.Id);
            // Without a hold time, press and release are sent in one xdotool call; with one, the
            // key stays down while the test sleeps. The pause afterwards gives the game time to
            // take in one key before the next.
            void Key(string key, int holdMs = 0)
            {
                if (holdMs == 0) Tool.Run("xdotool", "key", "--window", window, key);
                else
                {
                    Tool.Run("xdotool", "keydown", "--window", window, key);
                    Thread.Sleep(holdMs);
                    Tool.Run("xdotool", "keyup", "--window", window, key);
                }
                Thread.Sleep(150);
            }
            // Run right, jump, swing, then pause and look at the settings and come back.
            Key("d", 900);
            Key("space");
            Key("j", 300);
            Key("Escape");
            Key("Down");
            Key("Return");
            Key("Escape");
            Key("Escape");
            Key("a", 400);
            X11.RequestClose(window);
            // Waiting for the exit comes before reading the recording and the dump, so neither is
            // read while the game is still running.
            Assert.Equal(0, game.WaitForExit(Patience));
        }

        var script = File.ReadAllText(In("game.txt"));
        // A replay needs more than the keys: the seed, which may be negative, the start scene and
        // the number of frames. The frame count must be the last thing in the recording, as its
        // pattern is tied to the end of the text.
        var header = Regex.Match(script, @"seed (-?\d+), start scene (\d+)");
        var frames = Regex.Match(script, @"--frames (\d+)\s*$");
        Assert.True(header.Success && frames.Success, "the recording names its seed, start scene and length:\n" + script);
        // Makes sure the keys reached the recording; otherwise two idle runs could end alike and
        // prove nothing.
        Assert.Contains("key down D", script);
        Assert.Contains("key down Escape", script);

        var errors = new StringWriter();
        // Runs inside the test process, with the seed, scene and length taken from the recording,
        // so the state is dumped after the same number of frames as in the window.
        int code = HeadlessRunner.Run(CommandLine.Parse(["--headless", "--seed", header.Groups[1].Value, "--scene", header.Groups[2].Value,
            "--input", In("game.txt"), "--frames", frames.Groups[1].Value, "--dump", In("headless.json")]), errors);
        Assert.True(code == 0, errors.ToString());
        Assert.Equal(File.ReadAllText(In("window.json")), File.ReadAllText(In("headless.json")));

        // Replayed in the window, at its own pace, it comes to the same state at the same frame.
        File.AppendAllText(In("game.txt"), $"{frames.Groups[1].Value} dump {In("replayed.json")}\n");
        // The script now ends with a dump at the recorded length: a 300-frame game gets a line
        // starting "300 dump". No --frames is given here, so the test waits for the replay's end
        // and closes the window itself.
        using (var replay = GameProcess.Start(["--trace", "--seed", header.Groups[1].Value, "--scene", header.Groups[2].Value, "--input", In("game.txt"), "--replay-dumps", "--prefs", In("prefs2.json")]))
        {
            replay.WaitForLine("replay ended", Patience);
            X11.RequestClose(WindowTests.FindWindow(replay.Id));
            Assert.Equal(0, replay.WaitForExit(Patience));
        }
        Assert.Equal(File.ReadAllText(In("headless.json")), File.ReadAllText(In("replayed.json")));
    }

    [WindowFact("xdotool")]
    public void A_recording_into_a_full_disk_stops_with_one_line_and_the_game_plays_on()
    {
        // On Linux /dev/full can be opened, but writes to it fail as on a full disk. Elsewhere the
        // test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var game = GameProcess.Start(["--trace", "--scene", "3", "--record", "/dev/full", "--prefs", In("prefs.json"), "--dump", In("end.json")]);
        game.WaitForLine("ready", Patience);
        var window = WindowTests.FindWindow(game.Id);
        Tool.Run("xdotool", "keydown", "--window", window, "d");
        Thread.Sleep(500);
        Tool.Run("xdotool", "keyup", "--window", window, "d");
        Thread.Sleep(300);
        X11.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(Patience));
        // Single fails on a second line, so an error repeated for each failed write would be
        // caught.
        var line = Assert.Single(game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("graveblade: cannot write the recording /dev/full (", line);
        // The player walked on after the recording stopped: the character is no longer where
        // the level puts it.
        Assert.True(HeadlessRunner.Run(CommandLine.Parse(["--headless", "--scene", "3", "--frames", "1", "--dump", In("start.json")]), new StringWriter()) == 0);
        // The headless run of one frame gives the starting place; an equal x would mean that
        // holding "d" moved nobody.
        Assert.NotEqual(PlayerX(In("start.json")), PlayerX(In("end.json")));
    }

    /// <summary>
    /// Reads the x of the first object named "Player" in a dump, and throws if there is none.
    /// </summary>
    private static float PlayerX(string dump)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Player")
            .GetProperty("position")[0].GetSingle();
    }

    [Fact]
    public void During_a_replay_the_player_s_keys_do_nothing_but_Escape_ends_it()
    {
        var game = Support.TestGame.Start(Graveblade.Game.Flow.SceneCatalog.OfLevel(1));
        // D is released only at frame 300 and the test runs two frames, so if D is up at the end,
        // ending the replay released it.
        var script = InputScript.Parse("0 key down D\n300 key up D\n", "replay");
        using var feed = new InputFeed(game.Runtime, replay: script);
        feed.BeforeFrame();
        feed.Key(Graveblade.Platform.Input.Key.A, true);
        game.Frames(1);
        Assert.True(game.Runtime.Input.IsKeyHeld(Graveblade.Platform.Input.Key.D));
        Assert.False(game.Runtime.Input.IsKeyHeld(Graveblade.Platform.Input.Key.A));

        feed.Key(Graveblade.Platform.Input.Key.Escape, true);
        // Escape ends the replay at once, before another frame runs. The press of A that was
        // ignored above must now reach the game.
        Assert.False(feed.Replaying);
        Assert.True(feed.BeforeFrame());
        feed.Key(Graveblade.Platform.Input.Key.A, true);
        game.Frames(1);
        Assert.True(game.Runtime.Input.IsKeyHeld(Graveblade.Platform.Input.Key.A));
        // What the replay held is let go.
        Assert.False(game.Runtime.Input.IsKeyHeld(Graveblade.Platform.Input.Key.D));
    }
}
