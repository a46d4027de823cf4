using System.Numerics;

namespace Graveblade.Benchmarks;

/// <summary>The benchmarks' walkers on their track (the tests build the same one).</summary>
public static class WalkerTrack
{
    private const float Spacing = 2f;
    private const float ZoneEvery = 10f;

    /// <summary>The walkers' track in a runtime: one long ground slab, a trigger zone every 10 m
    /// and <paramref name="walkers"/> walkers 2 m apart, every zone and walker with a behaviour
    /// that hears its notifications. <paramref name="dress"/> adds to each walker (its feet).
    /// The objects are made first and enter the scene together, as a scene file's do.</summary>
    public static RigidBody[] Build(GameRuntime rt, int walkers, float mass, Action<SceneObject>? dress)
    {
        float span = walkers * Spacing + 40f;
        var ground = rt.NewDetachedObject("Ground");
        ground.Layer = Layers.Ground;
        ground.SetPosition(new Vector2(span / 2f - 20f, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(span + 40f, 1f) });
        var roots = new List<SceneObject> { ground };
        for (float x = 0f; x < span - 20f; x += ZoneEvery)
        {
            var zone = rt.NewDetachedObject("Zone");
            zone.Layer = Layers.Triggers;
            zone.SetPosition(new Vector2(x + 5f, 1f));
            zone.Add(new BoxCollider { Size = new Vector2(1f, 2f), IsTrigger = true });
            zone.Add(new HearingCounter());
            roots.Add(zone);
        }
        var bodies = new RigidBody[walkers];
        for (int i = 0; i < walkers; i++)
        {
            var o = rt.NewDetachedObject("Walker");
            o.Layer = Layers.Enemy;
            o.SetPosition(new Vector2(i * Spacing, 0.5f));
            bodies[i] = o.Add(new RigidBody { Mass = mass });
            o.Add(new BoxCollider { Size = new Vector2(0.8f, 1f) });
            o.Add(new HearingCounter());
            dress?.Invoke(o);
            roots.Add(o);
        }
        foreach (var root in roots) rt.Register(root);
        return bodies;
    }

    /// <summary>Feet as a trigger on the walker's own object.</summary>
    public static void FeetOn(SceneObject walker) =>
        walker.Add(new CircleCollider { Radius = 0.15f, IsTrigger = true, Offset = new Vector2(0f, -0.5f) });

    /// <summary>Feet as a trigger on a child object, as the character's are.</summary>
    public static void FeetBelow(SceneObject walker)
    {
        var feet = walker.Runtime.NewDetachedObject("Feet");
        walker.AddChild(feet);
        feet.LocalPosition = new Vector3(0f, -0.5f, 0f);
        feet.Add(new CircleCollider { Radius = 0.15f, IsTrigger = true });
        feet.Add(new HearingCounter());
    }
}

/// <summary>Counts what its object hears, the least a listening behaviour can do.</summary>
public sealed class HearingCounter : Behaviour
{
    public int Heard;
    protected internal override void OnContactBegin(Contact contact) => Heard++;
    protected internal override void OnContactStay(Contact contact) => Heard++;
    protected internal override void OnContactEnd(Contact contact) => Heard++;
    protected internal override void OnTriggerEnter(Collider other) => Heard++;
    protected internal override void OnTriggerStay(Collider other) => Heard++;
}
