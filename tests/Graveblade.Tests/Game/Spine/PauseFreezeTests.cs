namespace Graveblade.Tests.Game.Spine;

public class PauseFreezeTests
{
    [Fact]
    public void A_pause_freezes_physics_and_timed_waits_and_resume_carries_on_where_they_stood()
    {
        var paused = new PauseLevel();
        var straight = new PauseLevel();
        paused.Run(45);
        straight.Run(45);
        Assert.Equal(1, paused.Ticker.Ticks);
        var before = paused.Box.Position;
        Assert.True(before.Y < 30f && before.Y > 5f, "the box is falling when the game is paused");

        paused.Pause.Pause();
        paused.Run(120);
        Assert.Equal(before, paused.Box.Position);
        Assert.Equal(1, paused.Ticker.Ticks);

        paused.Pause.Resume();
        paused.Run(10);
        straight.Run(10);
        // A quarter second was left of the wait when the pause came: it has not ended yet
        // and it did not start over.
        Assert.Equal(1, paused.Ticker.Ticks);
        paused.Run(10);
        straight.Run(10);
        Assert.Equal(2, paused.Ticker.Ticks);
        Assert.Equal(straight.Box.Position, paused.Box.Position);
        Assert.Equal(straight.Box.Get<RigidBody>()!.Velocity, paused.Box.Get<RigidBody>()!.Velocity);
    }
}
