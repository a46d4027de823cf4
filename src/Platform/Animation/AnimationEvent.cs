using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>An operation called on the object's behaviours when a clip shows a frame.</summary>
public readonly record struct AnimationEvent(int Frame, string Operation);
