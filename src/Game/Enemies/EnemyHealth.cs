namespace Graveblade.Game.Enemies;

/// <summary>
/// The arena's walker from the left. It walks at its spawner's pace, read anew every frame, so
/// the waves speed up walkers already on their way; after its first knock-back it walks at the
/// spawner's pace for the hit. It never turns. Five hits kill it, and when its death animation
/// ends the run scores a point.
/// </summary>
public class EnemyHealth : Behaviour, IPushable, ISpawnerPacedWalk
{
    /// <summary>This kind's row of the enemy table.</summary>
    public static readonly EnemyTuning Tuning = new()
    {
        Health = 5f,
        StartSpeed = 1.5f,
        PassSpeed = 1.5f,
        // Thrown back the way it came.
        PushSpeed = -5f,
        PushSeconds = 0.4f,
        BlinkSeconds = 0.12f,
        // No HarmlessDead: its Die ends the protection its death began.
        HarmlessSeconds = null,
        ContactDamage = 0.25f,
        DeadAtContactEnd = DeadAtContactEnd.OneOnceDead,
    };

    public RigidBody rb = null!;
    private float health;
    private float maxhealth;
    private float phealth;
    private float pmaxhealth;
    private bool move = true;
    private bool moved;

    /// <summary>The on-screen health text.</summary>
    public TextLabel playerhp = null!;

    /// <summary>The object whose <see cref="Game.spawner"/> sets this walker's pace.</summary>
    public SceneObject spawner = null!;

    /// <summary>The character, carrying <see cref="PlayerHealth"/>.</summary>
    public SceneObject player = null!;

    private Animator anim = null!;

    ref RigidBody IEnemyState.Body => ref rb;
    ref Animator IEnemyState.Anim => ref anim;
    ref float IEnemyState.Health => ref health;
    ref float IEnemyState.MaxHealth => ref maxhealth;
    ref float IEnemyState.Countdown => ref phealth;
    ref float IEnemyState.MaxCountdown => ref pmaxhealth;
    TextLabel IEnemyState.HpLabel => playerhp;
    SceneObject IEnemyState.Player => player;
    IPlayerHealth IEnemyState.HealthOf(SceneObject character) => character.Get<PlayerHealth>()!;
    ref bool IPaceFlags.Move => ref move;
    ref bool IPaceFlags.Moved => ref moved;
    IWalkerPace ISpawnerPacedWalk.Spawner => spawner.Get<spawner>()!;

    protected override void OnStart() => EnemySteps.Start(this, Tuning);

    protected override void OnFrame() => SpawnerPacedWalk.Frame(this);

    protected override void OnContactBegin(Contact contact) => EnemySteps.PassThrough(this, Tuning, contact);

    protected override void OnContactStay(Contact contact) => EnemySteps.ContactStay(this, Tuning, contact);

    protected override void OnContactEnd(Contact contact) => EnemySteps.ContactEnd(this, Tuning);

    public void ReceiveDamage(float amount) => EnemySteps.ReceiveDamage(this, amount, ref moved);

    public IEnumerator<Wait> Push() => EnemySteps.KnockBack(this, Tuning);

    public IEnumerator<Wait> DamageEffect() => EnemySteps.Blink(this, Tuning.BlinkSeconds!.Value);

    public void StepBack() => StartSequence(Push());

    protected override void OnDetach() => EnemySteps.Removed(this, Tuning);

    /// <summary>Called by the death animation's event: the point is scored now, not at the
    /// killing hit, and a walker the laser takes never gets here.</summary>
    private void Die()
    {
        EnemySteps.Remove(this, Tuning);
        player.Get<PlayerHealth>()!.Score();
    }
}
