/*
 * Turns a Tiled map's tilesets and tile layers into JSON scene objects. Tilesets resolves the
 * tileset files into a list sorted by first tile number, and TileLayer takes one layer through
 * LayerData, Cells, DrawTiles and GroundBoxes, the last two both relying on Rectangles to merge
 * cells. Problems are recorded as faults on the shared Reader, and a layer adds no objects once
 * the reader has failed. The "Ground" layer also marks its solid cells on the reader, so tile
 * layers have to be read before TiledChecks.PlayerStarts looks for ground under a player.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Graveblade.Platform.Scenes;

/// <summary>The map's tilesets and tile layers: each layer's tiles drawn as few repeated
/// sprites as the rows allow, and the "Ground" layer's solid tiles as few boxes.</summary>
internal static partial class TiledMap
{
    /// <summary>
    /// FirstGid is the map-wide number of the set's tile 0, so a set with FirstGid 101 and Count 50
    /// covers 101 to 150. File is the path as the map writes it, kept for messages. Tiles holds
    /// only the tiles the tileset file lists; looking up another gives a null sprite, which Cells
    /// faults.
    /// </summary>
    private sealed record Tileset(int FirstGid, int Count, string File, Dictionary<int, (string? Sprite, bool Solid)> Tiles);

    /// <summary>
    /// A tileset that cannot be used is faulted and skipped, so the remaining ones are still
    /// checked in the same pass.
    /// </summary>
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
            // Recorded before the checks below, so a missing or refused file is still among the
            // files a host can watch.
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
            // The inner reader passes on the same Faults and Files, so what it finds counts
            // against the map, but its Display names the tileset as well as the map.
            var inner = new Reader { Display = r.Display + " > " + source, Faults = r.Faults, Kinds = r.Kinds, Templates = r.Templates, Files = r.Files };
            using var doc = Parse(file, inner.Display, inner);
            if (doc == null) continue;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { inner.Fault(null, null, "not a Tiled tileset (a JSON object)"); continue; }
            // Picture paths are relative to the tileset's own folder, which may differ from the
            // map's.
            TiledChecks.TilesetImages(root, Path.GetDirectoryName(file)!, inner);
            int count = Int(root, "tilecount", inner, null) ?? 0;
            var tiles = new Dictionary<int, (string?, bool)>();
            if (root.TryGetProperty("tiles", out var tl) && tl.ValueKind == JsonValueKind.Array)
                foreach (var tile in tl.EnumerateArray())
                {
                    if (tile.ValueKind != JsonValueKind.Object) { inner.Fault("tiles", null, $"a tile is a JSON object, not {SceneBuilder.Describe(tile)}"); continue; }
                    // A tile without an id is stored under -1, which no cell lookup asks for.
                    int id = Int(tile, "id", inner, "tiles") ?? -1;
                    var p = Properties(tile, inner, $"tile {id}");
                    string? sprite = null;
                    bool solid = false;
                    if (p.TryGetValue("sprite", out var s)) sprite = s.Type == "string" ? (string?)s.Node : null;
                    if (p.TryGetValue("solid", out var so))
                    {
                        // The cast cannot meet null: PropertyValue lets a "bool" property through
                        // only when its value is true or false.
                        if (so.Type == "bool") solid = (bool)so.Node!;
                        else inner.Fault($"tile {id}", "solid", "expected a bool property");
                    }
                    tiles[id] = (sprite, solid);
                }
            sets.Add(new Tileset(first, count, source, tiles));
        }
        // Cells takes the last set whose FirstGid is not above the tile number, which is the right
        // one only in ascending order.
        sets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
        return sets;
    }

    /// <summary>
    /// Unit is the world size of one tile, and the origin is the world position of the map's
    /// bottom-left corner. Pixels count down from the top while world y counts up, so World flips
    /// y: with 10 rows of 16 pixels, Unit 1 and origin 0, py 160 gives 0 and py 0 gives 10.
    /// </summary>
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
        // An "order" that is absent or not a whole number counts as 0.
        int order = props.TryGetValue("order", out var op) && op.Node is JsonValue ov && ov.TryGetValue(out int oi) ? oi : 0;
        bool collides = string.Equals(name, "Ground", StringComparison.OrdinalIgnoreCase);
        // Cells still returns arrays after faulting single cells, leaving those empty, so r.Failed
        // is checked too before ground or sprites are made from them.
        if (Cells(data, where, geo.Width, tilesets, collides, r) is not { } tiles || r.Failed) return;
        var (cells, sprites, solid) = tiles;
        if (collides) TiledChecks.AddGround(solid, r);
        DrawTiles(name, geo, cells, sprites, order, objects);
        // On a layer not named "Ground" nothing in solid is set, so this adds no boxes.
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
        // A layer without its own size takes the map's. The product is taken as long because 65536
        // x 65536 would wrap to 0 in int and match an empty list. Later code indexes cells by y *
        // width + x and depends on this length check.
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
            // Advanced before any continue, so skipped cells keep their place. Cells run row by
            // row: at width 20, index 45 is tile 5,2.
            int at = i++;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out uint gid))
            {
                r.Fault(where, $"tile {at % w},{at / w}", $"expected a tile number, found {SceneBuilder.Describe(v)}");
                return null;
            }
            if (gid == 0) continue;
            // The flip bits are part of the number itself, so they are ruled out before it is
            // compared with the tilesets' ranges.
            if ((gid & FlipFlags) != 0)
            {
                r.Fault(where, $"tile {at % w},{at / w}", "is flipped or turned; the game draws tiles as the tileset has them");
                continue;
            }
            // With sets starting at 1 and 101, tile number 120 ends on the second set as local
            // tile 19. A local number at or past the set's Count falls in a gap or beyond the last
            // set.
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
            // Written only once the tile has passed every check; a faulted cell stays 0, which
            // DrawTiles takes as empty.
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
        // The key is the tile number, so two different tiles never share a rectangle, even if they
        // name the same sprite.
        foreach (var (x, y, rw, rh, gid) in Rectangles(w, h, k => cells[k], k => cells[k] != 0))
        {
            // Objects are placed by their centre: a run from column 2, 3 wide, is centred at 3.5
            // tiles.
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
        // Solid cells share the key 1, so neighbours with different pictures still merge into one
        // box.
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
        // For a 4-wide grid with columns 1 and 2 taken in row 0 and rows 1 and 2 full of the same
        // key, the result is (1, 0, 2 x 1) and (0, 1, 4 x 2): the narrow span closes when row 1
        // lacks it.
        var done = new List<(int X, int Y, int W, int H, int Key)>();
        var open = new Dictionary<(int X, int W, int Key), int>(); // span -> top row
        // The extra pass at y == h finds no runs, which closes the rectangles that reach the last
        // row.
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
            // Iterates over a copy because closed spans are removed from the dictionary inside the
            // loop.
            foreach (var (span, top) in open.ToList())
                if (!runs.Contains(span))
                {
                    done.Add((span.X, top, span.W, y - top, span.Key));
                    open.Remove(span);
                }
            // TryAdd leaves a span that continues from the row above with its earlier top row;
            // only new spans start at y.
            foreach (var run in runs) open.TryAdd(run, y);
        }
        // Rectangles are collected in the order they close, with dictionary order among those
        // closing together. No two share a top-left cell, so this sort gives one fixed order.
        done.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        return done;
    }
}
