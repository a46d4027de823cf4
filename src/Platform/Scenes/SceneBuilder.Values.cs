/*
 * Turns one JSON value into the object that a component field takes, choosing a converter by the
 * field's declared type. FillAll calls TryConvert for each queued field once every object of the
 * file exists, so references can be looked up by id. A converter returns true with the value, or
 * false, mostly after recording a fault through Wrong or Fault, so reading goes on and gathers
 * further faults. TryVector, TryColour and TryLayer only answer yes or no and leave the fault to
 * their caller. Some conversions also touch shared state: clips are collected, template blueprints
 * queue more fills, and button actions are listed for a later check.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Graveblade.Platform.Scenes;

/// <summary>The scene builder's value converter: a JSON value to a field's type (truth, text,
/// numbers, colours, choices, vectors, layers, references to objects and templates, button
/// actions, assets, lists), each wrong value a fault that says what was expected.</summary>
internal sealed partial class SceneBuilder
{
    /// <summary>Where a value is read; <paramref name="Local"/> are the ids of a placed
    /// template's own objects, which come before the file's.</summary>
    internal readonly record struct ValueContext(FileContext File, string Object, string Field, IReadOnlyDictionary<string, SceneObject>? Local = null);

    /// <summary>Converts a JSON value to a field's type; on failure records the fault.</summary>
    private bool TryConvert(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            // Null passes here for a nullable field and below for a reference type; FillAll then
            // refuses it if the member does not accept null. For a plain value type null goes on
            // to the converter, so a bool faults with "expected true or false, found null".
            if (v.ValueKind == JsonValueKind.Null) return true;
            type = under;
        }
        else if (v.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return true;
        }

        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            return Wrong(ctx, "true or false", v);
        }
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            return Wrong(ctx, "text", v);
        }
        if (type == typeof(float) || type == typeof(double)) return TryReal(v, type, ctx, out value);
        // Each uint field is read as a colour, so a text such as "#FF8000" is accepted here,
        // though not for the other whole-number types.
        if (type == typeof(uint)) return TryColourValue(v, ctx, out value);
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)) return TryWhole(v, type, ctx, out value);
        if (type.IsEnum) return TryEnum(v, type, ctx, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3)) return TryVectorValue(v, type, ctx, out value);
        if (type == typeof(LayerMask)) return TryLayerMask(v, ctx, out value);
        if (type == typeof(ButtonAction)) return TryButtonAction(v, ctx, out value);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return TryReference(v, type, ctx, out value);
        if (type == typeof(Sprite) || type == typeof(AudioClip) || Assets.Holds(type)) return TryAsset(v, type, ctx, out value);
        // Only one-dimensional arrays and List<T> itself match; an interface such as IList<T> or a
        // class derived from List<T> falls through to the fault.
        if (type.IsArray && type.GetArrayRank() == 1 || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return TryList(v, type, ctx, out value);
        return Fault(ctx, $"fields of type {type.Name} cannot be set from a scene file");
    }

    private bool TryReal(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number) return Wrong(ctx, "a number", v);
        double d = v.GetDouble();
        // The test is made after narrowing, because 1e39 is finite as a double but infinite as a
        // float: a double field takes it, a float field does not.
        if (type == typeof(float) ? !float.IsFinite((float)d) : !double.IsFinite(d)) return NotFinite(ctx, v);
        // The cast to object keeps the conditional from widening the float back to double, which
        // would box a double for a float field.
        value = type == typeof(float) ? (object)(float)d : d;
        return true;
    }

    /// <summary>A colour field: "#RRGGBB", "#AARRGGBB" or the packed number.</summary>
    private bool TryColourValue(JsonElement v, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String && TryColour(v.GetString()!, out var colour)) { value = colour; return true; }
        // A negative number, a fraction or one above 4294967295 fails here and ends in the same
        // fault as a malformed text.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var u)) { value = u; return true; }
        return Wrong(ctx, "a colour \"#RRGGBB\" or \"#AARRGGBB\"", v);
    }

    private bool TryWhole(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        // TryGetInt64 refuses fractions such as 1.5 and numbers beyond 64 bits, so both are
        // reported as not whole.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l)) return Wrong(ctx, "a whole number", v);
        try
        {
            // ChangeType checks the range of the narrower type: 300 for a byte throws and becomes
            // "300 is out of range", where a plain cast would wrap to 44.
            value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return Fault(ctx, $"{l} is out of range");
        }
    }

    private bool TryEnum(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        // The name must match exactly, case included. Enum.Parse alone would also take numbers and
        // comma-separated names, so the list of names is checked first.
        if (v.ValueKind == JsonValueKind.String && names.Contains(v.GetString(), StringComparer.Ordinal))
        {
            value = Enum.Parse(type, v.GetString()!);
            return true;
        }
        return Wrong(ctx, "one of " + string.Join(", ", names), v);
    }

    private bool TryVectorValue(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        bool flat = type == typeof(Vector2);
        // A Vector2 takes exactly two numbers; a Vector3 takes two or three, and its Z is 0 when
        // only two are given.
        if (!TryVector(v, 2, flat ? 2 : 3, out var v3)) return Wrong(ctx, flat ? "[x, y]" : "[x, y] or [x, y, z]", v);
        value = flat ? new Vector2(v3.X, v3.Y) : v3;
        // The value is already assigned when a number is not finite; the false result is what
        // keeps callers from using it.
        return IsFinite(v3) || NotFinite(ctx, v);
    }

    private bool TryLayerMask(JsonElement v, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array) return Wrong(ctx, "a list of layer names, as [\"Ground\"]", v);
        int bits = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (!TryLayer(item, out int layer))
                return Fault(ctx, $"{Describe(item)} is no layer (layers: {LayerNames}, or 0..31)");
            // Each layer sets one bit: layers 0 and 3 give 1 | 8 = 9. Naming a layer twice changes
            // nothing, and an empty list gives a mask of 0.
            bits |= 1 << layer;
        }
        value = new LayerMask(bits);
        return true;
    }

    /// <summary>An asset field: the name of a sprite, a clip or another stored asset.</summary>
    private bool TryAsset(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.String) return Wrong(ctx, $"the name of a {AssetWord(type)}", v);
        value = Assets.Find(type, v.GetString()!);
        if (value == null)
            return Fault(ctx, $"no {AssetWord(type)} named \"{v.GetString()}\"{Suggest(v.GetString()!, Assets.NamesOf(type))}");
        // Noted for the builder's Clips, a set, so a clip named by several fields is held once.
        if (value is AudioClip clip) _clips.Add(clip);
        return true;
    }

    /// <summary>An array or a list: every item converted (each fault names its index).</summary>
    private bool TryList(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        if (v.ValueKind != JsonValueKind.Array) return Wrong(ctx, "a list", v);
        var items = new List<object?>();
        // A wrong item does not end the loop, so one reading reports the faults of all items; the
        // list as a whole is then refused.
        bool ok = true;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Items recurse through TryConvert, so lists may nest. The index joins the field's
            // name: the third item of "Kind.points" is reported as "Kind.points[2]".
            if (TryConvert(item, element, ctx with { Field = $"{ctx.Field}[{i}]" }, out var one)) items.Add(one);
            else ok = false;
            i++;
        }
        if (!ok) return false;
        if (type.IsArray)
        {
            // The array is made with the field's own element type, since an object[] could not be
            // assigned to, say, a float[] field.
            var array = Array.CreateInstance(element, items.Count);
            for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            value = array;
        }
        else
        {
            // The element type is known only at run time, so items are added through the
            // non-generic IList, which unboxes them.
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            value = list;
        }
        return true;
    }

    private static string AssetWord(Type t) =>
        t == typeof(Sprite) ? "sprite" : t == typeof(AudioClip) ? "audio clip" : t == typeof(AnimationController) ? "animation controller" : t.Name;

    private bool TryReference(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        string want = type == typeof(SceneObject) ? "\"#id\" of an object or \"@Template\"" : $"\"#id\" of an object with a {type.Name}";
        if (v.ValueKind != JsonValueKind.String) return Wrong(ctx, want, v);
        var text = v.GetString()!;
        SceneObject? target;
        if (text.StartsWith('#') && text.Length > 1)
        {
            // A placed template's own ids win over the file's: if both have a "door", "#door" in
            // the template's fields means its own.
            target = ctx.Local?.GetValueOrDefault(text[1..]) ?? ctx.File.Ids.GetValueOrDefault(text[1..]);
            if (target == null)
                return Fault(ctx, $"\"{text}\" refers to nothing: no object has the id \"{text[1..]}\" in this file{Suggest(text[1..], ctx.File.Ids.Keys)}");
        }
        else if (text.StartsWith('@') && text.Length > 1)
        {
            var template = Template(text[1..], ctx.File, ctx.Object, ctx.Field);
            // Template gave nothing to refer to; no further fault is added here.
            if (template == null) return false;
            if (template.IsGroup) return Fault(ctx, $"\"{text}\" is a group of objects: only a template of one object can be copied");
            target = template.Roots[0];
            // The target is the template itself and not a copy, so its fields that name scene
            // objects must be filled on it, or later copies would lack them.
            BindBlueprint(template, ctx.File);
        }
        else
        {
            return Wrong(ctx, want, v);
        }

        if (type == typeof(SceneObject)) { value = target; return true; }
        value = target.Get(type);
        if (value == null) return Fault(ctx, $"\"{text}\" has no {type.Name}");
        return true;
    }

    /// <summary>A template named by a scene (a spawner's blueprint) takes that scene's objects
    /// for the fields that name them, as a placed copy does; the copies made from it keep them.</summary>
    private void BindBlueprint(TemplateDef template, FileContext file)
    {
        // The Add comes last so that a template is marked only when it is really bound. A template
        // file binds nothing, as it has no scene's objects to offer. The set belongs to the
        // builder, so the first scene file to name a template supplies its objects.
        if (file.IsTemplate || template.SceneFields.Count == 0 || !_boundBlueprints.Add(template)) return;
        foreach (var f in template.SceneFields)
        {
            // A fresh dictionary leaves the template's own Ids unchanged. The ids in f.Local are
            // laid over it and win where both have the same id.
            var local = new Dictionary<string, SceneObject>(template.Ids, StringComparer.Ordinal);
            if (f.Local != null)
                foreach (var (id, o) in f.Local) local[id] = o;
            // This lands in the list that FillAll is walking by index, so the new entry is filled
            // in the same pass.
            file.Fills.Add(new Fill(f.Component, $"@{template.Name} (template {template.Name}: {f.Object})", f.KindName, [(f.Name, f.Value)], local));
        }
    }

    private bool TryButtonAction(JsonElement v, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Object) return Wrong(ctx, "{ \"target\": \"#id\", \"behaviour\": \"Kind\", \"operation\": \"Name\" }", v);
        var action = new ButtonAction();
        bool ok = true;
        foreach (var p in v.EnumerateObject())
        {
            var sub = ctx with { Field = ctx.Field + "." + p.Name };
            switch (p.Name)
            {
                case "target":
                    // TryReference is called directly, not through TryConvert, so a null target is
                    // a fault here.
                    if (TryReference(p.Value, typeof(SceneObject), sub, out var t)) action.Target = (SceneObject?)t;
                    else ok = false;
                    break;
                case "behaviour":
                    if (p.Value.ValueKind == JsonValueKind.String) action.Behaviour = p.Value.GetString()!;
                    else ok = Wrong(sub, "a behaviour kind's name", p.Value);
                    break;
                case "operation":
                    if (p.Value.ValueKind == JsonValueKind.String) action.Operation = p.Value.GetString()!;
                    else ok = Wrong(sub, "an operation's name", p.Value);
                    break;
                case "comment":
                    break;
                default:
                    ok = Fault(sub, "unknown key (a button action has target, behaviour, operation)");
                    break;
            }
        }
        // Stops before the checks below, which would otherwise add faults that only follow from
        // the wrong parts.
        if (!ok) return false;
        if (action.Target == null) return Fault(ctx, "a button action needs a \"target\"");

        var kind = _kinds.Find(action.Behaviour);
        if (kind == null || !typeof(Behaviour).IsAssignableFrom(kind))
            return Fault(ctx, $"no behaviour kind \"{action.Behaviour}\"{Suggest(action.Behaviour, _kinds.All.Where(typeof(Behaviour).IsAssignableFrom).Select(k => k.Name))}");
        // The empty type list picks the overload without parameters, so other overloads of the
        // same name do not make the lookup ambiguous. Inherited public methods count too.
        var method = kind.GetMethod(action.Operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method == null)
        {
            // This filter shapes only the suggestions: it drops property accessors and whatever
            // Component, Behaviour or their bases declare.
            var operations = kind.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.GetParameters().Length == 0 && m.DeclaringType != typeof(object) && !m.IsSpecialName && typeof(Component).IsAssignableFrom(m.DeclaringType) && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour))
                .Select(m => m.Name);
            return Fault(ctx, $"{action.Behaviour} has no public operation \"{action.Operation}\" without arguments{Suggest(action.Operation, operations)}");
        }
        // Kept with its kind and context because other fields may still be unfilled; FillAll calls
        // CheckButtonTargets after its last fill.
        ctx.File.ButtonTargets.Add((action, kind, ctx));
        value = action;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool NotFinite(ValueContext ctx, JsonElement v) =>
        Fault(ctx, $"{Shorten(v.GetRawText())} is too large a number for the game");

    /// <summary>
    /// Reads between min and max numbers; max must not exceed 3, the size of the buffer. A number
    /// too large for a float comes out infinite, so callers judge the result themselves.
    /// </summary>
    private static bool TryVector(JsonElement v, int min, int max, out Vector3 result, float defaultZ = 0f)
    {
        result = default;
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n < min || n > max) return false;
        Span<float> c = stackalloc float[3];
        // Set before the loop, so a third number overwrites it: with a default of 1, [2, 2] gives
        // (2, 2, 1) and [2, 2, 5] gives (2, 2, 5).
        c[2] = defaultZ;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return false;
            c[i++] = (float)item.GetDouble();
        }
        result = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    private bool TryLayer(JsonElement v, out int layer)
    {
        layer = 0;
        if (v.ValueKind == JsonValueKind.String) return _runtime.Definition.TryLayer(v.GetString()!, out layer);
        // The range matches the 32 bits of a mask; in TryLayerMask a shift by 32 would wrap round
        // to bit 0. After a false result the layer may hold the refused number, so it must not be
        // used.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out layer) && layer is >= 0 and < 32;
    }

    internal static bool TryColour(string text, out uint colour)
    {
        colour = 0;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        // AllowHexSpecifier admits hex digits only, so signs and spaces are refused.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits are made opaque: "#102030" becomes 0xFF102030, while "#80102030" keeps its
        // own alpha.
        colour = text.Length == 7 ? 0xFF000000u | v : v;
        return true;
    }

    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => $"a list of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The result is at most 40 characters: a text of 41 keeps its first 37 and gains three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string Expected(string what, JsonElement found) => $"expected {what}, found {Describe(found)}";

    /// <summary>
    /// Returns false, as Fault does, so a converter can report and fail in one statement.
    /// </summary>
    private bool Wrong(ValueContext ctx, string expected, JsonElement found) => Fault(ctx, Expected(expected, found));
}
