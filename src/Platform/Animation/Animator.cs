using System.Reflection;

namespace Graveblade.Platform.Animation;

/// <summary>Plays the clips of an animation controller on its object's sprite renderer,
/// switching states by integer and trigger parameters.</summary>
/// <remarks>
/// Each frame of scaled time the animator advances its clip (calling the events of every
/// frame it reaches), then tests the controller's transitions once, in file order; the
/// first that holds is taken and the new state starts at its frame 0. Nothing moves while
/// the time scale is 0, but parameters set meanwhile are kept. A controller name that the
/// assets do not hold leaves the animator with its parameters only.
/// </remarks>
public sealed class Animator : Component, ISlotted
{
    /// <summary>Name of the controller asset (JSON next to the sprites).</summary>
    [AssetName(typeof(AnimationController))]
    public string Controller = "";

    // A sorted list rather than a tree: setting the same parameters again (a kept copy's next
    // life) reuses its room instead of making a node per entry.
    private SortedList<string, int> _ints = new(StringComparer.Ordinal);
    private HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimationController? _controller;
    private string? _resolvedName;
    private SpriteRenderer? _renderer;
    private int _state = -1;
    private double _time;
    private long _ticks;

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Sets a trigger; it stays set until a transition that needs it is taken.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Clears a trigger that no transition has taken.</summary>
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Integer parameters by name (for dumps).</summary>
    public IReadOnlyDictionary<string, int> Integers => _ints;

    /// <summary>The current state (its clip's name), or null before the first step.</summary>
    public string? CurrentState => _state >= 0 ? _controller!.ClipList[_state].Name : null;

    /// <summary>Index of the frame shown, within the current clip.</summary>
    public int FrameIndex { get; private set; }

    /// <summary>Scaled seconds spent in the current state.</summary>
    public double StateTime => _time;

    protected internal override void OnAttach()
    {
        Runtime.Animation.Register(this);
        if (Resolve() is not { } c) return;
        // Show the entry frame at once, so a frozen scene still draws its characters.
        ShowSprite(c.Entry.Frames[0]);
        MakeRoom(c);
        Runtime.Animation.PrepareEvents(this, c);
    }

    /// <summary>Room in the parameter tables for every parameter the controller declares, made
    /// as the animator enters the scene rather than at the first value set in play (from the
    /// controller's own counts: walking its parameters made an enumerator at every spawn).</summary>
    private void MakeRoom(AnimationController c)
    {
        if (_ints.Capacity < c.ValueCount) _ints.Capacity = c.ValueCount;
        if (c.TriggerCount > 0) _triggers.EnsureCapacity(c.TriggerCount);
    }

    /// <summary>A kept copy's animator has room in its tables and its events' calls found
    /// while the scene loads.</summary>
    internal override void PrepareKept()
    {
        if (Resolve() is not { } c) return;
        MakeRoom(c);
        Runtime.Animation.PrepareEvents(this, c);
    }

    protected internal override void OnDetach() => Runtime.Animation.Unregister(this);

    private int _slot = -1;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected override void ResetCloneState()
    {
        _ints = new SortedList<string, int>(_ints, StringComparer.Ordinal);
        _triggers = new HashSet<string>(_triggers, StringComparer.Ordinal);
        ResetState();
    }

    /// <summary>A kept copy's animator: the template's parameters again, in its own tables.</summary>
    internal override void RenewFrom(Component template)
    {
        var (owner, ints, triggers) = (SceneObject, _ints, _triggers);
        FieldCopier.Copy(template, this);
        SceneObject = owner;
        var from = (Animator)template;
        ints.Clear();
        for (int i = 0; i < from._ints.Count; i++) ints.Add(from._ints.GetKeyAtIndex(i), from._ints.GetValueAtIndex(i));
        triggers.Clear();
        foreach (var t in from._triggers) triggers.Add(t);
        (_ints, _triggers) = (ints, triggers);
        ResetState();
    }

    private void ResetState()
    {
        _slot = -1;
        _renderer = null;
        _state = -1;
        _time = 0;
        _ticks = 0;
        FrameIndex = 0;
    }

    private AnimationController? Resolve()
    {
        if (_controller == null || _resolvedName != Controller)
        {
            _resolvedName = Controller;
            _controller = Controller.Length == 0 || SceneObject == null ? null : Runtime.Assets.Find<AnimationController>(Controller);
            _state = -1;
        }
        return _controller;
    }

    /// <summary>One frame of <paramref name="dt"/> scaled seconds (above 0).</summary>
    internal void Step(double dt, AnimationSystem system)
    {
        var controller = Resolve();
        if (controller == null) return;

        if (_state < 0)
        {
            Enter(controller, controller.EntryIndex, system);
        }
        else
        {
            var clip = controller.ClipList[_state];
            int count = clip.Frames.Count;
            _time += dt;
            long reached = (long)Math.Floor(_time * clip.Fps + 1e-6);
            while (_ticks < reached)
            {
                long next = _ticks + 1;
                if (!clip.Loop && next >= count)
                {
                    // Holding the last frame: nothing more to show or call.
                    _ticks = reached;
                    break;
                }
                _ticks = next;
                int frame = (int)(clip.Loop ? next % count : next);
                ShowFrame(clip, frame);
                if (!system.Fire(this, clip.EventsByFrame[frame])) return;
            }
        }

        if (!Alive) return;
        TakeTransition(controller, system);
    }

    private bool Alive => !SceneObject.IsDestroyed && SceneObject.ActiveInHierarchy;

    private void TakeTransition(AnimationController controller, AnimationSystem system)
    {
        var transitions = controller.TransitionList;
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if ((t.From >= 0 && t.From != _state) || t.To == _state) continue;
            if (t.Trigger != null && !_triggers.Contains(t.Trigger)) continue;
            if (t.AtEnd && !AtEnd(controller.ClipList[_state])) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            if (t.Trigger != null) _triggers.Remove(t.Trigger);
            Enter(controller, t.To, system);
            return;
        }
    }

    private bool AtEnd(AnimationClip clip) => !clip.Loop && _time * clip.Fps >= clip.Frames.Count - 1e-6;

    private bool ConditionsHold(AnimationCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
            if (!conditions[i].Holds(GetInteger(conditions[i].Parameter))) return false;
        return true;
    }

    private void Enter(AnimationController controller, int state, AnimationSystem system)
    {
        _state = state;
        _time = 0;
        _ticks = 0;
        var clip = controller.ClipList[state];
        ShowFrame(clip, 0);
        system.Fire(this, clip.EventsByFrame[0]);
    }

    private void ShowFrame(AnimationClip clip, int frame)
    {
        FrameIndex = frame;
        ShowSprite(clip.Frames[frame]);
    }

    private void ShowSprite(Sprite sprite)
    {
        _renderer ??= SceneObject.Get<SpriteRenderer>();
        if (_renderer != null) _renderer.Sprite = sprite;
    }
}

/// <summary>Advances every active animator once per frame by scaled time and calls the
/// operations its clips' events name on the behaviours of the animator's own object (and
/// hands them to those that take events by name, <see cref="IAnimationEventTarget"/>).</summary>
public sealed class AnimationSystem
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly SlotList<Animator> _animators = new();
    private readonly Dictionary<(Type, string), Action<Behaviour>?> _operations = new();

    internal AnimationSystem() { }

    /// <summary>Animators in the scene, in the order they entered it.</summary>
    public IReadOnlyList<Animator> Animators => _animators.Items;

    internal void Register(Animator a) => _animators.Add(a);

    /// <summary>Room for as many animators again as the scene holds and <paramref name="kept"/>
    /// more, its kept copies' (see <see cref="SlotList{T}.MakeRoom"/>).</summary>
    internal void MakeRoom(int kept) => _animators.MakeRoom(_animators.Live + kept);

    internal void Unregister(Animator a)
    {
        _animators.Remove(a);
        _animators.CompactIfSparse();
    }

    internal void Update(float scaledDelta)
    {
        if (!(scaledDelta > 0)) return;
        // Animators that events create start in the next frame.
        int count = _animators.Count;
        for (int i = 0; i < count && i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            var o = a.SceneObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            a.Step(scaledDelta, this);
        }
    }

    /// <summary>Calls each operation on every behaviour of the animator's object that has it.
    /// False when the object went away or was switched off meanwhile.</summary>
    internal bool Fire(Animator animator, string[] operations)
    {
        var o = animator.SceneObject;
        for (int k = 0; k < operations.Length; k++)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Behaviour b) continue;
                try { Operation(b.GetType(), operations[k])?.Invoke(b); }
                catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, operations[k], e); }
                if (b is IAnimationEventTarget target && target.TakesEvent(operations[k])) target.OnEvent(operations[k]);
            }
            if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        }
        return true;
    }

    /// <summary>Does any behaviour of the object have this event operation (content checks use it).</summary>
    public static bool HasReceiver(SceneObject o, string operation)
    {
        foreach (var c in o.Components)
            if (c is Behaviour && FindOperation(c.GetType(), operation) != null || c is IAnimationEventTarget t && t.TakesEvent(operation)) return true;
        return false;
    }

    /// <summary>An animator entered the scene: the operations its clips' events name are
    /// looked up on its object's behaviours now, so no event looks anything up in play.</summary>
    internal void PrepareEvents(Animator animator, AnimationController controller)
    {
        var components = animator.SceneObject.Components;
        foreach (var clip in controller.ClipList)
            foreach (var operations in clip.EventsByFrame)
                foreach (var operation in operations)
                    for (int i = 0; i < components.Count; i++)
                        if (components[i] is Behaviour b) Operation(b.GetType(), operation);
    }

    private Action<Behaviour>? Operation(Type kind, string name)
    {
        if (!_operations.TryGetValue((kind, name), out var call))
        {
            var m = FindOperation(kind, name);
            call = m == null ? null : (Action<Behaviour>)CallOf.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            _operations[(kind, name)] = call;
        }
        return call;
    }

    private static readonly MethodInfo CallOf = typeof(AnimationSystem).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A call of the method on a behaviour of its kind: a delegate bound to the method
    /// itself, so an event costs what a direct call costs (a reflective call builds its own
    /// code after the first few calls, in the middle of play).</summary>
    private static Action<Behaviour> Call<TKind>(MethodInfo method) where TKind : Behaviour
    {
        var call = method.CreateDelegate<Action<TKind>>();
        return b => call((TKind)b);
    }

    /// <summary>A method without arguments, public or private, of the kind or its bases.</summary>
    private static MethodInfo? FindOperation(Type kind, string name)
    {
        for (var t = kind; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, Instance, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }
}
