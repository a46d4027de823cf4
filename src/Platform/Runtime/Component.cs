namespace Graveblade.Platform.Runtime;

/// <summary>
/// Something attached to a scene object: a behaviour, a rigid body, a collider, a sprite,
/// a widget, an audio source. Public fields and settable properties are its settings and
/// are filled from scene files by their code names.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public GameRuntime Runtime => SceneObject.Runtime;

    /// <summary>Shortcut for <c>SceneObject.Get&lt;T&gt;()</c>.</summary>
    public T? Get<T>() where T : class => SceneObject.Get<T>();

    /// <summary>Called once when the component enters the running scene (before any load step).</summary>
    protected internal virtual void OnAttach() { }

    /// <summary>Called once when the component leaves the scene (its object is gone).</summary>
    protected internal virtual void OnDetach() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the object (or a parent) was moved by code.</summary>
    protected internal virtual void OnObjectMoved() { }

    /// <summary>What is wrong with this component's settings, field by field (a shape the
    /// physics cannot build, a mass it cannot use): the scene loader reports each as a fault.</summary>
    protected internal virtual IEnumerable<(string Field, string Problem)> SettingProblems() => [];

    /// <summary>This component belongs to a copy kept ready for later (see <c>CopyPool</c>), not
    /// in the scene yet: what its entry into the scene would make (tables, lookups) is made
    /// now, while the scene loads, rather than at the copy's first spawn.</summary>
    internal virtual void PrepareKept() { }

    /// <summary>A shallow copy of this component for <paramref name="target"/>; the cloner
    /// remaps references into the copied tree afterwards.</summary>
    internal virtual Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = target;
        copy.ResetCloneState();
        return copy;
    }

    /// <summary>Makes this kept copy of <paramref name="template"/> (a component of the same
    /// class) what a new copy would be: the template's fields, with the run-time state cleared
    /// as for a copy. References into the copied tree are remapped by the cloner afterwards.
    /// Components that hold parts worth keeping (a body, shapes, tables) keep them here.</summary>
    internal virtual void RenewFrom(Component template)
    {
        var owner = SceneObject;
        FieldCopier.Copy(template, this);
        SceneObject = owner;
        ResetCloneState();
    }

    /// <summary>Clears run-time state that a copy must not share with its template.</summary>
    protected virtual void ResetCloneState() { }
}
