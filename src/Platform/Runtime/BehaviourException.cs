using System.Reflection;

namespace Graveblade.Platform.Runtime;

/// <summary>
/// An exception escaped a behaviour while the game ran. It names where: the scene, the
/// object, the behaviour kind and the operation the platform was calling (a step, a
/// notification, a button's or an animation event's operation, a timed sequence). The
/// exception that escaped is <see cref="Exception.InnerException"/>, with its stack trace.
/// </summary>
public sealed class BehaviourException : Exception
{
    private BehaviourException(string scene, string objectPath, string behaviour, string operation, Exception inner)
        : base($"{scene}: object \"{objectPath}\": {behaviour}.{operation} failed: {Describe(inner)}", inner)
    {
        Scene = scene;
        ObjectPath = objectPath;
        Behaviour = behaviour;
        Operation = operation;
    }

    public string Scene { get; }
    public string ObjectPath { get; }
    public string Behaviour { get; }
    public string Operation { get; }

    /// <summary>What escaped <paramref name="operation"/> of <paramref name="behaviour"/>,
    /// named; one that already names its behaviour (a call made from inside another
    /// behaviour's operation) is kept as it is.</summary>
    internal static BehaviourException From(Component behaviour, string operation, Exception escaped)
    {
        if (escaped is BehaviourException known) return known;
        if (escaped is TargetInvocationException { InnerException: { } inner }) return From(behaviour, operation, inner);
        var o = behaviour.SceneObject;
        return new BehaviourException(o.Runtime.SceneName, o.Path, behaviour.GetType().Name, operation, escaped);
    }

    private static string Describe(Exception e) => e is ContentException ? e.Message : $"{e.GetType().Name}: {e.Message}";
}
