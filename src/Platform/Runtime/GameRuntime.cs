using System.Numerics;

namespace Graveblade.Platform.Runtime;

/// <summary>
/// One running game: its scene, clock, time scale, physics world, preferences, random
/// source, input, audio, adverts and timed sequences. Nothing here is global, so several
/// games can run side by side (the tests do).
/// </summary>
/// <remarks>
/// <para>The frame contract. <see cref="RunFrame"/> does, in exactly this order:</para>
/// <list type="number">
/// <item>A scene load requested during the previous frame takes effect: every object of the
/// old scene goes, except persistent ones, and the new scene's objects arrive.</item>
/// <item>Load steps of behaviours that entered the scene, then start steps of behaviours
/// active for the first time. All start steps run before any frame step of the frame.
/// Then input: on-screen controls, bound keys and button clicks are delivered, so a click
/// reaches only behaviours that have started. Then the advert service lets go of the banners
/// that can never show again (destroyed or replaced).</item>
/// <item>Zero or more fixed physics steps (50 per second of scaled time, capped per frame),
/// each delivering contact and trigger notifications. None runs at time scale 0.</item>
/// <item>Frame steps of every active behaviour (they run at time scale 0 too).</item>
/// <item>Timed sequences whose waits are over resume; those whose object has been destroyed
/// or switched off stop for good, running their <c>finally</c> blocks.</item>
/// <item>Animation advances (its events call behaviours, as <c>Die</c>), then late frame
/// steps, which see this frame's animation. Then audio: sources of destroyed objects fall
/// silent and the sound output advances by the unscaled frame time.</item>
/// <item>Objects destroyed during the frame leave; until then they answer every lookup and
/// notification (a failure region or a laser destroys an enemy in a contact, and the rest of
/// that frame still finds it). The menu focus settles on what is left.</item>
/// </list>
/// <para>Every scene starts afresh in what the game's rules can see: its random numbers from
/// a seed of its own (<see cref="SceneSeed"/>: the game's seed for the first scene, drawn from
/// the random numbers for each later one) and its physics clock at zero. So a scene played
/// from its start with the same seed, settings and input (<see cref="InputSystem.SceneScript"/>)
/// plays the same, whatever came before it: a level's best run can be played again alone.</para>
/// </remarks>
public sealed class GameRuntime
{
    /// <summary>Physics steps per second of scaled time.</summary>
    public const int PhysicsRate = 50;
    public const float PhysicsStep = 1f / PhysicsRate;

    /// <summary>Most physics steps one frame may run; a slower frame drops the rest.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    private readonly SlotList<SceneObject> _objects = new();
    private readonly SlotList<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _toLoad = new();
    // Room for a frame's worth of removals from the start, so the first deaths of play make no lists.
    private readonly List<SceneObject> _destroyed = new(32);
    private readonly List<SceneObject> _leaving = new(32);
    private readonly List<SceneObject> _registering = new();
    private readonly Dictionary<SceneObject, CopyPool> _pools = new();
    private readonly Action<SceneObject, int> _reserve;
    private readonly ISceneSource _scenes;
    private int _pendingScene = -1;
    private double _physicsAccumulator;
    private float _timeScale = 1f;
    private readonly int _firstSeed;
    private bool _sceneLoadedOnce;
    private bool _inFrame;

    public GameRuntime(RuntimeOptions options)
    {
        _scenes = options.Scenes ?? EmptySceneSource.Instance;
        Definition = options.Game ?? GameDefinition.Empty;
        Prefs = options.Preferences ?? new MemoryPreferences();
        _firstSeed = options.Seed ?? System.Random.Shared.Next();
        Random = new GameRandom(_firstSeed);
        Records = options.Records ?? new RecordsStore();
        Assets = options.Assets ?? new AssetStore();
        Sequences = new SequenceScheduler(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem();
        Input = new InputSystem(this, Definition);
        Ui = new UiSystem();
        Audio = new AudioSystem(this, options.AudioOutput ?? new HeadlessAudioOutput());
        Ads = new AdService(this, options.Adverts ?? AdSettings.Default);
        FrameDelta = options.FrameDelta;
        KeepsCopies = options.KeepCopies;
        _reserve = (template, count) => PoolOf(template)?.Reserve(count);
        Settings = options.Settings ?? new SettingsStore();
        ApplySettings();
        Settings.Changed += ApplySettings;
        Settings.Changed += () => SceneAssisted |= Settings.Current.Assisted;
    }

    /// <summary>The player's best times and the runs that made them.</summary>
    public RecordsStore Records { get; }

    /// <summary>The seed the current scene's random numbers started from.</summary>
    public int SceneSeed { get; private set; }

    /// <summary>The frame in which the current scene began (<see cref="Frame"/> counts on from it).</summary>
    public long SceneStartFrame { get; private set; }

    /// <summary>Frames of game time since the current scene began: frames run at a time scale
    /// above 0, the frame of the load included.</summary>
    public int SceneFrames { get; private set; }

    /// <summary>The settings as the current scene began (as the settings file holds them).</summary>
    public string SceneSettings { get; private set; } = "";

    /// <summary>An assist (<see cref="GameSettings.Assisted"/>) has been on at some moment of the current scene.</summary>
    public bool SceneAssisted { get; private set; }

    /// <summary>A frame is running (input queued now is the game's own, not the player's).</summary>
    internal bool InFrame => _inFrame;

    /// <summary>The player's settings (sound, on-screen controls, bindings, window).</summary>
    public SettingsStore Settings { get; }

    /// <summary>Sets the buses' volumes, the on-screen controls and the bindings from the settings.</summary>
    private void ApplySettings()
    {
        var s = Settings.Current;
        Audio.SetVolume(AudioBus.Music, s.MusicVolume);
        Audio.SetVolume(AudioBus.Effects, s.EffectsVolume);
        Ui.ControlsDisplay = s.OnScreenControls;
        var bindings = Input.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var name = bindings.NameOf(i);
            var defaults = Definition.Controls[i];
            bindings.SetKeys(i, s.Keys.TryGetValue(name, out var keys) ? keys : defaults.Keys);
            bindings.SetGamepad(i, s.Gamepad.TryGetValue(name, out var pads) ? pads : defaults.Gamepad);
        }
        Input.BindingsChanged();
    }

    /// <summary>Copies of templates are kept and made again from them (see <see cref="CopyPool"/>).</summary>
    public bool KeepsCopies { get; }

    /// <summary>The pool of a template's copies, or null for an object that is no template
    /// (a copy of a live object takes its state as it is then) or when copies are not kept.</summary>
    internal CopyPool? PoolOf(SceneObject template)
    {
        if (!KeepsCopies || !template.IsTemplate) return null;
        if (!_pools.TryGetValue(template, out var pool)) _pools.Add(template, pool = new CopyPool(this, template));
        return pool;
    }

    /// <summary>The current scene's pools of copies.</summary>
    internal IEnumerable<CopyPool> Pools => _pools.Values;

    /// <summary>What the game told the platform: its layer names and its controls.</summary>
    public GameDefinition Definition { get; }

    public IPreferences Prefs { get; }
    public GameRandom Random { get; }
    public AssetStore Assets { get; }
    public SequenceScheduler Sequences { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public AdService Ads { get; }

    /// <summary>Length of one frame in unscaled seconds (the headless runner uses 1/60).</summary>
    public float FrameDelta { get; set; }

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Counts frames from their beginning: what was started before this frame began
    /// has a smaller serial than what is started inside it.</summary>
    internal long FrameSerial { get; private set; }

    /// <summary>Scaled seconds since the game began.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the game began.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The global time scale: 0 freezes physics and timed waits; frame steps still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Build index of the current scene (-1 before the first load).</summary>
    public int CurrentScene { get; private set; } = -1;

    /// <summary>True once something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the game asks to quit; the host decides what it means.</summary>
    public event Action? QuitAsked;

    /// <summary>Every object of the scene, children and persistent ones included.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects.Items;

    /// <summary>Asks for the scene with this build index; it takes effect after the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.Has(buildIndex))
            throw new SceneLoadException([new SceneFault(_scenes.NameOf(buildIndex), null, null, $"no scene has build index {buildIndex}")]);
        _pendingScene = buildIndex;
    }

    public bool IsSceneLoadPending => _pendingScene >= 0;

    /// <summary>Where the scenes come from (a host asks it which files a scene was read from).</summary>
    public ISceneSource Scenes => _scenes;

    /// <summary>How messages name the current scene: its file, where it has one.</summary>
    public string SceneName => CurrentScene < 0 ? "no scene" : _scenes.NameOf(CurrentScene);

    public void Quit()
    {
        QuitRequested = true;
        QuitAsked?.Invoke();
    }

    /// <summary>Makes a new, empty, active object in the running scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        parent?.AddChild(o);
        Register(o);
        return o;
    }

    /// <summary>Makes an object that is not in the scene yet (for builders and templates).</summary>
    internal SceneObject NewDetachedObject(string name) => new(this, name);

    /// <summary>Takes a built object tree into the running scene: attaches its components and
    /// queues the load steps of its behaviours.</summary>
    internal void Register(SceneObject root)
    {
        // Attaching never registers more (load steps run later), but a list of its own keeps it safe if it did.
        var added = _registering.Count == 0 ? _registering : new List<SceneObject>();
        Collect(root, added);
        for (int i = 0; i < added.Count; i++)
        {
            added[i].IsLive = true;
            _objects.Add(added[i]);
        }
        for (int i = 0; i < added.Count; i++)
        {
            var comps = added[i].Components;
            for (int k = 0; k < comps.Count; k++) AttachComponent(comps[k]);
        }
        added.Clear();

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i], into);
        }
    }

    internal void AttachComponent(Component c)
    {
        c.OnAttach();
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            _toLoad.Add(b);
        }
    }

    /// <summary>Copies a template (or any object) into the scene; the copy is named with
    /// "(Clone)" after the original's name. The copy's load steps run before this returns.
    /// A template's copy comes from its pool (made again as new from the template).</summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position = null)
    {
        SceneObject copy;
        if (PoolOf(template) is { } pool)
        {
            copy = pool.Take();
            copy.Name = pool.CloneName;
        }
        else
        {
            copy = ObjectCloner.Clone(template, this);
            copy.Name = template.Name + "(Clone)";
        }
        if (position is { } p) copy.LocalPosition = p;
        Register(copy);
        RunLoadSteps();
        return copy;
    }

    /// <summary>One active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    internal void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.MarkDestroyed();
        _destroyed.Add(o);
        if (o.IsLive) Physics.ObjectDestroyed(o);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (!active) Sequences.StopAllOn(o);
        Notify(o, active, true);

        static void Notify(SceneObject o, bool active, bool switched)
        {
            // Children whose own flag is off do not change with their parent (the switched
            // object itself always does: its own flag is what changed).
            if (!switched && !o.ActiveSelf) return;
            // By index: the lists' enumerators would be made anew at every switch.
            var components = o.Components;
            for (int i = 0; i < components.Count; i++) components[i].OnActiveChanged(active);
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) Notify(children[i], active, false);
        }
    }

    /// <summary>Runs one frame of <see cref="FrameDelta"/> seconds; see the class remarks.</summary>
    public void RunFrame() => RunFrame(FrameDelta);

    /// <summary>Runs one frame lasting <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDelta)
    {
        // 1. A scene load asked for last frame takes effect.
        if (_pendingScene >= 0) ApplySceneLoad();

        FrameSerial++;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        if (DeltaTime > 0) SceneFrames++;
        _inFrame = true;
        try
        {
            RunFrameSteps(unscaledDelta);
        }
        finally
        {
            _inFrame = false;
        }
        Frame++;
    }

    private void RunFrameSteps(float unscaledDelta)
    {
        // 2. Load steps, then start steps; then the input of this frame is delivered, and the
        // advert service lets go of dead banners.
        RunLoadSteps();
        RunStartSteps();
        Input.Deliver();
        Ads.Update(unscaledDelta);

        // 3. Fixed physics steps with their notifications.
        if (_timeScale > 0)
        {
            _physicsAccumulator += DeltaTime;
            int steps = 0;
            while (_physicsAccumulator >= PhysicsStep - 1e-7)
            {
                _physicsAccumulator -= PhysicsStep;
                if (++steps > MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
                Physics.Step(PhysicsStep);
            }
        }

        // 4. Frame steps.
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b == null || !b.Started || !IsRunnable(b)) continue;
            try { b.OnFrame(); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnFrame), e); }
        }

        // 5. Timed sequences.
        Sequences.Resume();

        // 6. Animation (and its events), then late frame steps, then audio.
        Animation.Update(DeltaTime);
        count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b == null || !b.Started || !IsRunnable(b)) continue;
            try { b.OnLateFrame(); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnLateFrame), e); }
        }
        Audio.Update();

        // 7. End-of-frame destruction.
        if (_destroyed.Count > 0) RemoveDestroyed();
        Ui.RefreshFocus();
    }

    private static bool IsRunnable(Behaviour b) => !b.SceneObject.IsDestroyed && b.SceneObject.ActiveInHierarchy;

    private void RunLoadSteps()
    {
        // A load step may make more objects; they are loaded in the same pass.
        for (int i = 0; i < _toLoad.Count; i++)
        {
            var b = _toLoad[i];
            if (b.Loaded || b.Index < 0) continue;
            b.Loaded = true;
            try { b.OnLoad(); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnLoad), e); }
        }
        _toLoad.Clear();
    }

    private void RunStartSteps()
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b == null || b.Started || !IsRunnable(b)) continue;
            b.Started = true;
            try { b.OnStart(); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnStart), e); }
        }
        // Start steps may have made copies; their load steps run now, their start next frame.
        RunLoadSteps();
    }

    private void ApplySceneLoad()
    {
        int index = _pendingScene;
        _pendingScene = -1;
        Ui.LeavingScene(CurrentScene);
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } o && !RootOf(o).IsPersistent) Destroy(o);
        RemoveDestroyed();
        _pools.Clear();
        Physics.OnSceneLoaded();
        _physicsAccumulator = 0;
        SceneSeed = _sceneLoadedOnce ? Random.NextSeed() : _firstSeed;
        _sceneLoadedOnce = true;
        Random.Reseed(SceneSeed);
        SceneFrames = 0;
        SceneStartFrame = Frame;
        SceneSettings = Settings.Current.ToJson();
        SceneAssisted = Settings.Current.Assisted;
        Input.SceneStarted(Frame);
        CurrentScene = index;
        _scenes.Build(index, this);
        ReserveCopies();
        // The scene's lists have room for as many objects again as it holds and for all its
        // kept copies (copies and spawns entering in play, a crowd leaving in one frame); the
        // simulation's memory is made for its bodies.
        var (keptObjects, keptBehaviours, keptAnimators) = KeptParts();
        _objects.MakeRoom(_objects.Live + keptObjects);
        _behaviours.MakeRoom(_behaviours.Live + keptBehaviours);
        Animation.MakeRoom(keptAnimators);
        _destroyed.EnsureCapacity(keptObjects);
        _leaving.EnsureCapacity(keptObjects);
        Physics.OnSceneBuilt();
        Ui.EnteredScene(index);
    }

    /// <summary>The scene's makers of copies say how many of each template they can have in
    /// the scene at once, and that many are made ready now, before play.</summary>
    private void ReserveCopies()
    {
        if (!KeepsCopies) return;
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is IMakesCopies maker) maker.NeedsCopies(_reserve);
    }

    private (int Objects, int Behaviours, int Animators) KeptParts()
    {
        int objects = 0, behaviours = 0, animators = 0;
        foreach (var pool in _pools.Values)
        {
            objects += pool.Parts.Objects;
            behaviours += pool.Parts.Behaviours;
            animators += pool.Parts.Animators;
        }
        return (objects, behaviours, animators);
    }

    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>The game is over (a benchmark's or a tool's play is done, and another game may
    /// follow on this thread): every timed sequence stops, running its <c>finally</c> blocks,
    /// and gives back its pooled routine, which a game left running would keep for good.</summary>
    public void End()
    {
        if (_inFrame) throw new InvalidOperationException("a game cannot end in the middle of its own frame");
        Sequences.StopEverything();
    }

    /// <summary>Replaces the whole scene now, outside the frame loop (used to boot a game).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        ApplySceneLoad();
    }

    /// <summary>End of the frame: the objects destroyed in it leave, with everything below
    /// them. Each leaves in constant time (its slots are emptied, its parent forgets it); they
    /// leave in the order they entered the scene, as their bodies leave the simulation.</summary>
    private void RemoveDestroyed()
    {
        var leaving = _leaving;
        for (int i = 0; i < _destroyed.Count; i++) CollectLeaving(_destroyed[i], leaving);
        _destroyed.Clear();
        if (leaving.Count > 1) leaving.Sort(static (a, b) => a.Slot.CompareTo(b.Slot));

        // Their timed sequences stop on their own: a sequence whose object is destroyed never resumes.
        for (int i = 0; i < leaving.Count; i++)
        {
            var o = leaving[i];
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++) comps[k].OnDetach();
            o.IsLive = false;
        }
        for (int i = 0; i < leaving.Count; i++)
        {
            var o = leaving[i];
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour b) _behaviours.Remove(b);
            _objects.Remove(o);
            if (o.Parent is { IsDestroyed: false } parent) parent.RemoveChild(o);
        }
        // Kept copies go back to their pools, whole (a part destroyed alone spoils its copy).
        for (int i = 0; i < leaving.Count; i++)
            if (leaving[i] is { Kept: { } kept } o && o == kept.Root && kept.Pool == PoolOfKept(kept)) kept.Pool.Return(kept);
        leaving.Clear();
        _objects.CompactIfSparse();
        _behaviours.CompactIfSparse();
    }

    /// <summary>The pool a kept copy belongs to while its scene lasts (none after a load).</summary>
    private CopyPool? PoolOfKept(KeptCopy kept) => _pools.TryGetValue(kept.Pool.Template, out var pool) ? pool : null;

    /// <summary>The destroyed object and the live objects below it, each once.</summary>
    private static void CollectLeaving(SceneObject o, List<SceneObject> into)
    {
        if (o.IsLive && !o.IsLeaving)
        {
            o.IsLeaving = true;
            into.Add(o);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectLeaving(children[i], into);
    }
}
