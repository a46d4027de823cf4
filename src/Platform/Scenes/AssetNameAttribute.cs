namespace Graveblade.Platform.Scenes;

/// <summary>Marks a text field that holds the name of an asset of the given kind (an
/// animator's controller): scene files must name one the assets hold, or leave it empty.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetNameAttribute : Attribute
{
    public AssetNameAttribute(Type kind) => Kind = kind;

    public Type Kind { get; }
}
