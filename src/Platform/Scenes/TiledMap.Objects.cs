using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Graveblade.Platform.Scenes;

/// <summary>The map's objects: each placed from its Tiled template (the template's object with
/// the map's changes over it), then turned into a scene object by its class (a template, a
/// component kind or a region) and its properties.</summary>
internal static partial class TiledMap
{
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
}
