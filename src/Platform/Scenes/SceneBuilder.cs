using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Graveblade.Platform.Scenes;

/// <summary>
/// Turns scene and template files (docs/scene-format.md) into object trees of one runtime.
/// Nothing enters the runtime here: the trees come back detached, and only when no fault
/// was found; otherwise every fault of every file read is thrown at once.
/// </summary>
/// <remarks>
/// A file is read in two passes: the first makes every object and component (so references
/// may point forwards), the second fills the fields. Templates are read on first use, once
/// per builder, into objects marked <see cref="SceneObject.IsTemplate"/>.
/// <para>By concern, as partial files of one builder (they share its faults, its runtime and
/// the file being read): this file builds objects and components and fills their fields;
/// SceneBuilder.Reader.cs reads files, templates, groups and maps; SceneBuilder.Values.cs
/// converts JSON values to fields; SceneBuilder.Checks.cs judges what was built and
/// suggests names.</para>
/// </remarks>
internal sealed partial class SceneBuilder
{
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "position", "scale", "components", "children", "template", "set", "comment",
    };

    private readonly GameRuntime _runtime;
    private readonly ComponentKinds _kinds;
    private readonly string _templatesFolder;
    private readonly string _displayRoot;
    private readonly List<SceneFault> _faults = new();
    private readonly Dictionary<string, TemplateDef?> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<TemplateDef> _boundBlueprints = new();
    private readonly List<string> _templateChain = new();
    private int _made;
    private readonly HashSet<AudioClip> _clips = new();

    public SceneBuilder(GameRuntime runtime, ComponentKinds kinds, string templatesFolder, string displayRoot)
    {
        _runtime = runtime;
        _kinds = kinds;
        _templatesFolder = templatesFolder;
        _displayRoot = displayRoot;
    }

    public IReadOnlyList<SceneFault> Faults => _faults;

    /// <summary>Every file read (or looked for) so far: scene files, maps, tilesets, templates.</summary>
    public HashSet<string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Every audio clip the files read so far name, templates included.</summary>
    public IReadOnlyCollection<AudioClip> Clips => _clips;

    /// <summary>What a scene file holds, built.</summary>
    public sealed record Scene(string Name, Vector2 Gravity, IReadOnlyList<SceneObject> Roots);

    private AssetStore Assets => _runtime.Assets;

    private string LayerNames => string.Join(", ", _runtime.Definition.Layers.Keys);

    // ---- pass 1: objects and components -------------------------------------------------

    private static readonly HashSet<string> GroupPlacementKeys = new(StringComparer.Ordinal) { "template", "set", "comment" };

    /// <summary>The objects one entry of a list of objects makes: one object, or the copies of
    /// a placed group (attached to <paramref name="parent"/> when there is one).</summary>
    private List<SceneObject> BuildObjects(JsonElement e, FileContext file, SceneObject? parent)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out var tv) && tv.ValueKind == JsonValueKind.String
            && tv.GetString() is { Length: > 0 } tname)
        {
            var label = TextOf(e, "id") ?? TextOf(e, "name") ?? "(placed template)";
            var template = Template(tname, file, label, "template");
            if (template == null) return [];
            if (template.IsGroup) return PlaceGroup(e, template, file, parent);
        }
        return BuildObject(e, file, parent) is { } one ? [one] : [];

        static string? TextOf(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;
    }

    /// <summary>A group is placed once per scene: its objects keep the ids they have in the
    /// group's file, and those ids join the ids of the file that places it.</summary>
    private List<SceneObject> PlaceGroup(JsonElement e, TemplateDef group, FileContext file, SceneObject? parent)
    {
        string label = group.Name;
        Count(group.Roots, file, label);
        var copies = ObjectCloner.Clone(group.Roots, _runtime);
        foreach (var r in copies.Roots) parent?.AddChild(r);
        foreach (var (id, original) in group.Ids)
        {
            var copy = copies.Objects[original];
            copy.Id = id;
            if (!file.Ids.TryAdd(id, copy))
                Fault(file, label, "template", $"the group's id \"{id}\" is used twice in this file");
        }
        var setFields = new HashSet<(Component, string)>();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "set") QueueOverrides(p.Value, copies.Roots, group: true, label, file, setFields);
            else if (!GroupPlacementKeys.Contains(p.Name))
                Fault(file, label, p.Name, $"a placed group of objects takes only \"set\" (template \"{group.Name}\" is a group)");
        }
        QueueSceneFields(group, copies, label, file, setFields);
        return copies.Roots;
    }

    /// <summary>The fields of a template that name objects of the scene it is placed in are
    /// filled where it is placed, in that scene's terms (unless "set" gives them there).</summary>
    private static void QueueSceneFields(TemplateDef template, ObjectCloner.Copies copies, string label, FileContext file, HashSet<(Component, string)> setFields)
    {
        if (template.SceneFields.Count == 0) return;
        foreach (var f in template.SceneFields)
        {
            var component = copies.Components[f.Component];
            if (setFields.Contains((component, f.Name))) continue;
            // The template's own ids still name the copy's own objects.
            var local = template.Ids.ToDictionary(p => p.Key, p => copies.Objects[p.Value], StringComparer.Ordinal);
            if (f.Local != null)
                foreach (var (id, o) in f.Local) local[id] = copies.Objects[o];
            file.Fills.Add(new Fill(component, $"{label} (template {template.Name}: {f.Object})", f.KindName, [(f.Name, f.Value)], local));
        }
    }

    /// <summary>Counts the objects about to be made (one, or copies of these trees) against
    /// the limit of a scene; past it, reading stops with one fault.</summary>
    private void Count(IReadOnlyList<SceneObject>? trees, FileContext file, string label)
    {
        if (trees == null) _made++;
        else foreach (var t in trees) _made += Size(t);
        if (_made > SceneLimits.MaxObjects) throw new TooManyObjects(new SceneFault(file.Name, label, _templateChain.Count > 0 ? "template" : null,
            $"the scene makes more than the {SceneLimits.MaxObjects:N0} objects a scene may hold ({_made:N0} counted when reading stopped"
            + (_templateChain.Count > 0 ? "; does a template place copies of itself, or of one that does?)" : ")")));

        static int Size(SceneObject o)
        {
            int n = 1;
            foreach (var c in o.Children) n += Size(c);
            return n;
        }
    }

    private sealed class TooManyObjects(SceneFault fault) : Exception(fault.Problem)
    {
        public SceneFault Fault { get; } = fault;
    }

    /// <summary>One object of a file: a copy of the template it places, or a new object; then
    /// its id, then each of its keys.</summary>
    private SceneObject? BuildObject(JsonElement e, FileContext file, SceneObject? parent, string? defaultName = null)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(file, parent?.Path, null, $"an object is a JSON object, not {Describe(e)}");
            return null;
        }
        string? id = OptionalText(e, "id", nonEmpty: true, file, parent?.Path);
        string? explicitName = OptionalText(e, "name", nonEmpty: false, file, id ?? parent?.Path);
        var made = e.TryGetProperty("template", out var templateValue)
            ? FromTemplate(templateValue, file, id ?? explicitName ?? "(placed template)", explicitName)
            : NewObject(e, file, parent, id, explicitName, defaultName);
        if (made is not { } m) return null;

        var obj = m.Object;
        obj.Id = id;
        parent?.AddChild(obj);
        if (id != null && !file.Ids.TryAdd(id, obj))
            Fault(file, m.Label, "id", $"the id \"{id}\" is used twice in this file");

        var setFields = new HashSet<(Component, string)>();
        foreach (var p in e.EnumerateObject()) ReadObjectKey(p, m, file, setFields);
        if (m.Template != null && m.Copies != null) QueueSceneFields(m.Template, m.Copies, m.Label, file, setFields);
        return obj;
    }

    /// <summary>An object as first made: the object, what faults call it, and the template
    /// (and its copies) when it is a placed template.</summary>
    private readonly record struct MadeObject(SceneObject Object, string Label, TemplateDef? Template, ObjectCloner.Copies? Copies);

    /// <summary>A text key of an object ("id", "name"), or null when it is absent or wrong
    /// (a wrong one is a fault).</summary>
    private string? OptionalText(JsonElement e, string key, bool nonEmpty, FileContext file, string? at)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && (s.Length > 0 || !nonEmpty)) return s;
        Fault(file, at, key, Expected(nonEmpty ? "non-empty text" : "text", v));
        return null;
    }

    /// <summary>A placed template: a copy of its one object, named as the placement says.</summary>
    private MadeObject? FromTemplate(JsonElement templateValue, FileContext file, string label, string? explicitName)
    {
        if (templateValue.ValueKind != JsonValueKind.String || templateValue.GetString() is not { Length: > 0 } tname)
        {
            Fault(file, label, "template", Expected("a template name", templateValue));
            return null;
        }
        var template = Template(tname, file, label, "template");
        if (template == null) return null;
        if (template.IsGroup)
        {
            Fault(file, label, "template", $"\"{tname}\" is a group of objects: it is placed in a list of objects, on its own");
            return null;
        }
        Count(template.Roots, file, label);
        var copies = ObjectCloner.Clone(template.Roots, _runtime);
        var obj = copies.Roots[0];
        obj.Name = explicitName ?? template.Roots[0].Name;
        return new MadeObject(obj, label, template, copies);
    }

    /// <summary>An object of the file's own, named by its name, its id or the default.</summary>
    private MadeObject NewObject(JsonElement e, FileContext file, SceneObject? parent, string? id, string? explicitName, string? defaultName)
    {
        var name = explicitName ?? id ?? defaultName;
        if (name == null)
        {
            Fault(file, parent?.Path, null, "an object needs a name or an id");
            name = "?";
        }
        var label = id ?? (parent != null ? parent.Path + "/" + name : name);
        Count(null, file, label);
        var obj = _runtime.NewDetachedObject(name);
        if (e.TryGetProperty("set", out _))
            Fault(file, label, "set", "\"set\" belongs to a placed template (an object with \"template\")");
        return new MadeObject(obj, label, null, null);
    }

    /// <summary>One key of an object: its tag, layer, activity, placement, components,
    /// children or (on a placed template) the fields it sets.</summary>
    private void ReadObjectKey(JsonProperty p, MadeObject made, FileContext file, HashSet<(Component, string)> setFields)
    {
        var obj = made.Object;
        var label = made.Label;
        switch (p.Name)
        {
            case "id" or "name" or "template" or "comment":
                break;
            case "tag":
                if (p.Value.ValueKind == JsonValueKind.String) obj.Tag = p.Value.GetString()!;
                else Fault(file, label, "tag", Expected("text", p.Value));
                break;
            case "layer":
                if (TryLayer(p.Value, out int layer)) obj.Layer = layer;
                else Fault(file, label, "layer", Expected($"a layer name ({LayerNames}) or a number 0..31", p.Value));
                break;
            case "active":
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(p.Value.GetBoolean());
                else Fault(file, label, "active", Expected("true or false", p.Value));
                break;
            case "position":
                // Two numbers on a placed template keep the template's depth (the camera's).
                if (!TryVector(p.Value, 2, 3, out var pos, defaultZ: made.Template != null ? obj.LocalPosition.Z : 0f)) Fault(file, label, "position", Expected("[x, y] or [x, y, depth]", p.Value));
                else if (Placement(pos, scale: false) is { } far) Fault(file, label, "position", far);
                else obj.LocalPosition = pos;
                break;
            case "scale":
                if (!TryVector(p.Value, 2, 3, out var scale, defaultZ: 1f)) Fault(file, label, "scale", Expected("[x, y] or [x, y, z]", p.Value));
                else if (Placement(scale, scale: true) is { } big) Fault(file, label, "scale", big);
                else obj.LocalScale = scale;
                break;
            case "components":
                if (p.Value.ValueKind != JsonValueKind.Array) { Fault(file, label, "components", Expected("a list of components", p.Value)); break; }
                foreach (var c in p.Value.EnumerateArray()) BuildComponent(c, obj, label, file);
                break;
            case "children":
                if (p.Value.ValueKind != JsonValueKind.Array) { Fault(file, label, "children", Expected("a list of objects", p.Value)); break; }
                foreach (var c in p.Value.EnumerateArray()) BuildObjects(c, file, obj);
                break;
            case "set":
                if (made.Template != null) QueueOverrides(p.Value, [obj], group: false, label, file, setFields);
                break;
            default:
                Fault(file, label, p.Name, "unknown key (an object has " + string.Join(", ", ObjectKeys.Where(k => k != "comment")) + ")");
                break;
        }
    }

    private void BuildComponent(JsonElement e, SceneObject obj, string label, FileContext file)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(file, label, null, $"a component is a JSON object with a \"type\", not {Describe(e)}");
            return;
        }
        if (!e.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
        {
            Fault(file, label, "type", "a component needs a \"type\": the class name of its kind");
            return;
        }
        var kindName = typeValue.GetString()!;
        var kind = _kinds.Find(kindName);
        if (kind == null)
        {
            Fault(file, label, null, $"unknown component kind \"{kindName}\"{Suggest(kindName, _kinds.All.Select(t => t.Name))}");
            return;
        }
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(kind)!;
        }
        catch (TargetInvocationException ex)
        {
            Fault(file, label, kindName, $"cannot be made: {ex.InnerException?.Message ?? ex.Message}");
            return;
        }
        obj.Add(component);
        file.Fills.Add(new Fill(component, label, kindName, Fields(e)));
    }

    private static List<(string Name, JsonElement Value)> Fields(JsonElement e) =>
        e.EnumerateObject().Where(p => p.Name is not ("type" or "comment")).Select(p => (p.Name, p.Value)).ToList();

    /// <summary>"set" of a placed template: <paramref name="roots"/> is the copy (or a group's
    /// copies, whose keys start with the object's name).</summary>
    private void QueueOverrides(JsonElement e, List<SceneObject> roots, bool group, string label, FileContext file, HashSet<(Component, string)> setFields)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(file, label, "set", Expected("an object of component kinds and their fields", e));
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            // "Kind" is a component of the placed object; "Child/Kind" one of its children.
            string kindName = p.Name;
            var target = group ? null : roots[0];
            int slash = p.Name.LastIndexOf('/');
            if (slash >= 0 || target == null)
            {
                kindName = p.Name[(slash + 1)..];
                target = slash < 0 ? null : FindChild(roots, p.Name[..slash], belowRoot: !group);
                if (target == null)
                {
                    Fault(file, label, "set." + p.Name, slash < 0
                        ? "a group's \"set\" names the object first, as \"Name/Kind\""
                        : $"the template has no {(group ? "object" : "child")} \"{p.Name[..slash]}\"");
                    continue;
                }
            }
            var kind = _kinds.Find(kindName);
            if (kind == null)
            {
                Fault(file, label, "set." + p.Name, $"unknown component kind \"{kindName}\"{Suggest(kindName, _kinds.All.Select(t => t.Name))}");
                continue;
            }
            var component = target.Get(kind);
            if (component == null)
            {
                Fault(file, label, "set." + p.Name, $"the template has no {kindName} there");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                Fault(file, label, "set." + p.Name, Expected("an object of fields", p.Value));
                continue;
            }
            var fields = Fields(p.Value);
            foreach (var (name, _) in fields) setFields.Add((component, name));
            file.Fills.Add(new Fill(component, label, kindName, fields));
        }
    }

    /// <summary>The object at <paramref name="path"/> (names joined by '/'): below the single
    /// root, or starting with one of a group's roots.</summary>
    private static SceneObject? FindChild(List<SceneObject> roots, string path, bool belowRoot)
    {
        SceneObject? o = null;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            var candidates = o?.Children ?? (belowRoot ? roots[0].Children : roots);
            foreach (var c in candidates)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    // ---- pass 2: fields ------------------------------------------------------------------

    private void FillAll(FileContext file)
    {
        // By index: naming a template's blueprint may queue that template's scene fields here.
        for (int i = 0; i < file.Fills.Count; i++)
        {
            var fill = file.Fills[i];
            var kind = fill.Component.GetType();
            foreach (var (name, json) in fill.Fields)
            {
                string field = fill.KindName + "." + name;
                var member = ComponentKinds.FindMember(kind, name);
                if (member == null)
                {
                    Fault(file, fill.Object, field, "unknown field" + Suggest(name, ComponentKinds.MembersOf(kind).Select(m => m.Name)));
                    continue;
                }
                if (file.IsTemplate && NamesOtherObjects(json, file.Ids, fill.Local))
                {
                    // Filled where the template is placed, from the objects of that scene.
                    file.SceneFields.Add(new SceneField(fill.Component, fill.KindName, fill.Object, name, json.Clone(), fill.Local));
                    continue;
                }
                var ctx = new ValueContext(file, fill.Object, field, fill.Local);
                if (!TryConvert(json, member.Type, ctx, out var value)) continue;
                if (value == null && !member.AcceptsNull)
                {
                    Fault(file, fill.Object, field, $"cannot be null (give {(member.Type == typeof(string) ? "a text, \"\" for none" : "a value")})");
                    continue;
                }
                if (member.AssetKind is { } assetKind && value is string { Length: > 0 } assetName && Assets.Find(assetKind, assetName) == null)
                {
                    Fault(file, fill.Object, field, $"no {AssetWord(assetKind)} named \"{assetName}\"{Suggest(assetName, Assets.NamesOf(assetKind))}");
                    continue;
                }
                try
                {
                    member.SetValue(fill.Component, value);
                }
                catch (TargetInvocationException ex)
                {
                    Fault(file, fill.Object, field, $"refused the value: {ex.InnerException?.Message ?? ex.Message}");
                }
                catch (ArgumentException ex)
                {
                    Fault(file, fill.Object, field, $"cannot take the value: {ex.Message}");
                }
            }
        }
        CheckButtonTargets(file);
        CheckSettings(file);
        file.Fills.Clear();
    }

    /// <summary>Does the value name an object ("#id") that is not of this file?</summary>
    private static bool NamesOtherObjects(JsonElement v, Dictionary<string, SceneObject> ids, IReadOnlyDictionary<string, SceneObject>? local) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() is { Length: > 1 } s && s[0] == '#' && !ids.ContainsKey(s[1..]) && local?.ContainsKey(s[1..]) != true,
        JsonValueKind.Array => v.EnumerateArray().Any(i => NamesOtherObjects(i, ids, local)),
        JsonValueKind.Object => v.EnumerateObject().Any(p => NamesOtherObjects(p.Value, ids, local)),
        _ => false,
    };

    private void Fault(FileContext file, string? obj, string? field, string problem) => _faults.Add(new SceneFault(file.Name, obj, field, problem));

    private bool Fault(ValueContext ctx, string problem)
    {
        Fault(ctx.File, ctx.Object, ctx.Field, problem);
        return false;
    }

    internal sealed record Fill(Component Component, string Object, string KindName, IReadOnlyList<(string Name, JsonElement Value)> Fields,
        IReadOnlyDictionary<string, SceneObject>? Local = null);

    /// <summary>A field of a template that names an object of the scene it is placed in.</summary>
    internal sealed record SceneField(Component Component, string KindName, string Object, string Name, JsonElement Value,
        IReadOnlyDictionary<string, SceneObject>? Local);

    /// <summary>A template file, built: one root, or a group of several placed together.</summary>
    internal sealed record TemplateDef(string Name, string File, List<SceneObject> Roots, bool IsGroup,
        Dictionary<string, SceneObject> Ids, List<SceneField> SceneFields);

    /// <summary>One file being read: its ids and the fields still to fill.</summary>
    internal sealed class FileContext
    {
        public FileContext(string name, bool isTemplate = false)
        {
            Name = name;
            IsTemplate = isTemplate;
        }

        public string Name { get; }
        public bool IsTemplate { get; }
        public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);
        internal List<Fill> Fills { get; } = new();
        internal List<SceneField> SceneFields { get; } = new();
        internal List<(ButtonAction Action, Type Kind, ValueContext Ctx)> ButtonTargets { get; } = new();
    }
}
