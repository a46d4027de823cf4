using System.Numerics;
using Graveblade.Platform;

namespace Graveblade.Game;

/// <summary>
/// A laser emitter set into the scenery: it fires a copy of its <see cref="laser"/> template
/// every <see cref="every"/> seconds, at <see cref="speed"/> the way it faces (a negative
/// horizontal scale fires left). The copies lose the level through this emitter's
/// <see cref="lvlcontroller"/>, which a template cannot point at by itself.
/// </summary>
public class LaserEmitter : Behaviour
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

    protected override void OnStart() => StartSequence(Fire());

    private IEnumerator<Wait> Fire()
    {
        if (delay > 0f) yield return Wait.ForSeconds(delay);
        while (true)
        {
            float facing = SceneObject.WorldScale.X < 0f ? -1f : 1f;
            var at = SceneObject.Position + new Vector3(muzzle.X * facing, muzzle.Y, 0f);
            var bolt = Runtime.Instantiate(laser, at);
            bolt.Get<Laser>()!.lvlcontroller = lvlcontroller;
            bolt.Get<RigidBody>()!.Velocity = new Vector2(speed * facing, 0f);
            if (facing < 0f) bolt.LocalScale = bolt.LocalScale * new Vector3(-1f, 1f, 1f);
            yield return Wait.ForSeconds(every);
        }
    }
}
