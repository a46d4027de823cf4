namespace Graveblade.Game.Flow;

/// <summary>The preference keys whose stored value only ever rises: the highest level
/// unlocked and the best endless score. "music" is a choice, not progress, and is not one of
/// them. Two games running at once keep the larger of their values for these keys.</summary>
public static class StoredProgress
{
    public static IReadOnlyList<string> RisingKeys { get; } = ["lvl", "HighScore"];

    /// <summary>Every key the game reads: a stored value of one of them that is not a whole
    /// number makes the file corrupt rather than read as nothing stored.</summary>
    public static IReadOnlyList<string> Keys { get; } = ["lvl", "HighScore", "music"];
}
