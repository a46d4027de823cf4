using System.Numerics;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Physics;

/// <summary>One notification as a probe heard it: what, in which physics step, from whom.</summary>
public readonly record struct Heard(string Kind, long Step, Collider Other, Collider? Own);

/// <summary>Counts every contact and trigger notification of its object, with the step it came in.</summary>
public sealed class NotificationProbe : Behaviour
{
    public readonly List<Heard> Log = new();
    public Action<NotificationProbe, Contact>? OnBegin;
    public Action<NotificationProbe, Contact>? OnStay;
    public Action<NotificationProbe, Collider>? OnEnter;
    public Action<NotificationProbe, Collider>? OnTriggerStayed;

    private long StepNow => Runtime.Physics.Steps;

    protected internal override void OnContactBegin(Contact contact)
    {
        Log.Add(new Heard("begin", StepNow, contact.OtherCollider, contact.Collider));
        OnBegin?.Invoke(this, contact);
    }

    protected internal override void OnContactStay(Contact contact)
    {
        Log.Add(new Heard("stay", StepNow, contact.OtherCollider, contact.Collider));
        OnStay?.Invoke(this, contact);
    }

    protected internal override void OnContactEnd(Contact contact) => Log.Add(new Heard("end", StepNow, contact.OtherCollider, contact.Collider));

    protected internal override void OnTriggerEnter(Collider other)
    {
        Log.Add(new Heard("enter", StepNow, other, null));
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        Log.Add(new Heard("tstay", StepNow, other, null));
        OnTriggerStayed?.Invoke(this, other);
    }

    public int Count(string kind) => Log.Count(h => h.Kind == kind);
    public List<long> StepsOf(string kind) => Log.Where(h => h.Kind == kind).Select(h => h.Step).ToList();
    public void Clear() => Log.Clear();
}

/// <summary>Sets its body's horizontal velocity every frame, keeping the vertical one (as walkers do).</summary>
public sealed class Walker : Behaviour
{
    public float Speed = 3f;
    protected internal override void OnFrame()
    {
        var rb = Get<RigidBody>()!;
        rb.Velocity = new Vector2(Speed, rb.Velocity.Y);
    }
}

/// <summary>Builds small headless worlds: ground, boxes, triggers.</summary>
public static class PhysicsScene
{
    public static GameRuntime NewRuntime() => new(new RuntimeOptions { Seed = 1 });

    /// <summary>A static ground slab whose top is at <paramref name="top"/>.</summary>
    public static SceneObject Ground(GameRuntime rt, float top = 0f, float width = 60f, float x = 0f)
    {
        var o = rt.CreateObject("Ground");
        o.Layer = Layers.Ground;
        o.SetPosition(new Vector2(x, top - 0.5f));
        o.Add(new BoxCollider { Size = new Vector2(width, 1f) });
        o.Add(new NotificationProbe());
        return o;
    }

    /// <summary>A dynamic 1x1 box at <paramref name="at"/> with a probe.</summary>
    public static SceneObject Box(GameRuntime rt, Vector2 at, string name = "Box", float gravityScale = 1f)
    {
        var o = rt.CreateObject(name);
        o.Layer = Layers.Player;
        o.SetPosition(at);
        o.Add(new RigidBody { GravityScale = gravityScale });
        o.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        o.Add(new NotificationProbe());
        return o;
    }

    /// <summary>A static trigger zone centred at <paramref name="at"/>.</summary>
    public static SceneObject Zone(GameRuntime rt, Vector2 at, Vector2 size, string name = "Zone")
    {
        var o = rt.CreateObject(name);
        o.Layer = Layers.Triggers;
        o.SetPosition(at);
        o.Add(new BoxCollider { Size = size, IsTrigger = true });
        o.Add(new NotificationProbe());
        return o;
    }

    /// <summary>Polygons keep a skin of about a centimetre: a 1 m box rests 0.5 m to 0.52 m above the ground's top.</summary>
    public static void AssertRestsOn(float top, SceneObject box) => Assert.InRange(box.Position.Y, top + 0.5f, top + 0.52f);

    public static bool IsTriggerNote(this Heard h) => h.Kind is "enter" or "tstay";

    public static NotificationProbe Probe(this SceneObject o) => o.Get<NotificationProbe>()!;
    public static RigidBody Body(this SceneObject o) => o.Get<RigidBody>()!;
    public static Collider Shape(this SceneObject o) => o.Get<Collider>()!;
    public static Vector2 At(this SceneObject o) => new(o.Position.X, o.Position.Y);

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have run.</summary>
    public static void RunSteps(this GameRuntime rt, int steps)
    {
        long target = rt.Physics.Steps + steps;
        rt.RunFramesUntil(() => rt.Physics.Steps >= target, steps * 3 + 10, $"{steps} physics steps");
    }

    public static void RunFrames(this GameRuntime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.RunFrame();
    }
}
