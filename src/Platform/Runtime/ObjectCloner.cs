namespace Graveblade.Platform;

/// <summary>Deep copies of object trees: the copy's components reference the copy's own
/// objects and components where the original referenced its own; other references are kept.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, GameRuntime runtime)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var copy = CopyTree(original, null, runtime, objects);

        object? Map(object? v) => v switch
        {
            SceneObject o when objects.TryGetValue(o, out var c) => c,
            Component k when components.TryGetValue(k, out var c) => c,
            _ => v,
        };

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
        return copy;
    }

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
