namespace Graveblade.Game.Enemies;

/// <summary>
/// The brute of the later levels (the class name is the game's own). It takes ten hits, walks
/// left at 2 and turns at the "ReturnToR"/"ReturnToL" regions; a hit pushes it back at its own
/// pace for 0.7 s. Its death protects the character until its death animation removes it.
/// </summary>
public class ZomieLvL2HP : Behaviour, IPushable, IPushFlagPatrol
{
    /// <summary>This kind's row of the enemy table.</summary>
    public static readonly EnemyTuning Tuning = new()
    {
        Health = 10f,
        StartSpeed = -3f,
        WalkSpeed = 2f,
        TurnScale = 0.4f,
        PassSpeed = -2.5f,
        // Overwritten by the next frame step, which walks it back at its pace.
        PushSpeed = 2f,
        PushSeconds = 0.7f,
        BlinkSeconds = 0.12f,
        // No HarmlessDead: the protection lasts until Die.
        HarmlessSeconds = null,
        ContactDamage = 1f,
        DeadAtContactEnd = DeadAtContactEnd.OneOnceDead,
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

    public IEnumerator<Wait> DamageEffect() => EnemySteps.Blink(this, Tuning.BlinkSeconds!.Value);

    public void StepBack() => StartSequence(Push());

    protected override void OnDetach() => EnemySteps.Removed(this, Tuning);

    /// <summary>Called by the death animation's event: ends the protection its death began, then
    /// the brute goes at the end of the frame.</summary>
    private void Die() => EnemySteps.Remove(this, Tuning);
}
