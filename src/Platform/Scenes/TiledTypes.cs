using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Graveblade.Platform.Scenes;

/// <summary>One custom property a class of map object takes, as the Tiled editor shows it:
/// its name (the key a map object writes), its Tiled type and the value it has when the
/// object leaves it alone.</summary>
/// <param name="Hidden">A field the behaviour fills itself: a map may set it, but Tiled does not offer it.</param>
internal sealed record TypeProperty(string Name, string Type, JsonNode? Value, bool Hidden = false);

/// <summary>
/// The classes a map object may have and the properties each takes, read from the game
/// itself: a template's are the fields of every component of its copy (<c>Kind.field</c>,
/// <c>Child/Kind.field</c>) with the values the template gives them, and its object's
/// <c>tag</c>, <c>layer</c>, <c>active</c> and <c>scale</c>; a component kind's are its fields by their bare
/// names with the kind's own defaults; a region's are those of the box it makes. Tiled shows
/// them for every object of the class (the object types of the project), and the map
/// reader checks a map's property names against them.
/// </summary>
internal static class TiledTypes
{
    /// <summary>The settings of a placed object that are its own rather than a component's.</summary>
    public static readonly string[] ObjectKeys = ["tag", "layer", "active", "scale"];

    /// <summary>Every property a copy of the template takes, in the order of its objects and components.</summary>
    public static List<TypeProperty> OfTemplate(SceneBuilder.TemplateDef def, GameDefinition game)
    {
        var list = new List<TypeProperty>();
        var sceneFields = new Dictionary<(Component, string), string>();
        foreach (var f in def.SceneFields) sceneFields.TryAdd((f.Component, f.Name), f.Value.GetRawText());
        if (!def.IsGroup)
        {
            var root = def.Roots[0];
            list.Add(new("tag", "string", root.Tag));
            list.Add(new("layer", "string", game.LayerName(root.Layer) ?? root.Layer.ToString(CultureInfo.InvariantCulture)));
            list.Add(new("active", "bool", root.ActiveSelf));
            list.Add(new("scale", "string", root.LocalScale.Z == 1 ? Text(new Vector2(root.LocalScale.X, root.LocalScale.Y), game) : Text(root.LocalScale, game)));
            Walk(root, "", list, sceneFields, game);
        }
        else
        {
            foreach (var root in def.Roots) Walk(root, root.Name + "/", list, sceneFields, game);
        }
        // A second component of one kind (a character's several sound cues) is not reached by
        // "Kind.field": that names the first.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return list.Where(p => seen.Add(p.Name)).ToList();
    }

    private static void Walk(SceneObject o, string prefix, List<TypeProperty> into, Dictionary<(Component, string), string> sceneFields, GameDefinition game)
    {
        foreach (var c in o.Components)
        {
            var kind = c.GetType();
            foreach (var m in ComponentKinds.MembersOf(kind))
            {
                string key = prefix + kind.Name + "." + m.Name;
                if (sceneFields.TryGetValue((c, m.Name), out var raw))
                {
                    // A field naming the level's objects ("#player") shows the name it is given.
                    // (A colour "#AARRGGBB" reads like a name too, and waits for the placing as well.)
                    var node = JsonNode.Parse(raw);
                    string text = node is JsonValue v && v.TryGetValue(out string? s) ? s : raw;
                    into.Add(m.Type == typeof(uint) ? new(key, "color", text.ToLowerInvariant()) : new(key, "string", text, m.FilledInCode));
                }
                else into.Add(Property(key, m, m.GetValue(c), game));
            }
        }
        foreach (var child in o.Children) Walk(child, prefix + child.Name + "/", into, sceneFields, game);
    }

    /// <summary>The fields of a component kind, by their bare names, with the kind's defaults.</summary>
    public static List<TypeProperty> OfKind(Type kind, GameDefinition game)
    {
        object? fresh;
        try
        {
            fresh = Activator.CreateInstance(kind);
        }
        catch (System.Reflection.TargetInvocationException)
        {
            fresh = null;
        }
        return ComponentKinds.MembersOf(kind).Select(m => Property(m.Name, m, fresh == null ? null : m.GetValue(fresh), game)).ToList();
    }

    /// <summary>A field's Tiled type and its value written as a map property would give it.</summary>
    public static TypeProperty Property(string key, SceneMember m, object? value, GameDefinition game) =>
        Typed(key, m, value, game) with { Hidden = m.FilledInCode };

    private static TypeProperty Typed(string key, SceneMember m, object? value, GameDefinition game)
    {
        var t = Nullable.GetUnderlyingType(m.Type) ?? m.Type;
        if (t == typeof(bool)) return new(key, "bool", value is bool b && b);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
            return new(key, "int", value == null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (t == typeof(float)) return new(key, "float", value is float f ? double.Parse(f.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : 0);
        if (t == typeof(double)) return new(key, "float", value is double d ? d : 0);
        if (t == typeof(uint)) return new(key, "color", value is uint u ? $"#{u:x8}" : "");
        return new(key, "string", Text(value, game));
    }

    /// <summary>A value as the text a string property holds for it: JSON for vectors, lists and
    /// button actions, "#id" or "@Template" for an object, an asset by its name.</summary>
    private static string Text(object? value, GameDefinition game) => value switch
    {
        null => "",
        string s => s,
        Enum e => e.ToString(),
        Vector2 v => $"[{Num(v.X)}, {Num(v.Y)}]",
        Vector3 v => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]",
        LayerMask mask => "[" + string.Join(", ", Enumerable.Range(0, 32).Where(mask.Contains).Select(l => $"\"{game.LayerName(l) ?? l.ToString(CultureInfo.InvariantCulture)}\"")) + "]",
        SceneObject o => Reference(o),
        Component c => Reference(c.SceneObject),
        ButtonAction a => a.Target == null ? "" : $"{{ \"target\": \"{Reference(a.Target)}\", \"behaviour\": \"{a.Behaviour}\", \"operation\": \"{a.Operation}\" }}",
        Sprite s => s.Name,
        AudioClip c => c.Name,
        AnimationController c => c.Name,
        System.Collections.IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(i => Json(i, game))) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Json(object? item, GameDefinition game) => item switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => Num(f),
        double or int or long or short or byte or uint => Convert.ToString(item, CultureInfo.InvariantCulture)!,
        Vector2 or Vector3 or LayerMask or ButtonAction or System.Collections.IEnumerable and not string => Text(item, game),
        _ => System.Text.Json.JsonSerializer.Serialize(Text(item, game)),
    };

    private static string Reference(SceneObject o) => o.Id != null ? "#" + o.Id : o.IsTemplate && o.Parent == null ? "@" + o.Name : o.Path;

    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>The regions a rectangle's class may name, and the keys each takes besides
    /// those of its box (<see cref="BoxCollider"/>).</summary>
    public static List<TypeProperty> OfRegion(string region, GameDefinition game)
    {
        var list = new List<TypeProperty>();
        if (region == "trigger") list.Add(new("tag", "string", "Untagged"));
        if (region is "border") list.Add(new("layer", "string", game.LayerName(0) ?? "0"));
        list.AddRange(OfKind(typeof(BoxCollider), game).Where(p => p.Name is not ("Size" or "IsTrigger")));
        return list;
    }
}
