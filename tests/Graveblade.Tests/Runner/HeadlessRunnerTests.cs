/*
 * Drives the headless runner from command-line options and checks its exit codes, its error text
 * and the JSON state it dumps. The constructor lays out a small content folder whose scene 0 is a
 * start menu; Run points the runner at that folder, and RunAndDump also asks for a dump, insists
 * on success and returns the parsed document. Together the tests fix the exit codes: 0 for a run
 * that finishes or quits, 1 for a faulty scene, 2 for a bad script or bad options. DumpProbe is a
 * behaviour with known field values, added to an object to check how fields are written.
 */
using System.Text.Json;
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

public sealed class HeadlessRunnerTests : IDisposable
{
    private readonly FixtureContent _content = new();
    /// <summary>
    /// Collects the errors of all runs within one test and is not cleared between them.
    /// </summary>
    private readonly StringWriter _errors = new();

    public HeadlessRunnerTests()
    {
        // The Crate gathers the components whose dumped keys are checked below, and its child Lid
        // gives a nested path. The two buttons have the same anchor and stand 230 apart at a
        // height of 70, so a click on one cannot land on the other. Tests look objects up by name,
        // so names here must stay unique, and adding an object changes the count of 8 expected
        // below.
        _content.Scene(0, FixtureContent.SceneOf("""
            { "id": "loader", "name": "SceneLoader", "components": [ { "type": "SceneLoader" } ] },
            { "id": "title", "name": "Title", "components": [ { "type": "TextLabel", "Text": "GRAVEBLADE" } ] },
            { "id": "bar", "name": "Bar", "components": [ { "type": "Image", "Fill": 0.25 } ] },
            { "id": "levels", "name": "LevelsButton", "components": [ { "type": "Button", "Anchor": "Center", "Position": [0, -30], "Size": [320, 70],
              "OnClick": { "target": "#loader", "behaviour": "SceneLoader", "operation": "LoadLevelsScene" } } ] },
            { "id": "quit", "name": "QuitButton", "components": [ { "type": "Button", "Anchor": "Center", "Position": [0, 200], "Size": [320, 70],
              "OnClick": { "target": "#loader", "behaviour": "SceneLoader", "operation": "Exit" } } ] },
            { "id": "crate", "name": "Crate", "tag": "border", "position": [1, 5],
              "components": [ { "type": "RigidBody", "GravityScale": 0.5 }, { "type": "BoxCollider", "Offset": [0, 0.5] },
                              { "type": "CircleCollider", "IsTrigger": true }, { "type": "SpriteRenderer" }, { "type": "Animator" }, { "type": "AudioSource" } ],
              "children": [ { "name": "Lid", "position": [0, 1] } ] },
            { "name": "Ground", "position": [0, -1], "components": [ { "type": "BoxCollider", "Size": [40, 2] } ] }
            """), "start-menu");
        // This is where the LevelsButton leads. Its one object, with a name found in no other
        // scene here, proves that the change of scene took place.
        _content.Scene(2, FixtureContent.SceneOf("""{ "name": "Level select" }"""), "level-select");
        _content.Scene(3, FixtureContent.SceneOf("""{ "name": "Level 1" }"""), "level-01");
        // Comes after the scenes above, so that only the indexes not yet given are left to fill.
        // Tests that call Scene later put their own in place of one of these.
        _content.FillMissingScenes();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Only builds a path; the file appears when the runner writes its dump there.
    /// </summary>
    private string Temp(string name) => Path.Combine(_content.Root, name);

    /// <summary>
    /// The caller's options follow the fixed ones. The result is the exit code, and the messages
    /// are left in _errors for the test to read.
    /// </summary>
    private int Run(params string[] args)
    {
        var options = CommandLine.Parse(["--headless", "--content", _content.Root, .. args]);
        return HeadlessRunner.Run(options, _errors);
    }

    /// <summary>
    /// A null script leaves out --input altogether. The dump and the script get fresh names on each
    /// call, so a test can run twice and compare the results.
    /// </summary>
    private JsonElement RunAndDump(string? script, params string[] args)
    {
        var dump = Temp("dump-" + Guid.NewGuid().ToString("N") + ".json");
        var extra = new List<string>(args) { "--dump", dump };
        if (script != null) extra.AddRange(["--input", _content.Write("script-" + Guid.NewGuid().ToString("N") + ".txt", script)]);
        // Checked before the dump is read, so a failed run shows as a wrong exit code and not as a
        // missing file.
        Assert.Equal(0, Run(extra.ToArray()));
        Assert.Equal("", _errors.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The document is disposed on return, and its elements throw after that; the clone lives
        // on its own.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup that returns has found
    /// exactly one object.
    /// </summary>
    private static JsonElement ObjectNamed(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);

    [Fact]
    public void A_script_that_moves_nothing_still_dumps_the_whole_document()
    {
        // A comment, an empty line and the release of a control that was not pressed: three kinds
        // of line that must be accepted and change nothing.
        var dump = RunAndDump("# nothing happens\n\n5 release left\n", "--frames", "10", "--seed", "3");

        Assert.Equal(10, dump.GetProperty("frame").GetInt64());
        // Ten steps of a sixtieth of a second make 0.16667; five decimals leave room for rounding
        // in the game's clock.
        Assert.Equal(10 / 60.0, dump.GetProperty("time").GetDouble(), 5);
        Assert.Equal(1, dump.GetProperty("timeScale").GetDouble());
        Assert.Equal(0, dump.GetProperty("scene").GetInt32());
        Assert.Equal(JsonValueKind.Object, dump.GetProperty("prefs").ValueKind);
        Assert.Equal(JsonValueKind.Number, dump.GetProperty("ads").GetProperty("interstitialRequests").ValueKind);

        var objects = dump.GetProperty("objects").EnumerateArray().ToList();
        // Seven objects at the top level and the Crate's child Lid.
        Assert.Equal(8, objects.Count);
        // These keys are required of every object, whatever its components. Keys such as "text",
        // "fill" or "velocity" are checked only on objects that have the matching component.
        foreach (var o in objects)
            foreach (var key in new[] { "name", "path", "tag", "active", "position", "scale", "behaviours" })
                Assert.True(o.TryGetProperty(key, out _), $"object {o.GetProperty("name")} has no {key}");

        var crate = ObjectNamed(dump, "Crate");
        Assert.Equal("border", crate.GetProperty("tag").GetString());
        Assert.Equal(3, crate.GetProperty("position").GetArrayLength());
        Assert.Equal(0.5, crate.GetProperty("gravityScale").GetDouble());
        Assert.Equal(2, crate.GetProperty("velocity").GetArrayLength());
        var colliders = crate.GetProperty("colliders").EnumerateArray().ToList();
        // The colliders come in the order of the scene file, box before circle, and the indexes
        // used below rely on it.
        Assert.Equal(["box", "circle"], colliders.Select(c => c.GetProperty("kind").GetString()));
        Assert.Equal([false, true], colliders.Select(c => c.GetProperty("trigger").GetBoolean()));
        Assert.True(colliders[0].GetProperty("enabled").GetBoolean());
        Assert.Equal(0.5, colliders[0].GetProperty("offset")[1].GetDouble());
        Assert.True(crate.GetProperty("spriteVisible").GetBoolean());
        Assert.Equal(JsonValueKind.Object, crate.GetProperty("animator").ValueKind);
        var audio = Assert.Single(crate.GetProperty("audio").EnumerateArray());
        // The AudioSource was given no clip: the key must still be there, holding null.
        Assert.Equal(JsonValueKind.Null, audio.GetProperty("clip").ValueKind);
        Assert.False(audio.GetProperty("playing").GetBoolean());
        Assert.Equal("Crate/Lid", ObjectNamed(dump, "Lid").GetProperty("path").GetString());

        Assert.Equal("GRAVEBLADE", ObjectNamed(dump, "Title").GetProperty("text").GetString());
        Assert.Equal(0.25, ObjectNamed(dump, "Bar").GetProperty("fill").GetDouble());
        var button = ObjectNamed(dump, "LevelsButton");
        Assert.True(button.GetProperty("interactable").GetBoolean());
        Assert.Equal("SceneLoader.LoadLevelsScene", button.GetProperty("onClick").GetString());
        Assert.True(ObjectNamed(dump, "SceneLoader").GetProperty("behaviours").TryGetProperty("SceneLoader", out _));
    }

    [Fact]
    public void Behaviour_fields_public_and_private_are_dumped_by_their_code_names()
    {
        // Starts the game directly and not through the runner, because the probe is attached by
        // code and a scene file is not involved in it.
        var game = TestGame.Start(contentRoot: _content.Root);
        var probe = game.Object("Crate").Add(new DumpProbe());
        game.Frames(1);

        using var doc = game.Dump();
        var fields = ObjectNamed(doc.RootElement, "Crate").GetProperty("behaviours").GetProperty("DumpProbe");

        Assert.Equal(3, fields.GetProperty("lives").GetInt32());
        Assert.Equal(1.5, fields.GetProperty("speed").GetDouble());
        Assert.Equal("HP: ", fields.GetProperty("prefix").GetString());
        Assert.True(fields.GetProperty("hidden").GetBoolean());
        // Compared as raw text, so the vector must be an array of two numbers and not an object
        // with X and Y; spaces are removed to leave the layout free.
        Assert.Equal("[0.5,-2]", fields.GetProperty("facing").GetRawText().Replace(" ", ""));
        // An auto-property is stored in a generated backing field, but has to show under the
        // property's own name.
        Assert.Equal(2, fields.GetProperty("Score").GetInt32());
        Assert.Equal("Kinematic", fields.GetProperty("kind").GetString());
        // A reference to a scene object is left out, not written as null. TryGetProperty is needed
        // here because GetProperty throws on a missing key.
        Assert.False(fields.TryGetProperty("target", out _));
        Assert.False(fields.TryGetProperty("Started", out _));
        Assert.NotNull(probe);
    }

    [Fact]
    public void A_click_goes_through_the_pointer_to_the_buttons_operation()
    {
        // The click comes at frame 3 of 6, which leaves frames for the press, the release and the
        // loading of the next scene.
        var dump = RunAndDump("3 click LevelsButton\n", "--frames", "6");
        Assert.Equal(SceneCatalog.LevelSelect, dump.GetProperty("scene").GetInt32());
        Assert.Equal("Level select", Assert.Single(dump.GetProperty("objects").EnumerateArray()).GetProperty("name").GetString());
    }

    [Fact]
    public void Quitting_ends_the_run_early_with_success()
    {
        var dump = RunAndDump("2 click QuitButton\n", "--frames", "600");
        // The click is given at frame 2 and the run stops with the counter at 3, far short of the
        // 600 asked for. The final dump is written all the same.
        Assert.Equal(3, dump.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void A_dump_command_writes_the_state_at_its_frame()
    {
        var early = Temp("early.json");
        var dump = RunAndDump($"4 dump {early}\n", "--frames", "9");
        using var doc = JsonDocument.Parse(File.ReadAllText(early));
        // The command at frame 4 sees the counter at 4, while the dump at the end shows all 9
        // frames.
        Assert.Equal(4, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(9, dump.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_dump()
    {
        // Mixes controls, keys, the pointer and a click that changes the scene, so that a
        // difference in any of them would show in the dump. The raw text is compared, which makes
        // the order of keys and the spelling of numbers count too.
        const string script = "0 press right\n3 key down Space\n4 pointer down 10 10\n5 pointer up\n7 release right\n8 click LevelsButton\n";
        var first = RunAndDump(script, "--frames", "30", "--seed", "11").GetRawText();
        var second = RunAndDump(script, "--frames", "30", "--seed", "11").GetRawText();
        Assert.Equal(first, second);
    }

    [Fact]
    public void Preferences_come_from_the_file_given_and_show_in_the_dump()
    {
        var prefs = _content.Write("prefs.json", """{ "lvl": 4, "music": 2 }""");
        var dump = RunAndDump(null, "--frames", "1", "--prefs", prefs);
        Assert.Equal(4, dump.GetProperty("prefs").GetProperty("lvl").GetInt32());
        Assert.Equal(2, dump.GetProperty("prefs").GetProperty("music").GetInt32());
    }

    [Fact]
    public void A_scene_file_stands_in_for_the_first_level()
    {
        var file = _content.Write("drafts/try.json", FixtureContent.SceneOf("""{ "name": "Draft" }"""));
        var dump = RunAndDump(null, "--frames", "1", "--scene-file", file);
        // No --scene is given, yet the run is in the first level and not in scene 0: the scene
        // file also decides where the game starts.
        Assert.Equal(SceneCatalog.FirstLevel, dump.GetProperty("scene").GetInt32());
        Assert.Equal("Draft", Assert.Single(dump.GetProperty("objects").EnumerateArray()).GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("0 jump", 1, "unknown command \"jump\"")]
    [InlineData("# fine\n0 press left\nten press right", 3, "starts with a frame number")]
    [InlineData("0 press up", 1, "unknown control \"up\"")]
    [InlineData("0 press", 1, "press takes one control")]
    [InlineData("0 key down Spacebar", 1, "unknown key \"Spacebar\"")]
    [InlineData("0 key press A", 1, "key takes")]
    [InlineData("0 key down A,B", 1, "unknown key \"A,B\"")]
    [InlineData("0 key down 12", 1, "unknown key \"12\"")]
    [InlineData("\n\n0 pointer down 10", 3, "pointer takes")]
    [InlineData("0 pointer down x 10", 1, "pointer takes")]
    [InlineData("0 click", 1, "click takes")]
    [InlineData("0 dump", 1, "dump takes")]
    [InlineData("0 pad down Trigger", 1, "unknown gamepad button \"Trigger\"")]
    [InlineData("0 pad hold A", 1, "pad takes")]
    [InlineData("0 focus gained", 1, "focus takes \"lost\"")]
    [InlineData("-1 press left", 1, "starts with a frame number")]
    [InlineData("7", 1, "needs a command")]
    public void A_bad_script_line_is_one_line_naming_the_line_and_exit_code_2(string script, int line, string fragment)
    {
        var file = _content.Write("bad.txt", script);
        Assert.Equal(2, Run("--frames", "10", "--input", file));
        var message = _errors.ToString().TrimEnd('\n');
        Assert.DoesNotContain("\n", message);
        Assert.StartsWith($"graveblade: {file}:{line}: ", message);
        Assert.Contains(fragment, message);
    }

    [Fact]
    public void A_click_on_a_button_that_is_not_there_names_the_line_and_exits_with_2()
    {
        // Both lines are well formed; the fault is that the scene has no button of that name. It
        // still counts as a fault of the script, with its line number and exit code 2.
        var file = _content.Write("click.txt", "0 press left\n2 click PlayButton\n");
        Assert.Equal(2, Run("--frames", "10", "--input", file));
        var message = _errors.ToString().TrimEnd('\n');
        Assert.StartsWith($"graveblade: {file}:2: no button named \"PlayButton\"", message);
    }

    [Fact]
    public void A_broken_scene_is_reported_with_every_fault_and_exit_code_1()
    {
        // One object with two faults, an unknown component kind and an unknown field, so the check
        // must go on after the first to report both.
        _content.Scene(5, FixtureContent.SceneOf("""
            { "id": "a", "components": [ { "type": "Nope" }, { "type": "TextLabel", "Txt": "x" } ] }
            """), "level-03");
        Assert.Equal(1, Run("--scene", "5", "--frames", "1"));
        var message = _errors.ToString();
        Assert.StartsWith("graveblade: 2 scene file faults:", message);
        // The file name is built from the index in two digits and the name given: 5 and "level-03"
        // make 05-level-03.json.
        Assert.Contains("scenes/05-level-03.json: object \"a\": unknown component kind \"Nope\"", message);
        Assert.Contains("scenes/05-level-03.json: object \"a\": TextLabel.Txt: unknown field", message);
        // Lines of a .NET stack trace begin this way; the user is to see the faults alone.
        Assert.DoesNotContain("   at ", message);
    }

    [Fact]
    public void A_scene_that_breaks_during_the_run_stops_it_with_exit_code_1()
    {
        // The start menu stays sound, so the run begins, and the missing sprite comes to light
        // only when the click loads scene 2.
        _content.Scene(2, FixtureContent.SceneOf("""{ "id": "x", "components": [ { "type": "Image", "Sprite": "nothing" } ] }"""), "level-select");
        Assert.Equal(1, Run("--frames", "20", "--input", _content.Write("go.txt", "1 click LevelsButton\n")));
        Assert.Contains("Image.Sprite: no sprite named \"nothing\"", _errors.ToString());
    }

    [Fact]
    public void The_program_turns_bad_options_into_exit_code_2()
    {
        // Calls Program.Main because Run parses the options itself and would pass by the step that
        // turns a parsing failure into an exit code.
        Assert.Equal(2, Program.Main(["--headless", "--frames", "many"]));
        Assert.Equal(2, Program.Main(["--headless", "--bogus"]));
    }
}

/// <summary>A behaviour with fields of the kinds a dump shows and one it leaves out.</summary>
public sealed class DumpProbe : Behaviour
{
    /// <summary>
    /// The values differ from their types' defaults, so a dump that wrote only zeros or empty
    /// values would fail the test; target alone stays null.
    /// </summary>
    public int lives = 3;
    public float speed = 1.5f;
    public string prefix = "HP: ";
    // Private fields named as a behaviour's are: the dump writes them under these names.
#pragma warning disable IDE1006
    private bool hidden = true;
    private System.Numerics.Vector2 facing = new(0.5f, -2f);
#pragma warning restore IDE1006
    public BodyKind kind = BodyKind.Kinematic;
    public SceneObject? target;
    public int Score { get; private set; } = 2;

    /// <summary>
    /// Computed from the private field, this property has no storage of its own and adds no state
    /// to dump.
    /// </summary>
    public bool Hidden => hidden;
    public System.Numerics.Vector2 Facing => facing;
}
