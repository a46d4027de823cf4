using System.Globalization;
using System.Text.Json;

namespace Graveblade.Platform.Scenes;

/// <summary>
/// The slips a designer makes in Tiled, each caught before play with one line that says what
/// to do: an object outside the map, a player with no ground under it, a property that names
/// no field of the object's class, a tileset whose picture is gone.
/// </summary>
internal static class TiledChecks
{
    /// <summary>Why an object (in the map's pixels) is not inside the map, or null when it is.</summary>
    public static string? OutsideMap(double px, double py, double pw, double ph, TiledMap.Geometry geo)
    {
        double w = geo.Width * geo.TileWidth, h = geo.Height * geo.TileHeight;
        const double slack = 1e-6;
        if (px >= -slack && py >= -slack && px + pw <= w + slack && py + ph <= h + slack) return null;
        string size = pw > 0 || ph > 0 ? $", {N(pw)} x {N(ph)} pixels," : "";
        return $"lies outside the map: it is at ({N(px)}, {N(py)}) pixels{size} and the map is {N(w)} x {N(h)} pixels ({geo.Width} x {geo.Height} tiles); "
             + "move it inside the map, or make the map bigger (Map > Resize Map)";
    }

    /// <summary>The cells of a colliding tile layer join the map's ground.</summary>
    public static void AddGround(bool[] solid, TiledMap.Reader r)
    {
        r.HasGroundLayer = true;
        r.Ground ??= new bool[solid.Length];
        for (int k = 0; k < solid.Length; k++) r.Ground[k] |= solid[k];
    }

    /// <summary>A tileset's pictures must be where it says: Tiled shows no tile without them,
    /// even though the game draws its own sprites.</summary>
    public static void TilesetImages(JsonElement tileset, string folder, TiledMap.Reader r)
    {
        var images = new List<(string Where, string Image)>();
        if (tileset.TryGetProperty("image", out var image) && image.ValueKind == JsonValueKind.String) images.Add(("image", image.GetString()!));
        if (tileset.TryGetProperty("tiles", out var tiles) && tiles.ValueKind == JsonValueKind.Array)
            foreach (var t in tiles.EnumerateArray())
                if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("image", out var ti) && ti.ValueKind == JsonValueKind.String)
                    images.Add(($"tile {(t.TryGetProperty("id", out var id) ? id.GetRawText() : "?")}", ti.GetString()!));
        foreach (var (where, file) in images)
        {
            var full = Path.GetFullPath(Path.Combine(folder, file));
            r.Files.Add(full);
            if (!File.Exists(full))
                r.Fault(where == "image" ? null : where, "image", $"the tileset's picture \"{file}\" is missing (looked for {full}); Tiled needs it to show the tiles, "
                    + "though the game draws its own sprites: put it back (./graveblade --write-tileset makes the game's own tileset and its picture again)");
        }
    }

    /// <summary>Every property name of a map object must be one its class takes; a slip is
    /// told with the nearest names. False when one was wrong.</summary>
    public static bool Keys(JsonElement obj, string cls, bool isTemplate, Type? kind, bool region, string where, TiledMap.Reader r)
    {
        if (!obj.TryGetProperty("properties", out var list) || list.ValueKind != JsonValueKind.Array) return true;
        bool ok = true;
        IReadOnlyCollection<string>? known = isTemplate ? r.Templates.Keys(cls) : null;
        var main = region ? typeof(BoxCollider) : kind;
        foreach (var p in list.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { } key) continue;
            if (TiledTypes.ObjectKeys.Contains(key)) continue;
            string? problem = null;
            if (key.StartsWith('+') && isTemplate) problem = AddedField(key[1..], r.Kinds, "+");
            else if (isTemplate)
            {
                if (known != null && !known.Contains(key))
                    problem = KeptToItself(key, r.Kinds) ?? $"unknown field of the {cls} template{SceneBuilder.Suggest(key, known.Where(k => !TiledTypes.ObjectKeys.Contains(k)))}";
            }
            else if (!key.Contains('.') && main != null)
            {
                if (ComponentKinds.FindMember(main, key) == null)
                    problem = $"unknown field of {main.Name}{SceneBuilder.Suggest(key, ComponentKinds.MembersOf(main).Select(m => m.Name).Concat(TiledTypes.ObjectKeys))}";
            }
            else if (!key.Contains('/')) problem = AddedField(key, r.Kinds, "");
            if (problem == null) continue;
            r.Fault(where, key, problem);
            ok = false;
        }
        return ok;
    }

    /// <summary>"Kind.field" naming a field the behaviour keeps to itself (its own state, as a
    /// zombie's health): a map cannot set it. Null when the kind has no such private field.</summary>
    private static string? KeptToItself(string key, ComponentKinds kinds)
    {
        int dot = key.LastIndexOf('.');
        if (dot <= 0) return null;
        string kindName = key[..dot], field = key[(dot + 1)..];
        if (kindName.LastIndexOf('/') is var slash and >= 0) kindName = kindName[(slash + 1)..];
        if (kinds.Find(kindName) is not { } k) return null;
        for (var t = k; t != null && t != typeof(object); t = t.BaseType)
            if (t.GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly) != null)
                return $"{kindName} keeps its {field} to itself: a map cannot set it (its fields: {string.Join(", ", ComponentKinds.MembersOf(k).Where(m => !m.FilledInCode).Select(m => m.Name))})";
        return null;
    }

    /// <summary>"Kind.field" of a component an object gets: the kind and its field must exist.</summary>
    private static string? AddedField(string key, ComponentKinds kinds, string prefix)
    {
        int dot = key.LastIndexOf('.');
        if (dot <= 0) return $"name the component and its field, as \"{prefix}Kind.field\"";
        string kindName = key[..dot], field = key[(dot + 1)..];
        if (kinds.Find(kindName) is not { } k) return $"unknown component kind \"{kindName}\"{SceneBuilder.Suggest(kindName, kinds.All.Select(t => t.Name))}";
        if (ComponentKinds.FindMember(k, field) == null)
            return $"unknown field \"{field}\" of {kindName}{SceneBuilder.Suggest(field, ComponentKinds.MembersOf(k).Select(m => m.Name))}";
        return null;
    }

    /// <summary>Every player start stands above ground inside the map: a solid tile of the
    /// colliding layer, or a solid rectangle, somewhere below it.</summary>
    public static void PlayerStarts(IEnumerable<(JsonElement Obj, string Layer)> objects, TiledMap.Geometry geo, TiledMap.Reader r)
    {
        foreach (var (obj, layer) in objects)
        {
            string cls = Text(obj, "class") is { Length: > 0 } c ? c : Text(obj, "type") ?? "";
            if (!r.Templates.Has(cls) || r.Templates.Tag(cls) != "Player") continue;
            double px = Num(obj, "x"), py = Num(obj, "y"), pw = Num(obj, "width"), ph = Num(obj, "height");
            if (!(obj.TryGetProperty("point", out var pt) && pt.ValueKind == JsonValueKind.True) && (pw > 0 || ph > 0)) { px += pw / 2; py += ph; }
            if (HasGroundBelow(px, py, geo, r)) continue;
            string why = r.HasGroundLayer
                ? $"paint solid tiles on the \"Ground\" layer under it, or move it over the ground"
                : $"the map has no tile layer named \"Ground\" (only its solid tiles are ground{(r.TileLayers.Count > 0 ? "; its tile layers: " + string.Join(", ", r.TileLayers) : "")}): name the layer of the ground \"Ground\"";
            r.Fault(TiledMap.Label(obj, layer), null, $"the player starts with no solid ground under it inside the map (at x {N(px / geo.TileWidth)} tiles): {why}");
        }
    }

    private static bool HasGroundBelow(double px, double py, TiledMap.Geometry geo, TiledMap.Reader r)
    {
        foreach (var (l, t, right, b) in r.SolidBoxes)
            if (px >= l && px <= right && b > py) return true;
        if (r.Ground == null) return false;
        // The columns the character's feet may stand on: a quarter of a tile either side.
        int from = Math.Max(0, (int)Math.Floor((px - geo.TileWidth / 4.0) / geo.TileWidth));
        int to = Math.Min(geo.Width - 1, (int)Math.Floor((px + geo.TileWidth / 4.0) / geo.TileWidth));
        int top = Math.Max(0, (int)Math.Floor(py / geo.TileHeight));
        for (int x = from; x <= to; x++)
            for (int y = top; y < geo.Height; y++)
                if (r.Ground[y * geo.Width + x]) return true;
        return false;
    }

    private static string? Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double Num(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;

    private static string N(double v) => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture);
}
