/*
 * Checks that the camera moves with the character at a fixed offset, and that it stays put when
 * the character is destroyed or was never assigned. Each test drives a `RunningLevel` with
 * scripted controls and compares positions exactly, so a camera that trails by a frame or smooths
 * its motion fails.
 */
using System.Numerics;

namespace Graveblade.Tests.Game.Spine;

public class CameraFollowTests
{
    [Fact]
    public void The_camera_keeps_its_offset_while_the_character_runs_jumps_and_turns()
    {
        var level = new RunningLevel();
        var offset = level.Camera.Position - level.Player.Position;
        var scale = level.Camera.LocalScale;
        // Starting at the opposite extremes lets the first measured frame set both bounds.
        float lowest = float.MaxValue, highest = float.MinValue;
        bool turned = false;

        string[] moves = { "Right", "Jump", "JumpOff", "Left", "RightOff", "Jump", "LeftOff JumpOff" };
        foreach (var move in moves)
        {
            level.Play(move);
            for (int i = 0; i < 20; i++)
            {
                level.Run(1);
                Assert.Equal(level.Player.Position + offset, level.Camera.Position);
                Assert.Equal(scale, level.Camera.LocalScale);
                lowest = MathF.Min(lowest, level.Player.Position.Y);
                highest = MathF.Max(highest, level.Player.Position.Y);
                turned |= level.Facing < 0;
            }
        }

        Assert.True(highest - lowest > 1f, "the character jumped");
        Assert.True(turned, "the character turned");
        Assert.Equal(RunningLevel.CameraStart.Z, level.Camera.Position.Z);
    }

    [Fact]
    public void Without_its_character_the_camera_stays_where_it_is()
    {
        var level = new RunningLevel();
        level.Play("Right");
        level.Run(20);
        level.Player.Destroy();
        // The reference position is taken one frame after the destruction, so whatever that frame
        // still does to the camera is included and the next 30 must add nothing.
        level.Run(1);
        var left = level.Camera.Position;

        level.Run(30);

        Assert.Equal(left, level.Camera.Position);
    }

    [Fact]
    public void A_camera_given_no_character_stays_at_its_place()
    {
        var level = new RunningLevel(follow: false);
        level.Play("Right");

        level.Run(30);

        Assert.Equal(RunningLevel.CameraStart, level.Camera.Position);
        // Shows that the character did run, so the still camera is not just the result of a level
        // where nothing moved.
        Assert.NotEqual(0f, level.Player.Position.X);
    }
}
