/*
 * Checks when audio sources start, restart, stop and end, using a headless output that logs events
 * instead of making sound. Each test builds a Game, which joins a runtime to that output, drives
 * sources directly or through objects and scenes, and runs whole frames. The results are mostly
 * read as log lines of the form "frame clip event". Calls made between frames are logged under the
 * number of the frame about to run, counted from 0.
 */
namespace Graveblade.Tests.Audio;

public class AudioTests
{
    /// <summary>Half a second of silence at 44.1 kHz: 30 frames at 60 frames a second.</summary>
    private static AudioClip HalfSecond(string name = "beep") => new(name, new float[22050], 44100);

    private sealed class Game
    {
        public readonly HeadlessAudioOutput Output;
        public readonly GameRuntime Runtime;

        public Game(ISceneSource? scenes = null, int logCapacity = HeadlessAudioOutput.DefaultLogCapacity)
        {
            Output = new HeadlessAudioOutput(logCapacity);
            Runtime = new GameRuntime(new RuntimeOptions { AudioOutput = Output, Scenes = scenes, Seed = 1 });
        }

        /// <summary>
        /// A null clip is replaced by the half-second one, so a source without a clip has to be
        /// built by hand. Without a given object the source gets a new one of its own.
        /// </summary>
        public AudioSource Source(AudioClip? clip = null, bool loop = false, bool playOnStart = false, SceneObject? on = null) =>
            (on ?? Runtime.CreateObject("speaker")).Add(new AudioSource { Clip = clip ?? HalfSecond(), Loop = loop, PlayOnStart = playOnStart });

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Runtime.RunFrame();
        }

        public string[] Log => Output.Log.Select(e => e.ToString()).ToArray();
    }

    /// <summary>
    /// One play, 99 restarts and a stop make 101 events. The log keeps the last four, while Total
    /// goes on counting those dropped.
    /// </summary>
    [Fact]
    public void A_game_left_running_keeps_only_the_latest_sound_events()
    {
        var g = new Game(logCapacity: 4);
        var source = g.Source();
        for (int i = 0; i < 100; i++)
        {
            source.Play();
            g.Run(1);
        }
        source.Stop();

        Assert.Equal(new[] { "97 beep restart", "98 beep restart", "99 beep restart", "100 beep stop" }, g.Log);
        Assert.Equal(101, g.Output.Log.Total);
        Assert.Equal("100 beep stop", g.Output.Log[^1].ToString());
    }

    /// <summary>
    /// Without the restart the sound would have ended in frame 30, so still playing after frame 49
    /// shows that its time began again from zero.
    /// </summary>
    [Fact]
    public void Playing_a_playing_source_restarts_it_from_the_beginning()
    {
        var g = new Game();
        var source = g.Source();
        source.Play();
        g.Run(20);
        source.Play();

        // Restarted in frame 20: it sounds through frame 49 and ends in frame 50.
        g.Run(30);
        Assert.True(source.IsPlaying);
        g.Run(1);

        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "0 beep play", "20 beep restart", "50 beep end" }, g.Log);
    }

    /// <summary>
    /// The clip lasts 0.5 s, or 30 frames: it still sounds 29 frames after its starting frame and
    /// is over at 30. For the looping rows, 600 frames are twenty times the clip's length.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 29, true)]
    [InlineData(false, 1f, 30, false)]
    [InlineData(false, 0f, 29, true)]   // sound runs on unscaled time: freezing the game does not pause it
    [InlineData(false, 0f, 30, false)]
    [InlineData(true, 1f, 600, true)]
    [InlineData(true, 0f, 600, true)]
    public void A_clip_that_does_not_loop_sounds_for_its_length_of_unscaled_time(bool loop, float timeScale, int frames, bool playing)
    {
        var g = new Game();
        // Moves the start away from frame 0, so the length is measured from Play and not from the
        // start of the runtime.
        g.Run(3);
        g.Runtime.TimeScale = timeScale;
        var source = g.Source(loop: loop);
        source.Play();

        g.Run(frames + 1); // the frame it starts in, then the frames after

        Assert.Equal(playing, source.IsPlaying);
    }

    /// <summary>
    /// Stop is called once before Play and twice after it; only the call that finds the source
    /// sounding is logged.
    /// </summary>
    [Fact]
    public void Stop_silences_a_playing_source_and_a_silent_one_logs_nothing()
    {
        var g = new Game();
        var source = g.Source(loop: true);
        source.Stop();
        source.Play();
        g.Run(5);
        source.Stop();
        source.Stop();
        g.Run(5);

        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "0 beep play", "5 beep stop" }, g.Log);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var g = new Game();
        // Built directly, because the Source helper would fill in a clip.
        var source = g.Runtime.CreateObject("mute").Add(new AudioSource());
        source.Play();
        g.Run(1);

        Assert.False(source.IsPlaying);
        Assert.Empty(g.Output.Log);
    }

    [Fact]
    public void The_source_of_a_destroyed_object_stops_in_the_frame_it_was_destroyed()
    {
        var g = new Game();
        var source = g.Source(loop: true);
        source.Play();
        g.Run(3);
        // Frames 0 to 2 have run, so the stop belongs to frame 3. The source must leave both the
        // output's playing list and the audio system's own list.
        source.SceneObject.Destroy();
        g.Run(1);

        Assert.Equal(new[] { "0 beep play", "3 beep stop" }, g.Log);
        Assert.Empty(g.Output.Playing);
        Assert.Empty(g.Runtime.Audio.Sources);
    }

    [Fact]
    public void A_scene_load_stops_the_old_scenes_sources_but_not_a_persistent_ones()
    {
        var scenes = new DelegateSceneSource().Add(0, _ => { }).Add(1, _ => { });
        var g = new Game(scenes);
        g.Runtime.LoadSceneNow(0);
        var level = g.Source(HalfSecond("level"), loop: true);
        var menu = g.Source(HalfSecond("menu"), loop: true);
        // This has to be set before the next scene is loaded, as it is what carries the object and
        // its sounding source across.
        menu.SceneObject.MakePersistent();
        level.Play();
        menu.Play();
        g.Run(2);

        g.Runtime.LoadScene(1);
        g.Run(2);

        Assert.False(level.IsPlaying);
        Assert.True(menu.IsPlaying);
        Assert.Equal(new[] { "0 level play", "0 menu play", "2 level stop" }, g.Log);
    }

    /// <summary>
    /// A source on an inactive object ignores even an explicit Play. Switching the object on starts
    /// it in frame 2 without another call, and switching it off stops it in frame 4.
    /// </summary>
    [Fact]
    public void Play_on_start_sounds_when_the_object_enters_active_and_each_time_it_is_switched_on_and_never_while_off()
    {
        var g = new Game();
        var now = g.Source(HalfSecond("now"), loop: true, playOnStart: true);
        var holder = g.Runtime.CreateObject("later");
        holder.SetActive(false);
        var later = g.Source(HalfSecond("later"), loop: true, playOnStart: true, on: holder);
        g.Run(2);
        later.Play();
        Assert.True(now.IsPlaying);
        // This must be asked before the object is switched on: the ignored Play falls in frame 2
        // too, so the log alone could not tell it from the later start.
        Assert.False(later.IsPlaying);

        holder.SetActive(true);
        g.Run(2);
        holder.SetActive(false);
        g.Run(1);

        Assert.Equal(new[] { "0 now play", "2 later play", "4 later stop" }, g.Log);
    }

    /// <summary>Stops its source in its start step, as the menu's music button does while music is off.</summary>
    private sealed class Silencer : Behaviour
    {
        /// <summary>
        /// Needs an AudioSource on the same object; with none, Get would give null and the call
        /// would throw.
        /// </summary>
        protected internal override void OnStart() => Get<AudioSource>()!.Stop();
    }

    [Fact]
    public void A_start_step_can_stop_a_play_on_start_source_in_its_first_frame()
    {
        var g = new Game();
        var o = g.Runtime.CreateObject("music");
        var source = g.Source(loop: true, playOnStart: true, on: o);
        o.Add(new Silencer());
        g.Run(3);

        Assert.False(source.IsPlaying);
        // Both entries carry frame 0: play-on-start comes first and the start step after it, so
        // the behaviour's Stop has the last word.
        Assert.Equal(new[] { "0 beep play", "0 beep stop" }, g.Log);
    }
}
