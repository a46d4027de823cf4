using System.Text.Json.Nodes;

namespace Graveblade.Tests.Support;

/// <summary>A small level as a designer makes it in Tiled with the project: the game's tileset,
/// every object placed from the project's templates (as Tiled writes such objects: the
/// template's file and only what differs), the shared parts placed as objects too. Written
/// into a folder of its own, pointing at the real content by full paths.</summary>
public static class DesignerMap
{
    public static string Templates => Path.Combine(TestGame.ContentRoot, "tiled", "templates");

    public static string Tileset => Path.Combine(TestGame.ContentRoot, "tilesets", "graveyard.tsj");

    /// <summary>40 x 12 tiles: a ground two tiles deep with a gap at columns 20 to 22; the
    /// character at column 3, a zombie between its turning regions, the gate at column 35.</summary>
    public static JsonObject Map()
    {
        const int w = 40, h = 12;
        var data = new JsonArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                data.Add(x is >= 20 and <= 22 ? 0 : y == 10 ? 2 : y == 11 ? 1 : 0);
        string T(string name) => Path.Combine(Templates, name + ".tx");
        return new JsonObject
        {
            ["type"] = "map", ["version"] = "1.8", ["tiledversion"] = "1.8.2", ["orientation"] = "orthogonal", ["renderorder"] = "right-down",
            ["infinite"] = false, ["width"] = w, ["height"] = h, ["tilewidth"] = 16, ["tileheight"] = 16, ["nextlayerid"] = 3, ["nextobjectid"] = 10,
            ["properties"] = new JsonArray(new JsonObject { ["name"] = "music", ["type"] = "string", ["value"] = "level_tune" }),
            ["tilesets"] = new JsonArray(new JsonObject { ["firstgid"] = 1, ["source"] = Tileset }),
            ["layers"] = new JsonArray(
                new JsonObject
                {
                    ["id"] = 1, ["name"] = "Ground", ["type"] = "tilelayer", ["x"] = 0, ["y"] = 0, ["width"] = w, ["height"] = h,
                    ["opacity"] = 1, ["visible"] = true, ["data"] = data,
                },
                new JsonObject
                {
                    ["id"] = 2, ["name"] = "Objects", ["type"] = "objectgroup", ["x"] = 0, ["y"] = 0, ["opacity"] = 1, ["visible"] = true, ["draworder"] = "topdown",
                    ["objects"] = new JsonArray(
                        Placed(1, T("Player"), 48, 159.2),
                        Placed(2, T("LevelCamera"), 80, 112),
                        Placed(3, T("Zombie"), 160, 159.68, new JsonObject { ["name"] = "SpriteRenderer.Order", ["type"] = "int", ["value"] = 6 }),
                        Placed(4, T("ReturnToR"), 96, 128),
                        Placed(5, T("ReturnToL"), 300, 128),
                        Placed(6, T("Gate"), 560, 160),
                        Placed(7, T("LevelFrame"), 8, 8),
                        Placed(8, T("LevelHud"), 8, 8),
                        Placed(9, T("LevelMenus"), 8, 8)),
                }),
        };
    }

    public static JsonObject Placed(int id, string template, double x, double y, params JsonObject[] properties)
    {
        var o = new JsonObject { ["id"] = id, ["template"] = template, ["x"] = x, ["y"] = y };
        if (properties.Length > 0) o["properties"] = new JsonArray(properties);
        return o;
    }

    /// <summary>The objects of the map's object layer.</summary>
    public static JsonArray Objects(JsonObject map) => map["layers"]!.AsArray().Single(l => (string?)l!["type"] == "objectgroup")!["objects"]!.AsArray();

    /// <summary>The object with this Tiled id.</summary>
    public static JsonObject Object(JsonObject map, int id) => Objects(map).Single(o => (int)o!["id"]! == id)!.AsObject();
}
