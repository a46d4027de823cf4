using Graveblade.Platform;

namespace Graveblade.Game;

/// <summary>
/// The level-1 zombie. It walks left at 2.5 until the sword first knocks it back, then at 1.3,
/// turning at the "ReturnToR"/"ReturnToL" regions; it hurts the character while they touch,
/// after two harmless steps of a first contact; five hits kill it. When its death animation
/// ends, it is removed and counted, and the fifth zombie wins the level.
/// </summary>
public class ZombielvlHP : Behaviour, IPushable
{
    private const float StartHealth = 5f;
    private const float StartSpeed = -3f;
    private const float WalkSpeed = 2.5f;
    private const float SlowSpeed = 1.3f;
    private const float PassSpeed = -2.5f;
    private const float TurnScale = 0.35f;
    private const float PushSpeed = 5f;
    private const float PushSeconds = 0.4f;
    private const float HarmlessSeconds = 0.01f;
    private const float ContactDamage = 1f;
    private const int ZombiesToWin = 5;
    private const int ProgressAfterLevel1 = 2;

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
    public SceneObject player = null!;

    /// <summary>The object carrying <see cref="Lvl_Controller"/>, for the win.</summary>
    public SceneObject lvlcontroller = null!;

    /// <summary>The object carrying <see cref="AdMobInterstitial"/>, for the win.</summary>
    public SceneObject ad = null!;

    private Animator anim = null!;
    private int lvl;

    protected override void OnStart()
    {
        rb = Get<RigidBody>()!;
        maxhealth = StartHealth;
        health = maxhealth;
        pmaxhealth = EnemyFamily.ContactGrace;
        phealth = pmaxhealth;
        EnemyFamily.Walk(rb, StartSpeed);
        anim = Get<Animator>()!;
    }

    /// <summary>The two-speed patrol: full pace until the first knock-back begins, the slow pace
    /// once it has ended, and in between (or dead, until a running knock-back ends) the body
    /// keeps whatever the simulation gives it.</summary>
    protected override void OnFrame()
    {
        if (move && toleft) EnemyFamily.Walk(rb, -WalkSpeed);
        if (move && toright) EnemyFamily.Walk(rb, WalkSpeed);
        if (moved && toleft) EnemyFamily.Walk(rb, -SlowSpeed);
        if (moved && toright) EnemyFamily.Walk(rb, SlowSpeed);
    }

    protected override void OnTriggerEnter(Collider other) =>
        EnemyFamily.Turn(other, SceneObject, TurnScale, ref toleft, ref toright);

    protected override void OnContactBegin(Contact contact) =>
        EnemyFamily.PassThrough(this, rb, contact, PassSpeed);

    protected override void OnContactStay(Contact contact)
    {
        if (contact.Other.Tag != "Player") return;
        var victim = contact.Other.Get<PlayerLVLHP>()!;
        if (!EnemyFamily.ContactHurts(ref phealth, victim.harmless)) return;
        anim.SetInteger("Dead", 2);
        victim.ReceiveDamage(ContactDamage);
        playerhp.Text = HealthText.Level(victim.phealth);
    }

    protected override void OnContactEnd(Contact contact) => anim.SetInteger("Dead", health <= 0f ? 1 : 0);

    public void ReceiveDamage(float amount)
    {
        health -= amount;
        StartSequence(DamageEffect());
        if (health > 0f) return;

        // Dead, and again at every later hit: nothing is latched.
        moved = false;
        EnemyFamily.FallDead(rb, SceneObject);
        player.Get<PlayerLVLHP>()!.harmless = true;
        StartSequence(HarmlessDead());
        anim.SetInteger("Dead", 1);
    }

    /// <summary>The knock-back: thrown at 5 (whichever way it walks) for 0.4 s, then the slow pace.</summary>
    public IEnumerator<Wait> Push()
    {
        move = false;
        EnemyFamily.Walk(rb, PushSpeed);
        yield return Wait.ForSeconds(PushSeconds);
        moved = true;
    }

    public IEnumerator<Wait> DamageEffect() => EnemyFamily.Blink(Get<SpriteRenderer>()!);

    /// <summary>The character is safe from every enemy for a moment after this one's death.</summary>
    public IEnumerator<Wait> HarmlessDead()
    {
        yield return Wait.ForSeconds(HarmlessSeconds);
        player.Get<PlayerLVLHP>()!.harmless = false;
    }

    public void StepBack() => StartSequence(Push());

    /// <summary>Called by the death animation's event. The object goes at the end of the frame,
    /// so the count still runs here; the fifth zombie wins level 1.</summary>
    private void Die()
    {
        SceneObject.Destroy();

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
