/*
 * Finds a class's fields by reflection and gives later callers the same cached array, so none may
 * write to it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Graveblade.Platform.Runtime;

/// <summary>The instance fields of a component kind, base classes included, cached per type.</summary>
internal static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type t) => Cache.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        // Stops below Component, whose own fields stay out; inserting each level at the front puts
        // base fields before derived ones. Compiler-generated fields are dropped, except the
        // backing fields of auto-properties.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            list.InsertRange(0, k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) || f.Name.Contains("k__BackingField")));
        return list.ToArray();
    });
}
