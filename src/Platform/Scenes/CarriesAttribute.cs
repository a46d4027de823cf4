namespace Graveblade.Platform.Scenes;

/// <summary>On a reference to a scene object: the behaviour asks that object for a component
/// of the given kind. On a behaviour class (or an interface it implements): it asks its own
/// object. Either way the scene loader refuses a scene whose object there has none.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class | AttributeTargets.Interface, AllowMultiple = true)]
public sealed class CarriesAttribute : Attribute
{
    public CarriesAttribute(Type kind) => Kind = kind;

    public Type Kind { get; }
}

/// <summary>Marks a non-nullable reference that the behaviour fills itself (in its load or
/// start step): scene files leave it unset, and the loader does not ask for it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SetInCodeAttribute : Attribute
{
}
