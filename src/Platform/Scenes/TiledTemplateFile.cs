using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;

namespace Graveblade.Platform.Scenes;

/// <summary>
/// An object template of the Tiled editor (<c>.tx</c>, its XML, or <c>.tj</c>, its JSON), and
/// how a map object placed from one reads: Tiled writes such an object as its <c>template</c>
/// file and only what the designer changed on it (its id and place always, a name, a class, a
/// size or some properties when they differ). The object read is the template's object with
/// those changes over it, properties replaced one by one by name, as Tiled's own "Detach
/// template" makes it.
/// </summary>
internal static class TiledTemplateFile
{
    /// <summary>The template's object in the form a JSON map writes objects, or null with the
    /// reason in <paramref name="problem"/>.</summary>
    public static JsonObject? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (SceneLimits.ReadText(path, out var text) is { } limit)
            {
                problem = limit;
                return null;
            }
            var content = System.Text.Encoding.UTF8.GetString(text.Span);
            return path.EndsWith(".tj", StringComparison.OrdinalIgnoreCase) ? FromJson(content, out problem) : FromXml(content, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>The placed object: the template's object with the map object's own keys over it.</summary>
    public static JsonObject Merge(JsonObject template, JsonElement placed)
    {
        var merged = (JsonObject)template.DeepClone();
        foreach (var p in placed.EnumerateObject())
        {
            if (p.Name == "template") continue;
            if (p.Name == "properties" && merged["properties"] is JsonArray own && p.Value.ValueKind == JsonValueKind.Array)
            {
                foreach (var prop in p.Value.EnumerateArray())
                {
                    var name = prop.ValueKind == JsonValueKind.Object && prop.TryGetProperty("name", out var n) ? n.GetString() : null;
                    int at = own.ToList().FindIndex(x => x is JsonObject o && (string?)o["name"] == name);
                    var node = JsonNode.Parse(prop.GetRawText());
                    if (name != null && at >= 0) own[at] = node;
                    else own.Add(node);
                }
                continue;
            }
            merged[p.Name] = JsonNode.Parse(p.Value.GetRawText());
        }
        // A size given on the placed object makes a point template a rectangle, as in Tiled.
        if (placed.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.GetDouble() > 0 && !placed.TryGetProperty("point", out _))
            merged.Remove("point");
        return merged;
    }

    private static JsonObject? FromJson(string content, out string? problem)
    {
        problem = null;
        try
        {
            var root = JsonNode.Parse(content, documentOptions: SceneBuilder.JsonOptions);
            if (root is JsonObject { } t && (string?)t["type"] == "template" && t["object"] is JsonObject o) return (JsonObject)o.DeepClone();
            problem = "not a Tiled object template (a JSON object with \"type\": \"template\" and an \"object\")";
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON: {e.Message.Split(" Path:")[0]}";
        }
        return null;
    }

    private static JsonObject? FromXml(string content, out string? problem)
    {
        problem = null;
        XElement? obj;
        try
        {
            var doc = XDocument.Parse(content);
            obj = doc.Root is { Name.LocalName: "template" } t ? t.Element("object") : null;
        }
        catch (XmlException e)
        {
            problem = $"not valid XML at line {e.LineNumber}: {e.Message.Split(" Line ")[0]}";
            return null;
        }
        if (obj == null)
        {
            problem = "not a Tiled object template (a <template> holding an <object>)";
            return null;
        }
        var o = new JsonObject();
        foreach (var a in obj.Attributes())
        {
            switch (a.Name.LocalName)
            {
                case "name" or "type" or "class": o[a.Name.LocalName] = a.Value; break;
                case "width" or "height" or "rotation" or "x" or "y":
                    if (double.TryParse(a.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) o[a.Name.LocalName] = d;
                    break;
                case "gid":
                    if (long.TryParse(a.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var gid)) o["gid"] = gid;
                    break;
                case "visible": o["visible"] = a.Value != "0"; break;
            }
        }
        foreach (var shape in new[] { "point", "ellipse", "polygon", "polyline", "text" })
            if (obj.Element(shape) != null) o[shape] = shape == "point" || shape == "ellipse" ? true : new JsonArray();
        if (obj.Element("properties") is { } props)
        {
            var list = new JsonArray();
            foreach (var p in props.Elements("property"))
            {
                string type = (string?)p.Attribute("type") ?? "string";
                string text = (string?)p.Attribute("value") ?? p.Value;
                JsonNode? value = type switch
                {
                    "int" or "object" => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : text,
                    "float" => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : text,
                    "bool" => text == "true" ? true : text == "false" ? false : text,
                    _ => text,
                };
                list.Add(new JsonObject { ["name"] = (string?)p.Attribute("name"), ["type"] = type, ["value"] = value });
            }
            o["properties"] = list;
        }
        return o;
    }
}
