namespace Graveblade.Game.Enemies;

/// <summary>
/// The light crawler of the swarms: small, quick (5), half a point of damage a step, one hit
/// kills it, and it never blinks. A hit pushes it back at its pace for 1.5 s, far enough to
/// throw it off a ledge.
/// </summary>
public class EnemyliteHP : Behaviour, IPushable, IPushFlagPatrol
{
    /// <summary>This kind's row of the enemy table.</summary>
    public static readonly EnemyTuning Tuning = new()
    {
        Health = 1f,
        StartSpeed = -5f,
        WalkSpeed = 5f,
        TurnScale = 0.2f,
        PassSpeed = -2.5f,
        PushSpeed = 2f,
        PushSeconds = 1.5f,
        BlinkSeconds = null,
        HarmlessSeconds = 0.12f,
        ContactDamage = 0.5f,
        DeadAtContactEnd = DeadAtContactEnd.AlwaysZero,
    };

    [SetInCode]
    public RigidBody rb = null!;
    private float health;
    private float maxhealth;
    private float phealth;
    private float pmaxhealth;
    private bool toleft = true;
    private bool toright;
    private bool push;

    /// <summary>The on-screen health text.</summary>
    public TextLabel playerhp = null!;

    /// <summary>The character, carrying <see cref="PlayerLVLHP"/>.</summary>
    [Carries(typeof(PlayerLVLHP))]
    public SceneObject player = null!;

    private Animator anim = null!;
#pragma warning disable CS0169 // the game's field, never used
    private int lvl;
#pragma warning restore CS0169

    ref RigidBody IEnemyState.Body => ref rb;
    ref Animator IEnemyState.Anim => ref anim;
    ref float IEnemyState.Health => ref health;
    ref float IEnemyState.MaxHealth => ref maxhealth;
    ref float IEnemyState.Countdown => ref phealth;
    ref float IEnemyState.MaxCountdown => ref pmaxhealth;
    TextLabel IEnemyState.HpLabel => playerhp;
    SceneObject IEnemyState.Player => player;
    IPlayerHealth IEnemyState.HealthOf(SceneObject character) => character.Get<PlayerLVLHP>()!;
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

    /// <summary>Called by the death animation's event.</summary>
    private void Die() => EnemySteps.Remove(this, Tuning);
}
