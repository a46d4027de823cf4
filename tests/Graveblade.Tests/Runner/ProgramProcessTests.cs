/*
 * Starts graveblade.dll as a child dotnet process and judges it from outside, by exit code,
 * standard output, standard error and the files it leaves. Tests call Run, or RunAs to put another
 * command in front, or RunIn to move the user's data folder; the first two end in RunIn, which
 * builds the command line, waits and returns all three results. Files go into a scratch folder
 * that lasts for one test case. In these tests exit code 0 means the run completed, 1 that a scene
 * file was faulty and 2 that the command line was refused. Cases that need Unix file types or
 * permissions return early on other systems and then count as passed.
 */
using System.Diagnostics;
using System.Text.Json;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>The graveblade program itself, run headless as a child process the way a level
/// designer or a script runs it.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class again for each test case, so a case gets its own FixtureContent
    /// and Dispose ends it. That is why several tests can use the names p.json and out.json.
    /// </summary>
    private readonly FixtureContent _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static (int Code, string Out, string Err) Run(params string[] args) => RunAs([], args);

    /// <summary>Runs the program behind <paramref name="wrapper"/> (a command and its arguments,
    /// such as <c>setpriv ...</c>), or straight when it is empty.</summary>
    internal static (int Code, string Out, string Err) RunAs(string[] wrapper, params string[] args) => RunIn(null, wrapper, args);

    /// <summary>Runs the program with the user's data folder at <paramref name="dataHome"/> (when not null).</summary>
    private static (int Code, string Out, string Err) RunIn(string? dataHome, string[] wrapper, params string[] args)
    {
        // The first word of the wrapper becomes the process and dotnet moves into its arguments:
        // ["setpriv", "--x"] gives "setpriv --x dotnet .../graveblade.dll args", while an empty
        // wrapper gives "dotnet .../graveblade.dll args". UseShellExecute must stay false, since
        // .NET allows neither redirected streams nor a changed environment with it on.
        var info = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList hands over each entry as one argument without any quoting here, so an empty
        // string or a single space reaches the program intact. The tests of empty paths depend on
        // that.
        foreach (var w in wrapper.Skip(1)) info.ArgumentList.Add(w);
        if (wrapper.Length > 0) info.ArgumentList.Add("dotnet");
        // The program is taken from the folder the tests run in, so the build has to put
        // graveblade.dll beside the test assembly.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "graveblade.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // Headless needs neither a display nor a sound device.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        // With null the child inherits whatever the test process has, so a test that touches the
        // player's own files must pass a folder.
        if (dataHome != null) info.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(info)!;
        // Both reads start before the wait. A child that fills one pipe blocks until somebody
        // reads it, so waiting first could hang until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Killing the whole tree also ends the program when a wrapper has started it as a
            // child of its own.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("graveblade did not finish within a minute");
        }
        // Result blocks until each stream is closed, so the text is complete even if the process
        // exits before its last output has been read.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Ten_frames_of_the_start_menu_write_the_dump_and_exit_0()
    {
        var dump = Path.Combine(_scratch.Root, "out.json");
        var (code, output, errors) = Run("--headless", "--scene", "0", "--frames", "10", "--dump", dump);

        // Assert.True with the child's error text as its message is used for success, because a
        // bare comparison of exit codes would hide why the run failed.
        Assert.True(code == 0, errors);
        Assert.Equal("", output);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(10, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(0, doc.RootElement.GetProperty("scene").GetInt32());
        Assert.NotEmpty(doc.RootElement.GetProperty("objects").EnumerateArray());
    }

    [Fact]
    public void A_bad_option_is_one_line_and_exit_2()
    {
        var (code, _, errors) = Run("--headless", "--scene", "level1");
        Assert.Equal(2, code);
        // Only trailing newlines are trimmed, so equality also proves that no second line was
        // printed.
        Assert.Equal("graveblade: --scene needs a build index from 0 to 17, not \"level1\"", errors.TrimEnd('\n'));
    }

    [Fact]
    public void A_broken_scene_file_is_its_faults_and_exit_1_without_a_stack_trace()
    {
        // Two separate mistakes in one object, the type "Contrl" and the Kind "Floaty". Both must
        // be reported by a single run, so reading may not stop at the first.
        var file = _scratch.Write("try.json", FixtureContent.SceneOf("""
            { "id": "hero", "name": "Player", "components": [ { "type": "Contrl" }, { "type": "RigidBody", "Kind": "Floaty" } ] }
            """));
        var (code, _, errors) = Run("--headless", "--scene-file", file, "--frames", "5");

        Assert.Equal(1, code);
        Assert.StartsWith("graveblade: 2 scene file faults:", errors);
        Assert.Contains("unknown component kind \"Contrl\" (did you mean \"Control\"?)", errors);
        Assert.Contains("RigidBody.Kind: expected one of Dynamic, Kinematic, Static", errors);
        // Lines of a .NET stack trace begin with these three spaces and "at".
        Assert.DoesNotContain("   at ", errors);
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline, so Assert.Single on the
    /// result means one line of text, and silence gives an empty array.
    /// </summary>
    private static string[] ErrorLines(string errors) => errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A scene in which the character stands in level 2's goal: the level is won and
    /// "lvl" = 3 is stored within a few frames.</summary>
    private string GoalScene() => _scratch.Write("goal.json", FixtureContent.SceneOf("""
        { "id": "win", "name": "WinMenu", "components": [] },
        { "id": "ad", "name": "Ad", "components": [ { "type": "AdMobInterstitial" } ] },
        { "id": "ctrl", "name": "LvlController", "components": [ { "type": "Lvl_Controller", "winmenu": "#win", "lostmenu": "#win", "ad": "#ad" } ] },
        { "id": "goal", "name": "Goal", "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [4, 4] }, { "type": "LevelDone", "lvlcontroller": "#ctrl" } ] },
        { "id": "hero", "name": "Player", "tag": "Player", "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" } ] }
        """));

    /// <summary>
    /// The columns are a label for failure messages, the raw file content and the text expected in
    /// the error line; an empty text means the file is accepted silently. Content is held as bytes
    /// because a string could not carry a lone 0xFF into the file.
    /// </summary>
    public static TheoryData<string, byte[], string> OddPreferenceFiles => new()
    {
        { "a duplicate key", "{\"lvl\":1,\"lvl\":2}"u8.ToArray(), "Duplicate property 'lvl'" },
        { "a key that is not UTF-8", [.. "{\"l"u8, 0xFF, .. "vl\":1}"u8], "not UTF-8" },
        // "music" is stored already: the start menu stores it on a first launch, which would rewrite the file
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"lvl\":1,\"music\":2}"u8], "" },
    };

    [Theory]
    [MemberData(nameof(OddPreferenceFiles))]
    public void An_odd_preferences_file_never_stops_the_game_and_a_bad_one_is_kept_aside(string what, byte[] content, string line)
    {
        var prefs = Path.Combine(_scratch.Root, "p.json");
        File.WriteAllBytes(prefs, content);

        var (code, _, errors) = Run("--headless", "--frames", "2", "--prefs", prefs);

        Assert.True(code == 0, $"{what}: {errors}");
        if (line.Length == 0)
        {
            Assert.Equal("", errors);
            // An accepted file must keep its exact bytes, byte-order mark included, so a needless
            // rewrite fails here.
            Assert.Equal(content, File.ReadAllBytes(prefs));
        }
        else
        {
            Assert.Contains(line, Assert.Single(ErrorLines(errors)));
            // The bad file must survive as one copy with its original bytes, found by its .corrupt
            // suffix, so the player's data can still be recovered.
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(Graveblade.Platform.Preferences.AtomicFile.KeptAside(prefs, ".corrupt"))));
        }
    }

    /// <summary>
    /// The data is static and made without a scratch folder, so {fifo} and {dir} stand in the text
    /// until the test fills them in.
    /// </summary>
    public static TheoryData<string[], string> UnusablePaths => new()
    {
        { ["--prefs", ""], "--prefs needs a file name, not an empty one" },
        { ["--dump", ""], "--dump needs a file name, not an empty one" },
        { ["--input", ""], "--input needs a file name, not an empty one" },
        { ["--scene-file", ""], "--scene-file needs a file name, not an empty one" },
        { ["--content", ""], "--content needs a folder name, not an empty one" },
        { ["--content", " "], "--content needs a folder name, not an empty one" },
        { ["--prefs", "/dev/null"], "--prefs /dev/null is a device or a FIFO, not a file" },
        { ["--prefs", "{fifo}"], "--prefs {fifo} is a device or a FIFO, not a file" },
        { ["--input", "{fifo}"], "--input {fifo} is a device or a FIFO, not a file" },
        { ["--prefs", "{dir}"], "--prefs {dir} is a folder, not a file" },
        { ["--dump", "{dir}"], "--dump {dir} is a folder, not a file" },
        { ["--scene-file", "{dir}/none.json"], "--scene-file {dir}/none.json does not exist" },
        { ["--content", "{dir}/none"], "--content {dir}/none does not exist" },
        { ["--content", "/dev/null"], "--content /dev/null is not a folder" },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void An_empty_or_unusable_path_is_one_line_naming_the_option_and_exit_2(string[] args, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_scratch.Root, "fifo");
        // C# has no octal literals; the three groups of bits are 6, 4 and 4, so the mode is 644:
        // the owner reads and writes, others read. mkfifo returns 0 on success, and a failure here
        // would make the {fifo} cases meaningless.
        Assert.Equal(0, MakeFifo(fifo, 0b110_100_100));
        // The same substitution serves arguments and message, so the expected line holds the real
        // path: "{dir}/none.json" becomes the scratch folder followed by /none.json in both.
        string Fill(string s) => s.Replace("{fifo}", fifo).Replace("{dir}", _scratch.Root);

        var (code, _, errors) = Run(["--headless", "--frames", "2", .. args.Select(Fill)]);

        Assert.Equal(2, code);
        Assert.Equal("graveblade: " + Fill(message), errors.TrimEnd('\n'));
    }

    [Theory]
    [InlineData("", "--screenshot needs a file name, not an empty one")]
    [InlineData("{dir}", "--screenshot {dir} is a folder, not a file")]
    public void An_unusable_screenshot_path_is_one_line_and_exit_2(string path, string message)
    {
        string Fill(string s) => s.Replace("{dir}", _scratch.Root);
        // Run without --headless, because a headless run refuses --screenshot with a different
        // message. RunIn has removed the display variables, so the refusal must come without a
        // usable window.
        var (code, _, errors) = Run("--frames", "2", "--screenshot", Fill(path));
        Assert.Equal(2, code);
        Assert.Equal("graveblade: " + Fill(message), errors.TrimEnd('\n'));
    }

    /// <summary>
    /// The library is looked up at the first call, not when the class loads, so a caller need only
    /// check for Linux before calling.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    internal static extern int MakeFifo(string path, int mode);

    [Fact]
    public void A_preferences_file_the_game_may_not_read_keeps_its_progress_after_a_win()
    {
        if (!OperatingSystem.IsLinux()) return;
        var prefs = Path.Combine(_scratch.Root, "p.json");
        File.WriteAllText(prefs, """{"HighScore": 7}""");
        // No permission bits are left, so even the owner cannot open the file. The folder stays
        // writable, however, and on Unix that is enough to rename another file over this one, so
        // the lost HighScore would show in the comparison below.
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        // The superuser may read anything; without the two powers that let it, it may not.
        string[] wrapper = IsSuperuser()
            ? ["setpriv", "--bounding-set=-dac_override,-dac_read_search"]
            : [];
        // Without setpriv a superuser's run would simply read the file and prove nothing, so the
        // case ends here.
        if (wrapper.Length > 0 && !File.Exists("/usr/bin/setpriv")) return;

        var dump = Path.Combine(_scratch.Root, "out.json");
        var (code, _, errors) = RunAs(wrapper, "--headless", "--scene-file", GoalScene(), "--frames", "10", "--prefs", prefs, "--dump", dump);

        // Permission has to come back before the file is read below, or an ordinary user's test
        // would fail on its own ReadAllText.
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // A container that does not let its superuser give up powers cannot run this test.
        if (wrapper.Length > 0 && errors.StartsWith("setpriv:", StringComparison.Ordinal)) return;
        Assert.True(code == 0, errors);
        Assert.Contains("cannot read the preferences file", Assert.Single(ErrorLines(errors)));
        Assert.Equal("""{"HighScore": 7}""", File.ReadAllText(prefs));
        // The win happened and was kept for the run.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The file on disk is unchanged, so this 3 can only come from the values the run held in
        // memory.
        Assert.Equal(3, doc.RootElement.GetProperty("prefs").GetProperty("lvl").GetInt32());
    }

    /// <summary>
    /// The line reads "Uid:", then the real, effective, saved and file-system user ids, separated
    /// by tabs. Index 1 is thus the real id, and 0 is the superuser. It needs /proc, so callers
    /// check for Linux first.
    /// </summary>
    internal static bool IsSuperuser() =>
        File.ReadLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");

    [Fact]
    public void A_linked_preferences_file_is_written_through_the_link()
    {
        if (!OperatingSystem.IsLinux()) return;
        var real = Path.Combine(_scratch.Root, "saves", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{"HighScore": 7}""");
        var link = Path.Combine(_scratch.Root, "p.json");
        // The target lies in another folder, so writing beside the link and writing beside the
        // real file are different things.
        File.CreateSymbolicLink(link, real);

        var (code, _, errors) = Run("--headless", "--scene-file", GoalScene(), "--frames", "10", "--prefs", link);

        Assert.True(code == 0, errors);
        Assert.Equal("", errors);
        // Saving by renaming a new file over p.json would turn the link into a plain file, and
        // LinkTarget would be null.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        using var doc = JsonDocument.Parse(File.ReadAllText(real));
        // The old HighScore of 7 must stand beside the new lvl of 3, so a save has to carry over
        // values this run did not set.
        Assert.Equal((7, 3), (doc.RootElement.GetProperty("HighScore").GetInt32(), doc.RootElement.GetProperty("lvl").GetInt32()));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--headless", "--help")]
    [InlineData("--scene", "3", "--help")]
    [InlineData("--version")]
    [InlineData("--headless", "--version")]
    public void Help_and_version_print_and_exit_0_headless_and_window_alike(params string[] args)
    {
        // No display: the window is never needed to say what the options are.
        var (code, output, errors) = Run(args);
        Assert.True(code == 0, errors);
        Assert.Equal("", errors);
        if (args.Contains("--help"))
        {
            Assert.StartsWith("Usage: graveblade [OPTIONS]", output);
            // The space after the name keeps --scene from being satisfied by --scene-file. A new
            // option has to be added to this list by hand to be checked.
            foreach (var option in new[] { "--scene", "--scene-file", "--seed", "--prefs", "--settings", "--input", "--replay-dumps", "--record", "--dump", "--ads", "--content", "--headless", "--frames", "--screenshot", "--version" })
                Assert.Contains("  " + option + " ", output);
        }
        else Assert.Matches(@"^graveblade \d+\.\d+\.\d+\n$", output);
    }

    [Fact]
    public void A_window_game_refuses_a_dump_over_the_player_s_own_preferences()
    {
        var data = Path.Combine(_scratch.Root, "data");
        // This is where the program looks for the player's file once RunIn has pointed
        // XDG_DATA_HOME at the data folder.
        var own = Path.Combine(data, "graveblade", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllText(own, """{"lvl":12,"HighScore":300}""");

        var (code, _, errors) = RunIn(data, [], "--scene", "3", "--dump", own);

        Assert.Equal(2, code);
        Assert.Equal($"graveblade: the player's own preferences file and --dump name one file ({own}); give each a file of its own", errors.TrimEnd('\n'));
        // The exit code alone would not show whether the file was overwritten before the refusal.
        Assert.Equal("""{"lvl":12,"HighScore":300}""", File.ReadAllText(own));
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_says_there_is_no_picture()
    {
        var (code, _, errors) = Run("--headless", "--frames", "2", "--screenshot", Path.Combine(_scratch.Root, "a.png"));
        Assert.Equal(2, code);
        Assert.Equal("graveblade: --screenshot is for the window: a headless run draws no picture", errors.TrimEnd('\n'));
    }

    [Fact]
    public void An_error_line_on_the_terminal_carries_no_escape_sequence()
    {
        // The argument is the terminal sequence that clears the screen followed by 10,000 nines,
        // so one value tests both escaping and shortening.
        var (code, _, errors) = Run("--headless", "--scene", "\u001b[2J" + new string('9', 10_000));
        Assert.Equal(2, code);
        var line = Assert.Single(ErrorLines(errors));
        Assert.StartsWith("graveblade: --scene needs a build index from 0 to 17, not \"\\x1B[2J999", line);
        Assert.DoesNotContain('\u001b', line);
        // The argument alone has 10,004 characters, so a line under 300 proves that the quoted
        // value was cut.
        Assert.True(line.Length < 300, $"{line.Length} characters");
    }
}
