using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Graveblade.Platform.Physics;

/// <summary>
/// Takes bodies out of the simulation in constant time. The library's own removal searches
/// its list of bodies from the front (a removal cost grew with every body in the scene), so a
/// body leaving is switched off instead, which drops its shapes from the broad phase and ends
/// its contacts exactly as a removal does, and stays in the list, where the solver passes over
/// it, until enough have gathered to sweep them all out in one pass that keeps the others in
/// their order (the order the solver visits them in, so the simulation's results are those of
/// a removal one by one).
/// </summary>
internal sealed class RetiredBodies
{
    /// <summary>Retired bodies are swept out once they are this share of the list (1 in 8) ...</summary>
    private const int ShareOfList = 8;

    /// <summary>... and at least this many.</summary>
    private const int AtLeast = 32;

    private readonly World _world;
    private int _count;

    public RetiredBodies(World world) => _world = world;

    /// <summary>Retired bodies still in the simulation's list.</summary>
    public int Count => _count;

    /// <summary>Takes the body out of the simulation: it moves and touches nothing from now on.
    /// The sweep this retirement may call for is left to <see cref="SweepWhenDue"/>, so that a
    /// leaving body is still in the simulation while its shapes come off it.</summary>
    public void Retire(Body body)
    {
        body.Enabled = false;
        body.Tag = Retired;
        _count++;
    }

    /// <summary>The most bodies the simulation's list holds while <paramref name="live"/> are in
    /// the scene: those, and the retired ones waiting for their sweep.</summary>
    public static int MostInList(int live) => live + Math.Max(AtLeast, live / (ShareOfList - 1) + 1);

    /// <summary>Sweeps the retired bodies out once enough have gathered.</summary>
    public void SweepWhenDue()
    {
        if (_count >= AtLeast && _count * ShareOfList >= _world.BodyList.Count) Sweep();
    }

    /// <summary>Sweeps every retired body out of the simulation's list now.</summary>
    public void Sweep()
    {
        if (_count == 0) return;
        var list = ListOf(_world.BodyList);
        // A swept body belongs to no world any more (a kept copy's body can enter it again).
        for (int i = 0; i < list.Count; i++)
            if (IsRetired(list[i])) PhysicsWorld.WorldOf(list[i]) = null;
        list.RemoveAll(IsRetired);
        StampOf(_world.BodyList)++;
        _count = 0;
    }

    private static readonly object Retired = new();

    private static readonly Predicate<Body> IsRetired = b => b.Tag == Retired;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    internal static extern ref List<Body> ListOf(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int StampOf(BodyCollection bodies);
}
