/*
 * Plays fixture content headless inside the test process and checks the exit code, the exact error
 * text and, for failures during play, the log. Play writes a scene and an input script and calls
 * Run, which passes through RunIn to CommandLine.Parse and HeadlessRunner.Run; tests that need raw
 * bytes or another content folder prepare those themselves and call Run or RunIn. Scenes and
 * templates must be on disk before the run starts. The content folder, the error writer and the
 * log folder are shared by the helpers and last for one test case.
 */
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>Broken content, one fixture per kind of fault, played headless the way a designer
/// plays a level: each stops the run with exit code 1 and one message that names the file,
/// the object and the field (or, at run time, the scene, object, behaviour and operation),
/// never a stack trace.</summary>
public sealed class SceneFaultTests : IDisposable
{
    private readonly FixtureContent _content = new();
    /// <summary>
    /// The writer only gathers text, so a second run within one test would append to the first
    /// one's message and break the exact comparisons.
    /// </summary>
    private readonly StringWriter _errors = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The log goes under the fixture's folder, so a run leaves nothing in the real user's data
    /// folder and the log is removed along with the fixture.
    /// </summary>
    private string LogFolder => Path.Combine(_content.Root, "user-data");

    private int Play(int scene, string objects, string script = "")
    {
        // The number and the name "fixture" make up the file name the messages quote: scene 3
        // becomes scenes/03-fixture.json.
        _content.Scene(scene, FixtureContent.SceneOf(objects), "fixture");
        _content.FillMissingScenes();
        // The script is always passed, and an empty one means that no input is given.
        return Run("--scene", $"{scene}", "--input", _content.Write("script.txt", script));
    }

    /// <summary>Ten frames of the fixture's game (or of another content folder), headless; the exit code.</summary>
    private int Run(params string[] args) => RunIn(_content.Root, args);

    private int RunIn(string content, params string[] args)
    {
        // Arguments go through the program's own parser, so a test uses the same options as a
        // user. The content folder is separate from the log folder below, so a run on other
        // content still logs to the same place.
        var options = CommandLine.Parse(["--headless", "--content", content, "--frames", "10", .. args]);
        return HeadlessRunner.Run(options, _errors, LogFolder);
    }

    /// <summary>
    /// A level without faults, to which a case adds one object or makes one change, so that the
    /// fault reported is the one intended. It has no trailing comma, so additions begin with one.
    /// One case replaces the exact text of the controller's "ad" reference; if the spacing here
    /// changes, that Replace finds nothing and the scene stays whole.
    /// </summary>
    private const string Level = """
        { "id": "player", "name": "Player", "components": [ { "type": "PlayerLVLHP", "lvlcontroller": "#ctl" } ] },
        { "id": "ad", "name": "Ad", "components": [ { "type": "AdMobInterstitial" } ] },
        { "id": "menu", "name": "Menu" },
        { "id": "hp", "name": "HP", "components": [ { "type": "TextLabel" } ] },
        { "id": "ctl", "name": "Controller", "components": [ { "type": "Lvl_Controller", "winmenu": "#menu", "lostmenu": "#menu", "ad": "#ad" } ] }
        """;

    /// <summary>
    /// Each entry is the objects of the scene and a part of the message expected. Some numbers test
    /// the limits of number types: 1e400 is beyond a double, 1e300 fits a double but not a float,
    /// whose largest value is about 3.4e38, and 1e30 fits a float but exceeds the 10000 units
    /// allowed for a shape.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // A reference a behaviour needs, left unset.
        {
            Level + """, { "id": "z", "name": "EnemyR", "components": [ { "type": "RigidBody" }, { "type": "ZombielvlHP", "playerhp": "#hp", "lvlcontroller": "#ctl", "ad": "#ad" } ] }""",
            "scenes/03-fixture.json: object \"z\": ZombielvlHP.player: is not set: ZombielvlHP needs an object with a PlayerLVLHP (\"#id\")"
        },
        {
            Level + """, { "id": "c", "name": "Hero", "components": [ { "type": "RigidBody" }, { "type": "Control" } ] }""",
            "scenes/03-fixture.json: object \"c\": Control.groundCheck: is not set: Control needs an object (\"#id\")"
        },
        // A reference to an object without the behaviour it is asked for.
        {
            Level + """, { "id": "bar", "name": "Bar", "components": [ { "type": "Image" }, { "type": "HealthBar", "player": "#menu" } ] }""",
            "scenes/03-fixture.json: object \"bar\": HealthBar.player: \"#menu\" has no IPlayerHealth: HealthBar needs an object with an IPlayerHealth (\"#id\")"
        },
        {
            Level.Replace("\"ad\": \"#ad\"", "\"ad\": \"#menu\""),
            "scenes/03-fixture.json: object \"ctl\": Lvl_Controller.ad: \"#menu\" has no AdMobInterstitial: Lvl_Controller needs an object with an AdMobInterstitial (\"#id\")"
        },
        // A behaviour that needs another component beside it on its own object.
        {
            Level + """, { "id": "c", "name": "Hero", "components": [ { "type": "RigidBody" }, { "type": "Control", "groundCheck": "#menu" } ] }""",
            "scenes/03-fixture.json: object \"c\": Control: needs an Animator on its own object, and this one has none"
        },
        // Null where the code holds no null.
        { """{ "id": "b", "name": "Body", "components": [ { "type": "Animator", "Controller": null } ] }""", "object \"b\": Animator.Controller: cannot be null (give a text, \"\" for none)" },
        // Shapes the physics cannot build, and numbers it cannot use.
        { Body("""{ "type": "PolygonCollider", "Points": [[0, 0], [1, 0]] }"""), "object \"b\": PolygonCollider.Points: has 2 points; a polygon has 3 to 8" },
        { Body("""{ "type": "PolygonCollider", "Points": [[0, 0], [1, 0], [2, 0], [3, 1], [3, 2], [2, 3], [1, 3], [0, 2], [-1, 1]] }"""), "object \"b\": PolygonCollider.Points: has 9 points; a polygon has 3 to 8" },
        { Body("""{ "type": "PolygonCollider", "Points": [[1, 1], [1, 1], [1, 1]] }"""), "object \"b\": PolygonCollider.Points: encloses no area (its points lie on one line or on one spot)" },
        { Body("""{ "type": "EdgeCollider", "Points": [[0, 0]] }"""), "object \"b\": EdgeCollider.Points: has 1 point; an edge has at least 2" },
        { Body("""{ "type": "BoxCollider", "Size": [0, 0] }"""), "object \"b\": BoxCollider.Size: is [0, 0]; a shape needs a size of at least 0.001 world units" },
        { Body("""{ "type": "BoxCollider", "Size": [1e30, 1] }"""), "object \"b\": BoxCollider.Size: is [1E+30, 1]; a shape is at most 10000 world units" },
        { Body("""{ "type": "BoxCollider" }""", mass: "1e300"), "object \"b\": RigidBody.Mass: 1e300 is too large a number for the game" },
        { Body("""{ "type": "BoxCollider" }""", mass: "0"), "object \"b\": RigidBody.Mass: is 0; a mass is more than 0 and at most 1000000 kilograms" },
        { """{ "id": "b", "name": "Far", "position": [1e400, 0] }""", "object \"b\": position: holds too large a number for the game" },
        { """{ "id": "b", "name": "Far", "position": [250000, 0] }""", "object \"b\": position: [250000, 0, 0] lies beyond 100000 world units from the origin" },
    };

    /// <summary>
    /// With two dollar signs only double braces are filled in, so single braces remain JSON. The
    /// mass is text rather than a number because the message must repeat it as written, such as
    /// 1e300. The id "b" is what the expected messages name.
    /// </summary>
    private static string Body(string collider, string mass = "1") =>
        $$"""{ "id": "b", "name": "Body", "components": [ { "type": "RigidBody", "Mass": {{mass}} }, {{collider}} ] }""";

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_scene_stops_before_play_naming_file_object_and_field(string objects, string fault)
    {
        Assert.Equal(1, Play(SceneCatalog.FirstLevel, objects));
        var message = _errors.ToString();
        Assert.StartsWith("graveblade: ", message);
        // Contains rather than equality, since many entries leave out the file name that precedes
        // the object.
        Assert.Contains(fault, message);
        Assert.DoesNotContain("   at ", message);
    }

    /// <summary>A component whose platform code breaks as it enters the scene.</summary>
    public sealed class Breaker : Component
    {
        /// <summary>
        /// The exception's type and text both appear in the line the test expects, and this
        /// method's name in the log.
        /// </summary>
        protected internal override void OnAttach() => throw new InvalidOperationException("the breaker broke");
    }

    [Fact]
    public void Any_other_exception_in_play_also_ends_the_run_with_one_line_and_the_details_in_the_log()
    {
        // Scenes are built in code here, since the breaking component is a class of this test and
        // not a fault that a scene file could express.
        var scenes = new DelegateSceneSource().Add(0, _ => { }).Add(1, rt => rt.CreateObject("Crate").Add(new Breaker()));
        var game = new GameRuntime(new RuntimeOptions { Scenes = scenes });
        game.LoadSceneNow(0);
        // This only asks for scene 1, which is loaded once the runner plays frames. The exception
        // therefore arises inside HeadlessRunner.Run, where it is turned into an exit code, and
        // not here.
        game.LoadScene(1);

        Assert.Equal(1, HeadlessRunner.Run(game, InputScript.Empty, 5, null, _errors, LogFolder));
        var log = Path.Combine(LogFolder, FaultLog.FileName);
        Assert.Equal($"graveblade: the game stopped: InvalidOperationException: the breaker broke (details in {log})\n", _errors.ToString());
        // The method name comes from the stack trace, which belongs in the log and not in the
        // error line.
        Assert.Contains("Breaker.OnAttach", File.ReadAllText(log));
    }

    public static TheoryData<byte[], string> NotUtf8 => new()
    {
        // In a name (a text value) and in a key.
        { Bytes("""{ "name": "x", "objects": [ { "name": "a"""u8, [0xFF, 0xFE], """b" } ] }"""u8), "scenes/03-fixture.json: is not UTF-8 text: line 1, column 41 holds a byte that is no character (save the file as UTF-8)" },
        { Bytes("{ \"name\": \"x\",\n  \"objects\": [ { \"name\": \"a\", "u8, [0x22, 0xC3, 0x22], """: 1 } ] }"""u8), "scenes/03-fixture.json: is not UTF-8 text: line 2, column 32 holds a byte that is no character (save the file as UTF-8)" },
    };

    /// <summary>
    /// The bad bytes are passed separately because a u8 literal can hold only valid UTF-8.
    /// </summary>
    private static byte[] Bytes(ReadOnlySpan<byte> a, byte[] b, ReadOnlySpan<byte> c) => [.. a, .. b, .. c];

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void A_scene_file_that_is_not_UTF8_is_a_fault_naming_where(byte[] file, string fault)
    {
        _content.FillMissingScenes();
        _content.Scene(3, "", "fixture");
        // Scene takes text, so the raw bytes are written over the file it has just made; the path
        // must match the number and name given there.
        File.WriteAllBytes(Path.Combine(_content.Root, "scenes", "03-fixture.json"), file);
        Assert.Equal(1, Run("--scene", "3"));
        Assert.Equal("graveblade: scene file fault: " + fault + "\n", _errors.ToString());
    }

    [Fact]
    public void A_byte_order_mark_is_read_as_UTF8()
    {
        _content.FillMissingScenes();
        _content.Scene(3, "", "fixture");
        // EF BB BF is the UTF-8 byte-order mark. It must be skipped rather than taken for a bad
        // character or broken JSON.
        File.WriteAllBytes(Path.Combine(_content.Root, "scenes", "03-fixture.json"), [0xEF, 0xBB, 0xBF, .. """{ "name": "x", "objects": [ { "name": "Crate" } ] }"""u8]);
        Assert.Equal(0, Run("--scene", "3"));
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void A_template_that_doubles_itself_over_and_over_is_stopped_at_the_object_limit()
    {
        _content.Template("T0", """{ "name": "T0" }""");
        // Each template holds two of the one before, so T1 makes 3 objects, T2 makes 7 and T24
        // would make 33,554,431. Only a limit applied while the copies are being made prevents
        // that.
        for (int k = 1; k <= 24; k++)
            _content.Template($"T{k}", $$"""{ "name": "T{{k}}", "children": [ { "template": "T{{k - 1}}" }, { "template": "T{{k - 1}}" } ] }""");

        Assert.Equal(1, Play(SceneCatalog.FirstLevel, """{ "id": "big", "template": "T24" }"""));
        // The count shows where reading stopped, past the limit but far below the full number. A
        // change in how templates are expanded may shift it without breaking the limit.
        Assert.Contains("the scene makes more than the 100,000 objects a scene may hold (131,063 counted when reading stopped; does a template place copies of itself, or of one that does?)", _errors.ToString());
    }

    /// <summary>
    /// Each limit is tried at its exact value, which must load, and at one more, which must not. A
    /// limit moved by one therefore fails a case.
    /// </summary>
    public static TheoryData<string, int, string?> BeyondTheLimits => new()
    {
        // what is piled in one place, how many, the fault (null: it loads)
        { "body", SceneLimits.MaxDynamicBodies, null },
        { "body", SceneLimits.MaxDynamicBodies + 1, $"the scene starts with {SceneLimits.MaxDynamicBodies + 1} bodies that move (dynamic); a scene may start with at most {SceneLimits.MaxDynamicBodies}" },
        { "box", SceneLimits.MaxColliders, null },
        { "box", SceneLimits.MaxColliders + 1, $"the scene holds {SceneLimits.MaxColliders + 1:N0} colliders; a scene may hold at most {SceneLimits.MaxColliders:N0}" },
    };

    [Theory]
    [MemberData(nameof(BeyondTheLimits))]
    public void Content_beyond_what_a_frame_affords_is_one_fault_naming_the_limit_and_the_count(string what, int count, string? fault)
    {
        // A RigidBody without a Kind counts as dynamic, so these piles reach the limit on moving
        // bodies, while the boxes have no body and reach only the one on colliders.
        var one = what == "body"
            ? """{ "name": "Pile", "components": [ { "type": "BoxCollider" }, { "type": "RigidBody" } ] }"""
            : """{ "name": "Box", "components": [ { "type": "BoxCollider" } ] }""";
        int code = Play(SceneCatalog.FirstLevel, string.Join(",\n", Enumerable.Repeat(one, count)));

        if (fault == null)
        {
            Assert.True(code == 0, _errors.ToString());
            return;
        }
        Assert.Equal(1, code);
        // However many objects are over, the designer gets one line and not one per object.
        Assert.Contains(fault, Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_chain_of_templates_deeper_than_the_limit_is_told_as_a_chain()
    {
        _content.Template("C0", """{ "name": "C0" }""");
        // C5000 leads down to C0 one child at a time, which makes only 5,001 objects. The object
        // limit is never reached, so the depth limit has to stop it.
        for (int k = 1; k <= 5000; k++)
            _content.Template($"C{k}", $$"""{ "name": "C{{k}}", "children": [ { "template": "C{{k - 1}}" } ] }""");

        Assert.Equal(1, Play(SceneCatalog.FirstLevel, """{ "id": "deep", "template": "C5000" }"""));
        var line = Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message shows the first two and last two names of the chain. With a limit of 64, for
        // instance, it would end in C4937 -> C4936, the last being 64 steps below C5000.
        Assert.Contains($"templates placed in templates go at most {SceneLimits.MaxTemplateDepth} deep: C5000 -> C4999 -> ... -> C{5000 - SceneLimits.MaxTemplateDepth + 1} -> C{5000 - SceneLimits.MaxTemplateDepth}", line);
    }

    [Theory]
    [InlineData("../templates/Crate")]
    [InlineData("sub/Crate")]
    [InlineData("/tmp/Crate")]
    public void A_template_named_by_a_path_is_told_so_even_where_the_file_exists(string name)
    {
        // The template does exist, and "../templates/Crate" would even lead to it, so the refusal
        // must come from the form of the name and not from a missing file.
        _content.Template("Crate", """{ "name": "Crate" }""");
        Assert.Equal(1, Play(SceneCatalog.FirstLevel, $$"""{ "id": "c", "template": "{{name}}" }"""));
        Assert.Contains($"a template is named by its file name in templates/, without a folder: \"{name}\" names a path", _errors.ToString());
    }

    [Fact]
    public void A_runaway_scene_file_is_refused_by_its_size()
    {
        _content.FillMissingScenes();
        // Spaces between JSON values are legal, so size is the only thing wrong with this file of
        // just over 17 MB.
        var padding = new string(' ', 17 * 1024 * 1024);
        _content.Scene(3, FixtureContent.SceneOf($$"""{ "name": "Crate" }{{padding}}"""), "fixture");
        Assert.Equal(1, Run("--scene", "3"));
        Assert.Equal("graveblade: scene file fault: scenes/03-fixture.json: is 17 MB; a content file is at most 16 MB\n", _errors.ToString());
    }

    [Fact]
    public void An_empty_content_folder_is_a_fault_naming_it()
    {
        var empty = Path.Combine(_content.Root, "empty");
        Directory.CreateDirectory(empty);
        // No scene is asked for, so the fault has to come from the folder itself.
        Assert.Equal(1, RunIn(empty));
        Assert.Equal("graveblade: scene file fault: scenes: is missing: the content folder has no scene files\n", _errors.ToString());
    }

    [Fact]
    public void The_next_level_after_the_last_scene_stops_the_run_naming_scene_object_behaviour_and_operation()
    {
        // Credits is the scene with index 17, the last one, so NextLevel asks for 18. The scripted
        // click on NextButton fires OnClick, which calls the operation on the controller; the
        // scene itself loads without a fault.
        var code = Play(SceneCatalog.Credits, Level + ", " + """
            { "id": "next", "name": "NextButton", "components": [ { "type": "Button", "Size": [200, 60],
              "OnClick": { "target": "#ctl", "behaviour": "Lvl_Controller", "operation": "NextLevel" } } ] }
            """, "2 click NextButton\n");

        Assert.Equal(1, code);
        var log = Path.Combine(LogFolder, FaultLog.FileName);
        // A failure in play names the object by its name, "Controller", where the loading faults
        // above use its id, "ctl". It also points to the log, since the cause may lie in code.
        Assert.Equal(
            $"graveblade: scenes/17-fixture.json: object \"Controller\": Lvl_Controller.NextLevel failed: scene file fault: scenes/18-*.json: no scene has build index 18 (details in {log})\n",
            _errors.ToString());
        // The details: the same line, and where in the code it happened.
        var details = File.ReadAllText(log);
        Assert.Contains("Lvl_Controller.NextLevel failed", details);
        Assert.Contains("   at ", details);
    }
}
