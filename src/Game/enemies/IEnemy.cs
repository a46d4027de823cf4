namespace Graveblade.Game;

/// <summary>
/// An enemy the sword can hurt. Every enemy kind is one behaviour of its own, built to the same
/// design with its own constants (health, speeds, turning scale, push time, contact damage):
/// <list type="bullet">
/// <item>start step: take <c>rb</c> and <c>anim</c>, set <c>health</c> and <c>maxhealth</c> to the
/// kind's health and the contact countdown <c>phealth</c>/<c>pmaxhealth</c> to 2, give the body
/// the kind's start velocity;</item>
/// <item>frame step: steer by setting the horizontal velocity, keeping the vertical one;</item>
/// <item>trigger entered: turn at "ReturnToR" and "ReturnToL"
/// (<see cref="EnemyFamily.Turn"/>);</item>
/// <item>contact begins: pass through borders and other enemies
/// (<see cref="EnemyFamily.PassThrough"/>);</item>
/// <item>contact stays: hurt the character after the countdown
/// (<see cref="EnemyFamily.ContactHurts"/>), "Dead" 2, rewrite the "HP: " text;</item>
/// <item>contact ends: "Dead" back to 0, or 1 once dead;</item>
/// <item><see cref="ReceiveDamage"/>: lower the health, blink (<see cref="EnemyFamily.Blink"/>),
/// and at 0 or below fall dead (<see cref="EnemyFamily.FallDead"/>), protect the character
/// through its <c>harmless</c> flag and set "Dead" 1;</item>
/// <item>the timed sequences (<see cref="IPushable.Push"/>, <c>DamageEffect</c>,
/// <c>HarmlessDead</c>) are returned unstarted; the caller starts them on the enemy's own
/// behaviour, so they stop when the enemy goes;</item>
/// <item>a private <c>Die</c>, called by the death animation's event, removes the enemy.</item>
/// </list>
/// </summary>
public interface IEnemy
{
    /// <summary>The sword's hit: lowers the health; at 0 or below (not latched) the death steps.</summary>
    void ReceiveDamage(float amount);
}
