using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Graveblade.Platform;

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
/// </summary>
internal static class TiledMap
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

    private sealed record Tileset(int FirstGid, int Count, string File, Dictionary<int, (string? Sprite, bool Solid)> Tiles);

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

    /// <summary>A map object as it stands: one placed from a Tiled template is the template's
    /// object with the map's changes over it. Null (with a fault) when its template cannot be read.</summary>
    private static JsonElement? Placed(JsonElement obj, string layer, string folder, Dictionary<string, JsonObject?> cache, Reader r)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty("template", out var t)) return obj;
        if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } source)
        {
            r.Fault(Label(obj, layer), "template", "expected the path of a Tiled template file (.tx)");
            return null;
        }
        var file = Path.GetFullPath(Path.Combine(folder, source));
        if (!cache.TryGetValue(file, out var template))
        {
            r.Files.Add(file);
            string? problem = null;
            if (!File.Exists(file))
            {
                var dir = Path.GetDirectoryName(file)!;
                var near = Directory.Exists(dir)
                    ? Directory.GetFiles(dir).Where(f => f.EndsWith(".tx", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".tj", StringComparison.OrdinalIgnoreCase)).Select(Path.GetFileName).OfType<string>()
                    : [];
                problem = $"no template file \"{source}\" (looked for {file}){SceneBuilder.Suggest(Path.GetFileName(file), near)}";
            }
            else if ((template = TiledTemplateFile.Read(file, out var why)) == null) problem = $"the template \"{source}\" cannot be read: {why}";
            cache[file] = template;
            if (problem != null)
            {
                r.Fault(Label(obj, layer), "template", problem);
                return null;
            }
        }
        // A template that cannot be read is told once, for the first object placed from it.
        if (template == null) return null;
        var merged = TiledTemplateFile.Merge(template, obj);
        using var doc = JsonDocument.Parse(merged.ToJsonString());
        return doc.RootElement.Clone();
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

    // ---- tilesets ----------------------------------------------------------------------------

    private static List<Tileset> Tilesets(JsonElement map, string folder, Reader r)
    {
        var sets = new List<Tileset>();
        if (!map.TryGetProperty("tilesets", out var list) || list.ValueKind != JsonValueKind.Array) return sets;
        foreach (var ts in list.EnumerateArray())
        {
            int first = Int(ts, "firstgid", r, "tilesets") ?? 0;
            if (Text(ts, "source") is not { } source)
            {
                r.Fault("tilesets", "source", $"the tileset at firstgid {first} is kept in the map; the game reads tilesets from their own .tsj file (Tilesets > Export Tileset As)");
                continue;
            }
            var file = Path.GetFullPath(Path.Combine(folder, source));
            r.Files.Add(file);
            if (source.EndsWith(".tsx", StringComparison.OrdinalIgnoreCase))
            {
                r.Fault("tilesets", "source", $"the tileset \"{source}\" is in Tiled's XML format; the game reads JSON tilesets: open it, export it as a .tsj (File > Export As, JSON tileset files) and point the map at that (Map > Replace Tileset)");
                continue;
            }
            if (!File.Exists(file))
            {
                r.Fault("tilesets", "source", $"no tileset file \"{source}\" (looked for {file})");
                continue;
            }
            var inner = new Reader { Display = r.Display + " > " + source, Faults = r.Faults, Kinds = r.Kinds, Templates = r.Templates, Files = r.Files };
            using var doc = Parse(file, inner.Display, inner);
            if (doc == null) continue;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { inner.Fault(null, null, "not a Tiled tileset (a JSON object)"); continue; }
            TiledChecks.TilesetImages(root, Path.GetDirectoryName(file)!, inner);
            int count = Int(root, "tilecount", inner, null) ?? 0;
            var tiles = new Dictionary<int, (string?, bool)>();
            if (root.TryGetProperty("tiles", out var tl) && tl.ValueKind == JsonValueKind.Array)
                foreach (var tile in tl.EnumerateArray())
                {
                    if (tile.ValueKind != JsonValueKind.Object) { inner.Fault("tiles", null, $"a tile is a JSON object, not {SceneBuilder.Describe(tile)}"); continue; }
                    int id = Int(tile, "id", inner, "tiles") ?? -1;
                    var p = Properties(tile, inner, $"tile {id}");
                    string? sprite = null;
                    bool solid = false;
                    if (p.TryGetValue("sprite", out var s)) sprite = s.Type == "string" ? (string?)s.Node : null;
                    if (p.TryGetValue("solid", out var so))
                    {
                        if (so.Type == "bool") solid = (bool)so.Node!;
                        else inner.Fault($"tile {id}", "solid", "expected a bool property");
                    }
                    tiles[id] = (sprite, solid);
                }
            sets.Add(new Tileset(first, count, source, tiles));
        }
        sets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
        return sets;
    }

    // ---- tile layers -------------------------------------------------------------------------

    internal sealed record Geometry(int Width, int Height, int TileWidth, int TileHeight, float Unit, float OriginX, float OriginY)
    {
        /// <summary>World position of a point given in the map's pixels.</summary>
        public (float X, float Y) World(double px, double py) =>
            ((float)(OriginX + px / TileWidth * Unit), (float)(OriginY + (Height * TileHeight - py) / TileHeight * Unit));
    }

    private static void TileLayer(JsonElement layer, string name, Geometry geo, List<Tileset> tilesets, JsonArray objects, Reader r)
    {
        string where = $"layer \"{name}\"";
        if (LayerData(layer, where, geo, r) is not { } data) return;
        var props = Properties(layer, r, where);
        int order = props.TryGetValue("order", out var op) && op.Node is JsonValue ov && ov.TryGetValue(out int oi) ? oi : 0;
        bool collides = string.Equals(name, "Ground", StringComparison.OrdinalIgnoreCase);
        if (Cells(data, where, geo.Width, tilesets, collides, r) is not { } tiles || r.Failed) return;
        var (cells, sprites, solid) = tiles;
        if (collides) TiledChecks.AddGround(solid, r);
        DrawTiles(name, geo, cells, sprites, order, objects);
        GroundBoxes(geo, solid, objects);
    }

    /// <summary>The layer's tile numbers: CSV data of the map's size; null (with a fault) otherwise.</summary>
    private static JsonElement? LayerData(JsonElement layer, string where, Geometry geo, Reader r)
    {
        if (Text(layer, "encoding") is { } enc && enc != "csv")
        {
            r.Fault(where, "encoding", $"tile data is read as CSV, not {enc} (Map > Map Properties > Tile Layer Format: CSV)");
            return null;
        }
        if (!layer.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            r.Fault(where, "data", "a tile layer has a list of tiles");
            return null;
        }
        int w = Int(layer, "width", r, where) ?? geo.Width, h = Int(layer, "height", r, where) ?? geo.Height;
        if (w != geo.Width || h != geo.Height || data.GetArrayLength() != (long)w * h)
        {
            r.Fault(where, "data", $"holds {data.GetArrayLength()} tiles for a {w} x {h} layer of a {geo.Width} x {geo.Height} map");
            return null;
        }
        return data;
    }

    /// <summary>Each cell's tile, the sprite of each tile used and (on the colliding layer)
    /// which cells are solid; null when a cell holds no tile number at all.</summary>
    private static (int[] Cells, Dictionary<int, string> Sprites, bool[] Solid)? Cells(JsonElement data, string where, int w, List<Tileset> tilesets, bool collides, Reader r)
    {
        int count = data.GetArrayLength();
        var cells = new int[count];
        int i = 0;
        var sprites = new Dictionary<int, string>();
        var solid = new bool[count];
        foreach (var v in data.EnumerateArray())
        {
            int at = i++;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out uint gid))
            {
                r.Fault(where, $"tile {at % w},{at / w}", $"expected a tile number, found {SceneBuilder.Describe(v)}");
                return null;
            }
            if (gid == 0) continue;
            if ((gid & FlipFlags) != 0)
            {
                r.Fault(where, $"tile {at % w},{at / w}", "is flipped or turned; the game draws tiles as the tileset has them");
                continue;
            }
            Tileset? set = null;
            foreach (var t in tilesets)
                if (t.FirstGid <= gid) set = t;
            int local = set == null ? -1 : (int)gid - set.FirstGid;
            if (set == null || local >= set.Count)
            {
                r.Fault(where, $"tile {at % w},{at / w}", $"tile id {gid} is outside the tilesets ({string.Join(", ", tilesets.Select(t => $"{t.File}: {t.FirstGid} to {t.FirstGid + t.Count - 1}"))})");
                continue;
            }
            var tile = set.Tiles.GetValueOrDefault(local);
            if (tile.Sprite == null)
            {
                r.Fault(where, $"tile {at % w},{at / w}", $"tile {local} of {set.File} has no \"sprite\" property");
                continue;
            }
            cells[at] = (int)gid;
            sprites[(int)gid] = tile.Sprite;
            solid[at] = collides && tile.Solid;
        }
        return (cells, sprites, solid);
    }

    /// <summary>The drawing: each rectangle of one tile is one repeated sprite.</summary>
    private static void DrawTiles(string name, Geometry geo, int[] cells, Dictionary<int, string> sprites, int order, JsonArray objects)
    {
        int w = geo.Width, h = geo.Height;
        foreach (var (x, y, rw, rh, gid) in Rectangles(w, h, k => cells[k], k => cells[k] != 0))
        {
            var (cx, cy) = geo.World((x + rw / 2.0) * geo.TileWidth, (y + rh / 2.0) * geo.TileHeight);
            objects.Add(new JsonObject
            {
                ["name"] = $"{name} {sprites[gid]}",
                ["position"] = Vec(cx, cy),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "SpriteRenderer",
                    ["Sprite"] = sprites[gid],
                    ["TileArea"] = Vec(rw * geo.Unit, rh * geo.Unit),
                    ["Order"] = order,
                }),
            });
        }
    }

    /// <summary>The ground: solid tiles whatever they show, merged into as few boxes as the rows allow.</summary>
    private static void GroundBoxes(Geometry geo, bool[] solid, JsonArray objects)
    {
        int w = geo.Width, h = geo.Height;
        foreach (var (x, y, rw, rh, _) in Rectangles(w, h, k => solid[k] ? 1 : 0, k => solid[k]))
        {
            var (cx, cy) = geo.World((x + rw / 2.0) * geo.TileWidth, (y + rh / 2.0) * geo.TileHeight);
            objects.Add(new JsonObject
            {
                ["name"] = "Ground",
                ["layer"] = "Ground",
                ["position"] = Vec(cx, cy),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider", ["Size"] = Vec(rw * geo.Unit, rh * geo.Unit) }),
            });
        }
    }

    /// <summary>Covers the cells that <paramref name="take"/> with rectangles of equal
    /// <paramref name="key"/>: each row's runs, stacked with the runs of the same span in the
    /// rows below (a platform resting on the ground stays a box of its own, and the ground
    /// stays one box under it). In the order of their top-left cells.</summary>
    internal static List<(int X, int Y, int W, int H, int Key)> Rectangles(int w, int h, Func<int, int> key, Func<int, bool> take)
    {
        var done = new List<(int X, int Y, int W, int H, int Key)>();
        var open = new Dictionary<(int X, int W, int Key), int>(); // span -> top row
        for (int y = 0; y <= h; y++)
        {
            var runs = new HashSet<(int X, int W, int Key)>();
            for (int x = 0; y < h && x < w;)
            {
                int k = y * w + x;
                if (!take(k)) { x++; continue; }
                int value = key(k), rw = 1;
                while (x + rw < w && take(k + rw) && key(k + rw) == value) rw++;
                runs.Add((x, rw, value));
                x += rw;
            }
            foreach (var (span, top) in open.ToList())
                if (!runs.Contains(span))
                {
                    done.Add((span.X, top, span.W, y - top, span.Key));
                    open.Remove(span);
                }
            foreach (var run in runs) open.TryAdd(run, y);
        }
        done.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        return done;
    }

    // ---- objects -----------------------------------------------------------------------------

    private static void MapObject(JsonElement obj, string layer, Geometry geo, Dictionary<int, string> refs, JsonArray objects, JsonArray frames, Dictionary<string, string> labels, Reader r)
    {
        if (obj.ValueKind != JsonValueKind.Object) { r.Fault($"layer \"{layer}\"", "objects", $"an object is a JSON object, not {SceneBuilder.Describe(obj)}"); return; }
        int tiledId = Int(obj, "id", r, $"layer \"{layer}\"") ?? 0;
        string name = Text(obj, "name") ?? "";
        string where = $"layer \"{layer}\", object {tiledId}" + (name.Length > 0 ? $" \"{name}\"" : "");
        string id = refs.GetValueOrDefault(tiledId, tiledId.ToString(CultureInfo.InvariantCulture));
        labels[id] = where;
        // Tiled 1.8 writes the class as "type", 1.9 and later as "class".
        string cls = Text(obj, "class") is { Length: > 0 } c ? c : Text(obj, "type") ?? "";
        if (obj.TryGetProperty("gid", out _)) { r.Fault(where, null, "tile objects are not read: place a point or a rectangle"); return; }
        foreach (var shape in new[] { "polygon", "polyline", "ellipse", "text" })
            if (obj.TryGetProperty(shape, out _)) { r.Fault(where, null, $"{shape} objects are not read: place a point or a rectangle"); return; }
        if (Num(obj, "rotation") is { } rot && rot != 0) { r.Fault(where, "rotation", "objects are read unturned"); return; }
        double px = Num(obj, "x") ?? 0, py = Num(obj, "y") ?? 0, pw = Num(obj, "width") ?? 0, ph = Num(obj, "height") ?? 0;
        bool point = Bool(obj, "point") == true || pw == 0 && ph == 0;
        if (cls.Length == 0) { r.Fault(where, "class", $"an object needs a class: a template, a component kind or one of {string.Join(", ", Regions)}"); return; }

        bool isTemplate = r.IsTemplate(cls);
        var kind = isTemplate ? null : r.Kinds.Find(cls);
        bool region = !isTemplate && kind == null && Regions.Contains(cls);
        if (!isTemplate && kind == null && !region)
        {
            var classes = r.Templates.Names.Concat(r.Kinds.All.Select(k => k.Name)).Concat(Regions);
            r.Fault(where, "class", $"unknown class \"{cls}\": no template, component kind or region has that name{SceneBuilder.Suggest(cls, classes)}");
            return;
        }
        if (point && region) { r.Fault(where, null, $"a {cls} region is a rectangle, not a point"); return; }
        bool frame = isTemplate && r.Templates.IsGroup(cls);
        if (!frame && TiledChecks.OutsideMap(px, py, pw, ph, geo) is { } outside) { r.Fault(where, null, outside); return; }
        if (!TiledChecks.Keys(obj, cls, isTemplate, kind, region, where, r)) return;
        if (region && cls is "solid" or "border") r.SolidBoxes.Add((px, py, px + pw, py + ph));
        if (frame)
        {
            SharedPart(obj, cls, where, refs, frames, labels, r);
            return;
        }

        // A template stands on the point, or on the middle of the rectangle's bottom edge.
        var (x, y) = point ? geo.World(px, py) : isTemplate ? geo.World(px + pw / 2, py + ph) : geo.World(px + pw / 2, py + ph / 2);
        var size = Vec(pw / geo.TileWidth * geo.Unit, ph / geo.TileHeight * geo.Unit);
        var o = new JsonObject { ["id"] = id };
        // The Tiled name is the id references use; a template's copy keeps the template's name.
        if (isTemplate) o["template"] = cls;
        else o["name"] = name.Length > 0 ? name : cls;
        o["position"] = Vec(x, y);

        var components = new JsonArray();
        var main = ClassComponents(o, cls, region, kind, point, size, components);
        var set = SetProperties(obj, where, isTemplate, o, main, components, refs, r);
        if (components.Count > 0) o["components"] = components;
        if (set.Count > 0) o["set"] = set;
        objects.Add(o);
    }

    /// <summary>A shared part (a group of objects) has no place of its own: only its "set",
    /// each property naming the object first ("Name/Kind.field").</summary>
    private static void SharedPart(JsonElement obj, string cls, string where, Dictionary<int, string> refs, JsonArray frames, Dictionary<string, string> labels, Reader r)
    {
        var placed = new JsonObject { ["template"] = cls };
        var groupSet = new JsonObject();
        foreach (var (key, (value, _)) in Properties(obj, r, where))
        {
            int d = key.LastIndexOf('.');
            if (d < 0 || !key[..d].Contains('/')) { r.Fault(where, key, "a shared part's property names the object first, as \"Name/Kind.field\""); continue; }
            if (groupSet[key[..d]] is not JsonObject fields) groupSet[key[..d]] = fields = new JsonObject();
            fields[key[(d + 1)..]] = Rewrite(value, refs);
        }
        if (groupSet.Count > 0) placed["set"] = groupSet;
        labels[cls] = where;
        frames.Add(placed);
    }

    /// <summary>The components the object's class brings: a region's box (and its layer or
    /// tag), or a component kind (with a trigger box when it is a rectangle). Returns the one
    /// that properties without a kind name fill.</summary>
    private static JsonObject? ClassComponents(JsonObject o, string cls, bool region, Type? kind, bool point, JsonNode size, JsonArray components)
    {
        JsonObject? main = null;
        if (region)
        {
            var box = new JsonObject { ["type"] = "BoxCollider", ["Size"] = size };
            switch (cls)
            {
                case "solid": o["layer"] = "Ground"; break;
                case "border": o["tag"] = "border"; break;
                case "trigger": o["layer"] = "Triggers"; box["IsTrigger"] = true; break;
                default: o["tag"] = cls; o["layer"] = "Triggers"; box["IsTrigger"] = true; break;
            }
            components.Add(box);
            main = box;
        }
        else if (kind != null)
        {
            if (!point)
            {
                o["layer"] = "Triggers";
                components.Add(new JsonObject { ["type"] = "BoxCollider", ["Size"] = size, ["IsTrigger"] = true });
            }
            main = new JsonObject { ["type"] = cls };
            components.Add(main);
        }
        return main;
    }

    /// <summary>The object's custom properties: the object's own keys, fields of its class's
    /// component, "Kind.field" of a component (added when the class does not bring it), and on
    /// a placed template the "set" of its parts ("+Kind.field" adds a component to the copy),
    /// which is returned.</summary>
    private static JsonObject SetProperties(JsonElement obj, string where, bool isTemplate, JsonObject o, JsonObject? main, JsonArray components, Dictionary<int, string> refs, Reader r)
    {
        var set = new JsonObject();
        foreach (var (key, (value, _)) in Properties(obj, r, where))
        {
            var v = Rewrite(value, refs);
            if (TiledTypes.ObjectKeys.Contains(key)) { o[key] = v; continue; }
            int dot = key.LastIndexOf('.');
            if (dot < 0)
            {
                if (main != null) main[key] = v;
                else r.Fault(where, key, $"name the component of the field, as \"Kind.{key}\"");
                continue;
            }
            string target = key[..dot], field = key[(dot + 1)..];
            if (isTemplate && target.StartsWith('+'))
            {
                // "+Kind.field": a component added to the placed copy (a gate's goal).
                target = target[1..];
                if (components.OfType<JsonObject>().FirstOrDefault(k => (string?)k["type"] == target) is not { } added)
                    components.Add(added = new JsonObject { ["type"] = target });
                added[field] = v;
            }
            else if (isTemplate)
            {
                if (set[target] is not JsonObject fields) set[target] = fields = new JsonObject();
                fields[field] = v;
            }
            else if (components.OfType<JsonObject>().FirstOrDefault(k => (string?)k["type"] == target) is { } comp) comp[field] = v;
            else if (target.Contains('/')) r.Fault(where, key, "only a template has children to reach");
            else
            {
                // A component the class does not bring: the object gets it.
                var added = new JsonObject { ["type"] = target, [field] = v };
                components.Add(added);
            }
        }
        return set;
    }

    /// <summary>"#7" (a Tiled object id) becomes the id the object has in the scene.</summary>
    private static JsonNode? Rewrite(JsonNode? v, Dictionary<int, string> refs)
    {
        switch (v)
        {
            case JsonValue s when s.TryGetValue(out string? text) && text.Length > 1 && text[0] == '#'
                                  && int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && refs.TryGetValue(n, out var id):
                return "#" + id;
            case JsonArray a:
                return new JsonArray(a.Select(x => Rewrite(x, refs)).ToArray());
            case JsonObject o:
                var copy = new JsonObject();
                foreach (var (k, x) in o) copy[k] = Rewrite(x, refs);
                return copy;
            default:
                return v?.DeepClone();
        }
    }

    // ---- properties and small readers --------------------------------------------------------

    /// <summary>Custom properties as scene values: numbers and bools as they are, colours as
    /// "#AARRGGBB", an object as "#id", text as text unless it starts with [ or { (then JSON:
    /// a vector, a list, a button action).</summary>
    private static Dictionary<string, (JsonNode? Node, string Type)> Properties(JsonElement e, Reader r, string? where)
    {
        var result = new Dictionary<string, (JsonNode?, string)>(StringComparer.Ordinal);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("properties", out var list)) return result;
        if (list.ValueKind != JsonValueKind.Array) { r.Fault(where, "properties", "expected a list of properties"); return result; }
        foreach (var p in list.EnumerateArray())
        {
            var name = Text(p, "name");
            if (name == null) { r.Fault(where, "properties", "a property without a name"); continue; }
            var type = Text(p, "type") ?? "string";
            p.TryGetProperty("value", out var v);
            if (PropertyValue(v, type, name, where, r, out var node)) result[name] = (node, type);
        }
        return result;
    }

    /// <summary>One property's value as a scene value; false (with a fault) when its type is
    /// not read or the value does not fit it.</summary>
    private static bool PropertyValue(JsonElement v, string type, string name, string? where, Reader r, out JsonNode? node)
    {
        node = null;
        bool ok = type switch
        {
            "string" or "file" or "color" => v.ValueKind == JsonValueKind.String,
            "int" => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _),
            "float" => v.ValueKind == JsonValueKind.Number,
            "bool" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
            "object" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
            _ => false,
        };
        if (!ok)
        {
            r.Fault(where, name, type is "string" or "file" or "color" or "int" or "float" or "bool" or "object"
                ? $"a {type} property holding {SceneBuilder.Describe(v)}"
                : $"properties of type {type} are not read");
            return false;
        }
        if (type == "object") node = v.GetInt32() == 0 ? null : JsonValue.Create("#" + v.GetInt32().ToString(CultureInfo.InvariantCulture));
        else if (type == "color") node = v.GetString() is { Length: > 0 } col ? JsonValue.Create(col) : null;
        else if (type == "string" && v.GetString()!.TrimStart() is ['[' or '{', ..])
        {
            try
            {
                node = JsonNode.Parse(v.GetString()!, documentOptions: SceneBuilder.JsonOptions);
            }
            catch (JsonException e2)
            {
                r.Fault(where, name, $"text starting with [ or {{ is read as JSON: {e2.Message.Split(" Path:")[0]}");
                return false;
            }
        }
        else node = JsonNode.Parse(v.GetRawText());
        return true;
    }

    private static IEnumerable<JsonElement> Flatten(JsonElement layers)
    {
        foreach (var l in layers.EnumerateArray())
        {
            if (Text(l, "type") == "group" && l.TryGetProperty("layers", out var inner) && inner.ValueKind == JsonValueKind.Array)
                foreach (var x in Flatten(inner)) yield return x;
            else yield return l;
        }
    }

    private static JsonArray Vec(double x, double y) => new(JsonValue.Create(Round(x)), JsonValue.Create(Round(y)));

    private static double Round(double v) => Math.Round(v, 4);

    private static string? Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool? Bool(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    private static double? Num(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    private static int? Int(JsonElement e, string key, Reader r, string? where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        r.Fault(where, key, $"expected a whole number, found {SceneBuilder.Describe(v)}");
        return null;
    }
}
