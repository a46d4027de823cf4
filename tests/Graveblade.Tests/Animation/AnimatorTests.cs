/*
 * Runs the animator frame by frame inside a real runtime and checks states, clip frames, event
 * calls and parameters. Most tests build an AnimationFixture from the Walker controller, spawn an
 * object, set parameters or triggers, run whole game frames and then read the animator, the sprite
 * renderer or the probe's log. Parameters are set between frames and take effect in the next frame
 * run. The arithmetic rests on Walker's 10 fps clips against 60 game frames a second, so one clip
 * frame lasts six game frames, and on frame numbers that start at 0.
 */
namespace Graveblade.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void A_looping_clip_calls_its_event_once_per_pass_at_its_frame()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (_, probe, _) = f.Spawn("walker");

        // Entered at frame 0; frame 2 of the clip shows 0.2 s later, then every 0.4 s.
        f.Run(120);

        // A pass is 4 clip frames of 6 game frames, so 24 lie between calls: 12, 36, 60, 84, 108.
        // The next would be frame 132, beyond the 120 run here.
        Assert.Equal(new[] { "p.Tick@12", "p.Tick@36", "p.Tick@60", "p.Tick@84", "p.Tick@108" }, probe.Calls);
    }

    /// <summary>
    /// Dead = 3 satisfies both conditions of the "hold" transition, which is taken in frame 0. Clip
    /// frame 2 is therefore reached in frame 12.
    /// </summary>
    [Fact]
    public void A_clip_that_holds_its_last_frame_calls_that_frames_event_once()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, probe, renderer) = f.Spawn("walker");
        animator.SetInteger("Dead", 3);
        f.Run(1);
        Assert.Equal("hold", animator.CurrentState);

        // The clip is over after 18 game frames, so these 120 leave it resting on its last frame
        // for a long time; an event repeated while resting would show up in the log.
        f.Run(120);

        Assert.Equal(new[] { "p.Tick@12" }, probe.Calls);
        Assert.Equal(2, animator.FrameIndex);
        Assert.Equal("s6", renderer.Sprite?.Name);
    }

    /// <summary>
    /// EventProbe declares Die private and Shout public, so the two names together cover both kinds
    /// of method. The probe on the other object hears nothing, as an event goes to the behaviours
    /// of the animator's own object.
    /// </summary>
    [Fact]
    public void Events_call_every_behaviour_of_the_object_that_has_the_operation_public_or_private()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, first, _) = f.Spawn("walker");
        var second = animator.SceneObject.Add(new EventProbe { Label = "q" });
        animator.SceneObject.Add(new Bystander());
        var (_, elsewhere, _) = f.Spawn("walker", "other");
        elsewhere.SceneObject.Get<Animator>()!.Controller = "";

        animator.SetTrigger("shoot");
        f.Run(1);
        // Attack runs from frame 0 to 11 and walk begins again in frame 12, so its Tick would come
        // in frame 24. Stopping after frame 13 leaves Shout as the one event called.
        f.Run(13);

        Assert.Equal(new[] { "p.Shout@0" }, first.Calls);
        Assert.Equal(new[] { "q.Shout@0" }, second.Calls);
        Assert.Empty(elsewhere.Calls);
        Assert.True(AnimationSystem.HasReceiver(animator.SceneObject, "Die"));
        Assert.False(AnimationSystem.HasReceiver(animator.SceneObject, "Nothing"));
    }

    [Fact]
    public void The_sprite_renderer_shows_the_current_frame()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, _, renderer) = f.Spawn("walker");
        // The entry clip's first sprite is already set before any frame has run.
        Assert.Equal("s0", renderer.Sprite?.Name);

        var seen = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            f.Run(1);
            seen.Add(renderer.Sprite!.Name);
        }

        // Six game frames per clip frame, wrapping after the fourth.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "s" + (i / 6 % 4)), seen);
        // The last index is 29, and 29 / 6 % 4 = 0: the clip has wrapped and is back on its first
        // frame.
        Assert.Equal(0, animator.FrameIndex);
    }

    /// <summary>
    /// Conditions in one "when" must all hold: 4 passes both &gt;= 3 and &lt; 5, while 5 fails the
    /// second. With 2 or 5 no transition from walk applies and the state stays.
    /// </summary>
    [Theory]
    [InlineData(1, "death")]
    [InlineData(2, "walk")]
    [InlineData(3, "hold")]
    [InlineData(4, "hold")]
    [InlineData(5, "walk")]
    public void An_integer_parameter_picks_the_state_by_the_first_transition_that_holds(int dead, string state)
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, _, _) = f.Spawn("walker");
        f.Run(3);

        animator.SetInteger("Dead", dead);
        f.Run(1);

        Assert.Equal(state, animator.CurrentState);
    }

    [Fact]
    public void A_new_state_starts_at_frame_zero_and_returns_by_its_own_transition()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, probe, renderer) = f.Spawn("walker");
        f.Run(20);
        animator.SetInteger("Dead", 1);
        f.Run(1);
        // The frame that enters a state adds no time to it, so StateTime is exactly 0.
        Assert.Equal(("death", 0, "s4"), (animator.CurrentState, animator.FrameIndex, renderer.Sprite?.Name));
        Assert.Equal(0.0, animator.StateTime);

        animator.SetInteger("Dead", 0);
        f.Run(1);
        // Walk stood on clip frame 3 when it was left, and comes back at 0: a state entered again
        // starts over. Death was left long before its Die event, due 12 frames after entry.
        Assert.Equal(("walk", 0, "s0"), (animator.CurrentState, animator.FrameIndex, renderer.Sprite?.Name));
        Assert.DoesNotContain(probe.Calls, c => c.Contains("Die"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_at_end_returns_after_the_full_last_frame()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, probe, _) = f.Spawn("walker");
        f.Run(2);

        animator.SetTrigger("shoot");
        f.Run(1);
        Assert.Equal("attack", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("shoot"));
        // Attack's event sits on clip frame 0, so it is called in the very frame that enters the
        // state.
        Assert.Equal(new[] { "p.Shout@2" }, probe.Calls);

        // Two frames at 10 fps: the last one is shown for its whole 0.1 s, 12 game frames in all.
        f.Run(11);
        Assert.Equal("attack", animator.CurrentState);
        f.Run(1);
        Assert.Equal("walk", animator.CurrentState);
    }

    [Fact]
    public void A_trigger_set_where_no_transition_uses_it_waits_for_one()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, _, _) = f.Spawn("walker");
        animator.SetInteger("Dead", 1);
        f.Run(2);
        animator.SetTrigger("shoot");
        // Death was entered in frame 0 and its Die event would destroy the object in frame 12, so
        // the frames run here must stay below that.
        f.Run(5);
        Assert.Equal("death", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("shoot"));

        animator.SetInteger("Dead", 0);
        // Two steps are needed, death to walk and then walk to attack, where the waiting trigger
        // is finally used.
        f.Run(2);
        Assert.Equal("attack", animator.CurrentState);
    }

    /// <summary>
    /// Transitions stand still along with clip time: Dead = 1 is set while frozen but acted on only
    /// once the scale is 1 again. Ten frames end on index 9, and 9 / 6 = 1 gives clip frame 1,
    /// short of the Tick at frame 12.
    /// </summary>
    [Fact]
    public void Nothing_moves_at_time_scale_zero_and_the_animator_goes_on_where_it_stood()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, probe, renderer) = f.Spawn("walker");
        f.Run(10);
        f.Runtime.TimeScale = 0f;
        animator.SetInteger("Dead", 1);
        f.Run(120);

        Assert.Equal(("walk", 1, "s1"), (animator.CurrentState, animator.FrameIndex, renderer.Sprite?.Name));
        Assert.Empty(probe.Calls);

        f.Runtime.TimeScale = 1f;
        f.Run(1);
        Assert.Equal("death", animator.CurrentState);
    }

    [Fact]
    public void The_death_event_that_destroys_the_object_is_called_once()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, probe, _) = f.Spawn("walker");
        animator.SetInteger("Dead", 1);
        f.Run(60);

        Assert.Equal(new[] { "p.Die@12" }, probe.Calls);
        // Destroying the object from inside its own event also takes its animator off the system's
        // list.
        Assert.Empty(f.Runtime.Animation.Animators);
    }

    [Fact]
    public void Inactive_animators_stand_still()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, probe, _) = f.Spawn("walker");
        f.Run(1);
        animator.SceneObject.SetActive(false);
        f.Run(60);
        Assert.Equal(0, animator.FrameIndex);
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// Both animators name the same controller, so this shows that parameter values and state
    /// belong to the animator. Dead = 2 matches no transition and keeps the template walking.
    /// </summary>
    [Fact]
    public void A_copy_keeps_its_own_parameters_and_state()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (template, _, _) = f.Spawn("walker", "template");
        template.SetInteger("Dead", 2);
        f.Run(1);

        var copy = f.Runtime.Instantiate(template.SceneObject).Get<Animator>()!;
        copy.SetInteger("Dead", 1);
        f.Run(1);

        Assert.Equal(2, template.GetInteger("Dead"));
        Assert.Equal("walk", template.CurrentState);
        Assert.Equal("death", copy.CurrentState);
    }

    [Fact]
    public void An_animator_whose_controller_is_not_loaded_keeps_its_parameters_only()
    {
        var f = new AnimationFixture(AnimationFixture.Walker);
        var (animator, _, renderer) = f.Spawn("nobody");
        animator.SetInteger("State", 3);
        f.Run(5);

        Assert.Null(animator.CurrentState);
        Assert.Null(renderer.Sprite);
        Assert.Equal(3, animator.GetInteger("State"));
    }

    /// <summary>
    /// The warm-up never sets "shoot", so the trigger and the Shout call have their first use
    /// inside the measured stretch. TickCounter stands in for EventProbe because the probe's
    /// strings and list would themselves be counted.
    /// </summary>
    [Fact]
    public void Events_parameters_and_triggers_make_nothing_in_play_from_their_first_use()
    {
        // The process's first animation (its code and tables) is paid by a run of its own.
        var warm = new AnimationFixture(AnimationFixture.Walker);
        warm.Runtime.CreateObject("warm").Add(new TickCounter());
        warm.Spawn("walker");
        warm.Run(60);

        var f = new AnimationFixture(AnimationFixture.Walker);
        var o = f.Runtime.CreateObject("counted");
        var counter = o.Add(new TickCounter());
        var animator = o.Add(new Animator { Controller = "walker" });
        f.Run(3); // the first physics step, which a scene load readies, is in the second frame
        // The counter covers the current thread alone, so both readings and the frames between
        // them have to stay on one thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        animator.SetInteger("Dead", 0);
        animator.SetTrigger("shoot");
        f.Run(240);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        // The shot lasts from frame 3 to 14 and walk restarts in 15, so Tick comes at 27, 51 and
        // so on to 219: nine calls. The next, 243, is one past the last frame run.
        Assert.Equal(9, counter.Ticks); // every pass of the walk in four seconds, the shot between
        Assert.Equal(1, counter.Shouts);
    }

    /// <summary>Counts the events it hears, making nothing.</summary>
    private sealed class TickCounter : Behaviour
    {
        public int Ticks, Shouts;
        private void Tick() => Ticks++;
        public void Shout() => Shouts++;
    }

    /// <summary>
    /// The parameter is the left operand and the condition's value the right: Greater with 2 and 1
    /// asks whether 2 &gt; 1. The equal pairs separate the strict operators from the inclusive
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(ConditionOp.Equal, 1, 1, true)]
    [InlineData(ConditionOp.Equal, 2, 1, false)]
    [InlineData(ConditionOp.NotEqual, 2, 1, true)]
    [InlineData(ConditionOp.Greater, 1, 1, false)]
    [InlineData(ConditionOp.Greater, 2, 1, true)]
    [InlineData(ConditionOp.Less, 0, 1, true)]
    [InlineData(ConditionOp.GreaterOrEqual, 1, 1, true)]
    [InlineData(ConditionOp.LessOrEqual, 2, 1, false)]
    [InlineData(ConditionOp.LessOrEqual, -4, 1, true)]
    public void Conditions_compare_the_parameter_with_the_value(ConditionOp op, int actual, int value, bool holds) =>
        Assert.Equal(holds, new AnimationCondition("p", op, value).Holds(actual));
}
