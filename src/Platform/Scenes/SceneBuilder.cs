using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Graveblade.Platform;

/// <summary>
/// Turns scene and template files (docs/scene-format.md) into object trees of one runtime.
/// Nothing enters the runtime here: the trees come back detached, and only when no fault
/// was found; otherwise every fault of every file read is thrown at once.
/// </summary>
/// <remarks>
/// A file is read in two passes: the first makes every object and component (so references
/// may point forwards), the second fills the fields. Templates are read on first use, once
/// per builder, into objects marked <see cref="SceneObject.IsTemplate"/>.
/// </remarks>
internal sealed class SceneBuilder
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly HashSet<string> SceneKeys = new(StringComparer.Ordinal) { "name", "gravity", "objects", "comment" };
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

    /// <summary>Reads a scene file; null when it had faults (see <see cref="Faults"/>).</summary>
    public Scene? ReadScene(string path)
    {
        var file = new FileContext(Display(path));
        int before = _faults.Count;
        try
        {
            if (IsMap(path)) return ReadMap(path, file, before);
            if (path.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase))
            {
                Files.Add(Path.GetFullPath(path));
                Fault(file, null, null, "is a map in Tiled's XML format (.tmx); the game reads JSON maps: in Tiled, File > Export As (or Save As) \"JSON map files (*.tmj)\", and play the .tmj");
                return null;
            }
            using var doc = Parse(path, file.Name);
            if (doc == null) return null;
            return ReadScene(doc.RootElement, path, file, before);
        }
        catch (TooManyObjects e)
        {
            _faults.Add(e.Fault);
            return null;
        }
    }

    /// <summary>A Tiled map (<c>.tmj</c>) rather than a scene file.</summary>
    public static bool IsMap(string path) => path.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase);

    /// <summary>A map becomes a scene document first, then is read as a scene file is; its
    /// faults name the map's layer and object rather than the document's ids.</summary>
    private Scene? ReadMap(string path, FileContext file, int before)
    {
        var map = TiledMap.Read(path, file.Name, _faults, _kinds, new Catalog(this), Files);
        if (map == null)
        {
            SameSlipOnce(before);
            return null;
        }
        using var doc = map.Scene;
        // The map's settings reach their parts before the references are checked: the
        // level's music object needs the tune the map names.
        var scene = ReadScene(doc.RootElement, path, file, before, roots =>
        {
            if (map.Music != null) SetMusic(roots, file, map.Music);
            if (map.Backdrop != null) SetAll<Camera, Sprite>(roots, file, "backdrop", map.Backdrop, _ => true, (c, sprite) => c.Backdrop = sprite);
        });
        OneLinePerCause(map, file, before);
        for (int i = before; i < _faults.Count; i++)
            if (_faults[i] is { Object: { } o } f && f.File == file.Name && map.Labels.TryGetValue(o, out var label))
                _faults[i] = f with { Object = label };
        SameSlipOnce(before);
        return _faults.Count == before ? scene : null;
    }

    /// <summary>One slip repeated on several objects (a misspelt class copied four times) is
    /// told once, naming them all.</summary>
    private void SameSlipOnce(int before)
    {
        var groups = _faults.Skip(before)
            .Where(f => f.Object?.StartsWith("layer \"", StringComparison.Ordinal) == true)
            .GroupBy(f => (f.File, f.Field, f.Problem)).Where(g => g.Count() > 1).ToList();
        foreach (var g in groups)
        {
            var all = g.ToList();
            int at = _faults.IndexOf(all[0]);
            _faults[at] = all[0] with { Object = string.Join(", ", all.Select(f => f.Object)) };
            foreach (var f in all.Skip(1)) _faults.Remove(f);
        }
    }

    /// <summary>A name given twice leaves every "#name" of the level reaching nothing: that is
    /// one slip, told once, naming both objects, not once per reference. A name a shared part
    /// already gives its own object ("controller") is told at the map's object.</summary>
    private void OneLinePerCause(TiledMap.Converted map, FileContext file, int before)
    {
        foreach (var (name, objects) in map.Duplicates)
        {
            string cascade = $"no object has the id \"{name}\"";
            int first = _faults.FindIndex(before, f => f.File == file.Name && f.Problem.Contains(cascade, StringComparison.Ordinal));
            if (first < 0) continue;
            _faults.RemoveAll(f => f.File == file.Name && f.Problem.Contains(cascade, StringComparison.Ordinal));
            _faults.Insert(Math.Min(first, _faults.Count), new SceneFault(file.Name, string.Join(" and ", objects), null,
                $"the name \"{name}\" is given to {objects.Count} objects, and \"#{name}\" must reach one: rename or remove all but one"));
        }
        MissingIds(map, file, before);
        const string taken = "the group's id \"";
        for (int i = before; i < _faults.Count; i++)
        {
            var f = _faults[i];
            if (f.File != file.Name || !f.Problem.StartsWith(taken, StringComparison.Ordinal)) continue;
            var id = f.Problem[taken.Length..f.Problem.IndexOf('"', taken.Length)];
            if (!map.Labels.TryGetValue(id, out var label)) continue;
            // What the shared part's own "#id" then reaches instead is the same slip.
            _faults.RemoveAll(x => x != f && x.File == file.Name && x.Problem.Contains($"\"#{id}\"", StringComparison.Ordinal));
            i = _faults.IndexOf(f);
            _faults[i] = new SceneFault(file.Name, label, null, $"the name \"{id}\" is taken: the shared part {f.Object} gives it to an object of its own (\"#{id}\" reaches that one); rename this object");
        }
    }

    /// <summary>An object the level's parts look for and the map leaves out (no Player, no
    /// LevelHud): each part that looks for it would say so; the slip is told once, with the
    /// template that gives it.</summary>
    private void MissingIds(TiledMap.Converted map, FileContext file, int before)
    {
        const string marker = "no object has the id \"";
        var catalog = new Catalog(this);
        var templates = catalog.Names.Order(StringComparer.Ordinal).Select(n => Template(n)).OfType<TemplateDef>().ToList();
        // What gives an id: the templates that carry it, but not one that another of them places
        // (LevelHud gives "controller", not the LevelControls inside it).
        List<string> Givers(string id)
        {
            var carry = templates.Where(t => t.Ids.ContainsKey(id) || !t.IsGroup && t.Roots[0].Id == id).ToList();
            return carry.Where(t => !carry.Any(o => o != t && t.Ids.Keys.All(o.Ids.ContainsKey) && o.Ids.Count > t.Ids.Count)).Select(t => t.Name).ToList();
        }
        var groups = new List<(HashSet<string> Givers, List<string> Ids, List<SceneFault> Faults)>();
        foreach (var g in _faults.Skip(before).Where(f => f.File == file.Name && f.Problem.Contains(marker, StringComparison.Ordinal))
            .GroupBy(f =>
            {
                int at = f.Problem.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
                return f.Problem[at..f.Problem.IndexOf('"', at)];
            }, StringComparer.Ordinal).ToList())
        {
            var givers = Givers(g.Key);
            if (givers.Count == 0 && g.Count() == 1) continue;
            // Ids one missing template gives are one slip.
            var join = givers.Count == 0 ? default : groups.FirstOrDefault(x => x.Givers.Overlaps(givers));
            if (join.Ids != null)
            {
                join.Givers.IntersectWith(givers);
                join.Ids.Add(g.Key);
                join.Faults.AddRange(g);
            }
            else groups.Add((givers.ToHashSet(StringComparer.Ordinal), [g.Key], g.ToList()));
        }
        foreach (var (givers, ids, faults) in groups)
        {
            var first = faults[0];
            var own = first.Object is { } o && o.IndexOf(" (template ", StringComparison.Ordinal) is var cut and > 0 ? o[..cut] : first.Object ?? "";
            string where = map.Labels.GetValueOrDefault(own, first.Object ?? "?");
            string looking = faults.Count == 1 ? $"{first.Field} of {where} looks for it" : $"{faults.Count} fields look for {(ids.Count == 1 ? "it" : "them")}, as {first.Field} of {where}";
            string names = string.Join(", ", ids.Select(i => $"\"#{i}\""));
            string fix = givers.Count > 0
                ? $"the {string.Join(" or the ", givers.Order(StringComparer.Ordinal))} template gives {(ids.Count == 1 ? "it" : "them")}: place one from the Templates panel"
                  + (givers.Any(catalog.IsGroup) ? " (or name it in the map property \"templates\")" : "")
                : $"name one object \"{ids[0]}\"";
            int at = _faults.IndexOf(first);
            _faults[at] = new SceneFault(file.Name, null, null, $"nothing in the map is {names} ({looking}): {fix}");
            foreach (var f in faults.Skip(1)) _faults.Remove(f);
        }
    }

    /// <summary>The templates as the map reader sees them: which there are, which are groups,
    /// and the properties a placed copy takes.</summary>
    private sealed class Catalog(SceneBuilder builder) : TiledMap.ITemplateCatalog
    {
        private readonly Dictionary<string, IReadOnlyCollection<string>?> _keys = new(StringComparer.Ordinal);

        public bool Has(string name) => name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && File.Exists(Path.Combine(builder._templatesFolder, name + ".json"));

        public bool IsGroup(string name) => Has(name) && builder.Template(name)?.IsGroup == true;

        public string? Tag(string name) => Has(name) && builder.Template(name) is { IsGroup: false } t ? t.Roots[0].Tag : null;

        public IReadOnlyCollection<string>? Keys(string name)
        {
            if (_keys.TryGetValue(name, out var known)) return known;
            var def = Has(name) ? builder.Template(name) : null;
            return _keys[name] = def == null ? null : TiledTypes.OfTemplate(def, builder._runtime.Definition).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        }

        public IEnumerable<string> Names => Directory.Exists(builder._templatesFolder)
            ? Directory.GetFiles(builder._templatesFolder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>()
            : [];
    }

    /// <summary>The map's "music": every audio clip field of the components of the objects
    /// named "LevelMusic" (the source and whatever plays the level's tune through it).</summary>
    private void SetMusic(IReadOnlyList<SceneObject> roots, FileContext file, string clipName)
    {
        if (Assets.FindClip(clipName) is not { } clip)
        {
            Fault(file, null, "music", $"no audio clip named \"{clipName}\"{Suggest(clipName, Assets.ClipNames)}");
            return;
        }
        _clips.Add(clip);
        int n = 0;
        var stack = new Stack<SceneObject>(roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.Name == "LevelMusic")
                foreach (var c in o.Components)
                    foreach (var m in ComponentKinds.MembersOf(c.GetType()))
                        if (m.Type == typeof(AudioClip)) { m.SetValue(c, clip); n++; }
            foreach (var c in o.Children) stack.Push(c);
        }
        if (n == 0) Fault(file, null, "music", "the map places no LevelMusic object with an audio clip to take it");
    }

    /// <summary>A map property that sets one field of every component of a kind (on the objects
    /// <paramref name="which"/> picks) to a named asset.</summary>
    private void SetAll<TKind, TAsset>(IReadOnlyList<SceneObject> roots, FileContext file, string property, string assetName, Func<SceneObject, bool> which, Action<TKind, TAsset> set)
        where TKind : Component where TAsset : class
    {
        if (Assets.Find<TAsset>(assetName) is not { } asset)
        {
            Fault(file, null, property, $"no {AssetWord(typeof(TAsset))} named \"{assetName}\"{Suggest(assetName, Assets.NamesOf(typeof(TAsset)))}");
            return;
        }
        int n = 0;
        var stack = new Stack<SceneObject>(roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (which(o) && o.Get<TKind>() is { } k) { set(k, asset); n++; }
            foreach (var c in o.Children) stack.Push(c);
        }
        if (n == 0) Fault(file, null, property, $"the map places no {typeof(TKind).Name} to take it");
    }

    private Scene? ReadScene(JsonElement root, string path, FileContext file, int before, Action<IReadOnlyList<SceneObject>>? settle = null)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault(file, null, null, $"a scene file holds a JSON object, not {Describe(root)}");
            return null;
        }
        if (root.TryGetProperty("type", out var mapType) && mapType.ValueKind == JsonValueKind.String && mapType.GetString() == "map")
        {
            Fault(file, null, null, "is a Tiled map saved as .json, which the game reads as a scene file: save it as a .tmj (File > Save As, \"JSON map files (*.tmj)\") and play that");
            return null;
        }

        string name = Path.GetFileNameWithoutExtension(path);
        var gravity = SceneFileSource.DefaultGravity;
        var roots = new List<SceneObject>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString()!;
                    else Fault(file, null, "name", Expected("text", p.Value));
                    break;
                case "gravity":
                    if (!TryVector(p.Value, 2, 2, out var g)) Fault(file, null, "gravity", Expected("[x, y]", p.Value));
                    else if (!IsFinite(g) || new Vector2(g.X, g.Y).Length() > SceneLimits.MaxSpeed) Fault(file, null, "gravity", $"[{g.X}, {g.Y}] is not a gravity the physics can use (finite, at most {SceneLimits.MaxSpeed:0})");
                    else gravity = new Vector2(g.X, g.Y);
                    break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Fault(file, null, "objects", Expected("a list of objects", p.Value)); break; }
                    foreach (var o in p.Value.EnumerateArray()) roots.AddRange(BuildObjects(o, file, null));
                    break;
                case "comment":
                    break;
                default:
                    Fault(file, null, p.Name, $"unknown key (a scene has {string.Join(", ", SceneKeys.Where(k => k != "comment"))})");
                    break;
            }
        }
        FillAll(file);
        if (_faults.Count == before) settle?.Invoke(roots);
        if (_faults.Count == before) CheckReferences(file, roots);
        return _faults.Count == before ? new Scene(name, gravity, roots) : null;
    }

    /// <summary>Reads one template on its own (to check it); null when it had faults.</summary>
    public TemplateDef? ReadTemplate(string name)
    {
        try
        {
            return Template(name);
        }
        catch (TooManyObjects e)
        {
            _faults.Add(e.Fault);
            return null;
        }
    }

    /// <summary>The template of this name (content/templates/NAME.json), built once; null
    /// when it is missing or broken (the faults say why).</summary>
    public TemplateDef? Template(string name, FileContext? from = null, string? objectLabel = null, string? field = null)
    {
        if (_templates.TryGetValue(name, out var known))
        {
            if (known == null && _templateChain.Contains(name) && from != null)
                Fault(from, objectLabel, field, $"template \"{name}\" places itself (through {string.Join(" -> ", _templateChain)})");
            return known;
        }
        var path = Path.Combine(_templatesFolder, name + ".json");
        if (name.Contains('/') || name.Contains('\\'))
        {
            _templates[name] = null;
            var why = $"a template is named by its file name in templates/, without a folder: \"{ShownText.Value(name)}\" names a path";
            if (from != null) Fault(from, objectLabel, field, why);
            else _faults.Add(new SceneFault(Display(path), null, null, why));
            return null;
        }
        if (_templateChain.Count >= SceneLimits.MaxTemplateDepth)
        {
            if (from != null) Fault(from, objectLabel, field, $"templates placed in templates go at most {SceneLimits.MaxTemplateDepth} deep: {_templateChain[0]} -> {_templateChain[1]} -> ... -> {_templateChain[^1]} -> {ShownText.Value(name)}");
            return null;
        }
        Files.Add(Path.GetFullPath(path));
        if (!File.Exists(path))
        {
            _templates[name] = null;
            if (from != null) Fault(from, objectLabel, field, $"no template \"{name}\" (looked for {Display(path)})");
            else _faults.Add(new SceneFault(Display(path), null, null, "no such template"));
            return null;
        }

        _templates[name] = null; // until built: a template that places itself finds nothing
        _templateChain.Add(name);
        try
        {
            var file = new FileContext(Display(path), isTemplate: true);
            using var doc = Parse(path, file.Name);
            if (doc == null) return null;
            int before = _faults.Count;
            var root = doc.RootElement;
            bool group = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out _);
            var roots = group ? ReadGroup(root, file, name) : BuildObject(root, file, null, defaultName: name) is { } one ? [one] : new List<SceneObject>();
            FillAll(file);
            if (roots.Count == 0 && !group || _faults.Count != before) return null;
            foreach (var r in roots) MarkTemplate(r);
            var def = new TemplateDef(name, file.Name, roots, group, file.Ids.ToDictionary(), file.SceneFields.ToList());
            _templates[name] = def;
            return def;
        }
        finally
        {
            _templateChain.RemoveAt(_templateChain.Count - 1);
        }

        static void MarkTemplate(SceneObject o)
        {
            o.IsTemplate = true;
            foreach (var c in o.Children) MarkTemplate(c);
        }
    }

    private List<SceneObject> ReadGroup(JsonElement root, FileContext file, string name)
    {
        var roots = new List<SceneObject>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Fault(file, null, "objects", Expected("a list of objects", p.Value)); break; }
                    foreach (var o in p.Value.EnumerateArray()) roots.AddRange(BuildObjects(o, file, null));
                    break;
                case "name" or "comment":
                    break;
                default:
                    Fault(file, null, p.Name, "unknown key (a group of objects has name, objects)");
                    break;
            }
        }
        if (roots.Count == 0) Fault(file, null, "objects", $"the group \"{name}\" holds no objects");
        return roots;
    }

    private JsonDocument? Parse(string path, string display)
    {
        Files.Add(Path.GetFullPath(path));
        try
        {
            if (SceneLimits.ReadText(path, out var text) is { } problem)
            {
                _faults.Add(new SceneFault(display, null, null, problem));
                return null;
            }
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            _faults.Add(new SceneFault(display, null, null, $"not valid JSON{where}: {FirstSentence(e.Message)}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _faults.Add(new SceneFault(display, null, null, $"cannot be read: {e.Message}"));
        }
        return null;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    private string Display(string path)
    {
        var full = Path.GetFullPath(path);
        var rel = Path.GetRelativePath(_displayRoot, full);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? full : rel.Replace('\\', '/');
    }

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

    /// <summary>Each filled component judges its own settings as a whole (a polygon's points,
    /// a body's mass): what the physics could not build is a fault here, not a crash in play.</summary>
    private void CheckSettings(FileContext file)
    {
        var seen = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var fill in file.Fills)
        {
            if (!seen.Add(fill.Component)) continue;
            foreach (var (field, problem) in fill.Component.SettingProblems())
                Fault(file, fill.Object, fill.KindName + "." + field, problem);
        }
    }

    /// <summary>Does the value name an object ("#id") that is not of this file?</summary>
    private static bool NamesOtherObjects(JsonElement v, Dictionary<string, SceneObject> ids, IReadOnlyDictionary<string, SceneObject>? local) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() is { Length: > 1 } s && s[0] == '#' && !ids.ContainsKey(s[1..]) && local?.ContainsKey(s[1..]) != true,
        JsonValueKind.Array => v.EnumerateArray().Any(i => NamesOtherObjects(i, ids, local)),
        JsonValueKind.Object => v.EnumerateObject().Any(p => NamesOtherObjects(p.Value, ids, local)),
        _ => false,
    };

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
        if (type == typeof(uint)) return TryColourValue(v, ctx, out value);
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)) return TryWhole(v, type, ctx, out value);
        if (type.IsEnum) return TryEnum(v, type, ctx, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3)) return TryVectorValue(v, type, ctx, out value);
        if (type == typeof(LayerMask)) return TryLayerMask(v, ctx, out value);
        if (type == typeof(ButtonAction)) return TryButtonAction(v, ctx, out value);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return TryReference(v, type, ctx, out value);
        if (type == typeof(Sprite) || type == typeof(AudioClip) || Assets.Holds(type)) return TryAsset(v, type, ctx, out value);
        if (type.IsArray && type.GetArrayRank() == 1 || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return TryList(v, type, ctx, out value);
        return Fault(ctx, $"fields of type {type.Name} cannot be set from a scene file");
    }

    private bool TryReal(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number) return Wrong(ctx, "a number", v);
        double d = v.GetDouble();
        if (type == typeof(float) ? !float.IsFinite((float)d) : !double.IsFinite(d)) return NotFinite(ctx, v);
        value = type == typeof(float) ? (object)(float)d : d;
        return true;
    }

    /// <summary>A colour field: "#RRGGBB", "#AARRGGBB" or the packed number.</summary>
    private bool TryColourValue(JsonElement v, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String && TryColour(v.GetString()!, out var colour)) { value = colour; return true; }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var u)) { value = u; return true; }
        return Wrong(ctx, "a colour \"#RRGGBB\" or \"#AARRGGBB\"", v);
    }

    private bool TryWhole(JsonElement v, Type type, ValueContext ctx, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l)) return Wrong(ctx, "a whole number", v);
        try
        {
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
        if (!TryVector(v, 2, flat ? 2 : 3, out var v3)) return Wrong(ctx, flat ? "[x, y]" : "[x, y] or [x, y, z]", v);
        value = flat ? new Vector2(v3.X, v3.Y) : v3;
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
        bool ok = true;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (TryConvert(item, element, ctx with { Field = $"{ctx.Field}[{i}]" }, out var one)) items.Add(one);
            else ok = false;
            i++;
        }
        if (!ok) return false;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            value = array;
        }
        else
        {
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
            target = ctx.Local?.GetValueOrDefault(text[1..]) ?? ctx.File.Ids.GetValueOrDefault(text[1..]);
            if (target == null)
                return Fault(ctx, $"\"{text}\" refers to nothing: no object has the id \"{text[1..]}\" in this file{Suggest(text[1..], ctx.File.Ids.Keys)}");
        }
        else if (text.StartsWith('@') && text.Length > 1)
        {
            var template = Template(text[1..], ctx.File, ctx.Object, ctx.Field);
            if (template == null) return false;
            if (template.IsGroup) return Fault(ctx, $"\"{text}\" is a group of objects: only a template of one object can be copied");
            target = template.Roots[0];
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
        if (file.IsTemplate || template.SceneFields.Count == 0 || !_boundBlueprints.Add(template)) return;
        foreach (var f in template.SceneFields)
        {
            var local = new Dictionary<string, SceneObject>(template.Ids, StringComparer.Ordinal);
            if (f.Local != null)
                foreach (var (id, o) in f.Local) local[id] = o;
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
        if (!ok) return false;
        if (action.Target == null) return Fault(ctx, "a button action needs a \"target\"");

        var kind = _kinds.Find(action.Behaviour);
        if (kind == null || !typeof(Behaviour).IsAssignableFrom(kind))
            return Fault(ctx, $"no behaviour kind \"{action.Behaviour}\"{Suggest(action.Behaviour, _kinds.All.Where(typeof(Behaviour).IsAssignableFrom).Select(k => k.Name))}");
        var method = kind.GetMethod(action.Operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method == null)
        {
            var operations = kind.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.GetParameters().Length == 0 && m.DeclaringType != typeof(object) && !m.IsSpecialName && typeof(Component).IsAssignableFrom(m.DeclaringType) && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour))
                .Select(m => m.Name);
            return Fault(ctx, $"{action.Behaviour} has no public operation \"{action.Operation}\" without arguments{Suggest(action.Operation, operations)}");
        }
        ctx.File.ButtonTargets.Add((action, kind, ctx));
        value = action;
        return true;
    }

    private void CheckButtonTargets(FileContext file)
    {
        foreach (var (action, kind, ctx) in file.ButtonTargets)
            if (action.Target!.Get(kind) == null)
                Fault(ctx, $"the target \"#{action.Target.Id}\" has no {kind.Name}");
        file.ButtonTargets.Clear();
    }

    /// <summary>Once a scene is filled: every reference its behaviours need is set, and every
    /// referenced object carries the kinds its field asks for. Templates are checked where
    /// they are placed (the scene gives what they leave open).</summary>
    internal void CheckReferences(FileContext file, IEnumerable<SceneObject> roots)
    {
        foreach (var root in roots) Walk(root);

        void Walk(SceneObject o)
        {
            foreach (var c in o.Components)
            {
                foreach (var kind in ComponentKinds.NeedsBeside(c.GetType()))
                    if (o.Get(kind) == null)
                        Fault(file, o.Id ?? o.Path, c.GetType().Name, $"needs {A(kind.Name)} on its own object, and this one has none");
                foreach (var m in ComponentKinds.MembersOf(c.GetType()))
                {
                    if (!m.IsRequired && m.Carries.Count == 0) continue;
                    var value = m.GetValue(c);
                    string field = c.GetType().Name + "." + m.Name;
                    if (value == null)
                    {
                        if (m.IsRequired)
                            Fault(file, o.Id ?? o.Path, field, $"is not set: {c.GetType().Name} needs {Wanted(m)}");
                        continue;
                    }
                    if (value is not SceneObject target) continue;
                    foreach (var kind in m.Carries)
                        if (target.Get(kind) == null)
                            Fault(file, o.Id ?? o.Path, field, $"{Named(target)} has no {kind.Name}: {c.GetType().Name} needs {Wanted(m)}");
                }
            }
            foreach (var child in o.Children) Walk(child);
        }

        static string Wanted(SceneMember m)
        {
            if (m.Type == typeof(SceneObject))
                return m.Carries.Count == 0 ? "an object (\"#id\")" : $"an object with {string.Join(" and ", m.Carries.Select(k => A(k.Name)))} (\"#id\")";
            if (typeof(Component).IsAssignableFrom(m.Type)) return $"an object with {A(m.Type.Name)} (\"#id\")";
            return A(AssetWord(m.Type));
        }

        static string A(string noun) => ("AEIOUaeiou".Contains(noun[0]) ? "an " : "a ") + noun;

        static string Named(SceneObject o) => o.IsTemplate ? $"the template \"@{o.Name}\"" : o.Id != null ? $"\"#{o.Id}\"" : $"the object \"{o.Path}\"";
    }

    // ---- small readers ---------------------------------------------------------------------

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool NotFinite(ValueContext ctx, JsonElement v) =>
        Fault(ctx, $"{Shorten(v.GetRawText())} is too large a number for the game");

    /// <summary>A position, offset or scale of an object: finite and within the limits.</summary>
    private static string? Placement(Vector3 v, bool scale)
    {
        if (!IsFinite(v)) return "holds too large a number for the game";
        float limit = scale ? SceneLimits.MaxScale : SceneLimits.MaxCoordinate;
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            return scale ? $"[{v.X}, {v.Y}, {v.Z}] scales by more than {limit:0}" : $"[{v.X}, {v.Y}, {v.Z}] lies beyond {limit:0} world units from the origin";
        return null;
    }

    private static bool TryVector(JsonElement v, int min, int max, out Vector3 result, float defaultZ = 0f)
    {
        result = default;
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n < min || n > max) return false;
        Span<float> c = stackalloc float[3];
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
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out layer) && layer is >= 0 and < 32;
    }

    internal static bool TryColour(string text, out uint colour)
    {
        colour = 0;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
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

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string Expected(string what, JsonElement found) => $"expected {what}, found {Describe(found)}";

    /// <summary>" (did you mean "X"?)" for a close name, else the nearest names.</summary>
    internal static string Suggest(string wrong, IEnumerable<string> names) => NameSuggestions.Suggest(wrong, names);

    private void Fault(FileContext file, string? obj, string? field, string problem) => _faults.Add(new SceneFault(file.Name, obj, field, problem));

    private bool Fault(ValueContext ctx, string problem)
    {
        Fault(ctx.File, ctx.Object, ctx.Field, problem);
        return false;
    }

    private bool Wrong(ValueContext ctx, string expected, JsonElement found) => Fault(ctx, Expected(expected, found));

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
