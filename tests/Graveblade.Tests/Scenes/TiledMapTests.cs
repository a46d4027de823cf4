/*
 * Writes a small level, its tileset and two templates into fixture content, loads scene 3 through
 * a real GameRuntime, and compares the resulting objects with values worked out from the map. Map
 * supplies the good level, With edits a fresh copy of it, and Start turns the JSON text into a
 * runtime. Start only prepares: a test calls LoadSceneNow(3) before it looks at any object. The
 * broken cases pair BadMaps, the expected wording, with Breakages, the edit that causes it.
 * Expected values and edits both depend on Map's numbers and array positions, so a change there
 * has to be carried through all of them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Scenes;

/// <summary>Levels drawn in Tiled: a small map of every kind of thing a map holds, read into
/// the scene it stands for, and broken maps, each refused with its file, layer, object and property.</summary>
public sealed class TiledMapTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case, so this field
    /// is not shared between cases, and Dispose runs after each one.
    /// </summary>
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Shared with the scene file tests. The map relies on SceneProbe, Camera and AudioSource being
    /// known here, and on "Zombi" being unknown.
    /// </summary>
    private static ComponentKinds Kinds() => SceneFileTests.Kinds();

    /// <summary>
    /// The store has to hold the sprites "dot" and "ring" and the clip "beep", which the map and
    /// tileset ask for by name.
    /// </summary>
    private static AssetStore Assets() => SceneFileTests.Assets();

    /// <summary>
    /// The map's firstgid is 1, so a number in the layer data is the tile's id here plus one: 1 is
    /// tile 0 ("dot", solid), 2 is tile 1 ("ring", not solid), and 0 is an empty cell. With two
    /// tiles the valid numbers are 1 to 2, the range quoted in the report for tile id 9.
    /// </summary>
    private const string Tileset = """
        { "type": "tileset", "name": "t", "tilewidth": 16, "tileheight": 16, "tilecount": 2, "columns": 2, "image": "t.png",
          "tiles": [ { "id": 0, "properties": [ { "name": "sprite", "type": "string", "value": "dot" }, { "name": "solid", "type": "bool", "value": true } ] },
                     { "id": 1, "properties": [ { "name": "sprite", "type": "string", "value": "ring" } ] } ] }
        """;

    /// <summary>6 x 4 tiles of 16 pixels: ground below (tile 1, solid) with a gap, a ledge of
    /// tile 2 (drawn only) above; objects of each class; the map's own settings.</summary>
    private static JsonObject Map() => JsonNode.Parse("""
        {
          "type": "map", "orientation": "orthogonal", "infinite": false, "width": 6, "height": 4, "tilewidth": 16, "tileheight": 16,
          "tilesets": [ { "firstgid": 1, "source": "t.tsj" } ],
          "properties": [
            { "name": "name", "type": "string", "value": "Fixture map" },
            { "name": "gravity", "type": "string", "value": "[0, -9]" },
            { "name": "templates", "type": "string", "value": "Music" },
            { "name": "music", "type": "string", "value": "beep" },
            { "name": "backdrop", "type": "string", "value": "ring" }
          ],
          "layers": [
            { "type": "tilelayer", "name": "Ground", "width": 6, "height": 4, "data": [
              0, 0, 0, 0, 0, 0,
              0, 0, 2, 2, 0, 0,
              1, 1, 1, 0, 0, 1,
              1, 1, 1, 1, 1, 1 ] },
            { "type": "objectgroup", "name": "Objects", "objects": [
              { "id": 1, "name": "hero", "type": "SceneProbe", "point": true, "x": 16, "y": 32, "width": 0, "height": 0,
                "properties": [
                  { "name": "speed", "type": "float", "value": 2.5 },
                  { "name": "offset", "type": "string", "value": "[1, 2]" },
                  { "name": "target", "type": "object", "value": 4 },
                  { "name": "SceneProbe.count", "type": "int", "value": 3 },
                  { "name": "tag", "type": "string", "value": "Player" } ] },
              { "id": 2, "name": "", "type": "ReturnToL", "x": 32, "y": 0, "width": 16, "height": 32 },
              { "id": 3, "name": "wall", "type": "border", "x": 80, "y": 0, "width": 16, "height": 32,
                "properties": [ { "name": "layer", "type": "string", "value": "Ground" } ] },
              { "id": 4, "name": "w1", "class": "Walker", "point": true, "x": 48, "y": 48, "width": 0, "height": 0,
                "properties": [ { "name": "SceneProbe.partner", "type": "string", "value": "#1" },
                                { "name": "+Camera.Parallax", "type": "float", "value": 0.5 }, { "name": "+Camera.PixelsPerUnit", "type": "int", "value": 20 },
                                { "name": "scale", "type": "string", "value": "[-1, 1]" } ] },
              { "id": 5, "name": "", "type": "Walker", "x": 0, "y": 0, "width": 32, "height": 16 },
              { "id": 6, "name": "view", "type": "Camera", "point": true, "x": 0, "y": 0, "width": 0, "height": 0 },
              { "id": 7, "name": "", "type": "SceneProbe", "x": 0, "y": 16, "width": 16, "height": 16,
                "properties": [ { "name": "action", "type": "string", "value": "{ \"target\": \"#1\", \"behaviour\": \"SceneProbe\", \"operation\": \"Ping\" }" } ] }
            ] }
          ]
        }
        """)!.AsObject();

    private GameRuntime Start(JsonObject map) => Start(map.ToJsonString());

    /// <summary>
    /// Takes text rather than a JsonObject so that a test can pass a map or tileset that does not
    /// parse.
    /// </summary>
    private GameRuntime Start(string mapText, string tileset = Tileset)
    {
        // The name "Zed" differs from the map's "w1", so the tests can tell the copy's Name from
        // its Id. "#hero" points outside the template, at an object that only the map provides.
        _content.Template("Walker", """{ "name": "Zed", "components": [ { "type": "SceneProbe", "target": "#hero" } ] }""");
        // The AudioSource is left without a clip, so a clip found on it later can only have come
        // from the map's "music" property.
        _content.Template("Music", """{ "name": "LevelMusic", "components": [ { "type": "AudioSource" } ] }""");
        // The file name has to match the "source" in Map's tilesets entry; the "missing tileset"
        // case breaks exactly that link.
        _content.Write("scenes/t.tsj", tileset);
        // Only Tiled looks at the picture, but it must be there.
        _content.Write("scenes/t.png", "");
        // The 03 at the front of the name is the scene number that the tests pass to LoadSceneNow.
        _content.Write("scenes/03-map.tmj", mapText);
        // Building the runtime must succeed even over a broken map, because the broken-map test
        // calls Start outside its Assert.Throws and expects the fault from LoadSceneNow alone.
        return new GameRuntime(new RuntimeOptions { Scenes = new SceneFileSource(_content.Root, Kinds()), Assets = Assets(), Seed = 1, Game = GameFacts.Definition });
    }

    /// <summary>
    /// An object's Id is its Tiled name, or its Tiled number as text when the name is empty, as
    /// with "5" and "7". Single also fails the test if two objects share an id.
    /// </summary>
    private static SceneObject Id(GameRuntime game, string id) => game.Objects.Single(o => o.Id == id);

    [Fact]
    public void A_map_becomes_its_tiles_merged_ground_regions_and_placed_objects()
    {
        var game = Start(Map());
        game.LoadSceneNow(3);

        Assert.Equal(new Vector2(0, -9), game.Physics.Gravity);
        // Drawn: each rectangle of one tile is one repeated sprite (y up, the map's bottom at 0).
        var drawn = game.Objects.Where(o => o.Get<SpriteRenderer>() is { TileArea.X: > 0 })
            .Select(o => (o.Get<SpriteRenderer>()!.Sprite!.Name, o.Position.X, o.Position.Y, o.Get<SpriteRenderer>()!.TileArea)).ToList();
        // Order matters: rows run from the top down, and left to right within a row. The ledge
        // fills columns 2 and 3 of row 1, so its middle is x = (2 + 4) / 2 = 3 and y = 4 - 1.5 =
        // 2.5, with an area of 2 x 1.
        Assert.Equal([("ring", 3f, 2.5f, new Vector2(2, 1)), ("dot", 1.5f, 1.5f, new Vector2(3, 1)), ("dot", 5.5f, 1.5f, new Vector2(1, 1)), ("dot", 3f, 0.5f, new Vector2(6, 1))], drawn);
        // Solid: the ground's solid tiles as three boxes (each row's runs, stacked where the rows
        // below run the same), not nine bodies; the ledge of tile 2 is not solid.
        var ground = game.Objects.Where(o => o.Name == "Ground").Select(o => (o.Position.X, o.Position.Y, ((BoxCollider)o.Get<Collider>()!).Size, o.Layer)).ToList();
        // Row 2 has runs over columns 0 to 2 and column 5, while row 3 is one run over all six.
        // The runs differ, so nothing is stacked and three boxes remain.
        Assert.Equal([(1.5f, 1.5f, new Vector2(3, 1), Layers.Ground), (5.5f, 1.5f, new Vector2(1, 1), Layers.Ground), (3f, 0.5f, new Vector2(6, 1), Layers.Ground)], ground);

        // A point of a component kind: the component, filled from the properties.
        var hero = Id(game, "hero");
        var probe = hero.Get<SceneProbe>()!;
        // Pixels become tiles and y is turned over: x = 16 / 16 = 1 and y = 4 - 32 / 16 = 2.
        Assert.Equal(("hero", "Player", new Vector3(1, 2, 0)), (hero.Name, hero.Tag, hero.Position));
        // Speed and offset are given by bare field name, count as "SceneProbe.count"; both
        // spellings must reach the same component.
        Assert.Equal((2.5f, new Vector2(1, 2), 3), (probe.speed, probe.offset, probe.count));
        // The property holds Tiled's object number 4. The hero is listed before w1, so the
        // reference has to resolve to an object that comes later in the map.
        Assert.Same(Id(game, "w1"), probe.target);

        // Rectangles of a region class: a turning trigger, a border standing where the map says.
        var turn = game.Objects.Single(o => o.Tag == "ReturnToL");
        // This object has no name, so it is found by its tag, which is its class. It covers x 2 to
        // 3 and y 2 to 4, which puts the middle at (2.5, 3) and makes the size 1 x 2.
        Assert.Equal((new Vector3(2.5f, 3, 0), Layers.Triggers, true, new Vector2(1, 2)),
            (turn.Position, turn.Layer, turn.Get<Collider>()!.IsTrigger, ((BoxCollider)turn.Get<Collider>()!).Size));
        var wall = Id(game, "wall");
        // The Ground layer comes from the object's own "layer" property.
        Assert.Equal(("border", Layers.Ground, false), (wall.Tag, wall.Layer, wall.Get<Collider>()!.IsTrigger));

        // Templates: on the point, or on the middle of the rectangle's bottom; properties are "set".
        var w1 = Id(game, "w1");
        Assert.Equal(("Zed", new Vector3(3, 1, 0)), (w1.Name, w1.Position));
        // "scale" is the copy's own: a template turned to face left.
        Assert.Equal(new Vector3(-1, 1, 1), w1.LocalScale);
        // "#1" is the hero's Tiled number, although its Id is "hero". The field is of type
        // SceneProbe, so it receives the hero's component and not the object.
        Assert.Same(probe, w1.Get<SceneProbe>()!.partner);
        Assert.Same(hero, w1.Get<SceneProbe>()!.target);
        // "+Kind.field" adds a component to the copy.
        Assert.Equal((0.5f, 20f), (w1.Get<Camera>()!.Parallax, w1.Get<Camera>()!.PixelsPerUnit));
        // The rectangle spans x 0 to 2 and y 3 to 4, so the middle of its bottom edge is (1, 3);
        // its centre would be (1, 3.5).
        Assert.Equal(new Vector3(1, 3, 0), Id(game, "5").Position);

        // A rectangle of a component kind is a trigger region carrying it; JSON text is a value.
        var region = Id(game, "7");
        Assert.Equal((new Vector3(0.5f, 2.5f, 0), true), (region.Position, region.Get<Collider>()!.IsTrigger));
        // The action names "#1" as its target, so invoking it from the region must raise the
        // hero's counter. With no argument given, the Ping that adds one is the overload that
        // runs.
        region.Get<SceneProbe>()!.action!.Invoke();
        Assert.Equal(1, probe.pings);

        // Map settings: the shared templates come last; music and backdrop reach their parts.
        Assert.Equal("LevelMusic", game.Objects[^1].Name);
        Assert.Equal("beep", game.Objects[^1].Get<AudioSource>()!.Clip!.Name);
        // The copy w1 carries a Camera too, so the camera is looked up by id.
        Assert.Equal("ring", Id(game, "view").Get<Camera>()!.Backdrop!.Name);
    }

    [Fact]
    public void A_map_saved_by_newer_Tiled_or_with_its_own_unit_reads_the_same()
    {
        // Tiled 1.9 and later write the class as "class"; "unitsPerTile" scales the world.
        var map = Map();
        // Map does not set this property, so the first test covers the default of one unit per
        // tile.
        map["properties"]!.AsArray().Add(JsonNode.Parse("""{ "name": "unitsPerTile", "type": "float", "value": 0.5 }"""));
        // Only objects that have a "type" are changed; w1 already uses "class". The loop edits the
        // objects and not the array it walks, so the enumeration stays valid.
        foreach (var o in map["layers"]![1]!["objects"]!.AsArray())
            if (o!["type"] is { } t) { o.AsObject().Remove("type"); o["class"] = t.GetValue<string>(); }
        var game = Start(map);
        game.LoadSceneNow(3);

        // Half of the (1, 2) that the same point gives at one unit per tile.
        Assert.Equal(new Vector3(0.5f, 1, 0), Id(game, "hero").Position);
        // The first Ground box is the run of three tiles in row 2, so 3 x 1 tiles become 1.5 x 0.5
        // units.
        Assert.Equal(new Vector2(1.5f, 0.5f), ((BoxCollider)game.Objects.First(o => o.Name == "Ground").Get<Collider>()!).Size);
        Assert.Equal("Zed", Id(game, "w1").Name);
    }

    /// <summary>
    /// Map parses its text anew on each call, so an edit made here cannot leak into another case.
    /// </summary>
    private static JsonObject With(Action<JsonObject> change)
    {
        var map = Map();
        change(map);
        return map;
    }

    /// <summary>
    /// Found by position: the second layer, then its first object. The hero has to stay first in
    /// Map for the edits that use this.
    /// </summary>
    private static JsonObject Hero(JsonObject map) => map["layers"]![1]!["objects"]![0]!.AsObject();

    /// <summary>Broken maps and tilesets, and what the report must say about each.</summary>
    public static TheoryData<string, string[]> BadMaps => new()
    {
        { "truncated", ["scenes/03-map.tmj", "not valid JSON"] },
        { "truncated tileset", ["scenes/03-map.tmj > t.tsj", "not valid JSON"] },
        { "width is text", ["width", "expected a whole number, found the text \"six\""] },
        { "unknown class", ["layer \"Objects\", object 1 \"hero\": class", "unknown class \"Zombi\""] },
        { "property naming no field", ["layer \"Objects\", object 1 \"hero\"", "SceneProbe.sped", "unknown field", "did you mean \"speed\""] },
        { "property of the wrong type", ["layer \"Objects\", object 1 \"hero\"", "SceneProbe.speed", "expected a number"] },
        { "reference to nothing", ["layer \"Objects\", object 4 \"w1\"", "SceneProbe.partner", "\"#ghost\" refers to nothing"] },
        { "tile id outside the tileset", ["layer \"Ground\"", "tile 0,3", "tile id 9 is outside the tilesets (t.tsj: 1 to 2)"] },
        { "missing tileset", ["tilesets", "no tileset file \"gone.tsj\""] },
        { "tileset kept in the map", ["tilesets", "from their own .tsj file"] },
        { "huge map", ["the map is 100000 x 100000 tiles", "at most 250,000"] },
        { "data of the wrong length", ["layer \"Ground\"", "holds 23 tiles for a 6 x 4 layer"] },
        { "base64 data", ["layer \"Ground\"", "encoding", "read as CSV"] },
        { "flipped tile", ["layer \"Ground\"", "tile 0,3", "flipped"] },
        { "point region", ["object 2", "a ReturnToL region is a rectangle"] },
        { "object without class", ["object 1 \"hero\"", "an object needs a class"] },
        { "unknown map property", ["gravty", "unknown map property"] },
        { "missing shared template", ["templates", "no template \"LevelHudd\""] },
        { "bad JSON text", ["object 1 \"hero\"", "offset", "read as JSON"] },
    };

    /// <summary>
    /// Keyed by the names in BadMaps; a name missing here fails at the lookup, except "truncated
    /// tileset", which the test handles itself. The indexes count from zero through Map's arrays:
    /// data[18] is 3 x 6 + 0, the first cell of row 3, reported as "tile 0,3", and objects[3] is
    /// w1. The flipped tile is number 1 with the top bit set, and removing one entry from the 24
    /// gives the 23 in the report.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Breakages = new()
    {
        ["truncated"] = () => Map().ToJsonString()[..300],
        ["width is text"] = () => With(m => m["width"] = "six").ToJsonString(),
        ["unknown class"] = () => With(m => Hero(m)["type"] = "Zombi").ToJsonString(),
        ["property naming no field"] = () => With(m => Hero(m)["properties"]!.AsArray().Add(JsonNode.Parse("""{ "name": "SceneProbe.sped", "type": "int", "value": 1 }"""))).ToJsonString(),
        ["property of the wrong type"] = () => With(m => Hero(m)["properties"]![0] = JsonNode.Parse("""{ "name": "speed", "type": "string", "value": "fast" }""")).ToJsonString(),
        ["reference to nothing"] = () => With(m => m["layers"]![1]!["objects"]![3]!["properties"]![0]!["value"] = "#ghost").ToJsonString(),
        ["tile id outside the tileset"] = () => With(m => m["layers"]![0]!["data"]![18] = 9).ToJsonString(),
        ["missing tileset"] = () => With(m => m["tilesets"]![0]!["source"] = "gone.tsj").ToJsonString(),
        ["tileset kept in the map"] = () => With(m => m["tilesets"] = JsonNode.Parse("""[ { "firstgid": 1, "tiles": [] } ]""")).ToJsonString(),
        ["huge map"] = () => With(m => { m["width"] = 100000; m["height"] = 100000; }).ToJsonString(),
        ["data of the wrong length"] = () => With(m => m["layers"]![0]!["data"]!.AsArray().RemoveAt(0)).ToJsonString(),
        ["base64 data"] = () => With(m => { m["layers"]![0]!["encoding"] = "base64"; m["layers"]![0]!["data"] = "AAAA"; }).ToJsonString(),
        ["flipped tile"] = () => With(m => m["layers"]![0]!["data"]![18] = 0x80000001u).ToJsonString(),
        ["point region"] = () => With(m => { var o = m["layers"]![1]!["objects"]![1]!; o["width"] = 0; o["height"] = 0; }).ToJsonString(),
        ["object without class"] = () => With(m => Hero(m)["type"] = "").ToJsonString(),
        ["unknown map property"] = () => With(m => m["properties"]![1]!["name"] = "gravty").ToJsonString(),
        ["missing shared template"] = () => With(m => m["properties"]![2]!["value"] = "Music, LevelHudd").ToJsonString(),
        ["bad JSON text"] = () => With(m => Hero(m)["properties"]![1]!["value"] = "[1, 2").ToJsonString(),
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_broken_map_is_a_load_fault_naming_where_and_nothing_of_it_enters_the_game(string breakage, string[] fragments)
    {
        // This case breaks the tileset and keeps the map whole, so it cannot come from Breakages,
        // whose entries return only map text.
        var game = breakage == "truncated tileset" ? Start(Map().ToJsonString(), Tileset[..120]) : Start(Breakages[breakage]());

        var e = Assert.Throws<SceneLoadException>(() => game.LoadSceneNow(3));
        // Faults must be found before any object is added: even a map with a single bad property
        // leaves the game empty.
        Assert.Empty(game.Objects);
        // StartsWith and not Equal, because a fault inside the tileset is filed under
        // "scenes/03-map.tmj > t.tsj".
        Assert.All(e.Faults, f => Assert.StartsWith("scenes/03-map.tmj", f.File));
        // Each fragment is looked for on its own in the whole message, so their order and the
        // words between them are free to change.
        foreach (var f in fragments) Assert.Contains(f, e.Message);
    }
}
