/*
 * Runs input scripts against a small fixture and checks what they may touch: which targets a dump
 * command replaces, how a failing line is reported, and how a replay or a recording ends without
 * ending the game. Tests that need a script's exit code and messages go through Run, which writes
 * the script to s.txt, parses a headless command line and collects the messages in _errors. The
 * window's side is tested with an InputFeed built directly on the runtime of a TestGame. Tests
 * that name device files return early where the system is not Linux.
 */
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>Input scripts and recordings come from other players: what their <c>dump</c>
/// commands may write, and what a recording does when its file stops taking writes.</summary>
public sealed class SharedScriptTests : IDisposable
{
    private readonly FixtureContent _content = new();
    /// <summary>
    /// Shared by the runs of one test case; a test that expects a single line therefore calls Run
    /// once.
    /// </summary>
    private readonly StringWriter _errors = new();

    public SharedScriptTests()
    {
        // Scene 0 holds one text label and no button, which the tests that click a missing button
        // rely on.
        _content.Scene(0, FixtureContent.SceneOf("""{ "name": "Title", "components": [ { "type": "TextLabel", "Text": "GRAVEBLADE" } ] }"""), "start-menu");
        _content.FillMissingScenes();
    }

    public void Dispose() => _content.Dispose();

    private string In(string name) => Path.Combine(_content.Root, name);

    private int Run(string script, params string[] args)
    {
        // The scripts given to Run act in frame 0 or 1, so three frames are enough to reach their
        // commands.
        var options = CommandLine.Parse(["--headless", "--content", _content.Root, "--frames", "3", "--input", _content.Write("s.txt", script), .. args]);
        return HeadlessRunner.Run(options, _errors);
    }

    /// <summary>
    /// An object that opens with the frame and the time passes as an earlier dump. A new dump must
    /// begin with the same brace and indented frame line.
    /// </summary>
    private static readonly string AnEarlierDump = "{\n  \"frame\": 1,\n  \"time\": 0\n}\n";

    /// <summary>
    /// The marker "(empty)" is needed because "" already says that no target is made; the test
    /// turns the marker back into an empty text. The last row shows that being JSON is not enough
    /// to be replaced.
    /// </summary>
    public static TheoryData<string, string, bool, string> DumpTargets => new()
    {
        // what is there, its content ("" = nothing there), written?, the line's end
        { "nothing yet", "", true, "" },
        { "an empty file", "(empty)", true, "" },
        { "an earlier dump", AnEarlierDump, true, "" },
        { "someone's text", "precious words\n", false, "it holds something other than a state dump; a dump replaces only an earlier dump" },
        { "JSON that is no dump", "{\"lvl\":12,\"HighScore\":300}", false, "it holds something other than a state dump; a dump replaces only an earlier dump" },
    };

    [Theory]
    [MemberData(nameof(DumpTargets))]
    public void A_script_s_dump_replaces_only_an_earlier_dump(string what, string content, bool written, string line)
    {
        var target = In("target.json");
        if (content.Length > 0) File.WriteAllText(target, content == "(empty)" ? "" : content);

        int code = Run("1 dump target.json\n".Replace("target.json", target));

        if (written)
        {
            Assert.True(code == 0, $"{what}: {_errors}");
            Assert.StartsWith("{\n  \"frame\": 1,", File.ReadAllText(target));
        }
        else
        {
            // A refusal shows in three places: exit code 2, a target left as it was, and one line
            // with the script, its line number, the target and the reason.
            Assert.Equal(2, code);
            Assert.Equal(content, File.ReadAllText(target));
            Assert.Equal($"graveblade: {In("s.txt")}:1: cannot write {target}: {line}", _errors.ToString().TrimEnd('\n'));
        }
        // Holds for both outcomes: no .tmp file may stay behind, whether the dump was written or
        // refused.
        Assert.Empty(Directory.GetFiles(_content.Root, "*.tmp"));
    }

    [Theory]
    [InlineData("prefs", false, "it is the preferences file; a dump never replaces it")]
    [InlineData("prefs", true, "it is the preferences file; a dump never replaces it")]
    [InlineData("settings", false, "it is the settings file; a dump never replaces it")]
    public void A_script_s_dump_never_writes_the_preferences_or_the_settings(string which, bool throughLink, string line)
    {
        var prefs = In("p.json");
        var settings = In("s.json");
        File.WriteAllText(prefs, """{"lvl":12,"HighScore":300}""");
        File.WriteAllText(settings, """{"musicVolume": 0.5}""");
        string target = which == "prefs" ? prefs : settings;
        string named = target;
        if (throughLink)
        {
            // The script names only the link, so comparing names would not find the preferences
            // file; the refusal has to follow from where the link leads.
            named = In("innocent.json");
            File.CreateSymbolicLink(named, target);
        }

        int code = Run($"1 dump {named}\n", "--prefs", prefs, "--settings", settings);

        Assert.Equal(2, code);
        Assert.Contains(line, _errors.ToString());
        // Both files are read back in each case, so a dump aimed at one may not spoil the other
        // either.
        Assert.Equal("""{"lvl":12,"HighScore":300}""", File.ReadAllText(prefs));
        Assert.Contains("0.5", File.ReadAllText(settings));
    }

    [Theory]
    [InlineData("/dev/null", "it is a device or a FIFO; a script's dump writes files only")]
    [InlineData("{dir}", "it is a folder")]
    public void A_script_s_dump_writes_files_only(string path, string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The content folder is known only when the test runs and cannot stand in an attribute, so
        // {dir} is filled in here.
        int code = Run($"0 dump {path.Replace("{dir}", _content.Root)}\n");
        Assert.Equal(2, code);
        Assert.EndsWith(line, _errors.ToString().TrimEnd('\n'));
    }

    [Fact]
    public void The_dump_option_may_still_write_to_a_device()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A script's dump to this device is refused; named by the --dump option it is accepted,
        // and the run ends with code 0.
        var options = CommandLine.Parse(["--headless", "--content", _content.Root, "--frames", "1", "--dump", "/dev/null"]);
        Assert.Equal(0, HeadlessRunner.Run(options, _errors));
    }

    [Fact]
    public void A_window_replay_skips_the_script_s_dumps_unless_asked()
    {
        var game = TestGame.Start(0, contentRoot: _content.Root);
        // Both settings run on one game, each with its own feed and its own file name, so the file
        // of one cannot pass for the file of the other.
        foreach (var (dumps, written) in new[] { (ScriptDumps.Skip, false), (ScriptDumps.Write, true) })
        {
            var file = In($"replayed-{dumps}.json");
            using var feed = new InputFeed(game.Runtime, replay: InputScript.Parse($"0 dump {file}\n", "replay", dumps));
            // No frame has to run: BeforeFrame itself carries out the commands that are due in
            // frame 0.
            feed.BeforeFrame();
            Assert.Equal(written, File.Exists(file));
        }
        Assert.True(CommandLine.Parse(["--input", "s.txt", "--replay-dumps"]).ReplayDumps);
        // The switch belongs to a window's replay, so together with --headless it is a command
        // line error.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--headless", "--input", "s.txt", "--replay-dumps"]));
    }

    [Fact]
    public void A_window_replay_whose_line_fails_ends_with_one_line_and_the_game_plays_on()
    {
        var game = TestGame.Start(0, contentRoot: _content.Root);
        var errors = new StringWriter();
        // The line for frame 5 keeps the script from being over after its first line; without it
        // Replaying could turn false simply because nothing was left to play.
        using var feed = new InputFeed(game.Runtime, replay: InputScript.Parse("0 click NoSuchButton\n5 key down D\n", "replay"), errors: errors);
        // The failing line must not come out as an exception: the call returns true, and only the
        // replay stops.
        Assert.True(feed.BeforeFrame());
        Assert.False(feed.Replaying);
        Assert.Equal("graveblade: replay:1: no button named \"NoSuchButton\" in the scene (scenes/00-start-menu.json); the replay ends here", errors.ToString().TrimEnd('\n'));
        game.Frames(2);
    }

    [Fact]
    public void A_recording_whose_disk_is_full_stops_with_one_line_and_the_game_plays_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = TestGame.Start(0, contentRoot: _content.Root);
        var errors = new StringWriter();
        // /dev/full opens like any file and fails each write for want of space. AutoFlush passes a
        // write on at once, so the header already fails here instead of waiting in a buffer.
        using (var feed = new InputFeed(game.Runtime, new StreamWriter("/dev/full") { AutoFlush = true }, recordName: "/dev/full", errors: errors))
        {
            feed.WriteHeader("# header");
            Assert.False(feed.Recording);
            for (int i = 0; i < 3; i++)
            {
                feed.Key(Key.D, true);
                game.Frames(1);
                feed.Key(Key.D, false);
            }
        }
        // The feed is disposed by now, so the single line covers the header, the three key pairs
        // and the closing together.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("graveblade: cannot write the recording /dev/full (", line);
        Assert.EndsWith("recording stopped at frame 0, the game plays on", line);
    }

    [Fact]
    public void A_script_larger_than_the_limit_is_refused_before_it_is_read()
    {
        var big = In("big.txt");
        // SetLength gives the file its size without writing so much text, and one byte over the
        // limit is enough for the refusal.
        using (var f = File.Create(big)) f.SetLength(InputScript.MaxBytes + 1L);
        var e = Assert.Throws<ScriptException>(() => InputScript.Load(big));
        Assert.Equal($"{big}:0: is larger than 32 MB, more than an input script can be", e.Message);
    }

    [Theory]
    [InlineData("0 click {long}\n", "no button named \"xxxxxxxx")]
    [InlineData("0 click \u001b[2J\u001b[31mRED\n", "no button named \"\\x1B[2J\\x1B[31mRED\"")]
    [InlineData("0 \u001b]0;pwned\u0007 x\n", "unknown command \"\\x1B]0;pwned\\x07\"")]
    public void Error_lines_escape_control_characters_and_cut_long_values(string script, string shown)
    {
        // Five million characters stay below the size limit for scripts, so the script is read,
        // and it is the message that has to cut the name.
        int code = Run(script.Replace("{long}", new string('x', 5_000_000)));
        Assert.Equal(2, code);
        var line = Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The expected text holds a backslash, an x and two hex digits: character 27 is shown as
        // \x1B and character 7 as \x07.
        Assert.Contains(shown, line);
        Assert.True(line.Length < 400, $"{line.Length} characters");
        Assert.DoesNotContain('\u001b', line);
    }
}
