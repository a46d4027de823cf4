namespace Graveblade.Platform.Runtime;

/// <summary>
/// The copies of one template kept for the scene: made ready as the scene loads, taken by
/// <see cref="GameRuntime.Instantiate"/>, given back when they leave the scene, and made
/// again from the template at every take, so a copy from here is what a new copy would be in
/// everything the game can see (its fields, its behaviours' load and start steps, its
/// animation, its body at rest where it is placed) while nothing is allocated for it.
/// </summary>
/// <remarks>When none is ready a new copy is made (allocating, as every copy did before) and
/// kept from then on, so the pool grows to the most copies the scene has had at once. The
/// copies come back in the order they left, so the one taken has been out longest.</remarks>
internal sealed class CopyPool
{
    private readonly GameRuntime _runtime;
    private readonly Queue<KeptCopy> _ready = new();

    public CopyPool(GameRuntime runtime, SceneObject template)
    {
        _runtime = runtime;
        Template = template;
        CloneName = template.Name + "(Clone)";
    }

    public SceneObject Template { get; }

    /// <summary>The name every copy carries (made once, so a take does not build the text again).</summary>
    public string CloneName { get; }

    /// <summary>Copies asked for by the scene's makers as it loaded.</summary>
    public int Wanted { get; private set; }

    /// <summary>Copies made for this pool so far.</summary>
    public int Made { get; private set; }

    /// <summary>Copies made during play because none was ready (each allocated).</summary>
    public int MadeInPlay { get; private set; }

    /// <summary>Copies ready to be taken.</summary>
    public int Ready => _ready.Count;

    /// <summary>Objects, behaviours and animators of every copy made, for the scene's lists to
    /// have room for them all in play.</summary>
    public (int Objects, int Behaviours, int Animators) Parts { get; private set; }

    /// <summary>Makes ready <paramref name="count"/> more copies (a maker's most at once);
    /// their bodies and shapes are made too, outside the simulation.</summary>
    public void Reserve(int count)
    {
        Wanted += count;
        while (Made < Wanted)
        {
            var kept = Make();
            _runtime.Physics.Prepare(kept.Root);
            kept.Prepare();
            var (objects, behaviours, animators) = Parts;
            Parts = (objects + kept.Objects, behaviours + kept.Count<Behaviour>(), animators + kept.Count<Animator>());
            _ready.Enqueue(kept);
        }
    }

    /// <summary>A copy made as new from the template, not yet in the scene.</summary>
    public SceneObject Take()
    {
        while (_ready.TryDequeue(out var kept))
        {
            if (!kept.Matches()) continue; // the template itself changed shape: make anew
            kept.Renew();
            return kept.Root;
        }
        MadeInPlay++;
        return Make().Root;
    }

    /// <summary>A copy that left the scene comes back, unless something took it apart.</summary>
    public void Return(KeptCopy kept)
    {
        if (kept.IsIntact()) _ready.Enqueue(kept);
    }

    private KeptCopy Make()
    {
        Made++;
        return new KeptCopy(this, ObjectCloner.Clone([Template], _runtime));
    }
}

/// <summary>One kept copy of a template: its objects and components beside the template's, in
/// the same order, so it can be made again from the template field by field.</summary>
internal sealed class KeptCopy
{
    private readonly ObjectCloner.Copies _copies;
    private readonly SceneObject[] _originals;
    private readonly SceneObject[] _objects;
    private readonly SceneObject?[] _parents;
    private readonly int[] _children;
    private readonly int[] _componentCounts;
    private readonly Component[] _originalComponents;
    private readonly Component[] _components;
    private readonly object?[][] _ownCollections;

    public KeptCopy(CopyPool pool, ObjectCloner.Copies copies)
    {
        Pool = pool;
        _copies = copies;
        Root = copies.Roots[0];
        var originals = new List<SceneObject>();
        var objects = new List<SceneObject>();
        Walk(pool.Template, Root, originals, objects);
        _originals = [.. originals];
        _objects = [.. objects];
        _parents = _objects.Select(o => o.Parent).ToArray();
        _children = _objects.Select(o => o.Children.Count).ToArray();
        _componentCounts = _objects.Select(o => o.Components.Count).ToArray();
        _originalComponents = _originals.SelectMany(o => o.Components).ToArray();
        _components = _objects.SelectMany(o => o.Components).ToArray();
        _ownCollections = _components.Select(ObjectCloner.OwnCollections).ToArray();
        foreach (var c in _components) FieldCopier.Prepare(c.GetType());
        foreach (var o in _objects) o.Kept = this;

        static void Walk(SceneObject original, SceneObject copy, List<SceneObject> originals, List<SceneObject> objects)
        {
            originals.Add(original);
            objects.Add(copy);
            for (int i = 0; i < original.Children.Count; i++) Walk(original.Children[i], copy.Children[i], originals, objects);
        }
    }

    public CopyPool Pool { get; }

    public SceneObject Root { get; }

    /// <summary>How many objects the copy is made of.</summary>
    public int Objects => _objects.Length;

    /// <summary>How many of its components are of the kind <typeparamref name="T"/>.</summary>
    public int Count<T>() where T : Component
    {
        int n = 0;
        for (int i = 0; i < _components.Length; i++) if (_components[i] is T) n++;
        return n;
    }

    /// <summary>Each component makes now what its first entry into the scene would make.</summary>
    public void Prepare()
    {
        for (int i = 0; i < _components.Length; i++) _components[i].PrepareKept();
    }

    /// <summary>The template still has the shape this copy was made in.</summary>
    public bool Matches()
    {
        for (int i = 0; i < _originals.Length; i++)
        {
            var o = _originals[i];
            if (o.Children.Count != _children[i] || o.Components.Count != _componentCounts[i]) return false;
        }
        return true;
    }

    /// <summary>The copy still has the shape it was made in: no part destroyed, moved away or added.</summary>
    public bool IsIntact()
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            if (o.Parent != _parents[i] || o.Children.Count != _children[i] || o.Components.Count != _componentCounts[i] || o.IsPersistent) return false;
        }
        return true;
    }

    /// <summary>Objects and components take the template's values again, as a new copy's are
    /// made; then the references into the template point into this copy.</summary>
    public void Renew()
    {
        for (int i = 0; i < _objects.Length; i++) _objects[i].RenewFrom(_originals[i]);
        for (int i = 0; i < _components.Length; i++) _components[i].RenewFrom(_originalComponents[i]);
        for (int i = 0; i < _components.Length; i++) ObjectCloner.Remap(_copies, _components[i], _originalComponents[i], _ownCollections[i]);
    }
}
