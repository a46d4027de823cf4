using System.Numerics;

namespace Graveblade.Tests.Game.Level;

/// <summary>Failure regions: a pit's trigger and a hazard's solid shape, entered by the
/// character or by a zombie.</summary>
public class FailureRegionTests
{
    /// <summary>A failure region across the path at x = 3, and whoever walks into it: the
    /// character from the left, or a zombie from the right.</summary>
    private static (LevelScene Scene, SceneObject Region, FirstTouch Touch, SceneObject? Zombie) Setup(string enterer, bool trigger)
    {
        var scene = new LevelScene(playerX: enterer == "Player" ? 0f : -100f);
        var region = scene.Region("Pit", x: 3f, width: 1f, trigger: trigger);
        region.Add(new LevelFailed { lvlcontroller = scene.Controller });
        var touch = region.Add(new FirstTouch());
        SceneObject? zombie = null;
        if (enterer == "Player")
            scene.Player.Get<RigidBody>()!.Velocity = new Vector2(4f, 0f);
        else
            zombie = scene.Zombie(6f);
        return (scene, region, touch, zombie);
    }

    [Theory]
    [InlineData("Player", true, 0.8)]   // the fall plays out first
    [InlineData("Enemy", true, 0.0)]    // a zombie in a pit would be stuck there: lost at once
    [InlineData("Player", false, 0.0)]  // the hazard kills at once
    public void The_level_is_lost_when_its_failure_region_is_reached(string enterer, bool trigger, double after)
    {
        var (scene, _, touch, _) = Setup(enterer, trigger);

        scene.RunUntil(() => scene.Lost, frames: 300);

        Assert.NotNull(touch.At);
        // The time stands still from the loss on, so it is the moment of the loss.
        Assert.InRange(scene.Rt.Time - touch.At!.Value, after - 1e-6, after + 1.0 / 60 + 1e-6);
        Assert.Equal(0f, scene.Rt.TimeScale);
    }

    [Fact]
    public void A_zombie_touching_the_solid_hazard_is_removed_and_play_goes_on()
    {
        var (scene, _, touch, zombie) = Setup("Enemy", trigger: false);

        scene.RunUntil(() => touch.At is not null);
        scene.Rt.RunFrame();
        Assert.DoesNotContain(zombie!, scene.Rt.Objects);

        scene.RunFor(2.0);
        Assert.False(scene.Lost);
        Assert.Equal(1f, scene.Rt.TimeScale);
    }

    [Fact]
    public void A_pause_during_the_fall_holds_the_loss_back_by_its_length()
    {
        var (scene, _, touch, _) = Setup("Player", trigger: true);
        scene.RunUntil(() => touch.At is not null);
        double entered = touch.At!.Value;

        scene.Rt.TimeScale = 0f;
        for (int i = 0; i < 120; i++) scene.Rt.RunFrame();
        Assert.False(scene.Lost);
        scene.Rt.TimeScale = 1f;

        scene.RunUntil(() => scene.Lost);
        Assert.InRange(scene.Rt.Time - entered, 0.8 - 1e-6, 0.8 + 1.0 / 60 + 1e-6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pit_gone_or_switched_off_during_the_fall_never_loses_the_level(bool destroy)
    {
        var (scene, region, touch, _) = Setup("Player", trigger: true);
        scene.RunUntil(() => touch.At is not null);
        scene.RunFor(0.4);

        if (destroy) region.Destroy();
        else region.SetActive(false);
        scene.RunFor(2.0);

        Assert.False(scene.Lost);
    }
}

/// <summary>The scaled time at which something first entered or touched its object.</summary>
internal sealed class FirstTouch : Behaviour
{
    public double? At;

    protected internal override void OnTriggerEnter(Collider other) => At ??= Runtime.Time;

    protected internal override void OnContactBegin(Contact contact) => At ??= Runtime.Time;
}
