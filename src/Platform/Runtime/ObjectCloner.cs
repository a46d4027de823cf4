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

    /// <summary>Points the references of <paramref name="component"/>, a copy just renewed
    /// from its original, at the copies where they point into the copied trees.</summary>
    public static void Remap(Copies copies, Component component)
    {
        foreach (var f in ReferenceFields(component.GetType()))
        {
            var v = f.GetValue(component);
            var mapped = Map(copies, v);
            if (!ReferenceEquals(mapped, v)) f.SetValue(component, mapped);
        }
    }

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
        Array array when MayHoldReferences(array.GetType().GetElementType()!) => MapArray(copies, array),
        IList list when list.GetType().IsGenericType && MayHoldReferences(list.GetType().GetGenericArguments()[0]) => MapList(copies, list),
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
