using System.Numerics;

namespace Graveblade.Game.Endless;

/// <summary>How a copy leaves whatever makes it (a spawner, a shooting character): beside its
/// maker, mirrored by the maker's facing.</summary>
public static class Spawning
{
    /// <summary>How long a walker can last in the scene, for counting copies alive at once:
    /// the crossing of the arena at the slowest pace, with room for a fight on the way.</summary>
    public const float WalkerSeconds = 30f;

    /// <summary>Most copies of one maker alive at once: one every <paramref name="every"/>
    /// seconds, each lasting <paramref name="lasting"/> seconds (the one just made included).
    /// A scene that needs more makes them as it plays.</summary>
    public static int CopiesAtOnce(float lasting, float every) =>
        every <= 0f ? 1 : (int)Math.Clamp(MathF.Ceiling(lasting / every) + 1f, 1f, 32f);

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
