using System.Reflection;

namespace Graveblade.Platform.UI;

/// <summary>A call that a button makes: an operation of a behaviour kind on an object.</summary>
/// <remarks>The target may be inactive: menu buttons call controllers that switched
/// themselves off. The method is looked up once per behaviour it is bound to.</remarks>
public sealed class ButtonAction
{
    public SceneObject? Target;
    /// <summary>The behaviour kind's class name, as "SceneLoader".</summary>
    public string Behaviour = "";
    /// <summary>The operation, a public method without arguments, as "LoadLevelsScene".</summary>
    public string Operation = "";

    private Behaviour? _boundTo;
    private string? _boundKind;
    private string? _boundOperation;
    private Action? _call;

    /// <summary>Calls the operation on the target's behaviour of that kind.</summary>
    /// <exception cref="InvalidOperationException">The target, the behaviour or the operation is missing.</exception>
    public void Invoke()
    {
        var behaviour = FindBehaviour() ?? throw new InvalidOperationException(Problem());
        if (!BindTo(behaviour)) throw new InvalidOperationException(Problem());
        try { _call!(); }
        catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(behaviour, Operation, e); }
    }

    /// <summary>Finds the operation now, as the scene loads, so that the first press in play
    /// makes no call of its own; an action that cannot run is left for its call to report.</summary>
    internal void Bind()
    {
        if (FindBehaviour() is { } behaviour) BindTo(behaviour);
    }

    /// <summary>The call of the operation on <paramref name="behaviour"/>, made once for it;
    /// false when the behaviour has no such operation.</summary>
    private bool BindTo(Behaviour behaviour)
    {
        if (ReferenceEquals(behaviour, _boundTo) && _boundKind == Behaviour && _boundOperation == Operation) return true;
        if (FindOperation(behaviour.GetType(), Operation) is not { } method) return false;
        _call = method.CreateDelegate<Action>(behaviour);
        _boundTo = behaviour;
        _boundKind = Behaviour;
        _boundOperation = Operation;
        return true;
    }

    /// <summary>Why this action cannot run, or null when it can (content checks use it).</summary>
    public string? Problem()
    {
        if (Target == null) return $"button action {this} has no target object";
        var behaviour = FindBehaviour();
        if (behaviour == null) return $"button action {this}: object '{Target.Path}' has no behaviour '{Behaviour}'";
        if (FindOperation(behaviour.GetType(), Operation) == null)
            return $"button action {this}: '{Behaviour}' has no public operation '{Operation}' without arguments";
        return null;
    }

    private Behaviour? FindBehaviour()
    {
        if (Target == null) return null;
        var components = Target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.GetType().Name == Behaviour) return b;
        return null;
    }

    private static MethodInfo? FindOperation(Type kind, string name)
    {
        var m = kind.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.ReturnType == typeof(void) ? m : null;
    }

    public override string ToString() => Behaviour + "." + Operation;
}
