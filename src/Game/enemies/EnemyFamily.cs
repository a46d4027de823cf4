using System.Numerics;
using Graveblade.Platform;

namespace Graveblade.Game;

/// <summary>The pieces every enemy kind repeats word for word; each kind calls them with its
/// own constants and keeps its own state.</summary>
public static class EnemyFamily
{
    /// <summary>How long a hit hides the sprite.</summary>
    public const float BlinkSeconds = 0.12f;

    /// <summary>Physics steps of a first contact that do no harm.</summary>
    public const float ContactGrace = 2f;

    /// <summary>Sets the horizontal velocity and keeps the vertical one, so gravity stays with
    /// the simulation.</summary>
    public static void Walk(RigidBody rb, float vx) => rb.Velocity = new Vector2(vx, rb.Velocity.Y);

    /// <summary>Trigger entered: "ReturnToR" turns the enemy right, "ReturnToL" left; its scale
    /// (±<paramref name="scale"/>, <paramref name="scale"/>, depth 0) shows the facing.</summary>
    public static void Turn(Collider other, SceneObject self, float scale, ref bool toleft, ref bool toright)
    {
        string tag = other.SceneObject.Tag;
        if (tag == "ReturnToR")
        {
            toleft = false;
            toright = true;
            self.SetScale(new Vector2(scale, scale));
        }
        if (tag == "ReturnToL")
        {
            toleft = true;
            toright = false;
            self.SetScale(new Vector2(-scale, scale));
        }
    }

    /// <summary>Contact begins: from the first touch of a "border" or another enemy on, the two
    /// first colliders pass through each other, and the enemy is given
    /// <paramref name="vx"/> until its next frame step.</summary>
    public static void PassThrough(Behaviour enemy, RigidBody rb, Contact contact, float vx)
    {
        var other = contact.Other;
        if (other.Tag != "border" && other.Tag != "Enemy") return;
        enemy.Runtime.Physics.IgnoreCollision(other.Get<Collider>()!, enemy.Get<Collider>()!);
        Walk(rb, vx);
    }

    /// <summary>
    /// Contact stays with the character: true when this physics step hurts. The countdown
    /// <paramref name="phealth"/> stands still while the character is <paramref name="harmless"/>;
    /// otherwise it drops by 1, and once below 0 it is held at 0, so after the first hurting step
    /// every contact step hurts, in later contacts too: it is never restored.
    /// </summary>
    public static bool ContactHurts(ref float phealth, bool harmless)
    {
        if (!harmless) phealth -= 1f;
        if (phealth >= 0f) return false;
        phealth = 0f;
        return true;
    }

    /// <summary>The hit blink: hides the sprite for <see cref="BlinkSeconds"/>.</summary>
    public static IEnumerator<Wait> Blink(SpriteRenderer renderer)
    {
        renderer.Visible = false;
        yield return Wait.ForSeconds(BlinkSeconds);
        renderer.Visible = true;
    }

    /// <summary>Death: the body falls with full gravity, and its polygon rises half a unit on the
    /// object, so the body sinks half a unit onto the ground.</summary>
    public static void FallDead(RigidBody rb, SceneObject self)
    {
        rb.GravityScale = 1f;
        self.Get<PolygonCollider>()!.Offset = new Vector2(0f, 0.5f);
    }
}
