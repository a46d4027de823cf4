using System.Numerics;

namespace Graveblade.Tests.Game.Level;

/// <summary>The goal regions of levels 2 to 14: who may enter them, what they store, and the win.</summary>
public class GoalRegionTests
{
    public static TheoryData<string, int?, string, bool, int?> Goals()
    {
        var rows = new TheoryData<string, int?, string, bool, int?>();
        (string Class, int Level)[] goals =
        {
            ("LevelDone", 2), ("LevelDone3", 3), ("LevelDone4", 4), ("LevelDone5", 5),
            ("LevelDone6", 6), ("LevelDone7", 7), ("LevelDone8", 8), ("LevelDone9", 9),
            ("LevelDone10", 10), ("LevelDone11", 11), ("LeveDone12", 12), ("LevelDone13", 13),
            ("LevelDone14", 14),
        };
        // Every goal, entered by the character on a first play: the next level opens.
        foreach (var (cls, level) in goals)
            rows.Add(cls, level, "Player", true, level + 1);

        rows.Add("LevelDone", null, "Player", true, 3);          // nothing stored yet
        rows.Add("LevelDone5", 3, "Player", true, 6);            // behind: raised past the gap
        rows.Add("LevelDone5", 9, "Player", true, 9);            // a replay leaves progress alone
        rows.Add("LevelDone14", 15, "Player", true, 15);
        rows.Add("LevelDone", 2, "Enemy", true, 3);              // level 2's goal takes anyone
        rows.Add("LevelDone5", 5, "Enemy", false, 5);            // the others only the character
        rows.Add("LevelDone14", 14, "Enemy", false, 14);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Goals))]
    public void Entering_a_goal_stores_progress_that_only_rises_and_wins_the_level(
        string goalClass, int? stored, string enterer, bool won, int? expected)
    {
        var scene = new LevelScene(playerX: enterer == "Player" ? 0f : -100f, storedLvl: stored);
        var goal = scene.Region("Goal", x: 3f, width: 1f);
        var done = (Behaviour)Activator.CreateInstance(typeof(LevelDone).Assembly.GetType(typeof(LevelDone).Namespace + "." + goalClass)!)!;
        SceneFieldAccess.Write(done, "lvlcontroller", scene.Controller);
        goal.Add(done);

        if (enterer == "Player")
            scene.Player.Get<RigidBody>()!.Velocity = new Vector2(4f, 0f);
        else
            scene.Zombie(6f); // walks left into the goal

        scene.RunUntil(() => scene.Won || scene.Rt.Time > 3.0, frames: 400);

        Assert.Equal(won, scene.Won);
        Assert.Equal(won ? 0f : 1f, scene.Rt.TimeScale);
        Assert.Equal(expected, scene.Rt.Prefs.HasKey("lvl") ? scene.Rt.Prefs.GetInt("lvl") : null);
    }
}
