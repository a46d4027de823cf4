/*
 * Checks circle overlap queries against exact shapes, layers and switched-off colliders, and how a
 * body's gravity scale affects falling, resting and sleeping. Each test builds a fresh world with
 * the PhysicsScene helpers and runs frames or steps before it asserts. The overlap tests ask the
 * physics world directly, while the gravity tests read positions and velocities from the boxes.
 */
using System.Numerics;
using static Graveblade.Tests.Physics.PhysicsScene;

namespace Graveblade.Tests.Physics;

public class OverlapAndGravityTests
{
    /// <summary>
    /// The numbers belong to the scene built in the test below. The ground's corner is at (10, 0):
    /// a circle at (10.15, 0.15) is 0.212 away, more than its radius of 0.2, while one at (10.1,
    /// 0.1) is 0.141 away and touches. The ledge's top is at 0.75, so a circle at 0.9 reaches down
    /// to 0.7. The slope passes through (-15, 1).
    /// </summary>
    public static TheoryData<string, float, float, float, int[], bool> Circles => new()
    {
        // name, x, y, radius, layers, expected
        { "on the ground's top, ground layer", 0f, 0.1f, 0.2f, new[] { Layers.Ground }, true },
        { "on the ground's top, other layers", 0f, 0.1f, 0.2f, new[] { Layers.Enemy, Layers.Player }, false },
        { "above the ground", 0f, 0.5f, 0.2f, new[] { Layers.Ground }, false },
        { "inside the ground", 3f, -0.5f, 0.01f, new[] { Layers.Ground }, true },
        { "near a corner, bounding boxes overlap, shapes do not", 10.15f, 0.15f, 0.2f, new[] { Layers.Ground }, false },
        { "touching a corner", 10.1f, 0.1f, 0.2f, new[] { Layers.Ground }, true },
        { "on the ledge circle", 20f, 0.9f, 0.2f, new[] { Layers.Ground }, true },
        { "on the slope edge", -15f, 1.05f, 0.1f, new[] { Layers.Ground }, true },
        { "above the slope edge", -15f, 1.3f, 0.1f, new[] { Layers.Ground }, false },
        { "everything", 0f, 0.1f, 0.2f, new[] { Layers.Default, Layers.Ground }, true },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void Overlap_circle_tests_exact_shapes_on_the_asked_layers(string name, float x, float y, float radius, int[] layers, bool expected)
    {
        var rt = NewRuntime();
        Ground(rt, top: 0f, width: 20f); // x from -10 to 10
        var ledge = rt.CreateObject("Ledge");
        ledge.Layer = Layers.Ground;
        ledge.SetPosition(new Vector2(20f, 0f));
        ledge.Add(new CircleCollider { Radius = 0.75f });
        var slope = rt.CreateObject("Slope");
        slope.Layer = Layers.Ground;
        slope.SetPosition(new Vector2(-15f, 1f));
        slope.Add(new EdgeCollider { Points = new[] { new Vector2(-2f, -1f), new Vector2(0f, 0f), new Vector2(2f, 1f) } });
        rt.RunFrame();
        // The case's name is the failure message, so a failing row says which situation broke.
        Assert.True(expected == rt.Physics.OverlapCircle(new Vector2(x, y), radius, LayerMask.Of(layers)), name);
    }

    [Fact]
    public void Overlap_circle_misses_disabled_colliders_and_inactive_objects_and_finds_them_again()
    {
        var rt = NewRuntime();
        var ground = Ground(rt);
        var mask = LayerMask.Of(Layers.Ground);
        rt.RunFrame();
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 0.1f), 0.2f, mask));
        // No frame runs between a change and its query from here on, so each change must show in
        // the very next answer.
        ground.Shape().Enabled = false;
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0f, 0.1f), 0.2f, mask));
        ground.Shape().Enabled = true;
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 0.1f), 0.2f, mask));
        ground.SetActive(false);
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0f, 0.1f), 0.2f, mask));
        ground.SetActive(true);
        Assert.True(rt.Physics.OverlapCircle(new Vector2(0f, 0.1f), 0.2f, mask));
        // The collider is still there and enabled; only its layer has left the mask.
        ground.Layer = Layers.Default;
        Assert.False(rt.Physics.OverlapCircle(new Vector2(0f, 0.1f), 0.2f, mask));
    }

    [Fact]
    public void Gravity_scale_zero_floats_one_falls_and_two_falls_faster()
    {
        var rt = NewRuntime();
        // The boxes hang 5 m apart with no ground below, so nothing but gravity acts on them.
        var floater = Box(rt, new Vector2(0f, 50f), "Floater", gravityScale: 0f);
        var normal = Box(rt, new Vector2(5f, 50f), "Normal", gravityScale: 1f);
        var heavy = Box(rt, new Vector2(10f, 50f), "Heavy", gravityScale: 2f);
        rt.RunSteps(50);
        Assert.Equal(50f, floater.Position.Y);
        float dropNormal = 50f - normal.Position.Y;
        float dropHeavy = 50f - heavy.Position.Y;
        // One second of free fall at 20 m/s²: about 10 m (the integrator lands a little over).
        Assert.InRange(dropNormal, 9.5f, 10.5f);
        // Distance and speed both grow in proportion to the scale: about 10 m and 20 m/s at 1,
        // twice that at 2.
        Assert.Equal(2f * dropNormal, dropHeavy, 1);
        Assert.Equal(2f * normal.Body().Velocity.Y, heavy.Body().Velocity.Y, 2);
    }

    [Fact]
    public void A_body_with_scaled_gravity_comes_to_rest_on_the_ground_and_sleeps()
    {
        var rt = NewRuntime();
        Ground(rt);
        var heavy = Box(rt, new Vector2(0f, 2f), "Heavy", gravityScale: 3f);
        rt.RunSteps(150);
        AssertRestsOn(0f, heavy);
        Assert.Equal(Vector2.Zero, heavy.Body().Velocity);
        // Sleep is read from the simulation's own body, since a velocity of zero alone doesn't
        // prove it.
        Assert.False(heavy.Body().Host!.Body.Awake);

        // Changing the scale wakes it: with 0 it no longer rests, with a push it floats away.
        heavy.Body().GravityScale = 0f;
        // With no gravity the push of 1 m/s lasts: 50 steps lift the box from about 0.5 to 1.5,
        // past the 1.3 asked for below.
        heavy.Body().Velocity = new Vector2(0f, 1f);
        rt.RunSteps(50);
        Assert.Equal(1f, heavy.Body().Velocity.Y, 3);
        Assert.True(heavy.Position.Y > 1.3f);
    }

    [Fact]
    public void A_floating_body_given_gravity_falls()
    {
        var rt = NewRuntime();
        Ground(rt);
        var zombie = Box(rt, new Vector2(0f, 3f), "Zombie", gravityScale: 0f);
        // Two seconds without any motion come first, so the new scale has to act on a body that
        // has long been still. The 2.5 m fall then takes about 25 of the 50 steps.
        rt.RunSteps(100);
        Assert.Equal(3f, zombie.Position.Y);
        zombie.Body().GravityScale = 1f;
        rt.RunSteps(50);
        AssertRestsOn(0f, zombie);
    }
}
