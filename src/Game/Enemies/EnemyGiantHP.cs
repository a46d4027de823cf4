namespace Graveblade.Game.Enemies;

/// <summary>
/// The giant of the last level. Eighty hits fell it; it never reels from a hit and never blinks,
/// it plods at 0.5 and turns at the "ReturnToR"/"ReturnToL" regions. Walking into the region
/// named "Over" loses the level, dead or alive; its death animation's end wins the game and
/// stores that every level is done. Its death keeps the character safe until then.
/// </summary>
public class EnemyGiantHP : Behaviour, IEnemy, IPushFlagPatrol
{
    /// <summary>This kind's row of the enemy table.</summary>
    public static readonly EnemyTuning Tuning = new()
    {
        Health = 80f,
        StartSpeed = -3f,
        WalkSpeed = 0.5f,
        TurnScale = 0.8f,
        PassSpeed = -2.5f,
        // Never knocked back: no push speed, no push time.
        BlinkSeconds = null,
        // No HarmlessDead: the protection lasts until Die.
        HarmlessSeconds = null,
        ContactDamage = 1f,
        DeadAtContactEnd = DeadAtContactEnd.OneOnceDead,
    };

    /// <summary>What winning the game stores: every level done.</summary>
    private const int ProgressAfterTheGiant = 15;

    /// <summary>The object name of the region that loses the level when the giant reaches it.</summary>
    public const string LosingRegion = "Over";

    [SetInCode]
    public RigidBody rb = null!;

    /// <summary>Read by <see cref="GiantHPBar"/>; the start step fills it.</summary>
    public float health;

    /// <summary>Read by <see cref="GiantHPBar"/>; the start step fills it.</summary>
    public float maxhealth;

    private float phealth;
    private float pmaxhealth;
    private bool toleft = true;
    private bool toright;
    // Never set: nothing knocks the giant back, so the pushed rules of its patrol never apply.
    private bool push;

    /// <summary>The on-screen health text.</summary>
    public TextLabel playerhp = null!;

    /// <summary>The character, carrying <see cref="PlayerLVLHP"/>.</summary>
    [Carries(typeof(PlayerLVLHP))]
    public SceneObject player = null!;

    private Animator anim = null!;
    private int lvl;

    /// <summary>The object carrying <see cref="Lvl_Controller"/>, for the win and the loss.</summary>
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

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

    /// <summary>Turns as every patrolling kind does; the losing region is known by its object's
    /// name, not its tag, and loses the level whether the giant lives or not.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        EnemySteps.Turn(this, Tuning, other);
        if (other.SceneObject.Name == LosingRegion) lvlcontroller.Get<Lvl_Controller>()!.LostTo(LossCause.Giant);
    }

    protected override void OnContactBegin(Contact contact) => EnemySteps.PassThrough(this, Tuning, contact);

    protected override void OnContactStay(Contact contact) => EnemySteps.ContactStay(this, Tuning, contact);

    protected override void OnContactEnd(Contact contact) => EnemySteps.ContactEnd(this, Tuning);

    /// <summary>The sword's hit: no blink, no knock-back. A giant that dies walking right stops
    /// being driven; one walking left plods on until its death animation ends.</summary>
    public void ReceiveDamage(float amount) => EnemySteps.ReceiveDamage(this, amount, ref toright);

    protected override void OnDetach() => EnemySteps.Removed(this, Tuning);

    /// <summary>Called by the death animation's event: ends the protection its death began, and
    /// the giant goes at the end of the frame; the game is won, and every level is stored as
    /// done unless it was already.</summary>
    private void Die()
    {
        EnemySteps.Remove(this, Tuning);
        lvl = Runtime.Prefs.GetInt("lvl");
        if (lvl < ProgressAfterTheGiant) Runtime.Prefs.SetInt("lvl", ProgressAfterTheGiant);
        lvlcontroller.Get<Lvl_Controller>()!.Won();
    }
}
