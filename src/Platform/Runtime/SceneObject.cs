using System.Numerics;

namespace Graveblade.Platform.Runtime;

/// <summary>
/// One object of a scene: a name, a tag, a physics layer, an active flag, a place in the
/// world, a scale, its components and its children.
/// </summary>
/// <remarks>
/// A child's <see cref="LocalPosition"/> is measured in world units from its parent and is
/// mirrored by the sign of the parent's scale, so a sword placed in front of a character
/// stays in front of it when the character turns. Scales multiply down the hierarchy.
/// An object is active only while it and all of its parents are active.
/// </remarks>
public sealed class SceneObject : ISlotted
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    internal SceneObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public GameRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0..31; colliders of this object live on it.</summary>
    public int Layer { get; set; }

    /// <summary>The scene-file id this object was built from, when it came from a file.</summary>
    public string? Id { get; internal set; }

    /// <summary>Survives scene loads (only roots can be persistent).</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Destroy was asked for; the object leaves at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Templates are blueprints for copies: never in the scene, never stepped.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>True once the runtime has taken the object into the running scene.</summary>
    internal bool IsLive { get; set; }

    /// <summary>Counted among this frame's leavers (so an object destroyed twice, or with its
    /// parent, leaves once).</summary>
    internal bool IsLeaving { get; set; }

    /// <summary>The kept copy this object is part of, when it is one of a template's kept
    /// copies (set on every object of the copy's tree).</summary>
    internal KeptCopy? Kept { get; set; }

    /// <summary>How many times this kept copy's object was made again for another life (0
    /// for any other object): an object and its life name one copy.</summary>
    internal int Life { get; private set; }

    /// <summary>Where the object sits in the runtime's list of objects.</summary>
    internal int Slot { get; set; } = -1;

    int ISlotted.Slot { get => Slot; set => Slot = value; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Names from the root down, joined by '/', as "Player/Sword".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Scale in the world: the product of the local scales from the root down.</summary>
    public Vector3 WorldScale => _parent == null ? _localScale : _parent.WorldScale * _localScale;

    /// <summary>World position (x, y, depth).</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            return _parent.Position + Mirror(_localPosition, _parent.WorldScale);
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = Mirror(value - _parent.Position, _parent.WorldScale);
        }
    }

    /// <summary>Puts the object at a world position without telling its components: the
    /// physics world places objects on their bodies this way, so no body is moved back.</summary>
    internal void PlaceQuietly(Vector3 world) =>
        _localPosition = _parent == null ? world : Mirror(world - _parent.Position, _parent.WorldScale);

    /// <summary>Sets the world position from a two-component value; depth becomes 0.</summary>
    public void SetPosition(Vector2 p) => Position = new Vector3(p, 0f);

    /// <summary>Sets the local scale from a two-component value; depth becomes 0.</summary>
    public void SetScale(Vector2 s) => LocalScale = new Vector3(s, 0f);

    private static Vector3 Mirror(Vector3 v, Vector3 scale) =>
        new(scale.X < 0 ? -v.X : v.X, scale.Y < 0 ? -v.Y : v.Y, v.Z);

    private void OnMoved()
    {
        // Bodies that follow their object (kinematic or static colliders) pick this up.
        for (int i = 0; i < _components.Count; i++) _components[i].OnObjectMoved();
        for (int i = 0; i < _children.Count; i++) _children[i].OnMoved();
    }

    /// <summary>Switches the object on or off. Turning it off stops the timed sequences of
    /// every behaviour on it and on its children, for good.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && IsLive) Runtime.OnActiveChanged(this, nowActive);
    }

    /// <summary>Makes this object of a kept copy what a new copy of <paramref name="original"/>
    /// would be (its own place in the tree, children and components stay).</summary>
    internal void RenewFrom(SceneObject original)
    {
        Name = original.Name;
        Tag = original.Tag;
        Layer = original.Layer;
        _localPosition = original._localPosition;
        _localScale = original._localScale;
        _activeSelf = original._activeSelf;
        IsDestroyed = false;
        IsLeaving = false;
        IsPersistent = false;
        Life++;
    }

    /// <summary>Marks this object (and its children) for removal at the end of the frame.
    /// Until then it still answers. Destroying twice is harmless.</summary>
    public void Destroy() => Runtime.Destroy(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
    }

    /// <summary>Keeps this object alive across scene loads.</summary>
    public void MakePersistent()
    {
        var root = this;
        while (root._parent != null) root = root._parent;
        root.IsPersistent = true;
    }

    /// <summary>The first component of kind <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>The first component of the given kind, or null.</summary>
    public Component? Get(Type kind)
    {
        for (int i = 0; i < _components.Count; i++)
            if (kind.IsInstanceOfType(_components[i])) return _components[i];
        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> into <paramref name="into"/>.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    /// <summary>Adds a component. On a live object it is attached at once and, for a
    /// behaviour, its load step runs now.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.SceneObject != null && component.SceneObject != this)
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to {component.SceneObject.Name}");
        component.SceneObject = this;
        _components.Add(component);
        if (IsLive) Runtime.AttachComponent(component);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>Makes <paramref name="child"/> a child of this object, keeping its local position.</summary>
    public void AddChild(SceneObject child)
    {
        if (child._parent != null) child._parent._children.Remove(child);
        child._parent = this;
        _children.Add(child);
    }

    internal void RemoveChild(SceneObject child)
    {
        _children.Remove(child);
    }

    public override string ToString() => Path;
}
