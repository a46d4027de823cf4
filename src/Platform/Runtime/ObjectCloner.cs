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

        object? Map(object? v) => v switch
        {
            SceneObject o when objects.TryGetValue(o, out var c) => c,
            Component k when components.TryGetValue(k, out var c) => c,
            ButtonAction a when a.Target != null && objects.ContainsKey(a.Target) =>
                new ButtonAction { Target = objects[a.Target], Behaviour = a.Behaviour, Operation = a.Operation },
            Array array when MayHoldReferences(array.GetType().GetElementType()!) => MapArray(array),
            IList list when list.GetType().IsGenericType && MayHoldReferences(list.GetType().GetGenericArguments()[0]) => MapList(list),
            _ => v,
        };

        Array MapArray(Array array)
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Map(copy.GetValue(i)), i);
            return copy;
        }

        IList MapList(IList list)
        {
            var copy = (IList)Activator.CreateInstance(list.GetType())!;
            foreach (var item in list) copy.Add(Map(item));
            return copy;
        }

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
                f.SetValue(c, Map(f.GetValue(c)));
            c.SceneObject.Add(c);
        }
        return new Copies(roots, objects, components);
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
