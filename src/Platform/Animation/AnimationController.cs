using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>An animation controller: parameters, states (clips), an entry state and the
/// transitions between them. Written as JSON (see docs/animation-format.md).</summary>
public sealed class AnimationController
{
    internal AnimationController(string name, IReadOnlyDictionary<string, AnimationParameterKind> parameters,
        AnimationClip[] clips, int entry, AnimationTransition[] transitions)
    {
        Name = name;
        Parameters = parameters;
        ClipList = clips;
        EntryIndex = entry;
        TransitionList = transitions;
        foreach (var kind in parameters.Values)
        {
            if (kind == AnimationParameterKind.Trigger) TriggerCount++;
            else ValueCount++;
        }
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, AnimationParameterKind> Parameters { get; }
    public IReadOnlyList<AnimationClip> Clips => ClipList;
    public AnimationClip Entry => ClipList[EntryIndex];
    public IReadOnlyList<AnimationTransition> Transitions => TransitionList;

    internal AnimationClip[] ClipList { get; }
    internal int EntryIndex { get; }
    internal AnimationTransition[] TransitionList { get; }

    /// <summary>How many of the parameters are triggers, and how many hold a value.</summary>
    internal int TriggerCount { get; }
    internal int ValueCount { get; }

    public AnimationClip? FindClip(string name) => Array.Find(ClipList, c => c.Name == name);

    public override string ToString() => Name;
}
