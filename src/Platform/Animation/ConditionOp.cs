using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>A comparison of an integer parameter with a value.</summary>
public enum ConditionOp { Equal, NotEqual, Greater, Less, GreaterOrEqual, LessOrEqual }
