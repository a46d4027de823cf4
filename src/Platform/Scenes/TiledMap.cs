using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Graveblade.Platform.Scenes;

/// <summary>
/// Reads a level drawn in the Tiled map editor (a <c>.tmj</c> map with external <c>.tsj</c>
/// tilesets) into the same scene document a scene file holds, so the scene builder reads and
/// checks both alike. The rules are those of docs/level-design.md:
/// <list type="bullet">
/// <item>tile layers draw their tiles (runs of one tile as one repeated sprite); on the layer
/// named "Ground" the tiles the tileset marks <c>solid</c> become as few boxes as the rows allow;</item>
/// <item>object layers place objects: the class names a template, a component kind or a region
/// (solid, border, trigger, ReturnToL, ReturnToR); custom properties fill fields as "set" does;</item>
/// <item>map properties give the scene's name, gravity, backdrop, music and the shared
/// templates placed after everything else.</item>
/// </list>
/// One tile is one world unit (the map property <c>unitsPerTile</c> says otherwise); Tiled's y
/// runs down, the world's up, with the map's bottom-left corner at the world's origin (or at
/// the map property <c>origin</c>).
/// <para>The map reader by concern, as partial files: this file reads the map as a whole
/// and its layers; TiledMap.Tiles.cs its tilesets and tile layers; TiledMap.Objects.cs its
/// objects (placed from Tiled templates too); TiledMap.Properties.cs custom properties and the
/// small readers all share.</para>
/// </summary>
internal static partial class TiledMap
{
    /// <summary>The most tiles a map may have: a 2,500 x 100 level, fifty times the game's
    /// largest; a map of this many tiles that do not merge loads in a few seconds
    /// (bench/README.md, "content limits").</summary>
    public const long MaxTiles = 250_000;

    private const uint FlipFlags = 0xF0000000u;

    /// <summary>The regions a rectangle's class may name besides templates and component kinds.</summary>
    public static readonly string[] Regions = ["solid", "border", "trigger", "ReturnToL", "ReturnToR"];

    /// <summary>What a map becomes: the scene document, a description of each object for fault
    /// messages (by the id it has in the document), and the settings applied after building.</summary>
    /// <param name="Files">Every file the map was read from (the map, its tilesets and their
    /// pictures, the object templates it places), for a host that reloads it when one changes.</param>
    /// <param name="Duplicates">Names that more than one object has, with those objects' descriptions.</param>
    public sealed record Converted(JsonDocument Scene, Dictionary<string, string> Labels, string? Music, string? Backdrop,
        IReadOnlyCollection<string> Files, IReadOnlyDictionary<string, IReadOnlyList<string>> Duplicates);

    /// <summary>What the map reader needs to know of the game's templates.</summary>
    internal interface ITemplateCatalog
    {
        bool Has(string name);
        bool IsGroup(string name);
        /// <summary>The tag of the template's object (null for a group or a broken template).</summary>
        string? Tag(string name);
        /// <summary>The property names a placed copy takes (null when they are not known).</summary>
        IReadOnlyCollection<string>? Keys(string name);
        IEnumerable<string> Names { get; }
    }

    /// <summary>A catalog that knows only which templates there are.</summary>
    private sealed class NamesOnly(Func<string, bool> has) : ITemplateCatalog
    {
        public bool Has(string name) => has(name);
        public bool IsGroup(string name) => false;
        public string? Tag(string name) => null;
        public IReadOnlyCollection<string>? Keys(string name) => null;
        public IEnumerable<string> Names => [];
    }

    internal sealed class Reader
    {
        public required string Display;
        public required List<SceneFault> Faults;
        public required ComponentKinds Kinds;
        public required ITemplateCatalog Templates;
        public required HashSet<string> Files;
        public int Before;
        /// <summary>Cells of the map that are ground (solid tiles of the colliding layer), row by row from the top.</summary>
        public bool[]? Ground;
        public bool HasGroundLayer;
        public readonly List<string> TileLayers = new();
        /// <summary>Solid rectangles placed as objects, in the map's pixels (left, top, right, bottom).</summary>
        public readonly List<(double L, double T, double R, double B)> SolidBoxes = new();
        public bool IsTemplate(string name) => Templates.Has(name);
        public void Fault(string? where, string? property, string problem) => Faults.Add(new SceneFault(Display, where, property, problem));
        public bool Failed => Faults.Count > Before;
    }

    /// <summary>Reads the map at <paramref name="path"/>; null when it has faults (added to <paramref name="faults"/>).</summary>
    public static Converted? Read(string path, string display, List<SceneFault> faults, ComponentKinds kinds, Func<string, bool> isTemplate) =>
        Read(path, display, faults, kinds, new NamesOnly(isTemplate));

    /// <summary>Reads the map at <paramref name="path"/>; null when it has faults (added to <paramref name="faults"/>).</summary>
    public static Converted? Read(string path, string display, List<SceneFault> faults, ComponentKinds kinds, ITemplateCatalog templates) =>
        Read(path, display, faults, kinds, templates, new HashSet<string>(StringComparer.Ordinal));

    /// <summary>Reads the map, noting in <paramref name="files"/> every file it reads (also when it has faults).</summary>
    public static Converted? Read(string path, string display, List<SceneFault> faults, ComponentKinds kinds, ITemplateCatalog templates, HashSet<string> files)
    {
        var r = new Reader { Display = display, Faults = faults, Kinds = kinds, Templates = templates, Files = files, Before = faults.Count };
        files.Add(Path.GetFullPath(path));
        using var doc = Parse(path, display, r);
        if (doc == null) return null;
        var map = doc.RootElement;
        if (Size(map, r) is not { } size) return null;
        var (width, height, tw, th) = size;
        var props = Properties(map, r, null);
        var (unit, ox, oy) = Placement(props, r);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tilesets = Tilesets(map, folder, r);
        if (r.Failed) return null;

        var geo = new Geometry(width, height, tw, th, unit, ox, oy);
        var objects = new JsonArray();
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        var pending = Layers(map, geo, tilesets, folder, objects, r);
        var (refs, duplicates) = ObjectIds(pending, r);
        PlaceObjects(pending, geo, refs, objects, labels, r);
        if (!r.Failed) TiledChecks.PlayerStarts(pending, geo, r);

        var scene = new JsonObject { ["name"] = Path.GetFileNameWithoutExtension(path) };
        var (music, backdrop) = MapSettings(props, scene, objects, r);
        if (r.Failed) return null;
        scene["objects"] = objects;
        var bytes = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(bytes)) scene.WriteTo(w);
        return new Converted(JsonDocument.Parse(bytes.WrittenMemory, SceneBuilder.JsonOptions), labels, music, backdrop, r.Files, duplicates);
    }

    /// <summary>The map's size in tiles and its tile size in pixels; null (with a fault) when
    /// it is no orthogonal map of a fixed size the game can hold.</summary>
    private static (int Width, int Height, int TileWidth, int TileHeight)? Size(JsonElement map, Reader r)
    {
        if (map.ValueKind != JsonValueKind.Object || Text(map, "type") is { } t && t != "map")
        {
            r.Fault(null, null, "not a Tiled map (a JSON object with \"type\": \"map\")");
            return null;
        }
        if (Text(map, "orientation") is { } o && o != "orthogonal") r.Fault(null, "orientation", $"the game reads orthogonal maps, not {o}");
        if (Bool(map, "infinite") == true) r.Fault(null, "infinite", "the game reads maps of a fixed size (Map > Map Properties > Infinite off)");
        int width = Int(map, "width", r, null) ?? 0, height = Int(map, "height", r, null) ?? 0;
        int tw = Int(map, "tilewidth", r, null) ?? 0, th = Int(map, "tileheight", r, null) ?? 0;
        if (r.Failed) return null;
        if (width <= 0 || height <= 0 || tw <= 0 || th <= 0)
        {
            r.Fault(null, null, $"a map needs a size and a tile size above 0 (found {width} x {height} tiles of {tw} x {th} pixels)");
            return null;
        }
        if ((long)width * height > MaxTiles)
        {
            r.Fault(null, null, $"the map is {width} x {height} tiles; the game reads maps of at most {MaxTiles:N0} tiles");
            return null;
        }
        return (width, height, tw, th);
    }

    /// <summary>The map properties "unitsPerTile" and "origin": world units per tile, and where
    /// the map's bottom-left corner lies in the world.</summary>
    private static (float Unit, float X, float Y) Placement(Dictionary<string, (JsonNode? Node, string Type)> props, Reader r)
    {
        float unit = 1f;
        if (props.TryGetValue("unitsPerTile", out var u))
        {
            if (u.Node is JsonValue uv && uv.TryGetValue(out double ud) && ud > 0) unit = (float)ud;
            else r.Fault(null, "unitsPerTile", "expected a number above 0");
        }
        float ox = 0f, oy = 0f;
        if (props.TryGetValue("origin", out var origin))
        {
            if (origin.Node is JsonArray { Count: 2 } oa && oa.All(n => n is JsonValue v && v.TryGetValue(out double _)))
                (ox, oy) = ((float)oa[0]!.GetValue<double>(), (float)oa[1]!.GetValue<double>());
            else r.Fault(null, "origin", "expected \"[x, y]\": where the map's bottom-left corner lies in the world");
        }
        return (unit, ox, oy);
    }

    /// <summary>Every layer in the order drawn: tile layers become their drawings and boxes
    /// now; the objects of object layers are gathered (placed from their Tiled templates) to be
    /// read once every object's id is known.</summary>
    private static List<(JsonElement Obj, string Layer)> Layers(JsonElement map, Geometry geo, List<Tileset> tilesets, string folder, JsonArray objects, Reader r)
    {
        var templateFiles = new Dictionary<string, JsonObject?>(StringComparer.Ordinal);
        var pending = new List<(JsonElement Obj, string Layer)>();
        if (!map.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
            r.Fault(null, "layers", "a map has a list of layers");
        else
            foreach (var layer in Flatten(layers))
            {
                var name = Text(layer, "name") ?? "?";
                switch (Text(layer, "type"))
                {
                    case "tilelayer":
                        r.TileLayers.Add(name);
                        TileLayer(layer, name, geo, tilesets, objects, r);
                        break;
                    case "objectgroup":
                        if (layer.TryGetProperty("objects", out var list) && list.ValueKind == JsonValueKind.Array)
                        {
                            foreach (var obj in list.EnumerateArray())
                                if (Placed(obj, name, folder, templateFiles, r) is { } placed) pending.Add((placed, name));
                        }
                        else r.Fault($"layer \"{name}\"", "objects", "an object layer has a list of objects");
                        break;
                    case "imagelayer":
                        r.Fault($"layer \"{name}\"", null, "image layers are not read (the backdrop is the map property \"backdrop\")");
                        break;
                    default:
                        r.Fault($"layer \"{name}\"", "type", $"unknown layer type \"{Text(layer, "type")}\"");
                        break;
                }
            }
        return pending;
    }

    /// <summary>The id each object has in the scene (its Tiled name when no other object has
    /// it, else its Tiled id) and the names given to more than one object.</summary>
    private static (Dictionary<int, string> Refs, Dictionary<string, IReadOnlyList<string>> Duplicates) ObjectIds(List<(JsonElement Obj, string Layer)> pending, Reader r)
    {
        var refs = new Dictionary<int, string>();
        // Ids first, so a property may name an object further down the map.
        var named = pending.Select(p => Text(p.Obj, "name")).Where(n => n is { Length: > 0 }).GroupBy(n => n!).Where(g => g.Count() == 1).Select(g => g.Key).ToHashSet();
        foreach (var (obj, _) in pending)
            if (Int(obj, "id", r, null) is { } id)
                refs[id] = Text(obj, "name") is { Length: > 0 } n && named.Contains(n) ? n : id.ToString(CultureInfo.InvariantCulture);
        var duplicates = pending.Where(p => Text(p.Obj, "name") is { Length: > 0 } n && !named.Contains(n))
            .GroupBy(p => Text(p.Obj, "name")!, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => (IReadOnlyList<string>)g.Select(p => Label(p.Obj, p.Layer)).ToList(), StringComparer.Ordinal);
        return (refs, duplicates);
    }

    /// <summary>Every gathered object into the scene, in the order of the map.</summary>
    private static void PlaceObjects(List<(JsonElement Obj, string Layer)> pending, Geometry geo, Dictionary<int, string> refs, JsonArray objects, Dictionary<string, string> labels, Reader r)
    {
        // The shared parts placed as objects (a LevelFrame from the Templates panel) come after
        // the map's own objects, as those of the "templates" property do: the interface draws last.
        var frames = new JsonArray();
        foreach (var (obj, layer) in pending) MapObject(obj, layer, geo, refs, objects, frames, labels, r);
        foreach (var f in frames.ToList())
        {
            frames.Remove(f);
            objects.Add(f);
        }
    }

    /// <summary>The map's own properties: the scene's name and gravity, the music and backdrop
    /// (returned, applied after building) and the shared templates placed last.</summary>
    private static (string? Music, string? Backdrop) MapSettings(Dictionary<string, (JsonNode? Node, string Type)> props, JsonObject scene, JsonArray objects, Reader r)
    {
        string? music = null, backdrop = null;
        foreach (var (key, (value, type)) in props)
        {
            switch (key)
            {
                case "name" or "music" or "backdrop" when type != "string":
                    r.Fault(null, key, "expected a text property");
                    break;
                case "name": scene["name"] = value!.DeepClone(); break;
                case "music": music = (string?)value; break;
                case "backdrop": backdrop = (string?)value; break;
                case "gravity": scene["gravity"] = value?.DeepClone(); break;
                case "unitsPerTile" or "origin": break;
                case "templates":
                    if (type != "string") { r.Fault(null, key, "expected a text property: template names, separated by commas"); break; }
                    foreach (var tname in ((string?)value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!r.IsTemplate(tname)) r.Fault(null, "templates", $"no template \"{tname}\"{SceneBuilder.Suggest(tname, r.Templates.Names)}");
                        else objects.Add(new JsonObject { ["template"] = tname });
                    }
                    break;
                default:
                    r.Fault(null, key, $"unknown map property{SceneBuilder.Suggest(key, MapProperties)} (a map has {string.Join(", ", MapProperties)})");
                    break;
            }
        }
        return (music, backdrop);
    }

    /// <summary>The settings a map's own properties give.</summary>
    public static readonly string[] MapProperties = ["name", "gravity", "backdrop", "music", "templates", "unitsPerTile", "origin"];

    /// <summary>How fault messages name a map object: its layer, its Tiled id and its name.</summary>
    internal static string Label(JsonElement obj, string layer)
    {
        string name = Text(obj, "name") ?? "";
        string id = obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty("id", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetRawText() : "?";
        return $"layer \"{layer}\", object {id}" + (name.Length > 0 ? $" \"{name}\"" : "");
    }

    private static JsonDocument? Parse(string path, string display, Reader r)
    {
        try
        {
            if (SceneLimits.ReadText(path, out var text) is { } problem)
            {
                r.Faults.Add(new SceneFault(display, null, null, problem));
                return null;
            }
            return JsonDocument.Parse(text, SceneBuilder.JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            r.Faults.Add(new SceneFault(display, null, null, $"not valid JSON{where} (a file cut short?)"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            r.Faults.Add(new SceneFault(display, null, null, $"cannot be read: {e.Message}"));
        }
        return null;
    }
}
