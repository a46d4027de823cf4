using System.Text.Json;

namespace Graveblade.Platform;

/// <summary>The kinds of animation parameter a controller declares.</summary>
public enum AnimationParameterKind { Int, Trigger }
