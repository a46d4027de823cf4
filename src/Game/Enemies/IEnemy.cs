namespace Graveblade.Game.Enemies;

/// <summary>An enemy the sword can hurt: every kind, the giant included.</summary>
public interface IEnemy
{
    /// <summary>The sword's hit: lowers the health; at 0 or below (not latched) the death steps.</summary>
    void ReceiveDamage(float amount);
}

/// <summary>An enemy the sword knocks back: every kind but the giant.</summary>
public interface IPushable : IEnemy
{
    /// <summary>The knock-back, not yet started; the caller starts it on the enemy's own
    /// behaviour, so that it stops when the enemy goes.</summary>
    IEnumerator<Wait> Push();

    /// <summary>Starts <see cref="Push"/> on this enemy, as the sword's knock-back does.</summary>
    void StepBack();

    /// <summary>The enemy's behaviour starts a timed sequence on itself.</summary>
    Sequence StartSequence(IEnumerator<Wait> routine);
}

/// <summary>
/// What the shared steps (<see cref="EnemySteps"/>) reach of a kind: its own fields, under the
/// kind's names, lent by reference. A kind implements it explicitly, one line a field, so its
/// public face stays the game's (<c>rb</c>, <c>playerhp</c>, <c>player</c>); the scene object
/// and <see cref="StartSequence"/> come with <see cref="Behaviour"/>.
/// </summary>
[Carries(typeof(RigidBody))]
[Carries(typeof(Animator))]
public interface IEnemyState
{
    SceneObject SceneObject { get; }

    Sequence StartSequence(IEnumerator<Wait> routine);

    /// <summary><c>rb</c>: the enemy's own rigid body, taken in the start step.</summary>
    ref RigidBody Body { get; }

    /// <summary><c>anim</c>: the enemy's own animation controller, taken in the start step.</summary>
    ref Animator Anim { get; }

    /// <summary><c>health</c>: 0 or below is dead.</summary>
    ref float Health { get; }

    /// <summary><c>maxhealth</c>: written by the start step, read by no enemy step.</summary>
    ref float MaxHealth { get; }

    /// <summary><c>phealth</c>: physics steps of contact still to pass before the enemy hurts.</summary>
    ref float Countdown { get; }

    /// <summary><c>pmaxhealth</c>: the full countdown, written by the start step.</summary>
    ref float MaxCountdown { get; }

    /// <summary><c>playerhp</c>: the on-screen "HP: " text.</summary>
    TextLabel HpLabel { get; }

    /// <summary><c>player</c>: the character whose <c>harmless</c> flag a death sets.</summary>
    SceneObject Player { get; }

    /// <summary>The health this kind hurts on <paramref name="character"/>: <see cref="PlayerLVLHP"/>
    /// for the level kinds, the endless health for the endless kinds.</summary>
    IPlayerHealth HealthOf(SceneObject character);

    /// <summary>The kind's own hit effect (its <c>DamageEffect</c>), which the sword's hit
    /// starts; a kind without one shows nothing.</summary>
    IEnumerator<Wait>? DamageEffect() => null;

    /// <summary>The kind's own end of the protection its death began (its <c>HarmlessDead</c>),
    /// which the death starts; a kind without one ends the protection in its <c>Die</c>.</summary>
    IEnumerator<Wait>? HarmlessDead() => null;
}
