namespace Graveblade.Game.Player;

/// <summary>
/// The sword's hit region. While it is switched on, every enemy overlapping it takes 1 in every
/// physics step and is knocked back; the enemy's name picks its behaviour
/// (<see cref="EnemyKinds"/>). The very first overlap step with an enemy in the sword's life
/// deals nothing: the counter starts at 1 and is never raised again.
/// </summary>
public class AttackCol : Behaviour
{
    private const float SwordDamage = 1f;

    private float health;
    private float maxhealth;

    protected override void OnStart()
    {
        maxhealth = 1f;
        health = maxhealth;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var target = other.SceneObject;
        if (target.Tag != "Enemy") return;
        health -= 1f;
        if (health >= 0f) return;
        if (EnemyKinds.Find(target) is not { } enemy) return;

        // Damage first: a hit that kills still pushes, as the object goes only at the frame's end.
        // The knock-back runs on the enemy's own behaviour, so it stops when the enemy goes.
        enemy.ReceiveDamage(SwordDamage);
        if (enemy is IPushable pushed)
            pushed.StartSequence(pushed.Push());
    }
}
