/*
 * Pins down the order in which GameRuntime calls behaviours within a frame, and the rules for
 * destroying objects, loading scenes, waits, sequences, copies and lookups. Probe writes each call
 * it gets as its label and the step into a list that several probes can share, and its hooks and
 * routine let a test act in the middle of a frame. A test builds objects on a fresh runtime, runs
 * the frames itself, then compares the list or the runtime's state. Probe only appends, so a test
 * that looks at one frame clears the list or marks where the frame begins.
 */
using System.Numerics;

namespace Graveblade.Tests.Runtime;

/// <summary>Records every lifecycle call it receives, in order, into a shared log: the steps,
/// the physics notifications, a button's click and an animation event.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// A probe starts with a list of its own; tests hand one list to several probes to see their
    /// calls in one order.
    /// </summary>
    public List<string> Log = new();
    public string Label = "probe";
    /// <summary>
    /// Called in OnStart with this probe as its argument, so each probe gets an enumerator of its
    /// own; null starts no sequence.
    /// </summary>
    public Func<Probe, IEnumerator<Wait>>? Routine;
    /// <summary>
    /// Runs right after the frame entry is logged, so whatever the hook logs stands directly behind
    /// that entry.
    /// </summary>
    public Action<Probe>? OnFrameDo;
    public Action<Probe>? OnLateDo;
    public Action<Probe>? OnContactBeginDo;

    protected internal override void OnLoad() => Log.Add(Label + ".load");
    protected internal override void OnStart()
    {
        Log.Add(Label + ".start");
        // StartSequence runs the routine up to its first wait at once, so what it logs there comes
        // between the start entry and the first frame entry.
        if (Routine != null) StartSequence(Routine(this));
    }
    protected internal override void OnFrame()
    {
        Log.Add(Label + ".frame");
        OnFrameDo?.Invoke(this);
    }
    protected internal override void OnLateFrame()
    {
        Log.Add(Label + ".late");
        OnLateDo?.Invoke(this);
    }
    protected internal override void OnContactBegin(Contact contact)
    {
        Log.Add(Label + ".begin");
        OnContactBeginDo?.Invoke(this);
    }
    protected internal override void OnContactStay(Contact contact) => Log.Add(Label + ".stay");
    protected internal override void OnTriggerEnter(Collider other) => Log.Add(Label + ".enter");
    protected internal override void OnTriggerStay(Collider other) => Log.Add(Label + ".inside");

    /// <summary>For a button's click.</summary>
    public void Click() => Log.Add(Label + ".click");

    /// <summary>For an animation event.</summary>
    private void Beat() => Log.Add(Label + ".event");
}

public class FrameContractTests
{
    /// <summary>
    /// Without a scene source the tests make their objects straight on the runtime; only the scene
    /// load test passes one.
    /// </summary>
    private static GameRuntime NewRuntime(ISceneSource? scenes = null) => new(new RuntimeOptions { Scenes = scenes, Seed = 1 });

    private static IEnumerator<Wait> EveryFrame(Probe p, int times)
    {
        // The wait comes before the entry, so the frame that starts the sequence shows no ".seq";
        // the first one comes a frame later.
        for (int i = 0; i < times; i++)
        {
            yield return Wait.NextFrame;
            p.Log.Add(p.Label + ".seq");
        }
    }

    [Fact]
    public void A_frame_runs_loads_starts_frames_sequences_and_lates_in_that_order()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        rt.CreateObject("a").Add(new Probe { Log = log, Label = "a", Routine = p => EveryFrame(p, 3) });
        rt.CreateObject("b").Add(new Probe { Log = log, Label = "b" });

        rt.RunFrame();
        rt.RunFrame();

        // Steps go by kind over all objects, not object by object: b.frame comes before a.seq, and
        // a.seq before a.late. The second frame has no load or start entries, as those steps come
        // once.
        Assert.Equal(new[]
        {
            "a.load", "b.load", "a.start", "b.start", "a.frame", "b.frame", "a.late", "b.late",
            "a.frame", "b.frame", "a.seq", "a.late", "b.late",
        }, log);
    }

    [Fact]
    public void Physics_notifications_come_after_the_start_steps_and_before_the_frame_steps()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var ground = rt.CreateObject("ground");
        // The ground's top lies at 0 (centre -0.5, height 1) and the box starts at 0.52, so it
        // lands soon; the loop below allows thirty frames.
        ground.SetPosition(new Vector2(0, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(20, 1) });
        var box = rt.CreateObject("box");
        box.SetPosition(new Vector2(0, 0.52f));
        box.Add(new RigidBody());
        box.Add(new BoxCollider());
        box.Add(new Probe { Log = log, Label = "box", Routine = p => EveryFrame(p, 100) });

        for (int i = 0; i < 30 && !log.Contains("box.begin"); i++)
        {
            // A "|" marks the beginning of each frame. The loop ends with the frame that logged
            // the first contact, so what follows the last mark is that frame alone.
            log.Add("|");
            rt.RunFrame();
        }

        int frameStart = log.LastIndexOf("|");
        var frame = log.Skip(frameStart + 1).ToList();
        Assert.Contains("box.begin", frame);
        int firstPhysics = frame.FindIndex(l => l is "box.begin" or "box.stay");
        Assert.True(firstPhysics < frame.IndexOf("box.frame"), string.Join(" ", frame));
        // IndexOf gives -1 for a missing entry, so this also fails if the landing comes in the
        // first frame, before the sequence has logged anything.
        Assert.True(frame.IndexOf("box.frame") < frame.IndexOf("box.seq"), string.Join(" ", frame));
        Assert.True(frame.IndexOf("box.seq") < frame.IndexOf("box.late"), string.Join(" ", frame));
    }

    /// <summary>One clip of two frames at 30 frames a second, looping: its event comes every
    /// fourth game frame at 60.</summary>
    private const string Beating = """
    {
      "name": "beating",
      "parameters": {},
      "clips": { "beat": { "frames": ["s0", "s1"], "fps": 30, "loop": true, "events": [ { "frame": 1, "operation": "Beat" } ] } },
      "entry": "beat",
      "transitions": []
    }
    """;

    /// <summary>
    /// Every kind of call in one scene, logged frame by frame: a box falls through a trigger
    /// region onto the ground, its animation beats, and its first ground contact destroys a
    /// victim that a watcher looks for; a button is clicked in the frame a new probe starts.
    /// Each frame's log must come in the documented order.
    /// </summary>
    [Fact]
    public void Each_frame_calls_starts_clicks_physics_frame_steps_sequences_animation_events_and_late_steps_in_that_order()
    {
        var assets = new AssetStore();
        // The sprites named by the clip go into the store before the controller is loaded, since
        // the loader is handed that store.
        for (int i = 0; i < 2; i++) assets.Add(new Sprite("s" + i, 1, 1, [0xFFFFFFFFu]));
        var beating = AnimationControllerLoader.Load(Beating, "beating.json", assets);
        assets.Add(beating.Name, beating);
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1, Assets = assets });
        var log = new List<string>();

        var ground = rt.CreateObject("ground");
        ground.SetPosition(new Vector2(0, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(20, 1) });
        var region = rt.CreateObject("region");
        // The region reaches from 1.35 to 1.85. The box falls from 3 through it to the ground's
        // top at 0, so it enters some frames before it lands.
        region.SetPosition(new Vector2(0, 1.6f));
        region.Add(new BoxCollider { Size = new Vector2(4, 0.5f), IsTrigger = true });
        var victim = rt.CreateObject("victim");
        victim.Tag = "Victim";

        var box = rt.CreateObject("box");
        box.SetPosition(new Vector2(0, 3f));
        box.Add(new RigidBody());
        box.Add(new BoxCollider());
        box.Add(new SpriteRenderer());
        box.Add(new Probe
        {
            Log = log, Label = "box", Routine = p => EveryFrame(p, 1000),
            // Gone at the end of the frame: until then it answers every lookup.
            OnContactBeginDo = _ => victim.Destroy(),
        });
        // The clip's event names the operation Beat, which the Probe on this same object carries.
        box.Add(new Animator { Controller = "beating" });
        // Looks the tag up at the moment of the call, so the watcher's entries show in which step
        // the victim was last found.
        string Sees() => rt.FindWithTag("Victim") is null ? "w.sees nothing" : "w.sees victim";
        rt.CreateObject("watcher").Add(new Probe
        {
            Log = log, Label = "w",
            OnFrameDo = _ => log.Add(Sees()),
            OnLateDo = _ => log.Add(Sees()),
        });
        var button = rt.CreateObject("button").Add(new Button { Anchor = Anchor.Center, Size = new Vector2(100f, 40f) });

        var frames = new List<List<string>>();
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Clearing before the frame and copying after it makes frames[f] hold the calls of
                // frame f alone. After Run(20), index 20 is the first frame that knows the
                // newcomer.
                log.Clear();
                rt.RunFrame();
                frames.Add(new List<string>(log));
            }
        }
        Run(20);
        // A probe arrives between frames and the button, bound to it, is clicked: the click is
        // delivered in the next frame, after the probe's load and start steps.
        var late = rt.CreateObject("newcomer").Add(new Probe { Log = log, Label = "n" });
        button.OnClick = new ButtonAction { Target = late.SceneObject, Behaviour = nameof(Probe), Operation = nameof(Probe.Click) };
        rt.Input.QueuePointer(new Vector2(640f, 360f), true);
        rt.Input.QueuePointer(new Vector2(640f, 360f), false);
        Run(40);

        string Show(int f) => $"frame {f}: " + string.Join(" ", frames[f]);
        Assert.Equal(new[] { "box.load", "w.load", "box.start", "w.start", "box.frame", "w.frame", "w.sees victim", "box.late", "w.late", "w.sees victim" }, frames[0]);
        Assert.Equal(new[] { "n.load", "n.start", "n.click" }, frames[20].Take(3));

        int entered = frames.FindIndex(f => f.Contains("box.enter"));
        int landed = frames.FindIndex(f => f.Contains("box.begin"));
        // FindIndex gives -1 when nothing matches, so this also fails if the box never enters or
        // never lands.
        Assert.True(entered > 0 && landed > entered, $"entered in frame {entered}, landed in frame {landed}");
        // The entry n.frame is missing here and present in the landing below, so the box has to
        // enter before frame 20 and land after it. Changing its height, the region or the length
        // of the first run can break that.
        Assert.Equal(new[] { "box.enter", "box.inside", "box.frame", "w.frame", "w.sees victim", "box.seq" }, frames[entered].Take(6));
        // Destroyed in the landing's contact: seen by the frame and late steps of that frame, gone after it.
        Assert.Equal(new[] { "box.begin", "box.stay", "box.frame", "w.frame", "w.sees victim", "n.frame", "box.seq" }, frames[landed].Take(7));
        Assert.Equal(new[] { "box.late", "w.late", "w.sees victim", "n.late" }, frames[landed].TakeLast(4));
        Assert.DoesNotContain("w.sees victim", frames[landed + 1]);

        // Within each frame, calls come in the order of the contract; the rank of each entry.
        static int Rank(string entry) => entry switch
        {
            _ when entry.EndsWith(".start") => 1,
            _ when entry.EndsWith(".click") => 2,
            _ when entry.EndsWith(".enter") || entry.EndsWith(".inside") || entry.EndsWith(".begin") || entry.EndsWith(".stay") => 3,
            _ when entry.EndsWith(".frame") => 4,
            _ when entry.EndsWith(".seq") => 5,
            _ when entry.EndsWith(".event") => 6,
            _ when entry.EndsWith(".late") => 7,
            "w.sees victim" or "w.sees nothing" => -1,
            _ => 0,
        };
        int events = 0;
        for (int f = 0; f < frames.Count; f++)
        {
            // The watcher's lookups rank -1 and are left out; the rest must already be in
            // ascending order. Equal ranks may follow each other: 3, 3, 4, 4, 5, 7 passes, while
            // 4, 3 fails.
            var ranks = frames[f].Select(Rank).Where(r => r >= 0).ToList();
            Assert.True(ranks.SequenceEqual(ranks.Order()), Show(f));
            // The watcher looks right after its own frame and late steps.
            Assert.Equal(2, frames[f].Count(e => e.StartsWith("w.sees")));
            if (frames[f].Contains("box.event")) events++;
        }
        // Sixty frames with an event in every fourth give 60 / 4 = 15; one more or less leaves
        // room for where the first event falls.
        Assert.InRange(events, 14, 16);
    }

    [Fact]
    public void An_object_activated_later_starts_in_the_next_frame_before_any_frame_step()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var late = rt.CreateObject("late");
        late.SetActive(false);
        late.Add(new Probe { Log = log, Label = "late" });
        rt.CreateObject("switch").Add(new Probe { Log = log, Label = "sw", OnFrameDo = _ => late.SetActive(true) });

        rt.RunFrame();
        log.Clear();
        rt.RunFrame();

        // The switch acts in the frame step of the first frame, too late for a start there. In the
        // second frame the object starts ahead of the frame steps, then takes its turn in the
        // order of creation, before the switch. Its load step is not among the calls left for that
        // frame.
        Assert.Equal(new[] { "late.start", "late.frame", "sw.frame", "late.late", "sw.late" }, log);
    }

    [Fact]
    public void Physics_runs_fifty_steps_per_second_of_scaled_time_and_none_at_time_scale_zero()
    {
        var rt = NewRuntime();
        for (int i = 0; i < 60; i++) rt.RunFrame();
        // Sixty frames of 1/60 s make one second, so fifty steps of 1/50 s; one step either way
        // allows for rounding.
        Assert.InRange(rt.Physics.Steps, 49, 51);

        rt.TimeScale = 0;
        long before = rt.Physics.Steps;
        var log = new List<string>();
        rt.CreateObject("p").Add(new Probe { Log = log });
        for (int i = 0; i < 60; i++) rt.RunFrame();
        Assert.Equal(before, rt.Physics.Steps);
        // Only scaled time stands still: the frame step still runs once in each of the sixty
        // frames.
        Assert.Equal(60, log.Count(l => l == "probe.frame"));

        rt.TimeScale = 0.5f;
        before = rt.Physics.Steps;
        for (int i = 0; i < 120; i++) rt.RunFrame();
        // 120 frames at half speed are again one second of scaled time, hence the same range as at
        // full speed.
        Assert.InRange(rt.Physics.Steps - before, 49, 51);
    }

    [Fact]
    public void A_slow_frame_runs_a_bounded_number_of_physics_steps()
    {
        var rt = NewRuntime();
        rt.RunFrame(2.0f);
        Assert.Equal(5, rt.Physics.Steps); // two seconds late: five steps, the rest dropped
        rt.RunFrame(1f / 60f);
        // A frame of 1/60 s is shorter than a step of 1/50 s, so at most one step can follow. A
        // backlog kept from the slow frame would give more.
        Assert.InRange(rt.Physics.Steps, 5, 6);
    }

    [Fact]
    public void A_destroyed_object_answers_until_the_end_of_its_frame_and_destroying_twice_is_harmless()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var victim = rt.CreateObject("victim");
        victim.Tag = "Enemy";
        var child = rt.CreateObject("child", victim);
        victim.Add(new Probe { Log = log, Label = "v" });
        SceneObject? seenAfterDestroy = null;
        rt.CreateObject("killer").Add(new Probe
        {
            Log = log, Label = "k",
            OnFrameDo = _ =>
            {
                // The frame number is 0 in the first frame, so the victim is destroyed in the
                // second of the two frames run, after it has started.
                if (rt.Frame != 1) return;
                victim.Destroy();
                victim.Destroy();
                seenAfterDestroy = rt.FindWithTag("Enemy");
            },
        });

        rt.RunFrame();
        rt.RunFrame();

        Assert.Same(victim, seenAfterDestroy);
        Assert.True(victim.IsDestroyed);
        // Destroy was called on the parent alone; the child goes with it.
        Assert.True(child.IsDestroyed);
        Assert.Null(rt.FindWithTag("Enemy"));
        Assert.DoesNotContain(victim, rt.Objects);
        Assert.DoesNotContain(child, rt.Objects);

        log.Clear();
        rt.RunFrame();
        Assert.DoesNotContain(log, l => l.StartsWith("v."));
    }

    [Fact]
    public void A_scene_load_takes_effect_after_the_frame_and_keeps_persistent_objects()
    {
        var log = new List<string>();
        SceneObject? keeper = null;
        var scenes = new DelegateSceneSource()
            .Add(0, rt =>
            {
                keeper = rt.CreateObject("music");
                keeper.Tag = "Music";
                keeper.Add(new Probe { Log = log, Label = "music" });
                keeper.MakePersistent();
                rt.CreateObject("menu").Add(new Probe
                {
                    Log = log, Label = "menu",
                    OnFrameDo = p => { if (p.Runtime.Frame == 2) p.Runtime.LoadScene(2); },
                });
            })
            .Add(2, rt => rt.CreateObject("select").Add(new Probe { Log = log, Label = "select" }));
        var rt = NewRuntime(scenes);
        rt.LoadSceneNow(0);

        // The menu asks for scene 2 in the frame numbered 2, the third and last of this loop, so
        // the load is still pending here and the next RunFrame makes the change.
        for (int i = 0; i < 3; i++) rt.RunFrame();
        // The frame that asked for the load still ran to its end in the old scene.
        Assert.Equal(0, rt.CurrentScene);
        Assert.Equal("menu.late", log.Last(l => l.StartsWith("menu.")));
        Assert.Contains(rt.Objects, o => o.Name == "menu");

        rt.RunFrame();
        Assert.Equal(2, rt.CurrentScene);
        Assert.DoesNotContain(rt.Objects, o => o.Name == "menu");
        Assert.Contains(keeper!, rt.Objects);
        Assert.Same(keeper, rt.FindWithTag("Music"));
        // The kept object goes on as it was, without a second start, while the new scene's probe
        // has already started in the frame that brought the change.
        Assert.Equal(1, log.Count(l => l == "music.start"));
        Assert.Equal(1, log.Count(l => l == "select.start"));
    }

    [Fact]
    public void Waits_count_scaled_seconds_and_freeze_at_time_scale_zero()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        static IEnumerator<Wait> Routine(Probe p)
        {
            p.Log.Add("seq.begin");
            yield return Wait.ForSeconds(0.5f);
            p.Log.Add("seq.end");
        }
        rt.CreateObject("a").Add(new Probe { Log = log, Label = "a", Routine = Routine });
        rt.RunFrame();
        Assert.Equal(new[] { "a.load", "a.start", "seq.begin", "a.frame", "a.late" }, log);

        for (int i = 0; i < 20; i++) rt.RunFrame();   // 20 of the 30 frames
        rt.TimeScale = 0;
        for (int i = 0; i < 100; i++) rt.RunFrame();
        // The hundred frames at time scale zero must add nothing; had they counted, the ten frames
        // still missing would have passed long ago.
        Assert.DoesNotContain("seq.end", log);

        rt.TimeScale = 1;
        for (int i = 0; i < 9; i++) rt.RunFrame();
        // 20 and 9 make 29 of the 30 frames, so the wait is still on. Two more frames, not one,
        // leave room for rounding in the summed time.
        Assert.DoesNotContain("seq.end", log);
        for (int i = 0; i < 2; i++) rt.RunFrame();
        Assert.Contains("seq.end", log);
    }

    public static TheoryData<string> Stoppers => new() { "destroy", "deactivate", "deactivate parent" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Sequences_stop_for_good_when_their_object_is_destroyed_or_deactivated(string how)
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var parent = rt.CreateObject("parent");
        var obj = rt.CreateObject("obj", parent);
        obj.Add(new Probe { Log = log, Label = "a", Routine = p => EveryFrame(p, 100) });
        for (int i = 0; i < 3; i++) rt.RunFrame();
        int before = log.Count(l => l == "a.seq");
        // Without this check the comparison at the end would also pass for a sequence that never
        // ran.
        Assert.True(before > 0);

        switch (how)
        {
            case "destroy": obj.Destroy(); break;
            case "deactivate": obj.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        rt.RunFrame();
        if (how != "destroy")
        {
            // The routine has 100 rounds, far more than are run here, so it would log again if
            // switching the object on resumed it. A second OnStart would start it anew and raise
            // the count as well.
            parent.SetActive(true);
            obj.SetActive(true);
        }
        for (int i = 0; i < 5; i++) rt.RunFrame();

        Assert.Equal(before, log.Count(l => l == "a.seq"));
    }

    /// <summary>How a sequence is cut short, and the log it leaves: "in" is its first step,
    /// "off" the rest of the step in which it switches its own object off.</summary>
    public static TheoryData<string, string[]> CutsShort => new()
    {
        { "destroy", new[] { "in", "finally" } },
        { "deactivate", new[] { "in", "finally" } },
        { "deactivate parent", new[] { "in", "finally" } },
        { "itself", new[] { "in", "off", "finally" } },
        { "started after destroy", new[] { "in", "finally" } },
    };

    [Theory]
    [MemberData(nameof(CutsShort))]
    public void A_sequence_cut_short_runs_its_finally_once_and_never_in_the_middle_of_a_step(string how, string[] expected)
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var parent = rt.CreateObject("parent");
        var obj = rt.CreateObject("obj", parent);
        // The probe only hosts the sequence and logs into its own list, so the entries compared
        // come from Guarded alone.
        var probe = obj.Add(new Probe());
        rt.RunFrame();
        IEnumerator<Wait> Guarded()
        {
            try
            {
                log.Add("in");
                yield return Wait.NextFrame;
                if (how == "itself")
                {
                    // The object goes off while its own sequence is in the middle of a step. The
                    // step must still go on to log "off", and the finally block runs once the next
                    // wait is reached.
                    obj.SetActive(false);
                    log.Add("off");
                }
                yield return Wait.ForSeconds(10f);
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }

        // Even on an object already destroyed the sequence runs up to its first wait, which logs
        // "in", and is then cut short with its finally block.
        if (how == "started after destroy") obj.Destroy();
        probe.StartSequence(Guarded());
        switch (how)
        {
            case "destroy": obj.Destroy(); break;
            case "deactivate": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        for (int i = 0; i < 5; i++) rt.RunFrame();

        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_sequence_started_between_frames_resumes_in_the_first_frame_its_wait_is_over()
    {
        var rt = NewRuntime();
        var probe = rt.CreateObject("a").Add(new Probe());
        rt.RunFrame();
        bool done = false;
        IEnumerator<Wait> Short()
        {
            // 0.01 s is less than one frame of 1/60 s (about 0.0167 s), so the first frame after
            // the start must be enough.
            yield return Wait.ForSeconds(0.01f);
            done = true;
        }
        probe.StartSequence(Short());
        rt.RunFrame();
        Assert.True(done);
    }

    [Fact]
    public void Several_sequences_of_one_behaviour_run_together_and_the_last_write_wins()
    {
        var rt = NewRuntime();
        var probe = rt.CreateObject("a").Add(new Probe());
        string value = "";
        IEnumerator<Wait> Set(string v, float after)
        {
            yield return Wait.ForSeconds(after);
            value = v;
        }
        rt.RunFrame();
        // The sequence started first ends last: 0.1 s takes about 6 frames and 0.3 s about 18.
        // After 10 frames only "fast" has been written, and after 25 "slow" has replaced it.
        probe.StartSequence(Set("slow", 0.3f));
        probe.StartSequence(Set("fast", 0.1f));
        for (int i = 0; i < 10; i++) rt.RunFrame();
        Assert.Equal("fast", value);
        for (int i = 0; i < 15; i++) rt.RunFrame();
        Assert.Equal("slow", value);
    }

    [Fact]
    public void A_copy_is_named_with_clone_loads_at_once_starts_next_frame_and_points_at_its_own_parts()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var template = rt.NewDetachedObject("Enemy");
        template.IsTemplate = true;
        var eye = rt.NewDetachedObject("Eye");
        template.AddChild(eye);
        var holder = template.Add(new Holder());
        holder.part = eye;
        template.Add(new Probe { Log = log, Label = "copy" });

        var copy = rt.Instantiate(template, new Vector3(3, 4, 0));

        Assert.Equal("Enemy(Clone)", copy.Name);
        Assert.Equal("Eye", copy.Children[0].Name);
        // A reference to an object inside the template is turned to the matching object of the
        // copy, while the template's own reference stays as it was.
        Assert.Same(copy.Children[0], copy.Get<Holder>()!.part);
        Assert.Same(eye, holder.part);
        Assert.Equal(new Vector3(3, 4, 0), copy.Position);
        // The template's probe has the same label and list, so a single entry shows that only the
        // copy was loaded, and that Instantiate did so without a frame. The list itself is shared,
        // not copied, or the entry would not arrive here.
        Assert.Equal(new[] { "copy.load" }, log);
        Assert.DoesNotContain(template, rt.Objects);

        rt.RunFrame();
        Assert.Equal(new[] { "copy.load", "copy.start", "copy.frame", "copy.late" }, log);
    }

    /// <summary>
    /// Holds one reference to an object, to show where that reference leads in a copy.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public SceneObject? part;
    }

    [Fact]
    public void Children_follow_their_parent_mirror_with_its_facing_and_are_active_only_with_it()
    {
        var rt = NewRuntime();
        var body = rt.CreateObject("Player");
        var sword = rt.CreateObject("Sword", body);
        body.Position = new Vector3(10, 2, 0);
        sword.LocalPosition = new Vector3(0.8f, 0.1f, 0);
        Assert.Equal(new Vector3(10.8f, 2.1f, 0), sword.Position);

        body.SetScale(new Vector2(-0.35f, 0.35f));
        // Only the sign of the parent's scale acts on the offset: 10 - 0.8 = 9.2. With the size
        // applied too it would be 10 - 0.28 = 9.72. The child's world scale, checked next, does
        // take the size.
        Assert.Equal(new Vector3(9.2f, 2.1f, 0), sword.Position);
        Assert.Equal(-0.35f, sword.WorldScale.X);
        Assert.Equal(0f, body.LocalScale.Z);

        body.SetActive(false);
        // Switching the parent off leaves the child's own switch on, so the child is active again
        // when the parent is.
        Assert.True(sword.ActiveSelf);
        Assert.False(sword.ActiveInHierarchy);
        Assert.Equal("Player/Sword", sword.Path);
    }

    [Fact]
    public void Finding_by_tag_skips_inactive_objects_and_answers_null_when_none()
    {
        var rt = NewRuntime();
        Assert.Null(rt.FindWithTag("Music"));
        var off = rt.CreateObject("off");
        off.Tag = "Music";
        off.SetActive(false);
        Assert.Null(rt.FindWithTag("Music"));
        var on = rt.CreateObject("on");
        on.Tag = "Music";
        // The inactive object carries the same tag and was made first, so a lookup that stopped at
        // the first match would not give this one.
        Assert.Same(on, rt.FindWithTag("Music"));
        // Tags are compared with their case.
        Assert.Null(rt.FindWithTag("music"));
    }

    [Fact]
    public void Random_integers_exclude_the_upper_bound_and_floats_include_both()
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(random.Range(1, 3));
        // The sets must be equal, so a thousand draws have to give both 1 and 2 and never 3.
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
        for (int i = 0; i < 1000; i++) Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
        // Equal bounds are allowed and give that very value.
        Assert.Equal(5f, random.Range(5f, 5f));

        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // Two generators made from one seed must agree draw by draw, which is what lets a seeded
        // game be repeated.
        for (int i = 0; i < 20; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}
