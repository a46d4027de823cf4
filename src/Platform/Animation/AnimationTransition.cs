using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>A way from one state to another, tested once per frame in file order.</summary>
public sealed class AnimationTransition
{
    internal AnimationTransition(int from, int to, AnimationCondition[] when, string? trigger, bool atEnd)
    {
        From = from;
        To = to;
        Conditions = when;
        Trigger = trigger;
        AtEnd = atEnd;
    }

    /// <summary>Index of the state it leaves, or -1 for any state ("*").</summary>
    public int From { get; }
    public int To { get; }
    public IReadOnlyList<AnimationCondition> When => Conditions;

    /// <summary>A trigger that must be set; taking the transition consumes it.</summary>
    public string? Trigger { get; }

    /// <summary>Taken only once the current (non-looping) clip has shown its last frame for its full duration.</summary>
    public bool AtEnd { get; }

    internal readonly AnimationCondition[] Conditions;
}
