using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Graveblade.Platform.Scenes;

/// <summary>Tiled's custom properties as scene values, and the small readers of map JSON the
/// rest of the map reader shares.</summary>
internal static partial class TiledMap
{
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
