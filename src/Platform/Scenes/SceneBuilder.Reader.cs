/*
 * Turns scene files, Tiled maps and template files into scene objects, gathering problems in the
 * shared `_faults` list instead of stopping at the first. `ReadScene(path)` picks the route by
 * file extension; a map is converted to a scene document, goes through the same JSON reader, and
 * then has its faults reworded. Each read notes `_faults.Count` at its start and yields a result
 * only if the count is unchanged at its end. Within a read the order is fixed: build the objects,
 * `FillAll`, apply the map's settings, then `CheckReferences`. Templates are cached in
 * `_templates`, while `_templateChain` holds the names being built, outermost first.
 */
using System.Numerics;
using System.Text.Json;

namespace Graveblade.Platform.Scenes;

/// <summary>The scene builder's reading: scene files, templates (read once each, a template
/// placing itself told), groups of objects, and Tiled maps (turned into a scene document first,
/// their faults told in the map's terms, each slip once).</summary>
internal sealed partial class SceneBuilder
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Serves only to list the valid keys in the unknown-key fault; the switch in `ReadScene`
    /// decides what is accepted, so a new key belongs in both.
    /// </summary>
    private static readonly HashSet<string> SceneKeys = new(StringComparer.Ordinal) { "name", "gravity", "objects", "comment" };

    /// <summary>Reads a scene file; null when it had faults (see <see cref="Faults"/>).</summary>
    public Scene? ReadScene(string path)
    {
        var file = new FileContext(Display(path));
        // Counted per read, so faults left by an earlier file do not make this one fail.
        int before = _faults.Count;
        try
        {
            if (IsMap(path)) return ReadMap(path, file, before);
            if (path.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase))
            {
                // `Parse` records the paths it opens, but this branch never reaches it, so the
                // path is recorded here.
                Files.Add(Path.GetFullPath(path));
                Fault(file, null, null, "is a map in Tiled's XML format (.tmx); the game reads JSON maps: in Tiled, File > Export As (or Save As) \"JSON map files (*.tmj)\", and play the .tmj");
                return null;
            }
            // The document is disposed on return, and a `JsonElement` used after that throws. The
            // inner `ReadScene` runs `FillAll` before it returns, while the values can still be
            // read.
            using var doc = Parse(path, file.Name);
            if (doc == null) return null;
            return ReadScene(doc.RootElement, path, file, before);
        }
        catch (TooManyObjects e)
        {
            // The exception abandons the whole build, passing through `ReadMap` and any half-built
            // templates, and carries the one fault to tell.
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
        // `Read` writes into the same `_faults`. If it adds faults and still returns a map, the
        // document is read for further faults, but the result is null because the count has moved
        // past `before`.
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
        // The order matters: `OneLinePerCause` looks labels up by the ids still standing in
        // `Object`, the loop then swaps those ids for labels, and `SameSlipOnce` recognises only
        // objects that begin with `layer "`.
        OneLinePerCause(map, file, before);
        // The file test keeps a template's fault from taking a map label just because its object
        // has the same id as one in the map.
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
        // Faults merge only when file, field and problem text all match. The list is made up front
        // because the loop below changes `_faults`, which would break a query still running over
        // it.
        var groups = _faults.Skip(before)
            .Where(f => f.Object?.StartsWith("layer \"", StringComparison.Ordinal) == true)
            .GroupBy(f => (f.File, f.Field, f.Problem)).Where(g => g.Count() > 1).ToList();
        foreach (var g in groups)
        {
            var all = g.ToList();
            // The first fault of the group is rewritten where it stands, so the merged line keeps
            // its place; it is replaced before the others are removed, so removal by equality
            // cannot take it.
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
            // A doubled name that no reference asks for has caused no fault, so it goes
            // unmentioned.
            if (first < 0) continue;
            _faults.RemoveAll(f => f.File == file.Name && f.Problem.Contains(cascade, StringComparison.Ordinal));
            _faults.Insert(Math.Min(first, _faults.Count), new SceneFault(file.Name, string.Join(" and ", objects), null,
                $"the name \"{name}\" is given to {objects.Count} objects, and \"#{name}\" must reach one: rename or remove all but one"));
        }
        // Runs after the doubled names are dealt with, since their references carry the same "no
        // object has the id" text and would otherwise be told as missing objects.
        MissingIds(map, file, before);
        const string taken = "the group's id \"";
        for (int i = before; i < _faults.Count; i++)
        {
            var f = _faults[i];
            if (f.File != file.Name || !f.Problem.StartsWith(taken, StringComparison.Ordinal)) continue;
            // Takes the id between the quotes: a problem starting `the group's id "controller"`
            // gives `controller`. An id without a map label is not one of the map's own objects,
            // and its fault stays as it was.
            var id = f.Problem[taken.Length..f.Problem.IndexOf('"', taken.Length)];
            if (!map.Labels.TryGetValue(id, out var label)) continue;
            // What the shared part's own "#id" then reaches instead is the same slip.
            _faults.RemoveAll(x => x != f && x.File == file.Name && x.Problem.Contains($"\"#{id}\"", StringComparison.Ordinal));
            // The removal may have dropped faults ahead of this one and shifted it, so its index
            // is looked up again before writing and before the loop goes on.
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
        // `Template` answers from its cache for those already read; the ones that come back null
        // are dropped here.
        var templates = catalog.Names.Order(StringComparer.Ordinal).Select(n => Template(n)).OfType<TemplateDef>().ToList();
        // What gives an id: the templates that carry it, but not one that another of them places
        // (LevelHud gives "controller", not the LevelControls inside it).
        List<string> Givers(string id)
        {
            // Either the template's table of ids holds the id, or it is a single object whose root
            // bears it.
            var carry = templates.Where(t => t.Ids.ContainsKey(id) || !t.IsGroup && t.Roots[0].Id == id).ToList();
            // A template is dropped when another candidate holds all its ids and more. With
            // LevelControls giving {controller} and LevelHud {controller, hud}, only LevelHud
            // stays; two with equal sets both stay.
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
            // With no template to suggest and a single reference, merging would add nothing, so
            // the fault keeps its own wording.
            if (givers.Count == 0 && g.Count() == 1) continue;
            // Ids one missing template gives are one slip.
            var join = givers.Count == 0 ? default : groups.FirstOrDefault(x => x.Givers.Overlaps(givers));
            // `FirstOrDefault` on tuples gives one with null members when nothing matches, so a
            // null `Ids` means no group shares a giver yet.
            if (join.Ids != null)
            {
                // Narrows the group to templates that give all its ids: {A, B} met by {B} leaves
                // {B}. The overlap test above guarantees at least one remains. The tuple is a
                // copy, but its set and lists are the group's own, so the changes stick.
                join.Givers.IntersectWith(givers);
                join.Ids.Add(g.Key);
                join.Faults.AddRange(g);
            }
            else groups.Add((givers.ToHashSet(StringComparer.Ordinal), [g.Key], g.ToList()));
        }
        foreach (var (givers, ids, faults) in groups)
        {
            var first = faults[0];
            // Cuts the template note off an object's name to get the id the labels are keyed by:
            // `door (template Gate)` becomes `door`.
            var own = first.Object is { } o && o.IndexOf(" (template ", StringComparison.Ordinal) is var cut and > 0 ? o[..cut] : first.Object ?? "";
            string where = map.Labels.GetValueOrDefault(own, first.Object ?? "?");
            string looking = faults.Count == 1 ? $"{first.Field} of {where} looks for it" : $"{faults.Count} fields look for {(ids.Count == 1 ? "it" : "them")}, as {first.Field} of {where}";
            string names = string.Join(", ", ids.Select(i => $"\"#{i}\""));
            string fix = givers.Count > 0
                ? $"the {string.Join(" or the ", givers.Order(StringComparer.Ordinal))} template gives {(ids.Count == 1 ? "it" : "them")}: place one from the Templates panel"
                  + (givers.Any(catalog.IsGroup) ? " (or name it in the map property \"templates\")" : "")
                : $"name one object \"{ids[0]}\"";
            int at = _faults.IndexOf(first);
            // The new fault has no `Object`, so the relabelling loop in `ReadMap` passes over it;
            // the map's label is already in the text.
            _faults[at] = new SceneFault(file.Name, null, null, $"nothing in the map is {names} ({looking}): {fix}");
            foreach (var f in faults.Skip(1)) _faults.Remove(f);
        }
    }

    /// <summary>The templates as the map reader sees them: which there are, which are groups,
    /// and the properties a placed copy takes.</summary>
    private sealed class Catalog(SceneBuilder builder) : TiledMap.ITemplateCatalog
    {
        /// <summary>
        /// Remembers null answers as well, so a missing or broken template is not looked up again
        /// by the same catalog.
        /// </summary>
        private readonly Dictionary<string, IReadOnlyCollection<string>?> _keys = new(StringComparer.Ordinal);

        /// <summary>
        /// Names with a slash are refused, so only files directly in the templates folder count.
        /// True says the file exists, not that it reads well: a broken template passes here, yet
        /// `IsGroup` is false and `Keys` null.
        /// </summary>
        public bool Has(string name) => name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && File.Exists(Path.Combine(builder._templatesFolder, name + ".json"));

        public bool IsGroup(string name) => Has(name) && builder.Template(name)?.IsGroup == true;

        /// <summary>
        /// Only a template that is not a group is sure to have exactly one root, so a group has no
        /// tag to give.
        /// </summary>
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
        // Walks nested objects too, and goes on below a match. Whatever clip a field held before
        // is replaced.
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
        // `n` counts fields set, not objects found, so a LevelMusic object without an audio clip
        // field leads here as well.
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
        // Counts the components set; a property that reaches none is a fault rather than being
        // silently ignored.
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
        // Caught before the keys are read, as a map's own keys would otherwise each be told as
        // unknown.
        if (root.TryGetProperty("type", out var mapType) && mapType.ValueKind == JsonValueKind.String && mapType.GetString() == "map")
        {
            Fault(file, null, null, "is a Tiled map saved as .json, which the game reads as a scene file: save it as a .tmj (File > Save As, \"JSON map files (*.tmj)\") and play that");
            return null;
        }

        // The file's name stands unless a "name" key holding text replaces it.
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
                    // One entry may yield several objects, hence `AddRange`.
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
        // Each step runs only if nothing has failed so far. A field left empty by a failed fill
        // would otherwise be told a second time by `CheckReferences` as not set.
        if (_faults.Count == before) settle?.Invoke(roots);
        if (_faults.Count == before) CheckReferences(file, roots);
        return _faults.Count == before ? new Scene(name, gravity, roots) : null;
    }

    /// <summary>Reads one template on its own (to check it); null when it had faults.</summary>
    public TemplateDef? ReadTemplate(string name)
    {
        // `Template` lets `TooManyObjects` through, since it may be running deep inside a scene's
        // build; called from here, it is the outermost step, so the exception is caught here.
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
            // A cached null means being built, missing or broken. Only a name still in the chain
            // is a loop: if A places B and B places A, the chain is A, B and the fault reads
            // "through A -> B". Otherwise null is returned without a new fault.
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
        // Nothing is cached here, because the same template may fit within the limit when reached
        // through a shorter chain. The message reads the chain's first two names, so the limit
        // must be at least 2.
        if (_templateChain.Count >= SceneLimits.MaxTemplateDepth)
        {
            if (from != null) Fault(from, objectLabel, field, $"templates placed in templates go at most {SceneLimits.MaxTemplateDepth} deep: {_templateChain[0]} -> {_templateChain[1]} -> ... -> {_templateChain[^1]} -> {ShownText.Value(name)}");
            return null;
        }
        // Recorded before the existence test, so the path of a missing template is in `Files` too.
        Files.Add(Path.GetFullPath(path));
        if (!File.Exists(path))
        {
            _templates[name] = null;
            if (from != null) Fault(from, objectLabel, field, $"no template \"{name}\" (looked for {Display(path)})");
            else _faults.Add(new SceneFault(Display(path), null, null, "no such template"));
            return null;
        }

        // This null also stays behind after every early return or exception below, so a broken
        // template is not read again.
        _templates[name] = null; // until built: a template that places itself finds nothing
        _templateChain.Add(name);
        try
        {
            var file = new FileContext(Display(path), isTemplate: true);
            using var doc = Parse(path, file.Name);
            if (doc == null) return null;
            int before = _faults.Count;
            var root = doc.RootElement;
            // The mere presence of "objects" makes it a group, whatever its value; `ReadGroup`
            // then judges that value.
            bool group = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out _);
            var roots = group ? ReadGroup(root, file, name) : BuildObject(root, file, null, defaultName: name) is { } one ? [one] : new List<SceneObject>();
            FillAll(file);
            // Faults from templates first read while building this one count too, so they make
            // this one null as well. An empty group needs no test of its own, as `ReadGroup` has
            // already faulted it.
            if (roots.Count == 0 && !group || _faults.Count != before) return null;
            foreach (var r in roots) MarkTemplate(r);
            var def = new TemplateDef(name, file.Name, roots, group, file.Ids.ToDictionary(), file.SceneFields.ToList());
            _templates[name] = def;
            return def;
        }
        finally
        {
            // Runs on every way out, exceptions included. Nested calls remove their own names
            // first, so the last entry is this template's.
            _templateChain.RemoveAt(_templateChain.Count - 1);
        }

        static void MarkTemplate(SceneObject o)
        {
            // Set on the whole tree, so `CheckReferences` can describe any object in it as a
            // template.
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
                // Accepted but not used, whatever its value: a template goes by its file name.
                case "name" or "comment":
                    break;
                default:
                    Fault(file, null, p.Name, "unknown key (a group of objects has name, objects)");
                    break;
            }
        }
        // Also told when "objects" is no list or none of its entries could be built, on top of the
        // fault for that cause.
        if (roots.Count == 0) Fault(file, null, "objects", $"the group \"{name}\" holds no objects");
        return roots;
    }

    /// <summary>
    /// Returns null only after adding a fault, so callers just leave; a returned document is the
    /// caller's to dispose.
    /// </summary>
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
        // `JsonException` messages may end with the path and position; that tail is cut, as the
        // position is already told in the fault.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    private string Display(string path)
    {
        var full = Path.GetFullPath(path);
        var rel = Path.GetRelativePath(_displayRoot, full);
        // A path outside the display root, or on another drive, is shown in full; one inside is
        // relative with forward slashes. The result also serves as the `File` that faults are
        // matched by, so both sides must come from here.
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? full : rel.Replace('\\', '/');
    }
}
