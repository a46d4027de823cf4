using System.Numerics;

namespace Graveblade.Game.Enemies;

/// <summary>
/// The steps every enemy kind repeats, written once. Each step takes the kind's
/// <see cref="EnemyTuning"/> and the kind itself, whose fields it reaches through
/// <see cref="IEnemyState"/>; there is no base class, so each kind's file reads as its row of
/// the table plus what is only its own (<c>Die</c>'s level goal or score).
/// </summary>
/// <remarks>How to add a kind, step by step, is in docs/enemy-kinds.md ("Adding a kind");
/// <see cref="ZombielvlHP"/> is the worked example.</remarks>
public static class EnemySteps
{
    /// <summary>Physics steps of a first contact that do no harm.</summary>
    public const float ContactGrace = 2f;

    /// <summary>Start step: take the body and the animator, fill the health and the contact
    /// countdown, and give the start velocity.</summary>
    public static void Start(IEnemyState kind, EnemyTuning tuning)
    {
        var self = kind.SceneObject;
        kind.Body = self.Get<RigidBody>()!;
        kind.MaxHealth = tuning.Health;
        kind.Health = kind.MaxHealth;
        kind.MaxCountdown = ContactGrace;
        kind.Countdown = kind.MaxCountdown;
        Walk(kind.Body, tuning.StartSpeed);
        kind.Anim = self.Get<Animator>()!;
        ReserveHits(tuning);
    }

    /// <summary>The sword hits in every physics step while it overlaps, and each hit starts a
    /// knock-back and a blink that run on for their time: the routines for as many of them as
    /// can run at once are made as the enemy begins, not during its first fight. They are made
    /// for the longest of every kind, so a kind first met later in play (the arena's mini at
    /// wave 4, whose knock-back lasts 1.5 s) finds them made by the first enemy of the scene.</summary>
    private static void ReserveHits(EnemyTuning tuning)
    {
        int pushes = EnemiesHitAtOnce * StepsIn(MathF.Max(tuning.PushSeconds, LongestPush));
        Delay.Reserve<(IPaceFlags, EnemyTuning)>(pushes);
        Delay.Reserve<(IPushFlagPatrol, EnemyTuning)>(pushes);
        Delay.Reserve<IEnemyState>(EnemiesHitAtOnce * (StepsIn(MathF.Max(tuning.BlinkSeconds ?? 0f, LongestBlink)) + 1));
    }

    /// <summary>The longest knock-back and the longest blink of any kind.</summary>
    public const float LongestPush = 1.5f;
    public const float LongestBlink = 0.12f;

    /// <summary>Enemies one swing may be cutting at once (two walking into each other).</summary>
    private const int EnemiesHitAtOnce = 3;

    /// <summary>Physics steps in <paramref name="seconds"/>, and one more.</summary>
    private static int StepsIn(float seconds) => (int)MathF.Ceiling(seconds * GameRuntime.PhysicsRate) + 1;

    /// <summary>Sets the horizontal velocity and keeps the vertical one, so gravity stays with
    /// the simulation.</summary>
    public static void Walk(RigidBody rb, float vx) => rb.Velocity = new Vector2(vx, rb.Velocity.Y);

    /// <summary>Trigger entered: "ReturnToR" turns the enemy right, "ReturnToL" left; its scale
    /// shows the facing. Turning works while dead as well.</summary>
    public static void Turn(ITurns kind, EnemyTuning tuning, Collider other)
    {
        string tag = other.SceneObject.Tag;
        float s = tuning.TurnScale;
        if (tag == "ReturnToR")
        {
            kind.ToLeft = false;
            kind.ToRight = true;
            kind.SceneObject.SetScale(new Vector2(s, s));
        }
        if (tag == "ReturnToL")
        {
            kind.ToLeft = true;
            kind.ToRight = false;
            kind.SceneObject.SetScale(new Vector2(-s, s));
        }
    }

    /// <summary>Contact begins: from the first touch of a "border" or another enemy on, the two
    /// first colliders pass through each other, and the enemy is given the pass-through
    /// velocity until its next frame step.</summary>
    public static void PassThrough(IEnemyState kind, EnemyTuning tuning, Contact contact)
    {
        var other = contact.Other;
        if (other.Tag != "border" && other.Tag != "Enemy") return;
        var self = kind.SceneObject;
        self.Runtime.Physics.IgnoreCollision(other.Get<Collider>()!, self.Get<Collider>()!);
        Walk(kind.Body, tuning.PassSpeed);
    }

    /// <summary>
    /// Contact stays with the character. The countdown stands still while the touched
    /// character is harmless; otherwise it drops by 1, and once below 0 it is held at 0, so after
    /// the first hurting step every contact step hurts, in later contacts too: it is never
    /// restored. A hurting step shows the attack ("Dead" 2), costs the kind's damage and
    /// rewrites the "HP: " text.
    /// </summary>
    public static void ContactStay(IEnemyState kind, EnemyTuning tuning, Contact contact)
    {
        if (contact.Other.Tag != "Player") return;
        var victim = kind.HealthOf(contact.Other);
        if (!victim.Harmless) kind.Countdown -= 1f;
        if (kind.Countdown >= 0f) return;
        kind.Countdown = 0f;
        kind.Anim.SetInteger(EnemyAnim.Dead, EnemyAnim.Attack);
        victim.ReceiveDamage(tuning.ContactDamage);
        kind.HpLabel.Text = victim.HpText;
    }

    /// <summary>
    /// Contact ends, whatever the other object: "Dead" by the kind's rule. A death once begun
    /// is never taken back: in a slow frame several physics steps run before the animation
    /// looks at "Dead", and the death lifts the polygon, so the ground contact ends a step after
    /// the killing hit. A kind that writes walking at every contact end therefore waits until
    /// its death is playing; written sooner, it would leave the enemy dying for ever, its
    /// <c>Die</c> never called.
    /// </summary>
    public static void ContactEnd(IEnemyState kind, EnemyTuning tuning)
    {
        bool dying = kind.Health <= 0f;
        bool deathPlaying = kind.Anim.CurrentState == EnemyAnim.DeathState;
        bool showDeath = dying && (tuning.DeadAtContactEnd == DeadAtContactEnd.OneOnceDead || !deathPlaying);
        kind.Anim.SetInteger(EnemyAnim.Dead, showDeath ? EnemyAnim.Dying : EnemyAnim.Walk);
    }

    /// <summary>
    /// The sword's hit: lower the health and start the kind's <c>DamageEffect</c> (the killing
    /// hit too). At 0 or below, and again at every later hit since nothing is latched: clear
    /// <paramref name="deathClears"/> (the steering flag that stops driving the dead enemy), fall
    /// with full gravity with the polygon half a unit up, protect the character, start the
    /// kind's <c>HarmlessDead</c> where it has one, and play the death ("Dead" dying), whose
    /// animation event calls <c>Die</c>.
    /// </summary>
    public static void ReceiveDamage(IEnemyState kind, float amount, ref bool deathClears)
    {
        kind.Health -= amount;
        if (kind.DamageEffect() is { } effect) kind.StartSequence(effect);
        if (kind.Health > 0f) return;

        deathClears = false;
        kind.Body.GravityScale = 1f;
        kind.SceneObject.Get<PolygonCollider>()!.Offset = new Vector2(0f, 0.5f);
        kind.HealthOf(kind.Player).Harmless = true;
        if (kind.HarmlessDead() is { } protection) kind.StartSequence(protection);
        kind.Anim.SetInteger(EnemyAnim.Dead, EnemyAnim.Dying);
    }

    /// <summary>The knock-back of the kinds that walk slower after it (the two-speed patrol,
    /// the spawner-paced walk): stop the full pace, throw at the push speed, and after the push
    /// time walk at the slower pace. Only the first one shows: once the slower pace is on, the
    /// next frame step overwrites the throw.</summary>
    public static IEnumerator<Wait> KnockBack(IPaceFlags kind, EnemyTuning tuning) =>
        Delay.Then((kind, tuning), static s =>
        {
            s.kind.Move = false;
            Walk(s.kind.Body, s.tuning.PushSpeed);
        }, tuning.PushSeconds, static s => s.kind.Moved = true);

    /// <summary>The hit blink: hides the sprite for <paramref name="seconds"/>.</summary>
    public static IEnumerator<Wait> Blink(IEnemyState kind, float seconds) =>
        Delay.Then(kind, static k => k.SceneObject.Get<SpriteRenderer>()!.Visible = false,
            seconds, static k => k.SceneObject.Get<SpriteRenderer>()!.Visible = true);

    /// <summary>The character is safe from every enemy for <paramref name="seconds"/> after
    /// this one's death; the first enemy to clear the flag ends the protection for all. An enemy
    /// that goes before the wait is over (its <c>Die</c> comes early, or a failure region or a
    /// laser removes it) ends the protection as it goes, rather than leave the character safe
    /// from every enemy for the rest of the game.</summary>
    public static IEnumerator<Wait> HarmlessDead(IEnemyState kind, float seconds) =>
        Delay.Then(kind, null, seconds, static k => k.HealthOf(k.Player).Harmless = false, evenIfStopped: true);

    /// <summary>The first step of every <c>Die</c>: a kind without <c>HarmlessDead</c> ends
    /// the protection its death began, and the enemy goes at the end of the frame, so the
    /// rest of <c>Die</c> still runs.</summary>
    public static void Remove(IEnemyState kind, EnemyTuning tuning)
    {
        if (tuning.HarmlessSeconds is null) kind.HealthOf(kind.Player).Harmless = false;
        kind.SceneObject.Destroy();
    }

    /// <summary>The enemy has left the scene, by its <c>Die</c> or not. A kind whose <c>Die</c>
    /// ends the protection its death began ends it here too when something removed it dying
    /// without its <c>Die</c> (a failure region, a laser), rather than leave the character
    /// safe from every enemy for the rest of the game. (A kind with <c>HarmlessDead</c> ends it
    /// as that sequence stops.)</summary>
    public static void Removed(IEnemyState kind, EnemyTuning tuning)
    {
        if (tuning.HarmlessSeconds is null && kind.Health <= 0f) kind.HealthOf(kind.Player).Harmless = false;
    }
}
