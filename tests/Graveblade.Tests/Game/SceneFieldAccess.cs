using System.Reflection;

namespace Graveblade.Tests.Game;

/// <summary>Reads and writes a behaviour's private fields by name, the way a scene file
/// fills its private settings, and calls operations by name, as buttons and animation
/// events do.</summary>
internal static class SceneFieldAccess
{
    public static T Read<T>(object behaviour, string field) => (T)Find(behaviour, field).GetValue(behaviour)!;

    public static void Write(object behaviour, string field, object? value) => Find(behaviour, field).SetValue(behaviour, value);

    /// <summary>Calls a public operation without arguments by name, as a button binding does.</summary>
    public static void Call(object behaviour, string operation) => Invoke(behaviour, operation, BindingFlags.Public);

    /// <summary>Calls a private operation without arguments by name, as an animation event
    /// calls <c>Die</c>.</summary>
    public static void CallPrivate(object behaviour, string operation) => Invoke(behaviour, operation, BindingFlags.NonPublic);

    private static void Invoke(object behaviour, string operation, BindingFlags visibility)
    {
        var method = behaviour.GetType().GetMethod(operation, BindingFlags.Instance | visibility, Type.EmptyTypes)
            ?? throw new MissingMethodException(behaviour.GetType().Name, operation);
        method.Invoke(behaviour, null);
    }

    private static FieldInfo Find(object behaviour, string field) =>
        behaviour.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(behaviour.GetType().Name, field);
}
