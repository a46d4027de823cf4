using System.Numerics;

namespace Graveblade.Game.Endless;

/// <summary>
/// A spawner whose copies appear at a new random spot each time: anywhere from
/// <see cref="x1"/> to <see cref="x2"/> beside it (both ends can come up), always
/// <see cref="y"/> above it.
/// </summary>
public class RandomSpawner : Behaviour, IMakesCopies
{
    [Carries(typeof(RigidBody))]
    public SceneObject projectile = null!;

    /// <summary>Each copy's first velocity, x mirrored by the spawner's facing.</summary>
    public Vector2 velocity;

    private bool canspawn;

    /// <summary>The spot drawn for the latest copy.</summary>
    private Vector2 offset;

    /// <summary>Seconds of scaled time from one copy to the earliest next one.</summary>
    public float cooldown = 1f;

    public float x1;
    public float x2;
    public float y;

    private bool started;
    private Sequence? cooling;

    protected override void OnLoad() => Delay.Reserve<RandomSpawner>(spawner.SpawnersAtOnce);

    protected override void OnStart()
    {
        started = true;
        Draw();
        if (SceneObject.Name != spawner.QuietName) Spawning.Spawn(this, projectile, offset, velocity);
        cooling = StartSequence(CanSpawn());
    }

    protected override void OnFrame()
    {
        if (!canspawn) return;
        Draw();
        Spawning.Spawn(this, projectile, offset, velocity);
        cooling = StartSequence(CanSpawn());
    }

    /// <summary>As <see cref="spawner"/>: back on with no wait running and not ready, it starts
    /// a fresh cooldown.</summary>
    protected override void OnActiveChanged(bool active)
    {
        if (!active || !started || canspawn || cooling is { IsRunning: true }) return;
        cooling = StartSequence(CanSpawn());
    }

    private void Draw() => offset = new Vector2(Runtime.Random.Range(MathF.Min(x1, x2), MathF.Max(x1, x2)), y);

    void IMakesCopies.NeedsCopies(Action<SceneObject, int> need) => need(projectile, Spawning.CopiesAtOnce(Spawning.WalkerSeconds, cooldown));

    /// <remarks>A pooled wait: a spawn makes nothing.</remarks>
    public IEnumerator<Wait> CanSpawn() =>
        Delay.Then(this, static s => s.canspawn = false, cooldown, static s => s.canspawn = true);
}
