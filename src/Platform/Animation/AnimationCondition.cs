/*
 * Lets an animator's transition require that an integer parameter compares in a given way with a
 * fixed value.
 */
using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>"[parameter, op, value]" of a transition's "when" list.</summary>
public readonly record struct AnimationCondition(string Parameter, ConditionOp Op, int Value)
{
    /// <summary>
    /// The last arm serves LessOrEqual: with Value 3, 3 holds and 4 does not.
    /// </summary>
    public bool Holds(int actual) => Op switch
    {
        ConditionOp.Equal => actual == Value,
        ConditionOp.NotEqual => actual != Value,
        ConditionOp.Greater => actual > Value,
        ConditionOp.Less => actual < Value,
        ConditionOp.GreaterOrEqual => actual >= Value,
        _ => actual <= Value,
    };
}
