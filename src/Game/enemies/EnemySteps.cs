using System.Numerics;
using Graveblade.Platform;

namespace Graveblade.Game;

/// <summary>
/// The steps every enemy kind repeats, written once. Each step takes the kind's
/// <see cref="EnemyTuning"/> and the kind itself, whose fields it reaches through
/// <see cref="IEnemyState"/>; there is no base class, so each kind's file reads as its row of
/// the table plus what is only its own (<c>Die</c>'s level goal or score).
/// </summary>
/// <remarks>
/// <para><b>How to add an enemy kind</b> (<see cref="ZombielvlHP"/> is the worked example):</para>
/// <list type="number">
/// <item>Make a behaviour class <c>Kind : Behaviour, IPushable, IEnemyState</c> plus its
/// steering's state: <see cref="ITwoSpeedPatrol"/>, <see cref="IPushFlagPatrol"/> or
/// <see cref="ISpawnerPacedWalk"/> (the giant, never knocked back, is an <see cref="IEnemy"/>
/// instead of an <see cref="IPushable"/>).</item>
/// <item>At its top, its row: <c>public static readonly EnemyTuning Tuning = new() { ... }</c>
/// with <see cref="EnemyTuning.Health"/>, <see cref="EnemyTuning.StartSpeed"/>,
/// <see cref="EnemyTuning.WalkSpeed"/> (and <see cref="EnemyTuning.SlowSpeed"/> for the
/// two-speed patrol), <see cref="EnemyTuning.TurnScale"/>, <see cref="EnemyTuning.PassSpeed"/>,
/// <see cref="EnemyTuning.PushSpeed"/>, <see cref="EnemyTuning.PushSeconds"/>,
/// <see cref="EnemyTuning.BlinkSeconds"/>, <see cref="EnemyTuning.HarmlessSeconds"/>,
/// <see cref="EnemyTuning.ContactDamage"/> and <see cref="EnemyTuning.DeadAtContactEnd"/>.</item>
/// <item>Its fields, with the game's names in the game's order (scene files and the state dump
/// address them by name), then one explicit line per member of <see cref="IEnemyState"/> and
/// of the steering's state lending that field (<c>ref float IEnemyState.Health => ref health;</c>).
/// <see cref="IEnemyState.HealthOf"/> names the character's health kind it hurts.</item>
/// <item>Each notification hands over to its step: start <see cref="Start"/>; frame the
/// steering's <c>Frame</c>; trigger entered <see cref="Turn"/> (kinds that turn); contact begins
/// <see cref="PassThrough"/>; contact stays <see cref="ContactStay"/>; contact ends
/// <see cref="ContactEnd"/>; <c>ReceiveDamage</c> <see cref="ReceiveDamage"/> with the flag its
/// death clears (<c>moved</c> under the two-speed patrol and the spawner-paced walk,
/// <c>toright</c> under the push-flag patrol); <c>Push</c> the steering's knock-back
/// (<see cref="KnockBack"/> or <see cref="PushFlagPatrol.Push"/>); <c>DamageEffect</c>
/// <see cref="Blink"/>; <c>HarmlessDead</c> <see cref="HarmlessDead"/>;
/// <c>StepBack</c> starts <c>Push</c>.</item>
/// <item>A private <c>Die</c>, which the death animation's event calls: <see cref="Remove"/>,
/// then what is the kind's own; and <c>OnDetach</c>, when the enemy leaves the scene however
/// it goes: <see cref="Removed"/>.</item>
/// <item>Its row in the sword's table (<see cref="EnemyKinds"/>), and its row in the test over
/// all kinds (EnemyKindTests), which checks the table's numbers on real physics.</item>
/// </list>
/// </remarks>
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
    }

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
        kind.Anim.SetInteger("Dead", 2);
        victim.ReceiveDamage(tuning.ContactDamage);
        kind.HpLabel.Text = victim.HpText;
    }

    /// <summary>Contact ends, whatever the other object: "Dead" by the kind's rule.</summary>
    public static void ContactEnd(IEnemyState kind, EnemyTuning tuning) =>
        kind.Anim.SetInteger("Dead", tuning.DeadAtContactEnd == DeadAtContactEnd.OneOnceDead && kind.Health <= 0f ? 1 : 0);

    /// <summary>
    /// The sword's hit: lower the health and blink (the killing hit too). At 0 or below, and
    /// again at every later hit since nothing is latched: clear <paramref name="deathClears"/>
    /// (the steering flag that stops driving the dead enemy), fall with full gravity with the
    /// polygon half a unit up, protect the character, start <c>HarmlessDead</c> where the kind
    /// has one, and play the death ("Dead" 1), whose animation event calls <c>Die</c>.
    /// </summary>
    public static void ReceiveDamage(IEnemyState kind, EnemyTuning tuning, float amount, ref bool deathClears)
    {
        kind.Health -= amount;
        if (tuning.BlinkSeconds is { } blink) kind.StartSequence(Blink(kind, blink));
        if (kind.Health > 0f) return;

        deathClears = false;
        kind.Body.GravityScale = 1f;
        kind.SceneObject.Get<PolygonCollider>()!.Offset = new Vector2(0f, 0.5f);
        kind.HealthOf(kind.Player).Harmless = true;
        if (tuning.HarmlessSeconds is { } wait) kind.StartSequence(HarmlessDead(kind, wait));
        kind.Anim.SetInteger("Dead", 1);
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
