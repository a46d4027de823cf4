using System.Collections;

namespace Graveblade.Platform.Runtime;

/// <summary>Deep copies of object trees: the copy's components reference the copy's own
/// objects and components where the original referenced its own (button actions and lists
/// of references included); other references are kept.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, GameRuntime runtime) => Clone([original], runtime).Roots[0];

    /// <summary>The copies of one cloning, and which copy each original object and component became.</summary>
    public sealed record Copies(List<SceneObject> Roots, Dictionary<SceneObject, SceneObject> Objects, Dictionary<Component, Component> Components);

    /// <summary>Copies several trees as one: references between them point between the copies.</summary>
    public static Copies Clone(IReadOnlyList<SceneObject> originals, GameRuntime runtime)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var roots = originals.Select(o => CopyTree(o, null, runtime, objects)).ToList();
        var copies = new Copies(roots, objects, components);

        // Components first, so references between them can be remapped afterwards.
        var pairs = new List<(Component from, SceneObject to)>();
        foreach (var (from, to) in objects)
            foreach (var c in from.Components) pairs.Add((c, to));
        var made = new List<(Component from, Component to)>();
        foreach (var (from, to) in pairs)
        {
            var c = from.CloneFor(to);
            components[from] = c;
            made.Add((from, c));
        }
        foreach (var (from, c) in made)
        {
            foreach (var f in ComponentFields.Of(c.GetType()))
                f.SetValue(c, Map(copies, f.GetValue(c)));
            c.SceneObject.Add(c);
        }
        return copies;
    }

    /// <summary>Points the references of <paramref name="component"/>, a kept copy just renewed
    /// from <paramref name="original"/>, at the copies where they point into the copied trees.
    /// A list or array of references it took from the original becomes its own again, as a
    /// new copy's would be: the one it had, filled anew (<paramref name="own"/> holds them, a
    /// place per reference field), so that no new one is made while the sizes hold.</summary>
    public static void Remap(Copies copies, Component component, Component original, object?[] own)
    {
        var fields = ReferenceFields(component.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var v = f.GetValue(component);
            if (v is Array or IList && IsCollectionOfReferences(v.GetType()))
            {
                // One its component kept through the renewal is its own already.
                if (!ReferenceEquals(v, f.GetValue(original))) continue;
                f.SetValue(component, own[i] = Refill(copies, v, own[i]));
                continue;
            }
            var mapped = Map(copies, v);
            if (!ReferenceEquals(mapped, v)) f.SetValue(component, mapped);
        }
    }

    /// <summary>The places of a kept copy's lists and arrays of references, as it was made.</summary>
    public static object?[] OwnCollections(Component component)
    {
        var fields = ReferenceFields(component.GetType());
        var own = new object?[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            if (fields[i].GetValue(component) is { } v && IsCollectionOfReferences(v.GetType())) own[i] = v;
        return own;
    }

    /// <summary><paramref name="from"/> mapped into <paramref name="into"/> when that is one of
    /// its kind and size, else into a new one.</summary>
    private static object Refill(Copies copies, object from, object? into)
    {
        if (from is Array array)
        {
            if (into is not Array mine || mine.GetType() != array.GetType() || mine.Length != array.Length) return MapArray(copies, array);
            for (int k = 0; k < array.Length; k++) mine.SetValue(Map(copies, array.GetValue(k)), k);
            return mine;
        }
        var list = (IList)from;
        if (into is not IList own || own.GetType() != list.GetType()) return MapList(copies, list);
        own.Clear();
        for (int k = 0; k < list.Count; k++) own.Add(Map(copies, list[k]));
        return own;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Collections = new();

    /// <summary>An array or a list whose items may point into a copied tree (asked once per kind).</summary>
    private static bool IsCollectionOfReferences(Type t) => Collections.GetOrAdd(t, static t =>
        t.IsArray ? MayHoldReferences(t.GetElementType()!) : t.IsGenericType && typeof(IList).IsAssignableFrom(t) && MayHoldReferences(t.GetGenericArguments()[0]));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> References = new();

    /// <summary>The fields of a component kind that may point into a copied tree (values and texts never do).</summary>
    private static System.Reflection.FieldInfo[] ReferenceFields(Type t) => References.GetOrAdd(t, static t =>
        ComponentFields.Of(t).Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string)).ToArray());

    private static object? Map(Copies copies, object? v) => v switch
    {
        SceneObject o when copies.Objects.TryGetValue(o, out var c) => c,
        Component k when copies.Components.TryGetValue(k, out var c) => c,
        ButtonAction a when a.Target != null && copies.Objects.ContainsKey(a.Target) =>
            new ButtonAction { Target = copies.Objects[a.Target], Behaviour = a.Behaviour, Operation = a.Operation },
        // Asked of the kind's answer kept since its first copy: a list's item kind, asked of the
        // list, is a new array each time (a kept copy renews a collider's list of pairs at every take).
        Array array when IsCollectionOfReferences(array.GetType()) => MapArray(copies, array),
        IList list when IsCollectionOfReferences(list.GetType()) => MapList(copies, list),
        _ => v,
    };

    private static Array MapArray(Copies copies, Array array)
    {
        var copy = (Array)array.Clone();
        for (int i = 0; i < copy.Length; i++) copy.SetValue(Map(copies, copy.GetValue(i)), i);
        return copy;
    }

    private static IList MapList(Copies copies, IList list)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list) copy.Add(Map(copies, item));
        return copy;
    }

    private static bool MayHoldReferences(Type element) =>
        element == typeof(SceneObject) || element == typeof(ButtonAction) || typeof(Component).IsAssignableFrom(element);

    private static SceneObject CopyTree(SceneObject o, SceneObject? parent, GameRuntime runtime, Dictionary<SceneObject, SceneObject> map)
    {
        var c = runtime.NewDetachedObject(o.Name);
        c.Tag = o.Tag;
        c.Layer = o.Layer;
        c.LocalPosition = o.LocalPosition;
        c.LocalScale = o.LocalScale;
        if (!o.ActiveSelf) c.SetActive(false);
        parent?.AddChild(c);
        map[o] = c;
        foreach (var ch in o.Children) CopyTree(ch, c, runtime, map);
        return c;
    }
}
