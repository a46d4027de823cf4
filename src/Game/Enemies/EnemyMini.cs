namespace Graveblade.Game.Enemies;

/// <summary>
/// The arena's small, fast enemy. It runs at 5, to the right from its first frame, turning at
/// "ReturnToR"/"ReturnToL"; one hit kills it. It never blinks and never scores, and its death
/// protects the character only until its own <c>HarmlessDead</c>, not until its <c>Die</c>.
/// </summary>
public class EnemyMini : Behaviour, IPushable, IPushFlagPatrol
{
    /// <summary>This kind's row of the enemy table.</summary>
    public static readonly EnemyTuning Tuning = new()
    {
        Health = 1f,
        // Overwritten by the first frame step, which runs it right.
        StartSpeed = -5f,
        WalkSpeed = 5f,
        TurnScale = 0.2f,
        PassSpeed = -2.5f,
        PushSpeed = 2f,
        PushSeconds = 1.5f,
        BlinkSeconds = null,
        HarmlessSeconds = 0.12f,
        ContactDamage = 0.1f,
        DeadAtContactEnd = DeadAtContactEnd.AlwaysZero,
    };

    public RigidBody rb = null!;
    private float health;
    private float maxhealth;
    private float phealth;
    private float pmaxhealth;
    private bool toleft;
    private bool toright = true;
    private bool push;

    /// <summary>The on-screen health text.</summary>
    public TextLabel playerhp = null!;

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
    ref bool ITurns.ToLeft => ref toleft;
    ref bool ITurns.ToRight => ref toright;
    ref bool IPushFlagPatrol.Pushed => ref push;

    protected override void OnStart() => EnemySteps.Start(this, Tuning);

    protected override void OnFrame() => PushFlagPatrol.Frame(this, Tuning);

    protected override void OnTriggerEnter(Collider other) => EnemySteps.Turn(this, Tuning, other);

    protected override void OnContactBegin(Contact contact) => EnemySteps.PassThrough(this, Tuning, contact);

    protected override void OnContactStay(Contact contact) => EnemySteps.ContactStay(this, Tuning, contact);

    protected override void OnContactEnd(Contact contact) => EnemySteps.ContactEnd(this, Tuning);

    public void ReceiveDamage(float amount) => EnemySteps.ReceiveDamage(this, amount, ref toright);

    public IEnumerator<Wait> Push() => PushFlagPatrol.Push(this, Tuning);

    public IEnumerator<Wait> HarmlessDead() => EnemySteps.HarmlessDead(this, Tuning.HarmlessSeconds!.Value);

    public void StepBack() => StartSequence(Push());

    protected override void OnDetach() => EnemySteps.Removed(this, Tuning);

    /// <summary>Called by the death animation's event: gone, and nothing more.</summary>
    private void Die() => EnemySteps.Remove(this, Tuning);
}
