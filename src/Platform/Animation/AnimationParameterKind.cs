using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>The kinds of animation parameter a controller declares.</summary>
public enum AnimationParameterKind { Int, Trigger }
