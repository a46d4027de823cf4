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
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, AnimationParameterKind> Parameters { get; }
    public IReadOnlyList<AnimationClip> Clips => ClipList;
    public AnimationClip Entry => ClipList[EntryIndex];
    public IReadOnlyList<AnimationTransition> Transitions => TransitionList;

    internal AnimationClip[] ClipList { get; }
    internal int EntryIndex { get; }
    internal AnimationTransition[] TransitionList { get; }

    public AnimationClip? FindClip(string name) => Array.Find(ClipList, c => c.Name == name);

    public override string ToString() => Name;
}
