using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Graveblade.Platform.Physics;

/// <summary>The bodies and shapes of kept copies (see <see cref="CopyPool"/>). A kept copy's
/// body and shapes are made once, outside the simulation, and enter it at each of the copy's
/// lives exactly as new ones would: the body made as new again (every field as a new body
/// has it), added to the simulation's list after every other, and its shapes put on it in
/// the order they were built, so the simulation finds, orders and solves its pairs as it
/// would a new copy's. When the copy leaves, its body leaves as any other (switched off,
/// swept out later) and gives its shapes back to their colliders.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A body as the library makes it, before anything is set: what a kept body becomes again.</summary>
    private readonly Body _newBody = new();

    /// <summary>What a kept body keeps of its own as it is made new: the list its shapes go on.</summary>
    private const string NewBodyKeeps = nameof(Body.FixtureList);

    /// <summary>Bodies and shapes made for the scene's kept copies, which the simulation's
    /// memory is made ready for as the scene loads.</summary>
    private int _keptBodies, _keptShapes;

    /// <summary>Makes the bodies and shapes of a kept copy that is not in the scene yet, as
    /// attaching it would make them, without touching the simulation.</summary>
    internal void Prepare(SceneObject root)
    {
        FieldCopier.Prepare(typeof(Body), NewBodyKeeps);
        if (root.Get<RigidBody>() is { Kept: null } rb)
        {
            rb.Kept = new PhysicsBody(new Body(), root, BodyRole.Own, rb, rb);
            _keptBodies++;
        }
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Fixtures.Length: 0 } c) PrepareCollider(c);
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) Prepare(children[i]);
    }

    private void PrepareCollider(Collider c)
    {
        c.FindListeners(); // kept for every life, so a bolt's first hit looks nothing up
        var o = c.SceneObject;
        PhysicsBody? host;
        if (o.Get<RigidBody>() is { } rb)
            host = rb.Kept;
        else if (AncestorBody(o) is not { } group)
            host = c.KeptBody = new PhysicsBody(new Body(), o, BodyRole.Fixed, null, null);
        else if (c.IsTrigger && group.Kind == BodyKind.Dynamic)
            host = group.Kept; // carried on the character's own body
        else
            host = c.KeptBody = new PhysicsBody(new Body(), o, BodyRole.Follower, null, group);
        if (host == null) return;
        if (host == c.KeptBody) _keptBodies++;
        bool carried = o != host.Object;
        int mirror = carried ? PhysicsBody.MirrorOf(o) : PhysicsBody.MirrorOf(o) & c.UnevenAxes();
        var at = carried ? ColliderShapes.PlaceOnCarrier(o, host.Object) : System.Numerics.Vector2.Zero;
        c.Fixtures = _shapes.Prepare(c, mirror, at, carried);
        _keptShapes += c.Fixtures.Length;
        c.FixtureInBody = false;
        c.NoteBuilt(mirror, at);
    }

    /// <summary>The kept body for a body about to be made, when it was made for this very
    /// place (the same object, role and group) and is out of the simulation.</summary>
    private static PhysicsBody? KeptFor(PhysicsBody? kept, SceneObject o, BodyRole role, RigidBody? group) =>
        kept is { InWorld: false } k && k.Object == o && k.Role == role && k.Group == group && o.Kept != null ? k : null;

    /// <summary>A body in the simulation at <paramref name="position"/>, as the library's own
    /// factory makes one: the kept one made as new, or a new one.</summary>
    private Body AddBody(PhysicsBody? kept, AVector2 position, BodyType type)
    {
        Body body;
        if (kept != null)
        {
            body = kept.Body;
            // Still in the simulation's list (switched off, not swept yet): swept out now.
            if (body.World != null) _retired.Sweep();
            FieldCopier.Copy(_newBody, body, NewBodyKeeps);
            kept.Renew();
        }
        else
        {
            body = new Body();
        }
        body.Position = position;
        body.Rotation = 0f;
        body.BodyType = type;
        _world.Add(body);
        return body;
    }

    /// <summary>A kept copy's body leaving: its shapes come off it (it is switched off, so
    /// nothing else changes) and stay with their colliders for the next life.</summary>
    private static void GiveBackShapes(PhysicsBody pb)
    {
        var body = pb.Body;
        var list = body.FixtureList;
        while (list.Count > 0) body.Remove(list[list.Count - 1]);
    }

    /// <summary>Whether the collider's object is a kept copy's, whose shapes outlive its life.</summary>
    private static bool KeepsShapes(Collider c) => c.SceneObject.Kept != null;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_world")]
    internal static extern ref World? WorldOf(Body body);
}
