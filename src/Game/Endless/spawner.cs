using System.Numerics;

namespace Graveblade.Game.Endless;

/// <summary>
/// Makes a copy of its template beside itself every <see cref="cooldown"/> seconds, for as
/// long as it is switched on. Its <see cref="velocity"/> and <see cref="vmoved"/> are also the
/// paces its walkers read every frame, so the waves speed up enemies already on their way.
/// </summary>
// The scenes and the wave system know this behaviour by its lower-case name.
#pragma warning disable CS8981
public class spawner : Behaviour, IWalkerPace, IMakesCopies
#pragma warning restore CS8981
{
    /// <summary>The name of a spawner that waits one cooldown before its first copy.</summary>
    public const string QuietName = "Spawner";

    [Carries(typeof(RigidBody))]
    public SceneObject projectile = null!;

    /// <summary>Each copy's first velocity (x mirrored by the spawner's facing), and the
    /// walking pace, in units per second, of the walkers it paces.</summary>
    public Vector2 velocity;

    /// <summary>The pace of its walkers once a sword hit has knocked them back.</summary>
    public Vector2 vmoved;

    private bool canspawn;

    /// <summary>Where a copy appears, from the spawner, before mirroring.</summary>
    public Vector2 offset = new(0.4f, 0.1f);

    /// <summary>Seconds of scaled time from one copy to the earliest next one.</summary>
    public float cooldown = 1f;

    /// <summary>Spawners one scene may have cooling down at once (the arena has six).</summary>
    internal const int SpawnersAtOnce = 8;

    private bool started;
    private Sequence? cooling;

    protected override void OnLoad() => Delay.Reserve<spawner>(SpawnersAtOnce);

    protected override void OnStart()
    {
        started = true;
        if (SceneObject.Name != QuietName) Spawning.Spawn(this, projectile, offset, velocity);
        cooling = StartSequence(CanSpawn());
    }

    protected override void OnFrame()
    {
        if (!canspawn) return;
        Spawning.Spawn(this, projectile, offset, velocity);
        cooling = StartSequence(CanSpawn());
    }

    /// <summary>Switching a spawner off ends its cooldown wait. One that comes back with no
    /// wait running and not ready starts a fresh cooldown, so it spawns again; one switched off
    /// while ready comes back ready.</summary>
    protected override void OnActiveChanged(bool active)
    {
        if (!active || !started || canspawn || cooling is { IsRunning: true }) return;
        cooling = StartSequence(CanSpawn());
    }

    float IWalkerPace.Pace => velocity.X;
    float IWalkerPace.PaceAfterHit => vmoved.X;

    /// <summary>The cooldown: not ready at once, ready again <see cref="cooldown"/> seconds later
    /// (the length is read as the wait begins; a later change applies to the next one).</summary>
    void IMakesCopies.NeedsCopies(Action<SceneObject, int> need) => need(projectile, Spawning.CopiesAtOnce(Spawning.WalkerSeconds, cooldown));

    /// <remarks>A pooled wait: a spawn makes nothing.</remarks>
    public IEnumerator<Wait> CanSpawn() =>
        Delay.Then(this, static s => s.canspawn = false, cooldown, static s => s.canspawn = true);
}
