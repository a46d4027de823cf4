namespace Graveblade.Platform.Runtime;

/// <summary>
/// Game logic attached to a scene object. The runtime calls, in the order of the frame
/// (see <see cref="GameRuntime"/>): <see cref="OnLoad"/> once when the object enters the scene,
/// <see cref="OnStart"/> on the first frame the object is active, then every frame
/// <see cref="OnFrame"/> and <see cref="OnLateFrame"/>, and the physics notifications in the
/// physics steps. Nothing is called while the object is inactive.
/// </summary>
public abstract class Behaviour : Component, ISlotted
{
    internal bool Loaded;
    internal bool Started;
    internal int Index = -1;

    /// <summary>Counts the lives of a kept copy's behaviour: what its earlier life started
    /// (timed sequences) ends as it would have with a copy of its own.</summary>
    internal int Life;

    int ISlotted.Slot { get => Index; set => Index = value; }

    /// <summary>Load step: the object has just entered the scene (or a copy was made).</summary>
    protected internal virtual void OnLoad() { }

    /// <summary>Start step: the first frame in which the object is active, before any frame step.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Frame step, every frame, also while the time scale is 0.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Late frame step: after every frame step and the resumed timed sequences.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>A solid contact with another collider started.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }

    /// <summary>Once per physics step while a solid contact lasts.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }

    /// <summary>A solid contact ended.</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }

    /// <summary>A collider started to overlap a trigger (either side of the pair may be the trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Once per physics step for every collider overlapping a trigger of this pair.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Starts a timed sequence on this behaviour. It runs at once up to its first wait;
    /// it stops for good when this behaviour's object is destroyed or deactivated, and a
    /// sequence stopped before its end runs its <c>finally</c> blocks as it stops.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>Stops every timed sequence of this behaviour.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    internal override void RenewFrom(Component template)
    {
        int life = Life;
        base.RenewFrom(template);
        Life = life + 1;
    }

    protected override void ResetCloneState()
    {
        Loaded = false;
        Started = false;
        Index = -1;
    }
}
