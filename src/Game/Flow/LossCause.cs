namespace Graveblade.Game.Flow;

/// <summary>What ended a game: the lost menu's title names it, so the player learns what to
/// look out for next time.</summary>
public enum LossCause
{
    /// <summary>The enemies' blows took the last of the health.</summary>
    Enemy,

    /// <summary>The character fell into a pit.</summary>
    Pit,

    /// <summary>The character touched a row of spikes.</summary>
    Spikes,

    /// <summary>A laser bolt struck the character.</summary>
    Bolt,

    /// <summary>The giant walked into the village.</summary>
    Giant,

    /// <summary>An enemy fell into a pit, which loses the level too.</summary>
    EnemyInPit,
}

public static class LossCauses
{
    /// <summary>The lost menu's title for a cause.</summary>
    public static string Title(LossCause cause) => cause switch
    {
        LossCause.Enemy => "Cut down by the dead",
        LossCause.Pit => "You fell into a pit",
        LossCause.Spikes => "Caught on the spikes",
        LossCause.Bolt => "Struck by a bolt",
        LossCause.Giant => "The giant reached the village",
        LossCause.EnemyInPit => "The dead fell into a pit",
        _ => throw new ArgumentOutOfRangeException(nameof(cause), cause, null),
    };
}
