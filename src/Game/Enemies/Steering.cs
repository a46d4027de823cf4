namespace Graveblade.Game.Enemies;

// The three ways an enemy steers. Each sets the horizontal velocity in every frame step and
// keeps the vertical one; where none of its rules holds, the velocity is left to the physics.

/// <summary>A kind that walks left or right and turns at "ReturnToR" and "ReturnToL".</summary>
public interface ITurns : IEnemyState
{
    /// <summary><c>toleft</c>: walking and facing left.</summary>
    ref bool ToLeft { get; }

    /// <summary><c>toright</c>: walking and facing right.</summary>
    ref bool ToRight { get; }
}

/// <summary>A kind that walks at a full pace until its first knock-back and at a second pace
/// once that has ended (<see cref="EnemySteps.KnockBack"/>).</summary>
public interface IPaceFlags : IEnemyState
{
    /// <summary><c>move</c>: at the full pace; true until the first knock-back begins.</summary>
    ref bool Move { get; }

    /// <summary><c>moved</c>: at the second pace; true once a knock-back has ended.</summary>
    ref bool Moved { get; }
}

/// <summary>The two-speed patrol's state: <c>move</c>, <c>moved</c>, <c>toleft</c>, <c>toright</c>.</summary>
public interface ITwoSpeedPatrol : ITurns, IPaceFlags;

/// <summary>The two-speed patrol: the walking speed by direction until the first knock-back,
/// the slow speed once it has ended, and in between the throw of the knock-back.</summary>
public static class TwoSpeedPatrol
{
    /// <summary>Four rules in this order, a later one overriding an earlier one.</summary>
    public static void Frame(ITwoSpeedPatrol kind, EnemyTuning tuning)
    {
        var rb = kind.Body;
        if (kind.Move && kind.ToLeft) EnemySteps.Walk(rb, -tuning.WalkSpeed);
        if (kind.Move && kind.ToRight) EnemySteps.Walk(rb, tuning.WalkSpeed);
        if (kind.Moved && kind.ToLeft) EnemySteps.Walk(rb, -tuning.SlowSpeed);
        if (kind.Moved && kind.ToRight) EnemySteps.Walk(rb, tuning.SlowSpeed);
    }
}

/// <summary>The push-flag patrol's state: <c>toleft</c>, <c>toright</c> and <c>push</c>.</summary>
public interface IPushFlagPatrol : ITurns
{
    /// <summary><c>push</c>: a knock-back is running.</summary>
    ref bool Pushed { get; }
}

/// <summary>The push-flag patrol: one walking speed; while pushed the enemy moves against its
/// walking direction at that speed. Its death clears <c>toright</c>, so an enemy that dies
/// walking right is no longer driven, and one walking left walks on.</summary>
public static class PushFlagPatrol
{
    /// <summary>Four rules in this order, a later one overriding an earlier one.</summary>
    public static void Frame(IPushFlagPatrol kind, EnemyTuning tuning)
    {
        var rb = kind.Body;
        float s = tuning.WalkSpeed;
        if (kind.ToLeft && !kind.Pushed) EnemySteps.Walk(rb, -s);
        if (kind.ToRight && !kind.Pushed) EnemySteps.Walk(rb, s);
        if (kind.ToRight && kind.Pushed) EnemySteps.Walk(rb, -s);
        if (kind.ToLeft && kind.Pushed) EnemySteps.Walk(rb, s);
    }

    /// <summary>The knock-back: pushed for the push time, thrown at the push speed until the
    /// next frame step turns the walk round. The first push to end clears the flag, although
    /// later ones still run.</summary>
    public static IEnumerator<Wait> Push(IPushFlagPatrol kind, EnemyTuning tuning) =>
        Delay.Then((kind, tuning), static s =>
        {
            s.kind.Pushed = true;
            EnemySteps.Walk(s.kind.Body, s.tuning.PushSpeed);
        }, tuning.PushSeconds, static s => s.kind.Pushed = false);
}

/// <summary>What a spawner offers the walkers it paces; the wave system rewrites it, and the
/// walkers read it anew in every frame step.</summary>
public interface IWalkerPace
{
    /// <summary>The x component of the spawner's <c>velocity</c>: the pace before the first
    /// knock-back, units per second, as stored (not multiplied by the spawner's scale).</summary>
    float Pace { get; }

    /// <summary>The x component of the spawner's <c>vmoved</c>: the pace once a knock-back has
    /// ended, units per second.</summary>
    float PaceAfterHit { get; }
}

/// <summary>The spawner-paced walk's state: <c>move</c>, <c>moved</c> and the spawner.</summary>
public interface ISpawnerPacedWalk : IPaceFlags
{
    /// <summary>The spawner behaviour on the kind's <c>spawner</c> object.</summary>
    IWalkerPace Spawner { get; }
}

/// <summary>The spawner-paced walk: the spawner's pace, read anew every frame, until the first
/// knock-back, its pace after a hit once that has ended. Its walkers never turn. The
/// knock-back is <see cref="EnemySteps.KnockBack"/>.</summary>
public static class SpawnerPacedWalk
{
    public static void Frame(ISpawnerPacedWalk kind)
    {
        if (kind.Move) EnemySteps.Walk(kind.Body, kind.Spawner.Pace);
        if (kind.Moved) EnemySteps.Walk(kind.Body, kind.Spawner.PaceAfterHit);
    }
}
