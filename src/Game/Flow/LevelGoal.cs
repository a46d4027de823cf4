namespace Graveblade.Game.Flow;

/// <summary>
/// The step every goal region of levels 2 to 14 shares: the level is won, and the stored
/// progress opens the next level unless it stands higher already (a replay never lowers it).
/// </summary>
public static class LevelGoal
{
    /// <summary>Reads "lvl" into <paramref name="lvl"/>, writes <paramref name="level"/> + 1 when
    /// it is <paramref name="level"/> or less, and wins the level either way.</summary>
    public static void Reach(int level, ref int lvl, SceneObject lvlcontroller, IPreferences prefs)
    {
        lvl = prefs.GetInt("lvl");
        if (lvl <= level) prefs.SetInt("lvl", level + 1);
        lvlcontroller.Get<Lvl_Controller>()!.Won();
    }

    /// <summary>Whether <paramref name="other"/> belongs to the player character.</summary>
    public static bool IsPlayer(Collider other) => other.SceneObject.Tag == "Player";
}
