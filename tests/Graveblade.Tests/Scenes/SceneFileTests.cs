/*
 * Writes small scene and template files into a folder of the test's own, loads them through a
 * SceneFileSource into a GameRuntime, and checks either the objects that come out or the exact
 * faults reported. Load serves the tests that expect a scene, LoadFails those that expect a
 * refusal; both write the scene file themselves, so templates have to be written before the call.
 * SceneProbe, a component added for the tests, carries fields of many types and counts the calls
 * of its Ping operation. The later tests cover how scene files are matched to build indices.
 */
using System.Numerics;
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Scenes;

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so files
    /// written by one never reach another.
    /// </summary>
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The game's own kinds plus SceneProbe, so scene files here can mix real components such as
    /// Button and RigidBody with the probe.
    /// </summary>
    internal static ComponentKinds Kinds() => new ComponentKinds(GameSetup.GameAssembly).With(typeof(SceneProbe));

    /// <summary>
    /// The tests look these up by name only, so the contents are minimal. No animation controller
    /// is added, which is why the Animator row of BadScenes finds none.
    /// </summary>
    internal static AssetStore Assets()
    {
        var store = new AssetStore();
        store.Add(new Sprite("dot", 1, 1, [0xFFFFFFFF]));
        store.Add(new Sprite("ring", 1, 1, [0xFF000000]));
        store.Add(new AudioClip("beep", new float[8], 8000));
        return store;
    }

    /// <summary>
    /// Writes the scene file first, because LoadSceneNow reads it from the folder. A fault throws
    /// from here and fails the calling test with the loader's message.
    /// </summary>
    private GameRuntime Load(string sceneJson, int buildIndex = 3)
    {
        _content.Scene(buildIndex, sceneJson);
        var game = new GameRuntime(new RuntimeOptions { Scenes = new SceneFileSource(_content.Root, Kinds()), Assets = Assets(), Seed = 1, Game = GameFacts.Definition });
        game.LoadSceneNow(buildIndex);
        return game;
    }

    /// <summary>
    /// Writes build index 3, which is why the expected messages name scenes/03-scene.json. It may
    /// follow Load in the same test: the scene file is replaced, and a new source and runtime carry
    /// nothing over. Each refusal must also leave the game without objects.
    /// </summary>
    private SceneLoadException LoadFails(string sceneJson)
    {
        _content.Scene(3, sceneJson);
        var game = new GameRuntime(new RuntimeOptions { Scenes = new SceneFileSource(_content.Root, Kinds()), Assets = Assets(), Game = GameFacts.Definition });
        var e = Assert.Throws<SceneLoadException>(() => game.LoadSceneNow(3));
        Assert.Empty(game.Objects);
        return e;
    }

    /// <summary>
    /// Single throws when no object or more than one has the name, so tests with several copies of
    /// a template look them up by id or path instead.
    /// </summary>
    private static SceneObject Named(GameRuntime game, string name) => game.Objects.Single(o => o.Name == name);

    [Fact]
    public void Every_kind_of_field_value_is_read_into_the_component()
    {
        _content.Template("Crate", """{ "name": "Crate" }""");
        // The probe refers to "#body" before that object appears and to itself while it is being
        // read, so references can't depend on the order in the file. The note and the trailing
        // comma after the last object must be accepted as well.
        var game = Load("""
            {
              "name": "probe",
              "gravity": [0, -9.5],
              // designers may leave notes
              "objects": [
                {
                  "id": "probe", "name": "Probe", "tag": "Player", "layer": "Enemy", "position": [1, 2], "scale": [-0.5, 0.5],
                  "components": [
                    { "type": "SceneProbe",
                      "count": 3, "speed": 2.5, "big": 1e10, "flag": true, "label": "HP: ",
                      "kind": "Kinematic", "tint": "#80FF0000", "offset": [0.5, -1], "spot": [1, 2, 3],
                      "path": [[0, 0], [1, 0], [1, 1]], "numbers": [4, 5], "mask": ["Ground", "Enemy", 3],
                      "target": "#body", "body": "#body", "partner": "#probe", "prefab": "@Crate",
                      "picture": "dot", "sound": "beep", "many": ["#body", "#probe"], "maybe": null,
                      "secret": 42, "Gain": 0.25,
                      "action": { "target": "#probe", "behaviour": "SceneProbe", "operation": "Ping" } }
                  ]
                },
                { "id": "body", "name": "Body", "active": false, "position": [5, 6, 7],
                  "components": [ { "type": "RigidBody", "Kind": "Static", "GravityScale": 0 }, { "type": "TextLabel", "Color": "#00FF00" } ] },
              ]
            }
            """);

        var probe = Named(game, "Probe");
        var body = Named(game, "Body");
        var p = probe.Get<SceneProbe>()!;
        Assert.Equal(("Player", Layers.Enemy, "probe"), (probe.Tag, probe.Layer, probe.Id));
        // Two numbers are enough for a position or a scale: the missing z becomes 0 for a position
        // and 1 for a scale.
        Assert.Equal(new Vector3(1, 2, 0), probe.Position);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 1), probe.LocalScale);
        Assert.Equal(new Vector3(5, 6, 7), body.Position);
        Assert.False(body.ActiveSelf);
        Assert.Equal(new Vector2(0, -9.5f), game.Physics.Gravity);

        Assert.Equal((3, 2.5f, 1e10, true, "HP: ", BodyKind.Kinematic), (p.count, p.speed, p.big, p.flag, p.label, p.kind));
        // Eight digits put alpha first, so 80 is the alpha here. Six digits, as in the label's
        // "#00FF00" below, are opaque and get FF.
        Assert.Equal(0x80FF0000u, p.tint);
        Assert.Equal(0xFF00FF00u, body.Get<TextLabel>()!.Color);
        Assert.Equal(new Vector2(0.5f, -1), p.offset);
        Assert.Equal(new Vector3(1, 2, 3), p.spot);
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitX, Vector2.One }, p.path);
        Assert.Equal(new[] { 4, 5 }, p.numbers);
        // Layer names and numbers can be mixed. The bare 3 is a layer number and sets bit 3, worth
        // 8; it is not read as the mask value 3.
        Assert.Equal((1 << Layers.Ground) | (1 << Layers.Enemy) | (1 << 3), p.mask.Bits);
        Assert.Same(body, p.target);
        // The file gives the same text, "#body", for target and body. The type of the field
        // decides whether it receives the object or a component on that object.
        Assert.Same(body.Get<RigidBody>(), p.body);
        Assert.Same(p, p.partner);
        Assert.Equal(BodyKind.Static, body.Get<RigidBody>()!.Kind);
        Assert.Equal(0f, body.Get<RigidBody>()!.GravityScale);
        Assert.Equal("dot", p.picture!.Name);
        Assert.Equal("beep", p.sound!.Name);
        Assert.Equal(new[] { body, probe }, p.many);
        Assert.Null(p.maybe);
        Assert.Equal(42f, p.Secret);
        // The file doesn't mention this value, so loading has to leave it at 7. BadScenes shows
        // that the key "notASetting" is refused as an unknown field.
        Assert.Equal(7f, p.NotASetting);
        Assert.Equal(0.25f, p.Gain);

        Assert.NotNull(p.action);
        Assert.Same(probe, p.action!.Target);
        // The action holds the resolved target object, while behaviour and operation are names
        // that the loader has checked against the known kinds.
        Assert.Equal("SceneProbe.Ping", p.action.ToString());

        // A template reference is a blueprint, not an object of the scene.
        Assert.NotNull(p.prefab);
        Assert.True(p.prefab!.IsTemplate);
        Assert.DoesNotContain(p.prefab, game.Objects);
    }

    [Fact]
    public void Placed_templates_are_copies_with_their_overrides_and_spawned_copies_are_clones()
    {
        // The partner "#self" names the template's own id. It has to lead to a different object in
        // each copy, which the checks on p1, p2 and the run-time copy rely on.
        _content.Template("Walker", """
            {
              "name": "Zed", "tag": "Enemy", "layer": "Enemy", "scale": [-0.35, 0.35],
              "components": [ { "type": "SceneProbe", "speed": 1, "count": 5, "partner": "#self" }, { "type": "RigidBody" } ],
              "id": "self",
              "children": [ { "name": "Eye", "position": [0.2, 0.5], "components": [ { "type": "SceneProbe", "label": "eye" } ] } ]
            }
            """);
        // w1 overrides only its position, w2 also name, active state and fields. A key in "set" is
        // a component kind, with the path of a child in front of it when the component sits on
        // that child, as in "Eye/SceneProbe".
        var game = Load(FixtureContent.SceneOf("""
            { "id": "hero", "name": "Hero" },
            { "id": "w1", "template": "Walker", "position": [10, 1] },
            { "id": "w2", "template": "Walker", "name": "Zed2", "position": [20, 1], "active": false,
              "set": { "SceneProbe": { "speed": 3, "target": "#hero", "prefab": "@Walker" }, "Eye/SceneProbe": { "label": "left eye" } } },
            { "name": "Spawner", "components": [ { "type": "SceneProbe", "prefab": "@Walker", "target": "#w2" } ] }
            """));

        // A placed copy is known by the id of its placement, not by the "self" of the template.
        var w1 = game.Objects.Single(o => o.Id == "w1");
        var w2 = game.Objects.Single(o => o.Id == "w2");
        Assert.Equal(("Zed", "Enemy", Layers.Enemy), (w1.Name, w1.Tag, w1.Layer));
        Assert.Equal("Zed2", w2.Name);
        Assert.Equal(new Vector3(10, 1, 0), w1.Position);
        // The placement of w2 gives no scale, so the template's value stays, again with z filled
        // in as 1.
        Assert.Equal(new Vector3(-0.35f, 0.35f, 1), w2.LocalScale);
        Assert.False(w2.ActiveSelf);
        Assert.False(w1.IsTemplate);

        var p1 = w1.Get<SceneProbe>()!;
        var p2 = w2.Get<SceneProbe>()!;
        // The null target shows that what "set" changes on w2 reaches neither the template nor the
        // other copy.
        Assert.Equal((1f, 5, null), (p1.speed, p1.count, p1.target));
        // Overrides work field by field: speed is 3 from "set", while count keeps the template's
        // 5.
        Assert.Equal((3f, 5), (p2.speed, p2.count));
        Assert.Same(Named(game, "Hero"), p2.target);
        // References inside the template point into each copy.
        Assert.Same(p1, p1.partner);
        Assert.Same(p2, p2.partner);
        Assert.Equal("eye", game.Objects.Single(o => o.Path == "Zed/Eye").Get<SceneProbe>()!.label);
        Assert.Equal("left eye", game.Objects.Single(o => o.Path == "Zed2/Eye").Get<SceneProbe>()!.label);

        // The template itself never enters the scene; copies made at run time are "(Clone)"s.
        var spawner = Named(game, "Spawner").Get<SceneProbe>()!;
        // An id given to a placed template can be referred to like any other, even though w2 is
        // inactive.
        Assert.Same(w2, spawner.target);
        var copy = game.Instantiate(spawner.prefab!, new Vector3(3, 4, 0));
        Assert.Equal("Zed(Clone)", copy.Name);
        Assert.Equal(new Vector3(3, 4, 0), copy.Position);
        Assert.Same(copy.Get<SceneProbe>(), copy.Get<SceneProbe>()!.partner);
        // One Eye each from w1, w2 and the copy just made. A template leaking into the scene would
        // make it four, and the same goes for the RigidBody count below.
        Assert.Equal(3, game.Objects.Count(o => o.Name == "Eye"));
        Assert.Equal(3, game.Objects.Count(o => o.Get<RigidBody>() != null));
        Assert.DoesNotContain(game.Objects, o => o.IsTemplate);
    }

    [Fact]
    public void A_button_action_calls_its_operation_on_the_target()
    {
        var game = Load(FixtureContent.SceneOf("""
            { "id": "loader", "name": "Loader", "components": [ { "type": "SceneLoader" } ] },
            { "id": "go", "name": "Go", "components": [ { "type": "Button", "Anchor": "TopLeft", "Position": [50, 50], "Size": [100, 100],
              "OnClick": { "target": "#loader", "behaviour": "SceneLoader", "operation": "LoadLevelsScene" } } ] }
            """));
        // Written only after the first scene has loaded, so the file has to be found when the
        // button asks for it and not from a list fixed at the start.
        _content.Scene(2, FixtureContent.SceneOf("""{ "name": "Levels" }"""));
        game.RunFrame();
        // Press and release are queued together before one frame and must still count as a click.
        // Two frames then run before the check, which leaves room for the scene change to take
        // effect a frame after the click.
        game.Input.QueuePointer(new Vector2(50, 50), true);
        game.Input.QueuePointer(new Vector2(50, 50), false);
        game.RunFrame();
        game.RunFrame();
        Assert.Equal(SceneCatalog.LevelSelect, game.CurrentScene);
        Assert.Single(game.Objects, o => o.Name == "Levels");
    }

    /// <summary>Bad scene files and what the report must say about each.</summary>
    public static TheoryData<string, string[]> BadScenes => new()
    {
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "Nope" } ] }"""), ["object \"a\"", "unknown component kind \"Nope\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneLoder" } ] }"""), ["unknown component kind \"SceneLoder\"", "did you mean \"SceneLoader\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "speed": 1 } ] }"""), ["object \"a\"", "needs a \"type\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "sped": 1 } ] }"""), ["SceneProbe.sped", "unknown field", "did you mean \"speed\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "notASetting": 1 } ] }"""), ["SceneProbe.notASetting", "unknown field"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "ReadOnlyGain": 1 } ] }"""), ["SceneProbe.ReadOnlyGain", "unknown field"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "speed": "fast" } ] }"""), ["SceneProbe.speed", "expected a number, found the text \"fast\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "count": 1.5 } ] }"""), ["SceneProbe.count", "expected a whole number"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "flag": 1 } ] }"""), ["SceneProbe.flag", "expected true or false"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "kind": "Floating" } ] }"""), ["SceneProbe.kind", "one of Dynamic, Kinematic, Static"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "tint": "#GG0000" } ] }"""), ["SceneProbe.tint", "colour"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "offset": [1, 2, 3] } ] }"""), ["SceneProbe.offset", "expected [x, y]"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "path": [[0, 0], [1]] } ] }"""), ["SceneProbe.path[1]", "expected [x, y]"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "mask": ["Lava"] } ] }"""), ["SceneProbe.mask", "is no layer"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "target": "#ghost" } ] }"""), ["SceneProbe.target", "\"#ghost\" refers to nothing"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "target": "ghost" } ] }"""), ["SceneProbe.target", "expected \"#id\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "body": "#a" } ] }"""), ["SceneProbe.body", "\"#a\" has no RigidBody"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "prefab": "@Missing" } ] }"""), ["SceneProbe.prefab", "no template \"Missing\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "template": "Missing" }"""), ["object \"a\"", "no template \"Missing\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "picture": "dott" } ] }"""), ["SceneProbe.picture", "no sprite named \"dott\"", "did you mean \"dot\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "sound": "boom" } ] }"""), ["SceneProbe.sound", "no audio clip named \"boom\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "Animator", "Controller": "zombi" } ] }"""), ["Animator.Controller", "no animation controller named \"zombi\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "action": { "target": "#a", "behaviour": "Nothing", "operation": "Ping" } } ] }"""), ["SceneProbe.action", "no behaviour kind \"Nothing\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "action": { "target": "#a", "behaviour": "SceneProbe", "operation": "Pong" } } ] }"""), ["SceneProbe.action", "no public operation \"Pong\"", "did you mean \"Ping\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "action": { "target": "#b", "behaviour": "SceneLoader", "operation": "LoadCredits" } } ] }, { "id": "b" }"""), ["SceneProbe.action", "the target \"#b\" has no SceneLoader"] },
        { FixtureContent.SceneOf("""{ "id": "a", "components": [ { "type": "SceneProbe", "action": { "behaviour": "SceneProbe", "operation": "Ping" } } ] }"""), ["SceneProbe.action", "needs a \"target\""] },
        { FixtureContent.SceneOf("""{ "id": "a", "colour": "red" }"""), ["object \"a\": colour", "unknown key"] },
        { FixtureContent.SceneOf("""{ "id": "a", "layer": "Lava" }"""), ["object \"a\": layer", "a layer name"] },
        { FixtureContent.SceneOf("""{ "id": "a", "position": [1] }"""), ["object \"a\": position", "[x, y]"] },
        { FixtureContent.SceneOf("""{ "id": "a" }, { "id": "a" }"""), ["used twice"] },
        { FixtureContent.SceneOf("""{ "tag": "Enemy" }"""), ["needs a name or an id"] },
        { FixtureContent.SceneOf("""{ "id": "a", "set": { "SceneProbe": { "speed": 1 } } }"""), ["object \"a\": set", "belongs to a placed template"] },
        { """{ "objects": [ { "id": "a", } ], "gravity": 10 }""", ["gravity", "expected [x, y]"] },
        { """{ "name": "x", "objects": [ { "id": "a" ] }""", ["not valid JSON at line 1"] },
        { """[ { "id": "a" } ]""", ["a scene file holds a JSON object"] },
        { """{ "objets": [] }""", ["objets", "unknown key"] },
    };

    /// <summary>
    /// Each row holds one mistake and the pieces of text its report must contain. The pieces are
    /// searched for separately, so their order in the message is not tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_file_names_the_file_the_object_the_field_and_the_fault(string json, string[] fragments)
    {
        var e = LoadFails(json);
        Assert.StartsWith("scene file fault: scenes/03-scene.json", e.Message);
        foreach (var f in fragments) Assert.Contains(f, e.Message);
        // A report of several faults takes one line for each plus a heading, so a message without
        // a line break means that the one mistake caused no follow-up faults.
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void Every_fault_of_a_scene_and_its_templates_is_reported_at_once()
    {
        // Holds two faults: true where a number belongs, and the unknown field "cnt". The scene
        // below places it twice to show that they are still reported once.
        _content.Template("Broken", """{ "name": "Broken", "components": [ { "type": "SceneProbe", "speed": true, "cnt": 1 } ] }""");
        var e = LoadFails(FixtureContent.SceneOf("""
            { "id": "a", "components": [ { "type": "Nope" }, { "type": "SceneProbe", "target": "#b", "picture": "none" } ] },
            { "id": "b", "template": "Broken" },
            { "id": "c", "template": "Broken" }
            """));

        // Three faults from object "a" (the unknown kind, the target and the picture) and two from
        // the template. Counting the template again for its second placement would give seven.
        Assert.Equal(5, e.Faults.Count);
        Assert.StartsWith("5 scene file faults:", e.Message);
        Assert.Contains(e.Faults, f => f is { File: "templates/Broken.json", Object: "Broken", Field: "SceneProbe.speed" });
        Assert.Contains(e.Faults, f => f is { File: "templates/Broken.json", Field: "SceneProbe.cnt" });
        // Field is null because an unknown kind is a fault of the object as a whole; there is no
        // field to name yet.
        Assert.Contains(e.Faults, f => f is { File: "scenes/03-scene.json", Object: "a", Field: null } && f.Problem.Contains("Nope"));
        Assert.Contains(e.Faults, f => f is { Object: "a", Field: "SceneProbe.picture" });
        // The broken template cannot be placed, so "#b" is no object either.
        Assert.Contains(e.Faults, f => f is { Object: "a", Field: "SceneProbe.target" });
        // One heading line and one line per fault: 5 faults make 6 lines.
        Assert.Equal(e.Faults.Count + 1, e.Message.Split('\n').Length);
    }

    [Fact]
    public void A_template_naming_an_object_it_lacks_takes_that_object_from_each_scene_that_places_it()
    {
        // Mixes a reference the template can resolve itself, "#self", with one it can't,
        // "#player". The second has to be looked up in the scene that places the template, also
        // inside a list.
        _content.Template("Chaser", """
            { "name": "Chaser", "id": "self", "components": [ { "type": "SceneProbe", "target": "#player", "partner": "#self", "many": ["#player", "#self"] } ] }
            """);
        // Refers to Chaser but is placed by no scene here. Its mere presence in the folder must
        // not make the load fail over "#player".
        _content.Template("Spawner", """{ "name": "Spawner", "components": [ { "type": "SceneProbe", "prefab": "@Chaser" } ] }""");
        var game = Load(FixtureContent.SceneOf("""
            { "id": "player", "name": "Player" },
            { "id": "decoy", "name": "Decoy" },
            { "id": "c1", "template": "Chaser" },
            { "id": "c2", "template": "Chaser", "set": { "SceneProbe": { "target": "#decoy" } } },
            { "name": "Pit", "components": [ { "type": "SceneProbe", "prefab": "@Chaser" } ] }
            """));

        // Both copies are named Chaser, so they are told apart by the ids of their placements.
        var (c1, c2) = (game.Objects.Single(o => o.Id == "c1").Get<SceneProbe>()!, game.Objects.Single(o => o.Id == "c2").Get<SceneProbe>()!);
        Assert.Same(Named(game, "Player"), c1.target);
        Assert.Same(c1, c1.partner);
        // The list keeps the order of the file, with the scene's object first and the copy's own
        // object second.
        Assert.Equal([Named(game, "Player"), c1.SceneObject], c1.many);
        // "set" where it is placed wins over the template's own choice.
        Assert.Same(Named(game, "Decoy"), c2.target);
        // Only target was overridden, so the "#player" in this list still leads to Player and not
        // to the decoy.
        Assert.Equal([Named(game, "Player"), c2.SceneObject], c2.many);
        // A blueprint named by the scene carries the scene's objects into every copy made from it.
        var copy = game.Instantiate(Named(game, "Pit").Get<SceneProbe>()!.prefab!);
        Assert.Same(Named(game, "Player"), copy.Get<SceneProbe>()!.target);
        // The partner is the new copy itself: references to the scene's objects are shared between
        // copies, references inside the template are not.
        Assert.Same(copy.Get<SceneProbe>(), copy.Get<SceneProbe>()!.partner);

        // A scene without the object the template names is told which template wanted it.
        var e = LoadFails(FixtureContent.SceneOf("""{ "id": "playr", "name": "Player" }, { "id": "c", "template": "Chaser" }"""));
        // The fault belongs to the scene file, since the template alone is in order. The label
        // reads as placement id, template name and the id inside the template. Assert.All passes
        // on an empty list, so the check below makes sure that a fault is there.
        Assert.All(e.Faults, f => Assert.Equal(("scenes/03-scene.json", "c (template Chaser: self)"), (f.File, f.Object)));
        Assert.Contains(e.Faults, f => f.Field == "SceneProbe.target" && f.Problem.Contains("\"#player\" refers to nothing") && f.Problem.Contains("did you mean \"playr\""));
    }

    [Fact]
    public void A_group_places_its_objects_with_their_ids_and_their_buttons_call_the_placed_copies()
    {
        // A template with "objects" is a group: it has no single root, and placing it adds each of
        // its objects to the scene. Its buttons call one target inside the group, "#score", and
        // one that only the scene has, "#hero".
        _content.Template("Hud", """
            { "name": "Hud", "objects": [
                { "id": "score", "name": "Score", "components": [ { "type": "SceneProbe", "target": "#hero" } ] },
                { "id": "panel", "name": "Panel", "children": [
                  { "id": "ok", "name": "Ok", "components": [ { "type": "Button", "Anchor": "TopLeft", "Position": [50, 50], "Size": [60, 60],
                      "OnClick": { "target": "#score", "behaviour": "SceneProbe", "operation": "Ping" } } ] },
                  { "name": "Hit", "components": [ { "type": "Button", "Anchor": "TopLeft", "Position": [150, 50], "Size": [60, 60],
                      "OnClick": { "target": "#hero", "behaviour": "SceneProbe", "operation": "Ping" } } ] } ] } ] }
            """);
        // A single object whose button calls itself by the template's own id. Placed twice, it
        // shows whether each button calls its own copy.
        _content.Template("Box", """
            { "name": "Box", "id": "box", "components": [ { "type": "SceneProbe" }, { "type": "Button", "Anchor": "TopLeft", "Position": [250, 50], "Size": [60, 60],
                "OnClick": { "target": "#box", "behaviour": "SceneProbe", "operation": "Ping" } } ] }
            """);
        // References cross the group's border both ways: the hero names "#score" from the group,
        // and the group's score names "#hero" from the scene. The key "Panel/Ok/Button" leads
        // through the group's objects to the component.
        var game = Load(FixtureContent.SceneOf("""
            { "id": "hero", "name": "Hero", "components": [ { "type": "SceneProbe", "partner": "#score" } ] },
            { "template": "Hud", "set": { "Panel/Ok/Button": { "Position": [50, 60] } } },
            { "id": "b1", "template": "Box" },
            { "id": "b2", "template": "Box", "set": { "Button": { "Position": [350, 50] } } }
            """));

        // No object named Hud appears, and Score and Panel stand at the top level. The list
        // follows the order of the file, with children after their parent.
        Assert.Equal(["Hero", "Score", "Panel", "Panel/Ok", "Panel/Hit", "Box", "Box"], game.Objects.Select(o => o.Path));
        var score = Named(game, "Score").Get<SceneProbe>()!;
        var hero = Named(game, "Hero").Get<SceneProbe>()!;
        Assert.Same(score, hero.partner);
        Assert.Same(hero.SceneObject, score.target);
        Assert.Equal(new Vector2(50, 60), Named(game, "Ok").Get<Button>()!.Position);

        // Lets the new scene run one frame before the first click is queued.
        game.RunFrame();
        // The buttons stand 100 apart and are 60 wide, so they don't overlap and one click can
        // reach only one of them. The height of 55 has to hit the buttons at y 50 as well as Ok,
        // which "set" moved to 60.
        foreach (var x in new[] { 50, 150, 250, 350 })
        {
            game.Input.QueuePointer(new Vector2(x, 55), true);
            game.Input.QueuePointer(new Vector2(x, 55), false);
            game.RunFrame();
        }
        var (b1, b2) = (game.Objects.Single(o => o.Id == "b1").Get<SceneProbe>()!, game.Objects.Single(o => o.Id == "b2").Get<SceneProbe>()!);
        // Each probe must be called exactly once. If the button of b2 still called the first copy,
        // b1 would have 2 pings and b2 none.
        Assert.Equal((1, 1, 1, 1), (score.pings, hero.pings, b1.pings, b2.pings));
    }

    /// <summary>
    /// What a placed group can't do. Having no single root, it takes no position or name, its "set"
    /// keys must begin with an object, and a prefab field can't refer to it. The report uses the
    /// template's name, Hud, even where the placement has the id "b", as in the last row.
    /// </summary>
    public static TheoryData<string, string[]> BadPlacements => new()
    {
        { """{ "template": "Hud", "position": [1, 2] }""", ["object \"Hud\": position", "takes only \"set\""] },
        { """{ "template": "Hud", "set": { "SceneProbe": { "speed": 1 } } }""", ["set.SceneProbe", "names the object first"] },
        { """{ "template": "Hud", "set": { "Nobody/SceneProbe": { "speed": 1 } } }""", ["set.Nobody/SceneProbe", "no object \"Nobody\""] },
        { """{ "id": "score" }, { "template": "Hud" }""", ["the group's id \"score\" is used twice"] },
        { """{ "id": "a", "components": [ { "type": "SceneProbe", "prefab": "@Hud" } ] }""", ["SceneProbe.prefab", "only a template of one object can be copied"] },
        { """{ "id": "a", "children": [ { "id": "b", "template": "Hud", "name": "x" } ] }""", ["object \"Hud\": name", "takes only \"set\""] },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void A_badly_placed_group_is_a_fault(string objects, string[] fragments)
    {
        // Its object has the id "score", which collides with the scene's own object in the row
        // about an id used twice.
        _content.Template("Hud", """{ "name": "Hud", "objects": [ { "id": "score", "name": "Score", "components": [ { "type": "SceneProbe" } ] } ] }""");
        var e = LoadFails(FixtureContent.SceneOf(objects));
        foreach (var f in fragments) Assert.Contains(f, e.Message);
    }

    [Fact]
    public void A_template_placing_itself_is_a_fault_not_a_hang()
    {
        // The child places the template it belongs to, so expanding it without a check would never
        // end.
        _content.Template("Loop", """{ "name": "Loop", "children": [ { "id": "inner", "template": "Loop" } ] }""");
        var e = LoadFails(FixtureContent.SceneOf("""{ "id": "a", "template": "Loop" }"""));
        // The fault is charged to the template's file, because the scene that places it does
        // nothing wrong itself.
        Assert.Contains(e.Faults, f => f.File == "templates/Loop.json" && f.Problem.Contains("places itself"));
    }

    [Fact]
    public void Scene_files_are_found_by_the_build_index_their_name_carries()
    {
        _content.Scene(0, FixtureContent.SceneOf("""{ "name": "Menu" }"""), "start-menu");
        _content.Scene(17, FixtureContent.SceneOf("""{ "name": "Credits" }"""), "credits");
        // Has no number in its name, so it becomes a fault. The two good files must be listed all
        // the same.
        _content.Write("scenes/level.json", "{}");
        var source = new SceneFileSource(_content.Root, Kinds());

        var files = source.SceneFiles(out var faults);
        // The gap between 0 and 17 is no fault here. Only Require, which is told how many scenes
        // the game has, insists on an unbroken run.
        Assert.Equal(new[] { 0, 17 }, files.Keys);
        Assert.Equal("scenes/level.json", Assert.Single(faults).File);
        // Count is not the number of files found: two are listed above, yet 1 is expected.
        Assert.Equal(1, source.Count);

        var game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = source });
        game.LoadSceneNow(17);
        Assert.Equal("Credits", Assert.Single(game.Objects).Name);
        // A build index without a file is refused where it is asked for; the scene stays.
        var e = Assert.Throws<SceneLoadException>(() => game.LoadScene(5));
        Assert.Equal("scene file fault: scenes/05-*.json: no scene has build index 5", e.Message);
        // A scene change left pending by the refused call would happen in this frame, so the check
        // below is only meaningful after it.
        game.RunFrame();
        Assert.Equal(17, game.CurrentScene);
    }

    /// <summary>Scene folders as a game of three scenes (0, 1, 2) sees them.</summary>
    public static TheoryData<string[], string> SceneFolderFaults => new()
    {
        { ["00-menu", "01-level", "01-copy", "02-credits"], "scenes/01-level.json: build index 1 has two scene files: 01-copy.json and 01-level.json" },
        { ["00-menu", "02-credits"], "scenes: no scene file for build index 1 (the game's scenes go from 0 to 2)" },
        { ["00-menu", "01-level", "02-credits", "03-extra"], "scenes/03-extra.json: the game has no build index 3 (its scenes go from 0 to 2)" },
        { ["00-menu", "01-level", "02-credits", "level-4"], "scenes/level-4.json: a scene file is named NN-name.json (or NN-name.tmj, a Tiled map) with NN its build index (0 to 999)" },
        { [], "scenes: holds no scene files (NN-name.json)" },
        { ["00-menu", "01-level", "02-credits", "02-credits.tmx"], "scenes/02-credits.tmx: is a map in Tiled's XML format (.tmx); the game reads JSON maps: in Tiled, File > Export As \"JSON map files (*.tmj)\" as 02-credits.tmj, and keep the .tmx out of the scenes folder" },
    };

    [Theory]
    [MemberData(nameof(SceneFolderFaults))]
    public void A_scene_folder_that_does_not_match_the_game_is_a_fault_naming_the_file(string[] names, string fault)
    {
        // Names with a dot are written as they stand, the others get .json. This lets one row add
        // a .tmx map, and the empty row writes no file at all.
        foreach (var n in names) _content.Write(n.Contains('.') ? $"scenes/{n}" : $"scenes/{n}.json", FixtureContent.SceneOf("""{ "name": "x" }"""));
        var source = new SceneFileSource(_content.Root, Kinds());
        // Three scenes means the build indices 0 to 2, the range that the expected messages quote.
        var e = Assert.Throws<SceneLoadException>(() => source.Require(3));
        // The whole message is compared, so each folder must give exactly one fault. The .tmx row,
        // for example, must not also be reported as a second file for build index 2.
        Assert.Equal("scene file fault: " + fault, e.Message);
    }

    [Fact]
    public void Of_two_files_for_one_build_index_neither_plays()
    {
        // Written in the opposite order to the one in the expected message, so the order in the
        // report can't come from when the files were made.
        _content.Scene(3, FixtureContent.SceneOf("""{ "name": "Level" }"""), "level-01");
        _content.Scene(3, FixtureContent.SceneOf("""{ "name": "Empty" }"""), "copy");
        var game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = new SceneFileSource(_content.Root, Kinds()) });
        var e = Assert.Throws<SceneLoadException>(() => game.LoadSceneNow(3));
        Assert.Contains("build index 3 has two scene files: 03-copy.json and 03-level-01.json", e.Message);
    }

    [Fact]
    public void A_scene_file_can_stand_in_for_a_build_index()
    {
        _content.Scene(3, FixtureContent.SceneOf("""{ "name": "Real level" }"""));
        // Lies outside the scenes folder and has no index in its name. The build index comes from
        // the call to Override alone.
        var draft = _content.Write("drafts/my-level.json", FixtureContent.SceneOf("""{ "name": "Draft" }"""));
        var game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = new SceneFileSource(_content.Root, Kinds()).Override(3, draft) });
        game.LoadSceneNow(3);
        // Exactly one object, the draft's: the regular file for index 3 is replaced and not
        // merged, and it doesn't count as a second file for that index.
        Assert.Equal("Draft", Assert.Single(game.Objects).Name);
    }
}
