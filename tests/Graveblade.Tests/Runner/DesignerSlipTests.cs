/*
 * Breaks one playable Tiled map in one way per case, plays it through the headless runner and
 * checks the single line of complaint that comes back. A case name in Slips is a key: Make turns
 * it into a changed map and a file name, and the theory writes that map into a temporary folder,
 * runs it and compares exit code and text. A new row in Slips therefore needs an arm in Make's
 * switch, or it ends in an ArgumentException. A separate fact plays the unchanged map, which shows
 * that a case fails by its slip and not by the map it starts from.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>The slips a level designer makes in Tiled, each played as the designer plays a
/// map (<c>--scene-file</c>): the game stops before play with exit code 1 and one line that names
/// the file, the layer and the object, and says what to do.</summary>
public sealed class DesignerSlipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each has a folder of its own and the shared
    /// name my-level.tmj cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("graveblade-slips-").FullName;

    /// <summary>
    /// Recursive because the cases leave files behind, and a plain delete throws on a folder that
    /// is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The change edits the tree in place and the same tree is returned, which lets a slip be
    /// written as one expression in a switch arm.
    /// </summary>
    private static JsonObject With(Action<JsonObject> change)
    {
        var map = DesignerMap.Map();
        change(map);
        return map;
    }

    /// <summary>
    /// JsonNode converts implicitly from strings and numbers, so callers pass plain literals. A
    /// node can have only one parent: a value taken from another tree would have to be cloned
    /// first.
    /// </summary>
    private static JsonObject Prop(string name, string type, JsonNode value) => new() { ["name"] = name, ["type"] = type, ["value"] = value };

    private static void AddProp(JsonObject o, JsonObject p)
    {
        // A missing "properties" key reads as null and fails the pattern, so a new array is hung
        // on the object and used as the list in one step. An array already there is kept and added
        // to.
        if (o["properties"] is not JsonArray list) o["properties"] = list = new JsonArray();
        list.Add(p);
    }

    /// <summary>Each slip: the map (and its file name) it makes, and what its one line says.</summary>
    public static TheoryData<string, string[]> Slips => new()
    {
        { "zombie outside the map", ["layer \"Objects\", object 3", "lies outside the map", "(700, 159.68) pixels", "640 x 192 pixels", "Map > Resize Map"] },
        { "player above the map", ["layer \"Objects\", object 1", "lies outside the map", "move it inside the map"] },
        { "player over the gap", ["layer \"Objects\", object 1", "no solid ground under it", "paint solid tiles on the \"Ground\" layer"] },
        { "ground layer renamed", ["layer \"Objects\", object 1", "no tile layer named \"Ground\"", "its tile layers: Floor", "name the layer of the ground \"Ground\""] },
        { "two players", ["layer \"Objects\", object 1 \"player\" and layer \"Objects\", object 10 \"player\"", "the name \"player\" is given to 2 objects", "rename or remove all but one"] },
        { "name a shared part takes", ["layer \"Objects\", object 3 \"controller\"", "the name \"controller\" is taken", "LevelHud", "rename this object"] },
        { "no player", ["nothing in the map is \"#player\"", "fields look for it", "the Player template gives it", "place one from the Templates panel"] },
        { "no HUD", ["nothing in the map is", "\"#controller\"", "\"#hptext\"", "the LevelHud template gives them", "map property \"templates\""] },
        { "unknown class", ["layer \"Objects\", object 3", "unknown class \"Zombi\"", "did you mean \"Zombie\"?"] },
        { "unknown class copied", ["layer \"Objects\", object 3, layer \"Objects\", object 10", "unknown class \"Zombi\""] },
        { "unknown template file", ["layer \"Objects\", object 3", "no template file", "Zombi.tx", "did you mean \"Zombie.tx\"?"] },
        { "unknown field of a template", ["layer \"Objects\", object 3", "ZombielvlHP.playr", "unknown field of the Zombie template", "did you mean \"ZombielvlHP.player\"?"] },
        { "field the behaviour keeps to itself", ["layer \"Objects\", object 3", "ZombielvlHP.health", "ZombielvlHP keeps its health to itself", "a map cannot set it", "playerhp, player, lvlcontroller, ad"] },
        { "field of the wrong component", ["layer \"Objects\", object 3", "SpriteRendrer.Order", "did you mean \"SpriteRenderer.Order\"?"] },
        { "field far from any", ["layer \"Objects\", object 3", "hitpoints", "unknown field of the Zombie template", "nearest:"] },
        { "goal class misspelt", ["layer \"Objects\", object 6", "+LevelDone33.lvlcontroller", "unknown component kind \"LevelDone33\"", "did you mean \"LevelDone3\"?"] },
        { "field of a region", ["layer \"Objects\", object 4", "Frction", "unknown field of BoxCollider", "did you mean \"Friction\"?"] },
        { "unknown shared template", ["templates", "no template \"LevelHudd\"", "did you mean \"LevelHud\"?"] },
        { "unknown map property", ["gravty", "unknown map property", "did you mean \"gravity\"?"] },
        { "map in Tiled's XML format", ["my-level.tmx", "Tiled's XML format", "JSON map files (*.tmj)"] },
        { "map saved as .json", ["my-level.json", "a Tiled map saved as .json", "save it as a .tmj"] },
        { "tileset in Tiled's XML format", ["tilesets", "graveyard.tsx", "export it as a .tsj"] },
        { "tileset picture missing", ["graveyard.tsj", "the tileset's picture \"graveyard.png\" is missing", "put it back"] },
    };

    /// <summary>
    /// Only builds the map and picks the name to save it under; the theory does the writing. The
    /// two slips of file format return the map unchanged, since their fault lies in the file and
    /// not in the tree.
    /// </summary>
    private (JsonObject Map, string File) Make(string slip)
    {
        string file = "my-level.tmj";
        // The numbers passed to DesignerMap.Object are those the expected messages name: 1 is the
        // player, 3 the zombie, 4 a region, 6 the goal, and removing 8 takes away the HUD. "no
        // player" works by position instead and needs the player to be first in the list. Tiled
        // measures y downwards from the top edge, so -20 is above the map, while x = 700 is past
        // its width of 640.
        var map = slip switch
        {
            "zombie outside the map" => With(m => DesignerMap.Object(m, 3)["x"] = 700),
            "player above the map" => With(m => DesignerMap.Object(m, 1)["y"] = -20),
            "player over the gap" => With(m => DesignerMap.Object(m, 1)["x"] = 344),
            "ground layer renamed" => With(m => m["layers"]![0]!["name"] = "Floor"),
            "two players" => With(m => DesignerMap.Objects(m).Add(DesignerMap.Placed(10, Path.Combine(DesignerMap.Templates, "Player.tx"), 400, 159.2))),
            "name a shared part takes" => With(m => DesignerMap.Object(m, 3)["name"] = "controller"),
            "no player" => With(m => DesignerMap.Objects(m).RemoveAt(0)),
            "no HUD" => With(m => DesignerMap.Objects(m).Remove(DesignerMap.Object(m, 8))),
            "unknown class" => With(m => DesignerMap.Object(m, 3)["type"] = "Zombi"),
            "unknown class copied" => With(m =>
            {
                // Changed before the copy is made, so that both objects carry the wrong class and
                // one message has to name them both.
                DesignerMap.Object(m, 3)["type"] = "Zombi";
                // Cloned through its text, because adding a node that already has a parent throws.
                DesignerMap.Objects(m).Add(JsonNode.Parse(DesignerMap.Object(m, 3).ToJsonString())!.AsObject());
                // Until this line the copy still has the number 3; the expected message tells the
                // two apart as 3 and 10.
                DesignerMap.Objects(m)[^1]!["id"] = 10;
            }),
            "unknown template file" => With(m => DesignerMap.Object(m, 3)["template"] = Path.Combine(DesignerMap.Templates, "Zombi.tx")),
            "unknown field of a template" => With(m => AddProp(DesignerMap.Object(m, 3), Prop("ZombielvlHP.playr", "string", "#player"))),
            "field the behaviour keeps to itself" => With(m => AddProp(DesignerMap.Object(m, 3), Prop("ZombielvlHP.health", "float", 3))),
            "field of the wrong component" => With(m => DesignerMap.Object(m, 3)["properties"]![0]!["name"] = "SpriteRendrer.Order"),
            "field far from any" => With(m => AddProp(DesignerMap.Object(m, 3), Prop("hitpoints", "int", 3))),
            "goal class misspelt" => With(m => AddProp(DesignerMap.Object(m, 6), Prop("+LevelDone33.lvlcontroller", "string", "#controller"))),
            "field of a region" => With(m => AddProp(DesignerMap.Object(m, 4), Prop("Frction", "float", 1))),
            "unknown shared template" => With(m => m["properties"]!.AsArray().Add(Prop("templates", "string", "LevelHudd"))),
            "unknown map property" => With(m => m["properties"]!.AsArray().Add(Prop("gravty", "string", "[0, -20]"))),
            "map in Tiled's XML format" => DesignerMap.Map(),
            "map saved as .json" => DesignerMap.Map(),
            "tileset in Tiled's XML format" => With(m => m["tilesets"]![0]!["source"] = Path.ChangeExtension(DesignerMap.Tileset, ".tsx")),
            "tileset picture missing" => With(m =>
            {
                // A copy of the tileset without its picture beside it.
                var copy = Path.Combine(_dir, "graveyard.tsj");
                File.Copy(DesignerMap.Tileset, copy, overwrite: true);
                // Without this the map would go on using the tileset it came with, and the copy
                // would not be read.
                m["tilesets"]![0]!["source"] = copy;
            }),
            _ => throw new ArgumentException(slip),
        };
        if (slip == "map in Tiled's XML format") file = "my-level.tmx";
        if (slip == "map saved as .json") file = "my-level.json";
        return (map, file);
    }

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_designer_slip_stops_the_map_before_play_with_one_line_that_says_where_and_what_to_do(string slip, string[] fragments)
    {
        var (map, file) = Make(slip);
        var path = Path.Combine(_dir, file);
        // For .tmx the tree is dropped and a minimal XML document written, so the content agrees
        // with the extension. The .json case gets the ordinary map text, and its name alone is the
        // slip.
        File.WriteAllText(path, file.EndsWith(".tmx") ? "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<map version=\"1.8\"/>\n" : map.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var errors = new StringWriter();

        // One frame is enough, as the map has to be refused before play. The last argument points
        // into the temporary folder, so what is written there goes with it.
        int code = HeadlessRunner.Run(CommandLine.Parse(["--headless", "--scene-file", path, "--frames", "1"]), errors, Path.Combine(_dir, "log"));

        // Takes off the closing line break, so that a break found below can only stand between two
        // lines.
        var text = errors.ToString().TrimEnd();
        Assert.Equal(1, code);
        Assert.False(text.Contains('\n'), "more than one line:\n" + text);
        Assert.StartsWith($"graveblade: scene file fault: {path}", text.Replace(" > ", ": "));
        // Looked up in the text as printed, not in the copy with " > " replaced, so "Map > Resize
        // Map" can match. The order of the fragments is not checked.
        foreach (var f in fragments) Assert.Contains(f, text);
    }

    [Fact]
    public void The_map_the_slips_start_from_plays()
    {
        var path = Path.Combine(_dir, "my-level.tmj");
        File.WriteAllText(path, DesignerMap.Map().ToJsonString());
        var errors = new StringWriter();

        Assert.Equal(0, HeadlessRunner.Run(CommandLine.Parse(["--headless", "--scene-file", path, "--frames", "5"]), errors));
        // Exit code 0 alone would let a complaint pass unnoticed; the empty text rules that out.
        Assert.Equal("", errors.ToString());
    }
}
