namespace Graveblade.Game;

/// <summary>
/// The character's animator: the integer parameter <c>"State"</c> picks its clip (the
/// transitions in content/animations/player.json compare it with these numbers; a test holds
/// the two together).
/// </summary>
public static class PlayerAnim
{
    public const string State = "State";
    public const int Idle = 0;
    public const int Run = 1;
    public const int Attack = 2;
    public const int Jump = 3;

    /// <summary>The trigger a thrown dagger sets.</summary>
    public const string Shoot = "shoot";
}

/// <summary>
/// Every enemy's animator: the integer parameter <c>"Dead"</c> (walking, dying, attacking),
/// as each enemy's file in content/animations compares it.
/// </summary>
public static class EnemyAnim
{
    public const string Dead = "Dead";
    public const int Walk = 0;
    public const int Dying = 1;
    public const int Attack = 2;

    /// <summary>The state that plays the death; its event calls <c>Die</c>, and nothing leads
    /// out of it.</summary>
    public const string DeathState = "death";
}
