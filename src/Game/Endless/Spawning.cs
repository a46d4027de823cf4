using System.Numerics;

namespace Graveblade.Game.Endless;

/// <summary>How a copy leaves whatever makes it (a spawner, a shooting character): beside its
/// maker, mirrored by the maker's facing.</summary>
public static class Spawning
{
    /// <summary>
    /// Copies <paramref name="template"/> at the maker's position plus <paramref name="offset"/>
    /// times the maker's own horizontal scale sx (both components: a maker facing left puts the
    /// copy below as well as behind itself), depth 0, and gives its body
    /// (<paramref name="velocity"/>.x times sx, <paramref name="velocity"/>.y).
    /// </summary>
    public static SceneObject Spawn(Behaviour maker, SceneObject template, Vector2 offset, Vector2 velocity)
    {
        var self = maker.SceneObject;
        float sx = self.LocalScale.X;
        var p = new Vector2(self.Position.X, self.Position.Y) + offset * sx;
        var copy = maker.Runtime.Instantiate(template, new Vector3(p, 0f));
        copy.Get<RigidBody>()!.Velocity = new Vector2(velocity.X * sx, velocity.Y);
        return copy;
    }
}
