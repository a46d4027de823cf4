using System.Collections.Concurrent;
using System.Reflection;

namespace Graveblade.Platform.Scenes;

/// <summary>A setting of a component kind that scene files may fill: a public field, a
/// settable public property, or a private field marked <see cref="SceneFieldAttribute"/>.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        DeclaringType = field.DeclaringType!;
    }

    internal SceneMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        DeclaringType = property.DeclaringType!;
    }

    public string Name { get; }
    public Type Type { get; }
    public Type DeclaringType { get; }

    /// <summary>For a text field naming an asset: the asset's kind.</summary>
    public Type? AssetKind => (_field != null
        ? _field.GetCustomAttributes(typeof(AssetNameAttribute), true)
        : _property!.GetCustomAttributes(typeof(AssetNameAttribute), true)).OfType<AssetNameAttribute>().FirstOrDefault()?.Kind;

    /// <summary>A reference the behaviour needs: declared non-nullable, of a reference type
    /// other than text, and not one the behaviour fills itself (<see cref="SetInCodeAttribute"/>).</summary>
    public bool IsRequired => _required ??= ComputeRequired();

    /// <summary>A scene file may write null here: the field is declared nullable (or the
    /// behaviour fills it itself).</summary>
    public bool AcceptsNull => _acceptsNull ??= Type.IsValueType ? Nullable.GetUnderlyingType(Type) != null : !IsNotNull() || Attributes<SetInCodeAttribute>().Any();

    private bool? _acceptsNull;

    private bool IsNotNull()
    {
        var context = new NullabilityInfoContext();
        var info = _field != null ? context.Create(_field) : context.Create(_property!);
        return info.WriteState == NullabilityState.NotNull;
    }

    /// <summary>The component kinds the referenced object must carry (<see cref="CarriesAttribute"/>).</summary>
    public IReadOnlyList<Type> Carries => _carries ??= Attributes<CarriesAttribute>().Select(a => a.Kind).ToArray();

    private bool? _required;
    private Type[]? _carries;

    private IEnumerable<T> Attributes<T>() where T : Attribute =>
        (_field != null ? _field.GetCustomAttributes(typeof(T), true) : _property!.GetCustomAttributes(typeof(T), true)).OfType<T>();

    private bool ComputeRequired() =>
        !Type.IsValueType && Type != typeof(string) && !Attributes<SetInCodeAttribute>().Any() && IsNotNull();

    /// <summary>The behaviour fills it itself (<see cref="SetInCodeAttribute"/>).</summary>
    public bool FilledInCode => Attributes<SetInCodeAttribute>().Any();

    /// <summary>Private, filled only because the code marks it.</summary>
    public bool IsPrivateSetting => _field is { IsPublic: false };

    public object? GetValue(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>The component kinds scene files may name: every concrete <see cref="Component"/>
/// class with a public parameterless constructor, found by class name in the platform and
/// the given assemblies.</summary>
public sealed class ComponentKinds
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SceneMember>> MemberCache = new();
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentKinds(params Assembly[] assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies)
            if (!all.Contains(a)) all.Add(a);
        foreach (var a in all)
        {
            foreach (var t in a.GetTypes())
            {
                if (!IsKind(t)) continue;
                if (_byName.TryGetValue(t.Name, out var other))
                    throw new InvalidOperationException($"two component kinds are called {t.Name}: {other.FullName} and {t.FullName}");
                _byName[t.Name] = t;
            }
        }
    }

    /// <summary>Adds one more kind (a test's probe); its class name must be new.</summary>
    public ComponentKinds With(Type kind)
    {
        if (!IsKind(kind)) throw new ArgumentException($"{kind.Name} is not a concrete public component kind with a parameterless constructor", nameof(kind));
        if (!_byName.TryAdd(kind.Name, kind) && _byName[kind.Name] != kind)
            throw new InvalidOperationException($"a component kind is already called {kind.Name}");
        return this;
    }

    private static bool IsKind(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && t.IsPublic
        && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null;

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Every kind, by name.</summary>
    public IEnumerable<Type> All => _byName.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value);

    /// <summary>The settings of a kind, base classes first, each name once.</summary>
    public static IReadOnlyList<SceneMember> MembersOf(Type kind) => MemberCache.GetOrAdd(kind, static kind =>
    {
        var chain = new List<Type>();
        for (var k = kind; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType) chain.Insert(0, k);
        var members = new List<SceneMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var k in chain)
        {
            foreach (var f in k.GetFields(declared))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SceneFieldAttribute), false)) continue;
                if (names.Add(f.Name)) members.Add(new SceneMember(f));
            }
            foreach (var p in k.GetProperties(declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                if (names.Add(p.Name)) members.Add(new SceneMember(p));
            }
        }
        return members;
    });

    private static readonly ConcurrentDictionary<Type, Type[]> OwnNeedsCache = new();

    /// <summary>The component kinds a kind needs beside it on its own object: its
    /// <see cref="CarriesAttribute"/>s, of its base classes and interfaces too.</summary>
    public static IReadOnlyList<Type> NeedsBeside(Type kind) => OwnNeedsCache.GetOrAdd(kind, static kind =>
        kind.GetCustomAttributes(typeof(CarriesAttribute), true)
            .Concat(kind.GetInterfaces().SelectMany(i => i.GetCustomAttributes(typeof(CarriesAttribute), false)))
            .OfType<CarriesAttribute>().Select(a => a.Kind).Distinct().ToArray());

    public static SceneMember? FindMember(Type kind, string name)
    {
        foreach (var m in MembersOf(kind))
            if (m.Name == name) return m;
        return null;
    }
}
