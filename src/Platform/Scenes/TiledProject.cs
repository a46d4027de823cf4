using System.Globalization;
using System.Security;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Graveblade.Platform.Scenes;

/// <summary>
/// The Tiled project the level designers open (File > Open Project): <c>tiled/graveblade.tiled-project</c>
/// names the maps, the tilesets and the object templates, and the object types file
/// <c>tiled/objecttypes.json</c> gives every class a map object may have (each template, each
/// component kind, each region) with every field it takes, its type and its default, which
/// Tiled's Properties panel shows as soon as an object has that class. <c>tiled/templates/</c>
/// holds one Tiled object template (<c>.tx</c>) per template and region, to place from the
/// Templates panel or the Project panel. All of it is made from the game's own templates and
/// component kinds by <c>./graveblade --write-tiled</c>; a test fails while the files differ.
/// </summary>
public static class TiledProject
{
    public const string Folder = "tiled";
    public const string ProjectFile = "graveblade.tiled-project";
    public const string TypesFile = "objecttypes.json";
    public const string TemplatesFolder = "templates";

    /// <summary>Pixels of a tile in the game's tileset: the size a region's template has.</summary>
    private const int TilePixels = 16;

    /// <summary>The regions' templates: a rectangle each, in tiles, of the size levels use.</summary>
    private static readonly Dictionary<string, (double W, double H)> RegionSizes = new(StringComparer.Ordinal)
    {
        ["ReturnToL"] = (0.4, 2),
        ["ReturnToR"] = (0.4, 2),
        ["border"] = (1, 12),
        ["solid"] = (2, 1),
        ["trigger"] = (1, 1),
    };

    /// <summary>What a template's Tiled template carries besides its class: the character is
    /// named "player" (the level's other parts reach it by "#player"); a gate comes with a
    /// goal, to be renamed to the level's goal class (<c>LevelDone</c> for level 2, <c>LevelDone3</c> ...).</summary>
    private static readonly Dictionary<string, (string Name, (string Key, string Value)[] Properties)> Placed = new(StringComparer.Ordinal)
    {
        ["Player"] = ("player", []),
        ["Gate"] = ("", [("+LevelDone.lvlcontroller", "#controller")]),
    };

    /// <summary>Every file of the project by its path below the content folder ('/' separated).</summary>
    /// <exception cref="SceneLoadException">A template is broken.</exception>
    public static SortedDictionary<string, string> Generate(SceneFileSource scenes, GameRuntime runtime)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var builder = new SceneBuilder(runtime, scenes.Kinds, scenes.TemplatesFolder, scenes.ContentRoot);
        var game = runtime.Definition;
        var types = new JsonArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in scenes.TemplateNames)
        {
            var def = builder.ReadTemplate(name);
            if (def == null) continue;
            names.Add(name);
            types.Add(Type(name, Colour(def, game), TiledTypes.OfTemplate(def, game)));
            var (objectName, extra) = Placed.GetValueOrDefault(name, ("", []));
            files[$"{Folder}/{TemplatesFolder}/{name}.tx"] = TemplateXml(objectName, name, null, extra);
        }
        if (builder.Faults.Count > 0) throw new SceneLoadException(builder.Faults.Distinct().ToList());
        foreach (var region in TiledMap.Regions)
        {
            types.Add(Type(region, RegionColour(region), TiledTypes.OfRegion(region, game)));
            files[$"{Folder}/{TemplatesFolder}/{region}.tx"] = TemplateXml("", region, RegionSizes[region], []);
        }
        foreach (var kind in scenes.Kinds.All)
            if (!names.Contains(kind.Name))
                types.Add(Type(kind.Name, "#ff8a8a9a", TiledTypes.OfKind(kind, game)));
        files[$"{Folder}/{TypesFile}"] = TypesJson(types);
        files[$"{Folder}/{ProjectFile}"] = Project();
        return files;
    }

    /// <summary>Writes the project into the content folder, removing templates of names that
    /// are gone; returns the files written.</summary>
    public static IReadOnlyList<string> Write(SceneFileSource scenes, GameRuntime runtime)
    {
        var files = Generate(scenes, runtime);
        var folder = Path.Combine(scenes.ContentRoot, Folder, TemplatesFolder);
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "*.tx"))
            if (!files.ContainsKey($"{Folder}/{TemplatesFolder}/{Path.GetFileName(old)}")) File.Delete(old);
        var written = new List<string>();
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(scenes.ContentRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
            written.Add(path);
        }
        return written;
    }

    private static JsonObject Type(string name, string colour, List<TypeProperty> properties)
    {
        var list = new JsonArray();
        foreach (var p in properties.Where(p => !p.Hidden))
            list.Add(new JsonObject { ["name"] = p.Name, ["type"] = p.Type, ["value"] = p.Value?.DeepClone() });
        return new JsonObject { ["name"] = name, ["color"] = colour, ["properties"] = list };
    }

    /// <summary>The object types, a property a line (the file stays readable in a diff).</summary>
    private static string TypesJson(JsonArray types)
    {
        var options = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < types.Count; i++)
        {
            var t = types[i]!.AsObject();
            sb.Append("    {\n        \"name\": ").Append(t["name"]!.ToJsonString(options))
              .Append(",\n        \"color\": ").Append(t["color"]!.ToJsonString(options))
              .Append(",\n        \"properties\": [");
            var props = t["properties"]!.AsArray();
            for (int k = 0; k < props.Count; k++)
                sb.Append(k == 0 ? "\n" : ",\n").Append("            ").Append(props[k]!.ToJsonString(options));
            sb.Append(props.Count > 0 ? "\n        ]\n    }" : "]\n    }").Append(i + 1 < types.Count ? ",\n" : "\n");
        }
        return sb.Append("]\n").ToString();
    }

    /// <summary>The colour Tiled draws a class's objects in: enemies red, the character blue,
    /// triggers (goals, pickups, pits) yellow, ground and hazards brown, the rest grey.</summary>
    private static string Colour(SceneBuilder.TemplateDef def, GameDefinition game)
    {
        if (def.IsGroup) return "#ff7a6aa8";
        var root = def.Roots[0];
        return root.Tag switch
        {
            "Enemy" => "#ffd04a4a",
            "Player" => "#ff4a8ad0",
            _ => game.LayerName(root.Layer) switch
            {
                "Triggers" => "#ffe0b040",
                "Ground" => "#ff9a6a3a",
                _ => "#ffa0a0a0",
            },
        };
    }

    private static string RegionColour(string region) => region switch
    {
        "ReturnToL" or "ReturnToR" => "#ff40c0c0",
        "border" => "#ff606060",
        "solid" => "#ff9a6a3a",
        _ => "#ffe0b040",
    };

    /// <summary>A Tiled object template, written as Tiled writes one.</summary>
    private static string TemplateXml(string objectName, string cls, (double W, double H)? size, (string Key, string Value)[] properties)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<template>\n <object");
        if (objectName.Length > 0) sb.Append(" name=\"").Append(Xml(objectName)).Append('"');
        sb.Append(" type=\"").Append(Xml(cls)).Append('"');
        if (size is { } s)
            sb.Append(" width=\"").Append(Px(s.W)).Append("\" height=\"").Append(Px(s.H)).Append('"');
        if (properties.Length == 0 && size != null)
        {
            sb.Append("/>\n</template>\n");
            return sb.ToString();
        }
        sb.Append(">\n");
        if (properties.Length > 0)
        {
            sb.Append("  <properties>\n");
            foreach (var (key, value) in properties)
                sb.Append("   <property name=\"").Append(Xml(key)).Append("\" value=\"").Append(Xml(value)).Append("\"/>\n");
            sb.Append("  </properties>\n");
        }
        if (size == null) sb.Append("  <point/>\n");
        sb.Append(" </object>\n</template>\n");
        return sb.ToString();
    }

    private static string Px(double tiles) => (tiles * TilePixels).ToString(CultureInfo.InvariantCulture);

    private static string Xml(string s) => SecurityElement.Escape(s);

    private static string Project() => Json(new JsonObject
    {
        ["automappingRulesFile"] = "",
        ["commands"] = new JsonArray(),
        ["extensionsPath"] = "extensions",
        ["folders"] = new JsonArray("../scenes", "../tilesets", TemplatesFolder),
        ["objectTypesFile"] = TypesFile,
        ["propertyTypes"] = new JsonArray(),
    });

    private static string Json(JsonNode node)
    {
        var options = new JsonSerializerOptions { WriteIndented = true, IndentSize = 4, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        return node.ToJsonString(options).Replace("\r\n", "\n") + "\n";
    }
}
