namespace Graveblade.Platform.Physics;

/// <summary>Two colliders that touch (or overlap, when either is a trigger), as the world
/// tracks them between steps. Records are pooled and reused.</summary>
internal sealed class ContactPair
{
    /// <summary>The collider with the lower id.</summary>
    public Collider A = null!;
    public Collider B = null!;
    public long Key;

    /// <summary>The ids the two colliders had when the pair began (A's, then B's).</summary>
    public int LowId => (int)(Key >> 32);
    public int HighId => (int)(uint)Key;

    /// <summary>Touching contacts of the simulation between the two (an edge of several
    /// segments touches with more than one).</summary>
    public int Touching;

    /// <summary>Either collider was a trigger when the pair began.</summary>
    public bool IsTrigger;

    /// <summary>The begin has been delivered; stays and the end follow it.</summary>
    public bool BeginDelivered;

    /// <summary>The pair stopped touching; its end is delivered after the next step.</summary>
    public bool EndPending;

    /// <summary>Ended and delivered; leaves the list at the end of the delivery.</summary>
    public bool Removed;

    public static long KeyOf(Collider a, Collider b)
    {
        int lo = a.Id < b.Id ? a.Id : b.Id;
        int hi = a.Id < b.Id ? b.Id : a.Id;
        return ((long)lo << 32) | (uint)hi;
    }

    public void Reset()
    {
        A = null!;
        B = null!;
        Key = 0;
        Touching = 0;
        IsTrigger = false;
        BeginDelivered = false;
        EndPending = false;
        Removed = false;
    }
}
