namespace Graveblade.Game.Flow;

// The goal regions of levels 2 to 14, one kind per level as the scenes name them. They share
// this one file on purpose: each is the shared step (LevelGoal.Reach, in LevelGoal.cs) with its
// level's number, and side by side a kind that differs (level 2's goal lets an enemy win) shows.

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
