using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Graveblade.Platform.Runtime;

/// <summary>
/// Copies every instance field of one object into another of the same class, base classes
/// included, private and read-only ones too: what <c>MemberwiseClone</c> gives, written into
/// an object that already exists, so a kept copy can be made again as new without allocating.
/// The copying method is built once per class (fields named in <c>except</c> are left alone).
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, object>> Cache = new();

    /// <summary>Copies <paramref name="from"/>'s fields into <paramref name="to"/>; both of one class.</summary>
    public static void Copy(object from, object to, string except = "")
    {
        var type = from.GetType();
        if (to.GetType() != type) throw new ArgumentException($"cannot copy a {type.Name} into a {to.GetType().Name}");
        Cache.GetOrAdd((type, except), static key => Build(key.Item1, key.Item2))(from, to);
    }

    /// <summary>Builds the copying method of a class now (as a scene loads), not at its first copy in play.</summary>
    public static void Prepare(Type type, string except = "") => Cache.GetOrAdd((type, except), static key => Build(key.Item1, key.Item2));

    private static Action<object, object> Build(Type type, string except)
    {
        var skip = except.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(object), typeof(object)], typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Array.IndexOf(skip, f.Name) >= 0) continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }
}
