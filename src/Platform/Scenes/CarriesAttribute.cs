namespace Graveblade.Platform;

/// <summary>Marks a reference to a scene object that a behaviour asks for a component of the
/// given kind: the scene loader refuses a scene whose object there has none.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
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
