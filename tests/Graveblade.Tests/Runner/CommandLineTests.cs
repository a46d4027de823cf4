/*
 * Checks how the arguments become options and what the game then sets up from them. Most tests
 * give an array of arguments to CommandLine.Parse and read the result or the message of the
 * CommandLineException. The later ones pass the parsed options on: to GameSetup for the advert
 * delay and the preferences, and to CheckClashes, which refuses two options that name one file
 * when one of them is written. Those tests use a temporary content folder that is disposed of at
 * their end.
 */
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed shows that a value may begin with a single dash. A following word that begins
        // with two dashes is taken as the next option, and the value counts as missing.
        var o = CommandLine.Parse(["--headless", "--scene", "7", "--scene-file", "a.json", "--frames", "120", "--seed", "-4",
            "--prefs", "p.json", "--input", "in.txt", "--dump", "out.json", "--ads", "after=1.5", "--content", "c"]);
        Assert.True(o.Headless);
        Assert.Equal((7, "a.json", 120L, -4), (o.Scene, o.SceneFile, o.Frames, o.Seed));
        Assert.Equal(("p.json", "in.txt", "out.json", "c"), (o.PrefsFile, o.InputFile, o.DumpFile, o.ContentRoot));
        Assert.True(o.AdsGiven);
        Assert.Equal(1.5, o.AdLoadDelay);
        // A scene file alone would start at 3; the scene given by number goes before it.
        Assert.Equal(7, o.StartScene);
    }

    [Theory]
    [InlineData(new string[0], 0, false)]
    [InlineData(new[] { "--scene-file", "x.json" }, 3, false)]
    [InlineData(new[] { "--scene-file", "x.json", "--scene", "9" }, 9, false)]
    [InlineData(new[] { "--scene", "17" }, 17, false)]
    [InlineData(new[] { "--headless" }, 0, true)]
    public void The_start_scene_is_the_menu_or_the_first_level_for_a_scene_file(string[] args, int start, bool headless)
    {
        // The start scene is the number given with --scene, else 3 when there is a scene file,
        // else 0.
        var o = CommandLine.Parse(args);
        Assert.Equal(start, o.StartScene);
        Assert.Equal(headless, o.Headless);
        // Null means that no number of frames was given, which a 0 could not tell apart from a
        // request for none.
        Assert.Null(o.Frames);
    }

    [Theory]
    [InlineData("instant", 0.0)]
    [InlineData("never", null)]
    [InlineData("after=2", 2.0)]
    [InlineData("after=0.25", 0.25)]
    public void Advert_loading_can_be_instant_never_or_delayed(string value, double? delay)
    {
        var o = CommandLine.Parse(["--ads", value]);
        // A delay of null means never, so it cannot also mean that --ads was left out. AdsGiven
        // tells the two apart.
        Assert.True(o.AdsGiven);
        Assert.Equal(delay, o.AdLoadDelay);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "level1" }, "unexpected argument \"level1\"")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "18" }, "--scene needs a build index from 0 to 17, not \"18\"")]
    [InlineData(new[] { "--scene", "-1" }, "--scene needs a build index")]
    [InlineData(new[] { "--scene", "three" }, "--scene needs a build index")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number of frames")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number of frames")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number")]
    [InlineData(new[] { "--dump", "--frames", "3" }, "--dump needs a value")]
    [InlineData(new[] { "--ads", "sometimes" }, "--ads needs instant, never or after=SECONDS")]
    [InlineData(new[] { "--ads", "after=-1" }, "--ads needs instant, never or after=SECONDS")]
    [InlineData(new[] { "--ads", "after=soon" }, "--ads needs instant, never or after=SECONDS")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given twice")]
    public void A_bad_command_line_is_one_line_saying_what_is_wrong(string[] args, string message)
    {
        // The rows try the edges: 18 is one above the last scene, 99999999999 is too large for an
        // int, and --dump followed by --frames has no value.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Only the start is compared, so a row may leave out the end of a message, such as the
        // value refused.
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Theory]
    [InlineData(new string[0], 2.0)]
    [InlineData(new[] { "--ads", "instant" }, 0.0)]
    [InlineData(new[] { "--ads", "never" }, null)]
    [InlineData(new[] { "--ads", "after=7.5" }, 7.5)]
    public void The_advert_delay_comes_from_the_content_settings_unless_ads_says_otherwise(string[] args, double? delay)
    {
        using var content = new FixtureContent();
        // The file's delay of 2 differs from the delay of every --ads row, so the result shows
        // which source was used.
        content.Write("config/adverts.json", """{ "applicationId": "test-app", "loadDelay": 2.0 }""");
        var settings = GameSetup.Adverts(CommandLine.Parse(args), content.Root);
        // With never the expected delay is null: it must win over the file's 2, and not be taken
        // for a missing value that the file fills in.
        Assert.Equal(delay, settings.LoadDelay);
        Assert.Equal("test-app", settings.ApplicationId);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--prefs", "x", "--settings", "x" }, "--prefs and --settings name one file (x)")]
    [InlineData(new[] { "--headless", "--prefs", "p.json", "--dump", "p.json" }, "--prefs and --dump name one file (p.json)")]
    [InlineData(new[] { "--headless", "--prefs", "p.json", "--dump", "./sub/../p.json" }, "--prefs and --dump name one file (./sub/../p.json)")]
    [InlineData(new[] { "--headless", "--input", "s.txt", "--dump", "s.txt" }, "--dump and --input name one file (s.txt)")]
    [InlineData(new[] { "--headless", "--scene-file", "l.json", "--prefs", "l.json" }, "--prefs and --scene-file name one file (l.json)")]
    [InlineData(new[] { "--prefs", "p.json", "--record", "p.json" }, "--prefs and --record name one file (p.json)")]
    [InlineData(new[] { "--prefs", "p.json", "--screenshot", "p.json" }, "--prefs and --screenshot name one file (p.json)")]
    [InlineData(new[] { "--headless", "--prefs", "p.json", "--dump", "{link}" }, "--prefs and --dump name one file ({link})")]
    [InlineData(new[] { "--headless", "--prefs", "p.json", "--dump", "{hard}" }, "--prefs and --dump name one file ({hard})")]
    [InlineData(new[] { "--headless", "--input", "s.txt", "--scene-file", "s.txt" }, null)]
    [InlineData(new[] { "--headless", "--prefs", "p.json", "--settings", "s.json", "--dump", "d.json" }, null)]
    public void Two_options_that_name_one_file_written_are_refused_naming_both(string[] args, string? message)
    {
        using var dir = new FixtureContent();
        // The file must exist before the links are made: a hard link needs a file to point to.
        File.WriteAllText(Path.Combine(dir.Root, "p.json"), "{}");
        string link = Path.Combine(dir.Root, "link.json"), hard = Path.Combine(dir.Root, "hard.json");
        // The links are made on Linux only. Elsewhere the two rows that need them end here, and
        // the other rows still run.
        if (OperatingSystem.IsLinux())
        {
            File.CreateSymbolicLink(link, Path.Combine(dir.Root, "p.json"));
            Assert.Equal(0, Link(Path.Combine(dir.Root, "p.json"), hard));
        }
        else if (args.Contains("{link}") || args.Contains("{hard}")) return;
        string Fill(string s) => s.Replace("{link}", link).Replace("{hard}", hard);
        // Whatever does not begin with two dashes is a file name and goes into the temporary
        // folder. A filled-in link is already a full path, which Path.Combine returns as it is.
        // The dots in ./sub/../p.json stay, so the check itself has to see that it is the same
        // file.
        var full = args.Select(a => a.StartsWith("--", StringComparison.Ordinal) ? a : Path.Combine(dir.Root, Fill(a))).ToArray();
        // The screenshot path goes to CheckClashes as an argument of its own, so it is taken out
        // of the arguments before they are parsed. From --prefs P --screenshot P come the
        // screenshot P and the rest --prefs P.
        var screenshot = Array.IndexOf(full, "--screenshot") is int at and >= 0 ? full[at + 1] : null;
        var rest = screenshot == null ? full : full.Where((_, i) => i != Array.IndexOf(full, "--screenshot") && i != Array.IndexOf(full, "--screenshot") + 1).ToArray();
        var options = CommandLine.Parse(rest);

        // Rows without a message must pass without an exception. An input and a scene file may be
        // one file, since both are only read.
        if (message == null)
        {
            CommandLine.CheckClashes(options, screenshot);
            return;
        }
        var e = Assert.Throws<CommandLineException>(() => CommandLine.CheckClashes(options, screenshot));
        // The message names the file as it was given, in full. A row with a placeholder gets the
        // link's path; in the others the name in brackets gets the folder before it, so (p.json)
        // becomes the path of p.json in the temporary folder.
        var expected = message.Contains('{') ? Fill(message) : System.Text.RegularExpressions.Regex.Replace(message, @"\(([^)]+)\)", m => $"({Path.Combine(dir.Root, m.Groups[1].Value)})");
        Assert.Equal(expected + "; give each a file of its own", e.Message);
    }

    /// <summary>
    /// The C library's call for a hard link, which .NET's File class is not used for here. It
    /// returns 0 on success. The library is looked up at the first call, so the declaration does no
    /// harm on systems that never make it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link")]
    private static extern int Link(string existing, string created);

    [Theory]
    [InlineData(new string[0], "player's own")]
    [InlineData(new[] { "--headless" }, "memory")]
    [InlineData(new[] { "--scene-file", "my-level.tmj" }, "read only")]
    [InlineData(new[] { "--scene-file", "my-level.tmj", "--headless" }, "memory")]
    [InlineData(new[] { "--scene-file", "my-level.tmj", "--prefs", "PREFS" }, "the file given")]
    public void Trying_a_map_keeps_the_progress_in_memory_unless_prefs_names_a_file(string[] args, string where)
    {
        using var content = new FixtureContent();
        var prefsFile = Path.Combine(content.Root, "prefs.json");
        // PREFS stands for a path that is known only once the folder exists, too late for an
        // attribute.
        var options = CommandLine.Parse(args.Select(a => a == "PREFS" ? prefsFile : a).ToArray());
        var prefs = GameSetup.Preferences(options, TextWriter.Null);
        switch (where)
        {
            case "memory":
                Assert.IsType<MemoryPreferences>(prefs);
                break;
            case "read only":
                // A map tried without --prefs still gets the file-backed type, but with its
                // changes kept in memory.
                Assert.True(((JsonFilePreferences)prefs).MemoryOnly);
                break;
            case "the file given":
                prefs.SetInt("lvl", 4);
                // Setting a value is enough to make the file; no separate save is called.
                Assert.True(File.Exists(prefsFile));
                break;
            default:
                // Only the type is checked. Nothing is set here, because these preferences belong
                // to the player's own file and not to the temporary folder.
                Assert.IsType<JsonFilePreferences>(prefs);
                break;
        }
    }
}
