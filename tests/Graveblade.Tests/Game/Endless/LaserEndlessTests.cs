using System.Numerics;

namespace Graveblade.Tests.Game.Endless;

/// <summary>The graveyard's laser meeting what stands in its way.</summary>
public class LaserEndlessTests
{
    /// <summary>What it meets (by name and tag), and who is left after the contact.</summary>
    [Theory]
    [InlineData("Enemy(Clone)", "Enemy", false, false)]
    [InlineData("EnemyR(Clone)", "Enemy", false, false)]
    [InlineData("EnemyMini(Clone)", "Enemy", false, true)]
    [InlineData("Enemy", "Enemy", false, true)]
    [InlineData("Wall", "border", false, true)]
    [InlineData("Border", "Untagged", false, true)]
    public void A_laser_vanishes_on_all_but_the_character_and_takes_the_walkers_with_it(string name, string tag, bool laserLeft, bool otherLeft)
    {
        var run = new EndlessScene(withPlayer: false);
        var other = run.Rt.CreateObject(name);
        other.Tag = tag;
        other.SetPosition(new Vector2(0f, 0.5f));
        other.Add(new RigidBody { Kind = BodyKind.Static });
        other.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        var laser = Laser(run);

        RunUntilTouched(run, laser, other);
        Assert.Equal(laserLeft, run.Rt.Objects.Contains(laser));
        Assert.Equal(otherLeft, run.Rt.Objects.Contains(other));
    }

    /// <summary>On the character it stays and burns 100, which always ends a run; a piece of
    /// scenery by name is left by the laser even when it carries the character's tag.</summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("platform (8)", false)]
    public void A_laser_on_the_character_ends_the_run(string playerName, bool laserLeft)
    {
        var run = new EndlessScene();
        run.Player.Name = playerName;
        run.Rt.RunFrame();
        var laser = Laser(run);

        RunUntilTouched(run, laser, run.Player);
        Assert.Equal(0f, run.Health.phealth);
        Assert.True(run.Lost);
        Assert.Equal(laserLeft, run.Rt.Objects.Contains(laser));
    }

    private static SceneObject Laser(EndlessScene run)
    {
        var laser = run.Rt.CreateObject("LaserEndless");
        laser.SetPosition(new Vector2(-3f, 0.5f));
        laser.Add(new RigidBody { GravityScale = 0f, Velocity = new Vector2(12f, 0f) });
        laser.Add(new BoxCollider { Size = new Vector2(0.6f, 0.15f) });
        laser.Add(new LaserEndless());
        return laser;
    }

    private static void RunUntilTouched(EndlessScene run, SceneObject laser, SceneObject other)
    {
        for (int i = 0; i < 60 && laser.Position.X < other.Position.X - 0.5f && !laser.IsDestroyed; i++) run.Rt.RunFrame();
        // The contact begins in the step after the overlap; a few more frames let it land.
        for (int i = 0; i < 6; i++) run.Rt.RunFrame();
    }
}
