using System.Globalization;
using System.Numerics;
using System.Text;

namespace Graveblade.Platform.Scenes;

/// <summary>Writes the field reference of docs/scene-format.md from the component kinds
/// themselves: every kind, every field a scene file may set, how it is written and its
/// default. A test keeps the document equal to this.</summary>
public static class SceneFormatReference
{
    public const string Begin = "<!-- component reference: generated, do not edit by hand -->";
    public const string End = "<!-- end of component reference -->";

    public static string Generate(ComponentKinds kinds, GameDefinition game)
    {
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n');
        foreach (var group in kinds.All.GroupBy(k => k.Assembly == typeof(Component).Assembly ? "Platform kinds" : "Game behaviours"))
        {
            sb.Append('\n').Append("### ").Append(group.Key).Append('\n');
            foreach (var kind in group)
            {
                sb.Append('\n').Append("#### `").Append(kind.Name).Append("`\n\n");
                var members = ComponentKinds.MembersOf(kind);
                if (members.Count == 0)
                {
                    sb.Append("No fields.\n");
                    continue;
                }
                object? fresh = TryMake(kind);
                sb.Append("| field | written as | default |\n|---|---|---|\n");
                foreach (var m in members)
                {
                    string def = fresh != null ? Default(m.GetValue(fresh), game) : "";
                    sb.Append("| `").Append(m.Name).Append('`').Append(m.IsPrivateSetting ? " (private)" : "")
                      .Append(" | ").Append(m.AssetKind is { } asset ? AssetWord(asset) + " name" : WrittenAs(m.Type)).Append(" | ").Append(def).Append(" |\n");
                }
            }
        }
        sb.Append('\n').Append(End).Append('\n');
        return sb.ToString();
    }

    /// <summary>The document with its reference section replaced by <paramref name="reference"/>
    /// (added at the end when it has none).</summary>
    public static string Replace(string document, string reference)
    {
        int b = document.IndexOf(Begin, StringComparison.Ordinal);
        int e = document.IndexOf(End, StringComparison.Ordinal);
        if (b < 0 || e < b) return document.TrimEnd('\n') + "\n\n" + reference;
        int after = e + End.Length;
        if (after < document.Length && document[after] == '\n') after++;
        return document[..b] + reference + document[after..];
    }

    /// <summary>The reference section of a document, or null.</summary>
    public static string? Extract(string document)
    {
        int b = document.IndexOf(Begin, StringComparison.Ordinal);
        int e = document.IndexOf(End, StringComparison.Ordinal);
        if (b < 0 || e < b) return null;
        int after = e + End.Length;
        if (after < document.Length && document[after] == '\n') after++;
        return document[b..after];
    }

    private static string AssetWord(Type t) => t == typeof(AnimationController) ? "animation controller" : t.Name;

    private static object? TryMake(Type kind)
    {
        try
        {
            return Activator.CreateInstance(kind);
        }
        catch (System.Reflection.TargetInvocationException)
        {
            return null;
        }
    }

    public static string WrittenAs(Type t)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return WrittenAs(under) + " or null";
        if (t == typeof(bool)) return "`true` / `false`";
        if (t == typeof(string)) return "text";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return "whole number";
        if (t == typeof(uint)) return "colour `\"#AARRGGBB\"`";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t).Select(n => $"`\"{n}\"`"));
        if (t == typeof(Vector2)) return "`[x, y]`";
        if (t == typeof(Vector3)) return "`[x, y, z]`";
        if (t == typeof(Vector2[]) || t == typeof(List<Vector2>)) return "points `[[x, y], ...]`";
        if (t == typeof(LayerMask)) return "layer names `[\"Ground\"]`";
        if (t == typeof(SceneObject)) return "object `\"#id\"` or template `\"@Name\"`";
        if (t == typeof(ButtonAction)) return "button action";
        if (t == typeof(Sprite)) return "sprite name";
        if (t == typeof(AudioClip)) return "audio clip name";
        if (typeof(Component).IsAssignableFrom(t)) return $"`\"#id\"` of an object with a `{t.Name}`";
        if (t.IsArray) return "list of " + WrittenAs(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + WrittenAs(t.GetGenericArguments()[0]);
        return $"{t.Name} asset name";
    }

    private static string Default(object? v, GameDefinition game) => v switch
    {
        null => "none",
        bool b => b ? "true" : "false",
        string s => s.Length == 0 ? "`\"\"`" : $"`\"{s.Replace("|", "\\|")}\"`",
        float f => Num(f),
        double d => d.ToString(CultureInfo.InvariantCulture),
        uint u => $"`\"#{u:X8}\"`",
        int or long or short or byte => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        Enum e => $"`\"{e}\"`",
        Vector2 p => $"`[{Num(p.X)}, {Num(p.Y)}]`",
        Vector3 p => $"`[{Num(p.X)}, {Num(p.Y)}, {Num(p.Z)}]`",
        Vector2[] ps => ps.Length == 0 ? "`[]`" : "`[" + string.Join(", ", ps.Select(p => $"[{Num(p.X)}, {Num(p.Y)}]")) + "]`",
        LayerMask m => "`[" + string.Join(", ", Enumerable.Range(0, 32).Where(m.Contains).Select(l => LayerName(game, l))) + "]`",
        System.Collections.ICollection { Count: 0 } => "`[]`",
        _ => "",
    };

    private static string LayerName(GameDefinition game, int layer) =>
        game.LayerName(layer) is { } name ? $"\"{name}\"" : layer.ToString(CultureInfo.InvariantCulture);

    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}
