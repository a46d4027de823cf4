/*
 * Checks how held and released controls become speed, facing, animation state, jumps and sword
 * switching. Tests feed a `RunningLevel` short scripts in which a name presses a control, the same
 * name with `Off` releases it, and bars separate the steps. A control stays held until its
 * release, so frames run after the script still feel it. Velocities set by a jump are compared
 * exactly, while running speed is measured over frames with a tolerance.
 */
namespace Graveblade.Tests.Game.Spine;

public class ControlTests
{
    private const float Standing = 0f;
    private const float High = 20f;

    /// <summary>
    /// Right wins while both directions are held, and the two are not mirror images: releasing
    /// right with left still held ends at speed 0 facing -1, while releasing left with right still
    /// held runs on at 7. Attack gives state 2 even when running or jumping, and a held direction
    /// gives 1 even in a fall, so a falling character shows 3 here only with no control held.
    /// </summary>
    [Theory]
    [InlineData("Left Right", Standing, 7f, 1, 1)]
    [InlineData("Left | Right | RightOff", Standing, 0f, -1, 0)]
    [InlineData("Right | Left | LeftOff", Standing, 7f, 1, 1)]
    [InlineData("Left | LeftOff", Standing, 0f, -1, 0)]
    [InlineData("Right | RightOff", Standing, 0f, 1, 0)]
    [InlineData("Left", Standing, -7f, -1, 1)]
    [InlineData("", High, 0f, 1, 3)]
    [InlineData("Right", High, 7f, 1, 1)]
    [InlineData("Left", High, -7f, -1, 1)]
    [InlineData("Attack", Standing, 0f, 1, 2)]
    [InlineData("Right Attack", Standing, 7f, 1, 2)]
    [InlineData("Left Jump Attack", Standing, -7f, -1, 2)]
    [InlineData("Right Attack", High, 7f, 1, 2)]
    [InlineData("Attack | AttackOff Shove", Standing, 3f, 1, 2)]
    public void Held_and_released_controls_give_speed_facing_and_state(string script, float height, float speed, int facing, int state)
    {
        var level = new RunningLevel(height);
        // On the ground 20 frames let the character settle before the script; from height 20 only
        // 2 are run, so that it is still in the air after the 30 measured frames.
        level.Run(height == Standing ? 20 : 2);

        level.Play(script);
        float measured = level.MeasureSpeed(30);

        Assert.Equal(speed, measured, 0.05f);
        Assert.Equal(facing, level.Facing);
        Assert.Equal(state, level.State);
        if (height == High) Assert.True(level.Body.Velocity.Y < 0f, "still falling");
    }

    [Fact]
    public void The_facing_scale_is_written_flat()
    {
        var level = new RunningLevel();
        level.Run(2);

        level.Play("Left |");
        // Facing is carried by the sign of X alone: the size stays 0.35 and Z is written as 0 in
        // both directions.
        Assert.Equal(new System.Numerics.Vector3(-0.35f, 0.35f, 0f), level.Player.LocalScale);
        level.Play("LeftOff Right | |");
        Assert.Equal(new System.Numerics.Vector3(0.35f, 0.35f, 0f), level.Player.LocalScale);
    }

    [Fact]
    public void A_jump_on_the_ground_sets_the_upward_speed_and_leaves_the_ground()
    {
        var level = new RunningLevel();
        level.Run(30);
        float ground = level.Player.Position.Y;

        level.Play("Jump |");
        // The comparison has no tolerance, so no step of gravity may come between setting the jump
        // speed and this read.
        Assert.Equal(9.5f, level.Body.Velocity.Y);
        Assert.Equal(3, level.State);

        level.Play("JumpOff");
        level.Run(15);
        Assert.True(level.Player.Position.Y > ground + 1f, $"rose to {level.Player.Position.Y}");
        Assert.Equal(3, level.State);
    }

    [Fact]
    public void A_jump_held_from_the_first_frame_waits_for_the_first_ground_test()
    {
        var level = new RunningLevel();
        level.Play("Jump");

        // In the first frame no ground test has given a result yet, so the held jump is refused.
        // It needs no second press: the next frame finds the ground and sets the speed.
        level.Run(1);
        Assert.NotEqual(9.5f, level.Body.Velocity.Y);
        level.Run(1);
        Assert.Equal(9.5f, level.Body.Velocity.Y);
    }

    [Fact]
    public void A_jump_in_the_air_changes_no_velocity_but_shows_the_jump()
    {
        // The twin gets the same input except for the jump, so any difference in velocity or
        // position comes from the jump alone. Only the state may differ, 3 against 1.
        var jumper = new RunningLevel(High);
        var twin = new RunningLevel(High);
        jumper.Play("Right"); twin.Play("Right");
        jumper.Run(5); twin.Run(5);

        jumper.Play("Jump");
        for (int i = 0; i < 10; i++)
        {
            jumper.Run(1); twin.Run(1);
            Assert.Equal(twin.Body.Velocity, jumper.Body.Velocity);
            Assert.Equal(3, jumper.State);
            Assert.Equal(1, twin.State);
        }
        Assert.Equal(twin.Player.Position, jumper.Player.Position);
    }

    /// <summary>
    /// Both starting values are run because `MeleeAttack` flips the region instead of setting it:
    /// false becomes true and then false again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Melee_attack_switches_the_sword_region_and_twice_leaves_it_as_it_was(bool enabled)
    {
        var level = new RunningLevel();
        level.Sword.Enabled = enabled;
        level.Run(2);

        level.Control.MeleeAttack();
        Assert.Equal(!enabled, level.Sword.Enabled);
        level.Control.MeleeAttack();
        Assert.Equal(enabled, level.Sword.Enabled);
    }

    [Fact]
    public void The_attack_control_switches_the_sword_on_while_held_and_shows_the_attack()
    {
        var level = new RunningLevel();
        level.Run(20);

        level.Play("Attack | |");
        Assert.True(level.Sword.Enabled);
        Assert.Equal(2, level.State);

        level.Play("AttackOff | |");
        Assert.False(level.Sword.Enabled);
        Assert.Equal(0, level.State);
    }

    [Fact]
    public void The_ground_test_looks_only_at_the_ground_layers()
    {
        var level = new RunningLevel();
        // The ground is still there to stand on, but the ground test now looks for another layer
        // and finds nothing. The jump is therefore refused, and the state is 3 as if the character
        // were in the air.
        level.Control.whatIsGround = LayerMask.Of(Layers.Enemy);
        level.Run(30);

        level.Play("Jump |");

        Assert.NotEqual(9.5f, level.Body.Velocity.Y);
        Assert.Equal(3, level.State);
    }
}
