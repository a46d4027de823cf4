using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Graveblade.Platform.Physics;

/// <summary>
/// Readies the simulation's working memory for a scene while it loads, so its first step
/// builds nothing and its steps later seldom do. The simulation sizes its solver (the island's
/// lists of bodies and contacts, the constraints it solves each contact with, the stack it
/// walks islands with) and its broad phase's list of pairs the first time a step needs them, and makes a contact for every pair of
/// shapes that comes near another while none waits in its pool: all of it memory that a
/// level's first frame paid for (some 32 KB). Here the same buffers are made at the sizes the
/// scene's shapes call for, and the pool of contacts is filled, before any step.
/// </summary>
/// <remarks>
/// Only memory the simulation would make anyway is made, and no step is taken: a contact
/// taken from the pool is set up exactly as a new one (the simulation reuses its contacts so
/// itself), the solver rewrites every entry it uses before it reads it, and nothing the
/// simulation keeps between steps (bodies, shapes, the broad phase, contacts, impulses) is
/// touched, so every step plays as it did before.
/// </remarks>
internal static class SolverBuffers
{
    /// <summary>Contacts kept ready beyond one for every shape of the scene.</summary>
    private const int SpareContacts = 32;

    /// <summary>Sizes the buffers and fills the pool of contacts for the world's bodies and
    /// shapes now, and for those of the copies kept ready to enter it (<paramref name="keptBodies"/>
    /// bodies with <paramref name="keptShapes"/> shapes); tells how many contacts it made room for.</summary>
    public static int Prepare(World world, int keptBodies, int keptShapes)
    {
        // Bodies that left stay in the list until their sweep, so it holds more than the scene.
        int bodies = RetiredBodies.MostInList(world.BodyList.Count + keptBodies);
        int contacts = world.ProxyCount + keptShapes + SpareContacts;
        RetiredBodies.ListOf(world.BodyList).EnsureCapacity(bodies);

        // The island: its step asks for every body and contact of the world; its step through
        // the continuous collisions asks for fixed numbers of its own.
        world.Island.Reset(
            Math.Max(bodies, 2 * Settings.MaxTOIContacts),
            Math.Max(contacts, Settings.MaxTOIContacts),
            world.JointList.Count,
            world.ContactManager);

        ref var stack = ref StackOf(world);
        if (stack.Length < bodies) stack = new Body[Math.Max(stack.Length * 2, bodies)];

        GrowConstraints(SolverOf(world.Island), contacts);
        FillPool(world.ContactManager, contacts);
        GrowPairBuffer(world.ContactManager.BroadPhase, contacts);
        GrowMoveBuffer(world.ContactManager.BroadPhase, contacts);
        // A tree of n shapes has 2n - 1 nodes.
        GrowTree(world.ContactManager.BroadPhase, 2 * (world.ProxyCount + keptShapes) + SpareContacts);
        return contacts;
    }

    /// <summary>The broad phase's list of the shapes that moved in a step, with room for
    /// <paramref name="count"/> (a crowd of walkers all move at once).</summary>
    private static void GrowMoveBuffer(IBroadPhase broadPhase, int count)
    {
        if (FieldOf(broadPhase.GetType(), MoveBuffer) is not { } buffer || FieldOf(broadPhase.GetType(), MoveCapacity) is not { } capacity) return;
        if ((int)capacity.GetValue(broadPhase)! >= count || buffer.GetValue(broadPhase) is not int[] old) return;
        var grown = old;
        Array.Resize(ref grown, count);
        buffer.SetValue(broadPhase, grown);
        capacity.SetValue(broadPhase, count);
    }

    /// <summary>
    /// Room for <paramref name="nodes"/> nodes in the broad phase's tree, so shapes entering in
    /// play (kept copies' bodies) find nodes free. The tree hands out free nodes in the order of
    /// its free list and, once that is empty, grows by adding nodes numbered on from its last;
    /// the nodes added here go on the end of the free list in that same order, so every shape
    /// gets the number (and the simulation the pair order) it would have had.
    /// </summary>
    private static void GrowTree(IBroadPhase broadPhase, int nodes)
    {
        if (FieldOf(broadPhase.GetType(), Tree)?.GetValue(broadPhase) is not { } tree) return;
        var kind = tree.GetType();
        if (FieldOf(kind, Nodes) is not { } nodesField || FieldOf(kind, NodeCapacity) is not { } capacityField || FieldOf(kind, FreeList) is not { } freeField) return;
        int capacity = (int)capacityField.GetValue(tree)!;
        if (capacity >= nodes || nodesField.GetValue(tree) is not Array old) return;
        var node = old.GetType().GetElementType()!;
        if (node.GetField(NextFree, AnyField) is not { } next || node.GetField(Height, AnyField) is not { } height) return;

        var grown = Array.CreateInstance(node, nodes);
        Array.Copy(old, grown, capacity);
        for (int i = capacity; i < nodes; i++)
        {
            object free = grown.GetValue(i)!;
            next.SetValue(free, i + 1 < nodes ? i + 1 : NoNode);
            height.SetValue(free, -1);
            grown.SetValue(free, i);
        }
        int first = (int)freeField.GetValue(tree)!;
        if (first == NoNode) freeField.SetValue(tree, capacity);
        else
        {
            int last = first;
            for (int n; (n = (int)next.GetValue(grown.GetValue(last))!) != NoNode;) last = n;
            object tail = grown.GetValue(last)!;
            next.SetValue(tail, capacity);
            grown.SetValue(tail, last);
        }
        nodesField.SetValue(tree, grown);
        capacityField.SetValue(tree, nodes);
    }

    private static FieldInfo? FieldOf(Type? kind, string name)
    {
        for (; kind != null; kind = kind.BaseType)
            if (kind.GetField(name, Private) is { } field) return field;
        return null;
    }

    private const string MoveBuffer = "_moveBuffer";
    private const string MoveCapacity = "_moveCapacity";
    private const string Tree = "_tree";
    private const string Nodes = "_nodes";
    private const string NodeCapacity = "_nodeCapacity";
    private const string FreeList = "_freeList";

    /// <summary>A free node's parent field holds the next free node; a free node's height is -1.</summary>
    private const string NextFree = "Parent";
    private const string Height = "Height";
    private const int NoNode = -1;

    /// <summary>The broad phase's list of the pairs a step finds near each other, with room
    /// for <paramref name="count"/>. Its entries are of a kind of the library's own, so the
    /// list is reached by reflection, once per scene.</summary>
    private static void GrowPairBuffer(IBroadPhase broadPhase, int count)
    {
        var kind = broadPhase.GetType();
        while (kind != null && kind.GetField(PairBuffer, Private) == null) kind = kind.BaseType;
        if (kind?.GetField(PairBuffer, Private) is not { } buffer || kind.GetField(PairCapacity, Private) is not { } capacity) return;
        if ((int)capacity.GetValue(broadPhase)! >= count || buffer.GetValue(broadPhase) is not Array old) return;
        var grown = Array.CreateInstance(old.GetType().GetElementType()!, count);
        Array.Copy(old, grown, old.Length);
        buffer.SetValue(broadPhase, grown);
        capacity.SetValue(broadPhase, count);
    }

    private const string PairBuffer = "_pairBuffer";
    private const string PairCapacity = "_pairCapacity";
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private const BindingFlags AnyField = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>One velocity and one position constraint for each contact an island may solve,
    /// made as the solver grows them.</summary>
    private static void GrowConstraints(ContactSolver solver, int count)
    {
        int old = solver._velocityConstraints?.Length ?? 0;
        if (old >= count) return;
        Array.Resize(ref solver._velocityConstraints, count);
        Array.Resize(ref solver._positionConstraints, count);
        for (int i = old; i < count; i++)
        {
            solver._velocityConstraints[i] = new ContactVelocityConstraint();
            solver._positionConstraints[i] = new ContactPositionConstraint();
        }
    }

    /// <summary>Puts empty contacts in the pool until it holds <paramref name="count"/>.</summary>
    private static void FillPool(ContactManager contacts, int count)
    {
        var pool = PoolOf(contacts);
        int have = 0;
        for (var c = pool.Next; c != null && c != pool; c = c.Next) have++;
        for (; have < count; have++)
        {
            var c = NewContact(null, 0, null, 0);
            SetNext(c, pool.Next);
            SetNext(pool, c);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    private static extern ref Body[] StackOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    private static extern ref ContactSolver SolverOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    private static extern ref ContactListHead PoolOf(ContactManager contacts);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern AContact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(AContact contact, AContact? next);
}
