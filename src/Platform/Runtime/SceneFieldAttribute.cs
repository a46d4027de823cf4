namespace Graveblade.Platform.Runtime;

/// <summary>Marks a private field as a setting that scene files may fill (public fields
/// and settable public properties are settings without it).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
