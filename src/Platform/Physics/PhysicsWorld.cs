using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Graveblade.Platform.Physics;

/// <summary>The 2D physics of one runtime: the world, its step and its pair rules. Its bodies
/// are kept in line with the scene in PhysicsWorld.Bodies.cs, the colliders' shapes in
/// <see cref="ColliderShapes"/>, the touching pairs and their notifications in
/// <see cref="ContactDelivery"/>, and the overlap questions in <see cref="OverlapQuery"/>.</summary>
/// <remarks>
/// <para>One step (<see cref="Step"/>) does, in this order:</para>
/// <list type="number">
/// <item>Bodies that follow their object (colliders below a character's rigid body, such as
/// its sword) are placed at the object; shapes whose object turned round are mirrored;
/// scaled gravity is applied to awake bodies. (Bodies of destroyed or deactivated objects
/// left the simulation when that happened; settings take effect when they are written.)</item>
/// <item>The simulation advances by the fixed step.</item>
/// <item>Bodies resting on flat ground lose their last tiny vertical speed, so they read
/// exactly 0; objects are placed on their dynamic and kinematic bodies.</item>
/// <item>Notifications: first the ends of pairs that stopped touching, then, pair by pair in
/// the order the pairs began, a begin (once) and a stay (every step while touching). A
/// solid pair gets contact begin/stay/end; a pair where either collider is a trigger gets
/// trigger enter/stay. Each side hears it from its own point of view, on every started
/// behaviour of its collider's object.</item>
/// </list>
/// <para>Only live colliders take part: enabled, on an active object that is not being
/// destroyed. When a pair ends because one side was switched off, deactivated or
/// destroyed, only the side still live hears the end (after the next step). Notifications
/// may change anything: the simulation is never locked while behaviours run, and changes
/// that arrive while it is (none of the game's code runs then) wait for the step to end.
/// A pair begins in the step after the one in which its shapes came to touch (the
/// simulation finds touching shapes at the start of a step); a stay comes in the step of the
/// begin too, so the first step of an overlap is already a stay.</para>
/// <para>Triggers are solid-shaped contacts that the solver never sees (disabled before they
/// are solved), which keeps the simulation free of per-step allocations that sensors cost.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Vertical speeds below this, on a body resting on something below it, become 0.</summary>
    internal const float RestingSpeed = 0.05f;

    /// <summary>A contact normal at least this upright counts as ground under a body.</summary>
    internal const float GroundNormal = 0.7f;

    /// <summary>Every category: what each shape collides with.</summary>
    internal const Category AllCategories = (Category)(-1);

    /// <summary>The category of a trigger's shapes: the solver switches their contacts off,
    /// reading only the two shapes (no trip to the colliders in the simulation's inner loop).</summary>
    internal const Category TriggerCategory = Category.Cat31;

    /// <summary>The category of a solid collider's shapes.</summary>
    internal const Category SolidCategory = Category.Cat1;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _dirty = new();
    private readonly HashSet<long> _ignored = new();

    /// <summary>Lists for colliders' ignored pairs, kept from colliders that left and made
    /// ahead as a scene loads: enemies that meet start passing through each other in play.</summary>
    private readonly Stack<List<long>> _keyLists = new();
    private readonly ColliderShapes _shapes;
    private readonly ContactDelivery _contacts;
    private readonly OverlapQuery _query;
    private readonly CollisionFilterDelegate _filter;
    private readonly RetiredBodies _retired;
    private int _followers;
    private Vector2 _gravity = new(0f, -20f);
    private bool _gravityPending;
    private int _nextColliderId;
    private bool _placing;

    internal PhysicsWorld(GameRuntime runtime)
    {
        _world = new World(ToAether(_gravity));
        _retired = new RetiredBodies(_world);
        _shapes = new ColliderShapes(_world);
        _contacts = new ContactDelivery(_ignored);
        _query = new OverlapQuery(_world);
        var contacts = _world.ContactManager;
        _filter = Filter;
        contacts.BeginContact = _contacts.OnBeginContact;
        contacts.EndContact = _contacts.OnEndContact;
        contacts.PreSolve = SwitchOffTriggers;
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world.IsLocked) { _gravityPending = true; return; }
            ApplyGravity();
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>The simulation underneath (benchmarks and tests look at it).</summary>
    internal World Simulation => _world;

    /// <summary>Bodies in the simulation.</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Sweeps the bodies taken out of the simulation out of its list of bodies now
    /// (it does so by itself when enough have gathered, and at every scene load).</summary>
    internal void SweepRetired() => _retired.Sweep();

    /// <summary>Pairs of colliders told to pass through each other.</summary>
    internal int IgnoredPairCount => _ignored.Count;

    /// <summary>Stopwatch ticks spent inside the simulation's own step so far (its share of ours).</summary>
    internal long SimulationTicks { get; private set; }

    /// <summary>Pairs of colliders touching or overlapping now.</summary>
    internal int PairCount => _contacts.Count;

    /// <summary>True while behaviours are hearing this step's notifications.</summary>
    internal bool IsDelivering => _contacts.IsDelivering;

    /// <summary>One fixed step: moves bodies, places objects on their bodies, then delivers the notifications.</summary>
    internal void Step(float dt)
    {
        Steps++;
        ApplyDirty();
        PrepareBodies();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt);
        SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        ApplyDirty();
        SettleBodies();
        _contacts.Deliver();
    }

    /// <summary>True when any enabled collider on a layer of <paramref name="mask"/> overlaps the circle.</summary>
    public bool OverlapCircle(Vector2 center, float radius, LayerMask mask) => _query.Circle(center, radius, mask);

    /// <summary>From now on, <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public void IgnoreCollision(Collider a, Collider b)
    {
        if (a == b) return;
        if (a.Id == 0) a.Id = ++_nextColliderId;
        if (b.Id == 0) b.Id = ++_nextColliderId;
        long key = ContactPair.KeyOf(a, b);
        if (!_ignored.Add(key)) return;
        UpdateFilter();
        NoteIgnored(a, key);
        NoteIgnored(b, key);

        // A pair touching now ends: no more stays, and its end comes after the next step.
        _contacts.EndNow(key);

        // Make the simulation filter the existing contact again; it drops it in the next step.
        var refilter = a.FixtureInBody ? a : b.FixtureInBody ? b : null;
        if (refilter != null)
            foreach (var f in refilter.Fixtures)
            {
                f.CollidesWith = Category.None;
                f.CollidesWith = AllCategories;
            }
    }

    /// <summary>Writes a pair's key on one of its colliders. A full list first lets go of the
    /// keys of pairs that ended as their other side left (a border that every walker passes
    /// would keep them all, its list growing for as long as the arena is played).</summary>
    private void NoteIgnored(Collider c, long key)
    {
        var keys = c.IgnoredPairs ??= TakeKeyList();
        if (keys.Count == keys.Capacity)
        {
            int kept = 0;
            for (int i = 0; i < keys.Count; i++)
                if (_ignored.Contains(keys[i])) keys[kept++] = keys[i];
            keys.RemoveRange(kept, keys.Count - kept);
        }
        keys.Add(key);
    }

    /// <summary>True when the two colliders were told to pass through each other.</summary>
    internal bool IsIgnored(Collider a, Collider b) => _ignored.Contains(ContactPair.KeyOf(a, b));

    internal void OnSceneLoaded()
    {
        _contacts.DropOrphans();
        _retired.Sweep();
        _keptBodies = _keptShapes = 0;
    }

    /// <summary>The new scene's objects are in: the simulation's working memory is made for
    /// its bodies and shapes now, not in its first step, and so are what play would otherwise
    /// make at its first meetings, swings and turns (the lists of pairs that pass through each
    /// other, the shapes of colliders switched off, a turning character's shapes for its
    /// other side).</summary>
    internal void OnSceneBuilt()
    {
        int contacts = SolverBuffers.Prepare(_world, _keptBodies, _keptShapes);
        _bodies.EnsureCapacity(_bodies.Count + _keptBodies);
        _dirty.EnsureCapacity(_bodies.Count + _keptBodies);
        _contacts.Reserve(contacts);
        // A crowd passing through itself: each walker with several others at once.
        _ignored.EnsureCapacity((_world.ProxyCount + _keptShapes) * IgnoredPerShape);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            for (int k = 0; k < pb.Colliders.Count; k++)
            {
                var c = pb.Colliders[k];
                c.FindListeners(); // a wall's, before the first bolt that meets it
                if (!KeepsShapes(c)) _shapes.PrepareAhead(pb, c);
            }
        }
        while (_keyLists.Count < _world.ProxyCount + _keptShapes) _keyLists.Push(new List<long>(KeysPerList));
    }

    /// <summary>Room in each list: a full one first lets go of the pairs whose other side left
    /// (an arena's walker passes through a dozen others on its way; a list that grew keeps its room).</summary>
    internal const int KeysPerList = 16;

    /// <summary>Pairs passing through each other the scene has room for, per shape.</summary>
    private const int IgnoredPerShape = 4;

    private List<long> TakeKeyList() => _keyLists.TryPop(out var list) ? list : new List<long>(KeysPerList);

    private void ReturnKeyList(List<long> list)
    {
        list.Clear();
        _keyLists.Push(list);
    }

    // ---------------------------------------------------------------- simulation callbacks

    private bool Filter(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        var ga = a.Host?.Group;
        if (ga != null && ga == b.Host?.Group) return false;
        if (_ignored.Count > 0 && _ignored.Contains(ContactPair.KeyOf(a, b))) return false;
        return true;
    }

    private static void SwitchOffTriggers(AContact contact, ref Manifold oldManifold)
    {
        // Triggers report overlaps but never push.
        if (((contact.FixtureA.CollisionCategories | contact.FixtureB.CollisionCategories) & TriggerCategory) != 0)
            contact.Enabled = false;
    }

    /// <summary>The simulation asks about new pairs only while some pair may be refused: a
    /// body follows its character (the two never touch) or two colliders ignore each other.</summary>
    private void UpdateFilter()
    {
        var want = _followers > 0 || _ignored.Count > 0 ? _filter : null;
        if (_world.ContactManager.ContactFilter != want) _world.ContactManager.ContactFilter = want;
    }

    private static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
}
