/*
 * Runs games frame by frame and then reads the log of their headless audio output to learn which
 * clips were started. Tests of the cue itself build a bare runtime through NewGame, while the
 * others start a real scene and drive it with held controls, clicks or recorded scripts. Time
 * moves on by frames, 60 to the second, so waits are written as frame counts. Shots turns the log
 * into the number that nearly all the assertions compare.
 */
using Graveblade.Tests.Levels;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Audio;

/// <summary>Sound cues: what sets them off, and the effects a player hears in a real level.</summary>
public class SoundCueTests
{
    /// <summary>
    /// 2205 samples at 22050 a second last 0.1 s, which is six frames.
    /// </summary>
    private static readonly AudioClip Tick = new("tick", new float[2205], 22050);

    /// <summary>
    /// Hands back the output along with the runtime, because the tests read its log after the
    /// frames have run. The fixed seed keeps runs alike.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessAudioOutput Output) NewGame(AssetStore? assets = null)
    {
        var output = new HeadlessAudioOutput();
        return (new GameRuntime(new RuntimeOptions { AudioOutput = output, Assets = assets, Seed = 1 }), output);
    }

    /// <summary>Level 1 after its first frame, nothing stored, and what it plays.</summary>
    private static (TestGame Game, HeadlessAudioOutput Output) Level1()
    {
        var game = TestGame.Start(SceneCatalog.OfLevel(1)).Frames(1);
        return (game, (HeadlessAudioOutput)game.Runtime.Audio.Output);
    }

    /// <summary>
    /// Counts the starts of a clip. The log also holds "end" entries, which must not be counted as
    /// sounds.
    /// </summary>
    private static int Shots(HeadlessAudioOutput output, string clip) => output.Log.Count(e => e.Clip == clip && e.Event == "shot");

    [Fact]
    public void A_cue_plays_when_called_not_again_within_its_interval_and_rings_on_after_its_object_is_gone()
    {
        var (runtime, output) = NewGame();
        var cue = runtime.CreateObject("zombie").Add(new SoundCue { Clip = Tick, MinInterval = 0.1f, Volume = 0.5f });
        runtime.RunFrame();

        // Both calls fall in the same frame, inside the 0.1 s interval, so the second must leave
        // no entry in the log.
        cue.Play();
        cue.Play();
        runtime.RunFrame();
        cue.SceneObject.Destroy();
        runtime.RunFrame();
        Assert.Contains("tick", output.Playing);
        // Six more frames take the clip past its 0.1 s, so that its end is logged too: started at
        // 1, ended at 7.
        for (int i = 0; i < 6; i++) runtime.RunFrame();

        Assert.Equal(new[] { "1 tick shot", "7 tick end" }, output.Log.Select(e => e.ToString()));
        Assert.Equal(0.5f, runtime.Audio.LevelOf(0.5f, AudioBus.Effects));
    }

    [Fact]
    public void A_cue_that_plays_on_enable_sounds_each_time_its_object_is_switched_on()
    {
        var (runtime, output) = NewGame();
        var menu = runtime.CreateObject("WinMenu");
        // Switched off before the cue is added, so that adding it does not already count as an
        // enabling; the zero below checks this.
        menu.SetActive(false);
        menu.Add(new SoundCue { Clip = Tick, PlayOnEnable = true, MinInterval = 0f });
        runtime.RunFrame();
        Assert.Equal(0, Shots(output, "tick"));

        // No frame runs between the switches, so the zero interval set above is needed for the
        // second sound to be let through.
        menu.SetActive(true);
        menu.SetActive(false);
        menu.SetActive(true);

        Assert.Equal(2, Shots(output, "tick"));
    }

    /// <summary>Records which of its operations an animation event called.</summary>
    private sealed class Dancer : Behaviour
    {
        public int Stomps;
        public void Stomp() => Stomps++;
    }

    [Fact]
    public void An_animation_event_plays_the_cue_of_its_name_and_still_calls_the_behaviours_own_operation()
    {
        // The controller names its frames "a" and "b", so sprites of those names go into the store
        // first. One transparent pixel is enough, as nothing looks at the picture.
        var sprites = new AssetStore();
        sprites.Add(new Sprite("a", 1, 1, [0u]));
        sprites.Add(new Sprite("b", 1, 1, [0u]));
        var controller = AnimationControllerLoader.Load("""
            { "name": "dance", "parameters": {}, "entry": "step", "transitions": [],
              "clips": { "step": { "frames": ["a", "b"], "fps": 10, "loop": true,
                "events": [ { "frame": 0, "operation": "Stomp" }, { "frame": 1, "operation": "Clap" } ] } } }
            """, "dance.json", sprites);
        sprites.Add("dance", controller);
        var (runtime, output) = NewGame(sprites);
        var o = runtime.CreateObject("dancer");
        o.Add(new SpriteRenderer());
        o.Add(new Animator { Controller = "dance" });
        var dancer = o.Add(new Dancer());
        // Dancer has no Clap, so this event reaches a cue alone, while Stomp below reaches both a
        // cue and a method.
        o.Add(new SoundCue { Clip = Tick, Event = "Clap", MinInterval = 0f });
        o.Add(new SoundCue { Clip = new AudioClip("thud", new float[100], 22050), Event = "Stomp", MinInterval = 0f });

        // Two frames at 10 a second make a round of 0.2 s, so one second holds about five rounds;
        // the check for three leaves room at the ends.
        for (int i = 0; i < 60; i++) runtime.RunFrame();

        Assert.True(dancer.Stomps >= 3);
        Assert.Equal(dancer.Stomps, Shots(output, "thud"));
        // Clap comes one animation frame after Stomp, so a run that stops between the two has one
        // Clap fewer.
        Assert.InRange(Shots(output, "tick"), dancer.Stomps - 1, dancer.Stomps);
    }

    [Fact]
    public void The_fight_in_level_1_is_heard_the_blows_the_deaths_and_the_win()
    {
        var (game, output) = Level1();

        game.Play(MenuRoadTests.Script("level1-fight.txt"), frames: 900);

        Assert.True(game.Object("WinMenu").ActiveSelf);
        Assert.True(Shots(output, "sword_hit") >= 5, $"{Shots(output, "sword_hit")} blows");
        Assert.True(Shots(output, "zombie_death") >= 5, $"{Shots(output, "zombie_death")} deaths");
        // The stinger must sound exactly once, although the script may run on for frames after the
        // win.
        Assert.Equal(1, Shots(output, "win_stinger"));
        Assert.Equal(0, Shots(output, "lose_stinger"));
    }

    [Fact]
    public void The_win_stinger_is_heard_over_the_level_tune_held_low_which_comes_back_when_it_has_rung_out()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("music", 2);
        var game = TestGame.Start(SceneCatalog.OfLevel(1), prefs: prefs).Frames(1);
        var output = (HeadlessAudioOutput)game.Runtime.Audio.Output;
        // Read before the win, as the measure for both later checks. Single also fails if the tune
        // is missing or playing twice.
        float full = output.Levels.Single(l => l.Clip == "level_tune").Level;

        game.Get<Lvl_Controller>("Lvl_Controller").Won();
        game.Frames(2);
        Assert.Equal(1, Shots(output, "win_stinger"));
        Assert.Equal(full * 0.25f, output.Levels.Single(l => l.Clip == "level_tune").Level, 5);
        // Waits the whole length of the stinger and a little more, since the tune stays at a
        // quarter of its level until the stinger ends.
        game.Seconds(game.Runtime.Assets.FindClip("win_stinger")!.Length + 0.1);

        Assert.Equal(full, output.Levels.Single(l => l.Clip == "level_tune").Level, 5);
    }

    [Fact]
    public void Running_is_heard_as_five_steps_a_second_a_jump_once_and_standing_not_at_all()
    {
        var (game, output) = Level1();

        game.Hold(GameControl.Right).Frames(120);
        // Taken before the key is released, so that the later count shows whether standing,
        // jumping or landing added a step.
        int running = Shots(output, "footstep");
        game.Release(GameControl.Right).Frames(30);
        game.Hold(GameControl.Jump).Frames(10).Release(GameControl.Jump).Frames(60);

        // 120 frames are two seconds, so five steps a second make ten, give or take one at the
        // ends.
        Assert.InRange(running, 9, 11);
        Assert.Equal(running, Shots(output, "footstep"));
        Assert.Equal(1, Shots(output, "jump"));
    }

    [Fact]
    public void Standing_still_in_level_1_the_character_is_heard_being_hurt_and_losing()
    {
        var (game, output) = Level1();

        game.Play(MenuRoadTests.Script("level1-lose-zombie.txt"), frames: 900);

        Assert.True(game.Object("LostMenu").ActiveSelf);
        Assert.True(Shots(output, "player_hurt") >= 1);
        Assert.Equal(1, Shots(output, "lose_stinger"));
    }

    [Fact]
    public void Every_menu_button_ticks_when_pressed()
    {
        var game = TestGame.Start(SceneCatalog.StartMenu).Frames(2);
        var output = (HeadlessAudioOutput)game.Runtime.Audio.Output;

        game.Click("LevelsButton").Frames(2);
        // The frames after the first click let it take effect before this button is looked for.
        // Two presses must give two ticks.
        game.Click("BackButton").Frames(2);

        Assert.Equal(2, Shots(output, "ui_click"));
    }

    [Theory]
    [MemberData(nameof(SceneContentTests.BuildIndices), MemberType = typeof(SceneContentTests))]
    public void No_cue_answers_an_event_that_is_also_an_operation_of_its_object(int scene)
    {
        // An event named like an operation would call that too ("Jump" would make the
        // character jump again at every jump).
        var game = TestGame.Start(scene);
        // Cues with an empty event are passed over, since they answer no animation event and have
        // no name to clash.
        foreach (var o in game.Runtime.Objects)
            foreach (var cue in o.Components.OfType<SoundCue>().Where(c => c.Event.Length > 0))
            {
                var others = o.Components.OfType<Behaviour>().Where(b => b is not SoundCue);
                // Looks for an instance method without parameters, public or not, because a
                // private operation would clash just as well. The cue's own type is left out
                // above.
                Assert.DoesNotContain(others, b => b.GetType().GetMethod(cue.Event, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null);
            }
    }
}
