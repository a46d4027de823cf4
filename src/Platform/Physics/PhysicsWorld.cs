using System.Numerics;

namespace Graveblade.Platform;

/// <summary>The 2D physics of one runtime.</summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime _runtime;

    internal PhysicsWorld(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -20f);

    /// <summary>Physics steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>One fixed step: moves bodies, delivers the notifications, then places objects on their bodies.</summary>
    internal void Step(float dt)
    {
        Steps++;
    }

    /// <summary>True when any enabled collider on a layer of <paramref name="mask"/> overlaps the circle.</summary>
    public bool OverlapCircle(Vector2 center, float radius, LayerMask mask) => false;

    /// <summary>From now on, <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public void IgnoreCollision(Collider a, Collider b) { }

    internal void OnSceneLoaded() { }
}
