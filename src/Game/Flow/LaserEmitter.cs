using System.Numerics;

namespace Graveblade.Game.Flow;

/// <summary>
/// A laser emitter set into the scenery: it fires a copy of its <see cref="laser"/> template
/// every <see cref="every"/> seconds, at <see cref="speed"/> the way it faces (a negative
/// horizontal scale fires left). The copies lose the level through this emitter's
/// <see cref="lvlcontroller"/>, which a template cannot point at by itself.
/// </summary>
public class LaserEmitter : Behaviour, IMakesCopies
{
    /// <summary>The bolt: a template with a dynamic, weightless body, a solid collider and <see cref="Laser"/>.</summary>
    [Carries(typeof(Laser))]
    [Carries(typeof(RigidBody))]
    public SceneObject laser = null!;
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    /// <summary>Seconds between two bolts.</summary>
    public float every = 2f;

    /// <summary>Seconds before the first bolt, so that emitters side by side can take turns.</summary>
    public float delay;

    /// <summary>World units per second.</summary>
    public float speed = 8f;

    /// <summary>Where the bolt leaves the emitter, from its position, for an emitter facing right.</summary>
    public Vector2 muzzle;

    /// <summary>The skull at rest, its eyes dark.</summary>
    public Sprite? idle;

    /// <summary>The skull winding up: shown for the last <see cref="warn"/> seconds before each bolt.</summary>
    public Sprite? warning;

    /// <summary>The skull as a bolt leaves it, shown for <see cref="FlashSeconds"/>.</summary>
    public Sprite? fired;

    /// <summary>Seconds of wind-up before each bolt; never more than most of the beat.</summary>
    public float warn = 0.6f;

    /// <summary>How long the skull flares as a bolt leaves it.</summary>
    public const float FlashSeconds = 0.15f;

    /// <summary>How long a bolt can fly before it meets the scenery, for counting bolts alive at once.</summary>
    private const float BoltSeconds = 6f;

    void IMakesCopies.NeedsCopies(Action<SceneObject, int> need) => need(laser, Spawning.CopiesAtOnce(BoltSeconds, every));

    private double _nextBolt;
    private double _lastBolt = double.NegativeInfinity;

    protected override void OnStart()
    {
        StartSequence(Fire());
        ShowBeat();
    }

    protected override void OnFrame() => ShowBeat();

    /// <summary>The picture for where the skull stands in its beat, from the same times the
    /// firing waits for, so the wind-up always ends on the bolt.</summary>
    private void ShowBeat()
    {
        if (SceneObject.Get<SpriteRenderer>() is not { } renderer) return;
        double now = Runtime.Time;
        float windUp = MathF.Min(warn, every * 0.75f);
        var sprite = now - _lastBolt < FlashSeconds ? fired
            : _nextBolt - now <= windUp ? warning
            : idle;
        if (sprite != null) renderer.Sprite = sprite;
    }

    private IEnumerator<Wait> Fire()
    {
        _nextBolt = Runtime.Time + delay;
        if (delay > 0f) yield return Wait.ForSeconds(delay);
        while (true)
        {
            _lastBolt = Runtime.Time;
            _nextBolt = Runtime.Time + every;
            float facing = SceneObject.WorldScale.X < 0f ? -1f : 1f;
            var at = SceneObject.Position + new Vector3(muzzle.X * facing, muzzle.Y, 0f);
            var bolt = Runtime.Instantiate(laser, at);
            bolt.Get<Laser>()!.lvlcontroller = lvlcontroller;
            bolt.Get<RigidBody>()!.Velocity = new Vector2(speed * facing, 0f);
            if (facing < 0f) bolt.LocalScale = bolt.LocalScale * new Vector3(-1f, 1f, 1f);
            ShowBeat();
            yield return Wait.ForSeconds(every);
        }
    }
}
