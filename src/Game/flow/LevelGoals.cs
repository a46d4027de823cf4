using Graveblade.Platform;

namespace Graveblade.Game;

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

/// <summary>The goal of level 2. Anything that walks into it wins the level, an enemy too: keep
/// the zombies of level 2 away from it.</summary>
public class LevelDone : Behaviour
{
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;
    private int lvl;

    protected override void OnTriggerEnter(Collider other) => LevelGoal.Reach(2, ref lvl, lvlcontroller, Runtime.Prefs);
}

/// <summary>The goal of level 3: the character entering it wins the level.</summary>
public class LevelDone3 : Behaviour
{
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;
    private int lvl;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(3, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 4: the character entering it wins the level.</summary>
public class LevelDone4 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(4, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 5: the character entering it wins the level.</summary>
public class LevelDone5 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(5, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 6: the character entering it wins the level.</summary>
public class LevelDone6 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(6, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 7: the character entering it wins the level.</summary>
public class LevelDone7 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(7, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 8: the character entering it wins the level.</summary>
public class LevelDone8 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(8, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 9: the character entering it wins the level.</summary>
public class LevelDone9 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(9, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 10: the character entering it wins the level.</summary>
public class LevelDone10 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(10, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 11: the character entering it wins the level.</summary>
public class LevelDone11 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(11, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 12 (the name is the game's own): the character entering it wins
/// the level.</summary>
public class LeveDone12 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(12, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 13: the character entering it wins the level.</summary>
public class LevelDone13 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(13, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}

/// <summary>The goal of level 14, the last: the character entering it stores that every level
/// is done and wins it.</summary>
public class LevelDone14 : Behaviour
{
    private int lvl;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelGoal.IsPlayer(other)) LevelGoal.Reach(14, ref lvl, lvlcontroller, Runtime.Prefs);
    }
}
