namespace Graveblade.Platform;

/// <summary>Plays the clips of an animation controller on its object's sprite renderer,
/// switching states by integer and trigger parameters.</summary>
public sealed class Animator : Component
{
    /// <summary>Name of the controller asset (JSON next to the sprites).</summary>
    public string Controller = "";

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetTrigger(string name) { }

    /// <summary>Integer parameters by name (for dumps).</summary>
    public IReadOnlyDictionary<string, int> Integers => _ints;
}

/// <summary>Advances every animator once per frame and fires their events.</summary>
public sealed class AnimationSystem
{
    private readonly GameRuntime _runtime;
    internal AnimationSystem(GameRuntime runtime) => _runtime = runtime;
    internal void Update(float scaledDelta) { }
}
