namespace Graveblade.Game.Enemies;

/// <summary>
/// The level-1 zombie. It walks left at 2.5 until the sword first knocks it back, then at 1.3,
/// turning at the "ReturnToR"/"ReturnToL" regions; it hurts the character while they touch,
/// after two harmless steps of a first contact; five hits kill it. When its death animation
/// ends, it is removed and counted, and the fifth zombie wins the level.
/// </summary>
public class ZombielvlHP : Behaviour, IPushable, ITwoSpeedPatrol
{
    /// <summary>This kind's row of the enemy table.</summary>
    public static readonly EnemyTuning Tuning = new()
    {
        Health = 5f,
        StartSpeed = -3f,
        WalkSpeed = 2.5f,
        SlowSpeed = 1.3f,
        TurnScale = 0.35f,
        PassSpeed = -2.5f,
        // Thrown the same way whichever way it walks: forwards when it walks right.
        PushSpeed = 5f,
        PushSeconds = 0.4f,
        BlinkSeconds = 0.12f,
        // Shorter than a frame: the next frame ends the protection.
        HarmlessSeconds = 0.01f,
        ContactDamage = 1f,
        DeadAtContactEnd = DeadAtContactEnd.OneOnceDead,
    };

    /// <summary>The zombies cut down that win level 1 (its HUD counts towards it).</summary>
    public const int ZombiesToWin = 5;
    private const int ProgressAfterLevel1 = 2;

    [SetInCode]
    public RigidBody rb = null!;
    private float health;
    private float maxhealth;
    private float phealth;
    private float pmaxhealth;
    private bool move = true;
    private bool moved;
    private bool toleft = true;
    private bool toright;

    /// <summary>The on-screen health text.</summary>
    public TextLabel playerhp = null!;

    /// <summary>The character, carrying <see cref="PlayerLVLHP"/>.</summary>
    [Carries(typeof(PlayerLVLHP))]
    public SceneObject player = null!;

    /// <summary>The object carrying <see cref="Lvl_Controller"/>, for the win.</summary>
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    /// <summary>The object carrying <see cref="AdMobInterstitial"/>, for the win.</summary>
    [Carries(typeof(AdMobInterstitial))]
    public SceneObject ad = null!;

    private Animator anim = null!;
    private int lvl;

    ref RigidBody IEnemyState.Body => ref rb;
    ref Animator IEnemyState.Anim => ref anim;
    ref float IEnemyState.Health => ref health;
    ref float IEnemyState.MaxHealth => ref maxhealth;
    ref float IEnemyState.Countdown => ref phealth;
    ref float IEnemyState.MaxCountdown => ref pmaxhealth;
    TextLabel IEnemyState.HpLabel => playerhp;
    SceneObject IEnemyState.Player => player;
    IPlayerHealth IEnemyState.HealthOf(SceneObject character) => character.Get<PlayerLVLHP>()!;
    ref bool IPaceFlags.Move => ref move;
    ref bool IPaceFlags.Moved => ref moved;
    ref bool ITurns.ToLeft => ref toleft;
    ref bool ITurns.ToRight => ref toright;

    protected override void OnStart() => EnemySteps.Start(this, Tuning);

    protected override void OnFrame() => TwoSpeedPatrol.Frame(this, Tuning);

    protected override void OnTriggerEnter(Collider other) => EnemySteps.Turn(this, Tuning, other);

    protected override void OnContactBegin(Contact contact) => EnemySteps.PassThrough(this, Tuning, contact);

    protected override void OnContactStay(Contact contact) => EnemySteps.ContactStay(this, Tuning, contact);

    protected override void OnContactEnd(Contact contact) => EnemySteps.ContactEnd(this, Tuning);

    public void ReceiveDamage(float amount) => EnemySteps.ReceiveDamage(this, amount, ref moved);

    public IEnumerator<Wait> Push() => EnemySteps.KnockBack(this, Tuning);

    public IEnumerator<Wait> DamageEffect() => EnemySteps.Blink(this, Tuning.BlinkSeconds!.Value);

    public IEnumerator<Wait> HarmlessDead() => EnemySteps.HarmlessDead(this, Tuning.HarmlessSeconds!.Value);

    public void StepBack() => StartSequence(Push());

    protected override void OnDetach() => EnemySteps.Removed(this, Tuning);

    /// <summary>Called by the death animation's event. The object goes at the end of the frame,
    /// so the count still runs here; the fifth zombie wins level 1. The zombie does not clear
    /// the protection here: its <c>HarmlessDead</c> has done that long before.</summary>
    private void Die()
    {
        EnemySteps.Remove(this, Tuning);

        var count = player.Get<PlayerLVLHP>()!;
        count.pass += 1;
        if (count.pass != ZombiesToWin) return;

        // Progress only rises: a replay of level 1 never lowers what is stored.
        lvl = Runtime.Prefs.GetInt("lvl");
        if (lvl <= 1) Runtime.Prefs.SetInt("lvl", ProgressAfterLevel1);
        lvlcontroller.Get<Lvl_Controller>()!.Won();
        // The controller has asked for its advert already; level 1 asks once more.
        ad.Get<AdMobInterstitial>()!.ShowAd();
    }
}
