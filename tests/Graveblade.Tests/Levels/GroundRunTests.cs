using System.Numerics;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>
/// Running along the ground between the pits. Nothing on a stretch of ground holds a runner
/// back (no seam between the ground's boxes, no stray block): the character crosses each one at
/// the full run speed. What does hold a runner back on level 3's plateau is its zombie, pushed
/// without the sword.
/// </summary>
public class GroundRunTests
{
    private const float RunSpeed = 7f;

    /// <summary>Each stretch of ground between two pits, its zombies and brutes taken away:
    /// the character set down at its left end and holding right moves on at the run speed in
    /// every tenth of a second, and stays on the ground, until it is near the right end.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_stretch_between_the_pits_is_run_at_full_speed_from_end_to_end(int level)
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(level), adsNever: true).Frames(1);
        foreach (var enemy in game.Runtime.Objects.Where(o => o.Tag == "Enemy").ToList()) enemy.Destroy();
        var player = game.Object("Player");
        var body = player.Get<RigidBody>()!;

        // The ground's surface boxes, left to right: the first holds the start, the last the gate,
        // and every one between has a pit on each side.
        var surface = game.Objects("Ground")
            .Select(o => (x: o.Position.X, box: o.Get<BoxCollider>()!, top: o.Position.Y + o.Get<BoxCollider>()!.Size.Y / 2f))
            .Where(g => MathF.Abs(g.top) < 1e-3f)
            .OrderBy(g => g.x)
            .ToList();
        var between = surface.Skip(1).SkipLast(1).ToList();
        Assert.True(between.Count >= (level == 3 ? 5 : 1), $"level {level} has {between.Count} stretches between pits");

        foreach (var (x, box, _) in between)
        {
            float left = x - box.Size.X / 2f, right = x + box.Size.X / 2f;
            game.Release(GameControl.Right).Frames(2);
            player.SetPosition(new Vector2(left + 0.6f, 0.05f));
            body.Velocity = Vector2.Zero;
            game.Frames(20);
            game.Hold(GameControl.Right).Frames(2);

            // The physics steps fifty times a second, so a frame of its own may move nothing:
            // the run is judged over every tenth of a second (six frames, five steps).
            float last = player.Position.X;
            while (player.Position.X < right - 1.6f)
            {
                game.Frames(6);
                float moved = player.Position.X - last;
                Assert.True(moved > 0.95f * RunSpeed / 10f,
                    $"level {level}: the runner caught at x = {player.Position.X:0.00} on the stretch {left}..{right} (moved {moved:0.000} in a tenth of a second)");
                Assert.True(MathF.Abs(player.Position.Y) < 0.05f, $"level {level}: the runner left the ground at x = {player.Position.X:0.00} (y = {player.Position.Y:0.00})");
                last = player.Position.X;
            }
        }
    }

    /// <summary>Holding right onto level 3's plateau after the second pit: without the sword
    /// the character meets the zombie walking the other way, and the two creep on together at
    /// about a third of the run speed while its touch takes the health (the "barely moving"
    /// that looks like a catch in the ground); with the sword held the zombie is thrown ahead
    /// and the run goes on nearly at full speed, untouched.</summary>
    [Theory]
    [InlineData(false, 0f, 3f)]
    [InlineData(true, 5.5f, 7f)]
    public void On_level_3s_plateau_the_zombie_holds_back_a_runner_without_the_sword(bool sword, float leastRun, float mostRun)
    {
        // Run from the start and clear the first two pits, as the winning script does.
        const string toThePlateau = "0 press right\n90 press jump\n96 release jump\n228 press jump\n234 release jump\n";
        var game = TestGame.Start(SceneCatalog.OfLevel(3), adsNever: true)
            .Play((sword ? "0 press attack\n" : "") + toThePlateau, frames: 340);
        var player = game.Object("Player");
        var health = game.Get<PlayerLVLHP>("Player");
        Assert.Equal(100f, health.phealth);
        float from = player.Position.X;

        game.Seconds(1);

        float run = player.Position.X - from;
        Assert.InRange(run, leastRun, mostRun);
        if (sword) Assert.Equal(100f, health.phealth);
        else Assert.True(health.phealth < 70f, $"the zombie's touch left {health.phealth}");
    }
}
