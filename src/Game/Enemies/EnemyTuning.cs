namespace Graveblade.Game.Enemies;

/// <summary>
/// One enemy kind's constants: its row of the enemy table, stated once at the top of the kind
/// as <c>public static readonly EnemyTuning Tuning</c> and handed to every shared step
/// (<see cref="EnemySteps"/>). Speeds are in world units per second, with negative values
/// pointing left; times are in seconds of scaled time (they stand still while the time scale
/// is 0); health and damage are in health points, and one sword hit takes 1. A field left out
/// takes the default written beside it, which is what most kinds use.
/// </summary>
/// <remarks>Which steering a kind uses, and so which of its flags its death clears, is chosen
/// by the steering's state the kind implements (<see cref="ITwoSpeedPatrol"/>,
/// <see cref="IPushFlagPatrol"/>, <see cref="ISpawnerPacedWalk"/>) and by the flag it hands
/// to <see cref="EnemySteps.ReceiveDamage"/>, since those are the kind's own fields.</remarks>
public sealed record EnemyTuning
{
    /// <summary>Health after the start step, in health points: the number of sword hits that
    /// kill (health exactly 0 is dead).</summary>
    public required float Health { get; init; }

    /// <summary>Horizontal velocity the start step gives, units per second. It lasts only until
    /// the first frame step steers.</summary>
    public float StartSpeed { get; init; }

    /// <summary>Walking pace, units per second, always positive: the two-speed patrol's full
    /// pace and the push-flag patrol's only pace. The spawner-paced walk takes its pace from
    /// its spawner instead.</summary>
    public float WalkSpeed { get; init; }

    /// <summary>The two-speed patrol's pace once its first knock-back has ended, units per
    /// second, always positive.</summary>
    public float SlowSpeed { get; init; }

    /// <summary>The scale a turn writes, as (±TurnScale, TurnScale) with depth 0: positive
    /// faces right. Kinds that never turn leave it 0.</summary>
    public float TurnScale { get; init; }

    /// <summary>Horizontal velocity given when a contact with a "border" or another enemy
    /// begins, units per second; it lasts until the next frame step. Default -2.5.</summary>
    public float PassSpeed { get; init; } = -2.5f;

    /// <summary>Horizontal velocity a knock-back begins with, units per second, whichever way
    /// the enemy walks. Under the push-flag patrol the next frame step overwrites it.</summary>
    public float PushSpeed { get; init; }

    /// <summary>How long a knock-back lasts, seconds.</summary>
    public float PushSeconds { get; init; }

    /// <summary>How long a hit hides the sprite, seconds; null for a kind that never blinks.
    /// Default 0.12.</summary>
    public float? BlinkSeconds { get; init; } = 0.12f;

    /// <summary>How long a death protects the character before the kind's <c>HarmlessDead</c>
    /// ends it, seconds; null for a kind without <c>HarmlessDead</c>, whose <c>Die</c> ends the
    /// protection instead. Default null.</summary>
    public float? HarmlessSeconds { get; init; }

    /// <summary>Health points the character loses in each hurting physics step of contact.
    /// Default 1.</summary>
    public float ContactDamage { get; init; } = 1f;

    /// <summary>What a contact's end writes to "Dead". Default
    /// <see cref="DeadAtContactEnd.OneOnceDead"/>.</summary>
    public DeadAtContactEnd DeadAtContactEnd { get; init; } = DeadAtContactEnd.OneOnceDead;
}

/// <summary>What the animation parameter "Dead" becomes when any contact of the enemy ends.</summary>
public enum DeadAtContactEnd
{
    /// <summary>1 while the health is 0 or below, otherwise 0.</summary>
    OneOnceDead,

    /// <summary>0, dead or alive; a dying enemy only once its death is playing.</summary>
    AlwaysZero,
}
