/*
 * Checks volume mixing, one-shot sounds, music ducking and the making of clips on demand. Most
 * tests run a runtime over a headless output and compare the level at which a named clip is heard,
 * which is the sound's own volume times its bus volume, lowered further on the music bus while
 * ducked. Volume changes are made between frames and read after the next one. The last two tests
 * follow a clip from text to samples, and the clips a scene load asks the output to prepare.
 */
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Audio;

/// <summary>The two buses with their volumes, one-shot sounds, and clips made only when a
/// scene names them.</summary>
public class MixerTests
{
    private static AudioClip HalfSecond(string name = "beep") => new(name, new float[22050], 44100);

    /// <summary>
    /// The returned headless output hears the runtime only if no other output is passed in.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessAudioOutput Output) NewGame(ISceneSource? scenes = null, IAudioOutput? output = null)
    {
        var headless = new HeadlessAudioOutput();
        return (new GameRuntime(new RuntimeOptions { AudioOutput = output ?? headless, Scenes = scenes, Seed = 1 }), headless);
    }

    /// <summary>
    /// Throws unless exactly one sound of that clip is playing, so clips sounding together in a
    /// test need different names.
    /// </summary>
    private static float LevelOf(HeadlessAudioOutput output, string clip) => output.Levels.Single(l => l.Clip == clip).Level;

    /// <summary>
    /// Each row sets both buses, and the source must follow its own: music at 0.8 stays 0.8 with
    /// effects at 0. Bus volumes are held between 0 and 1, and NaN counts as 0, so 1 × 2 is heard
    /// as 1 and 1 × -1 as 0.
    /// </summary>
    public static TheoryData<AudioBus, float, float, float, float> BusCases => new()
    {
        // bus, source volume, music volume, effects volume, heard level
        { AudioBus.Music, 0.8f, 1f, 1f, 0.8f },
        { AudioBus.Music, 0.8f, 0.5f, 1f, 0.4f },
        { AudioBus.Music, 0.8f, 1f, 0f, 0.8f },
        { AudioBus.Effects, 0.5f, 0f, 0.5f, 0.25f },
        { AudioBus.Effects, 1f, 0.3f, 2f, 1f },      // a bus goes no higher than 1
        { AudioBus.Effects, 1f, 1f, -1f, 0f },
        { AudioBus.Effects, 1f, 1f, float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(BusCases))]
    public void A_source_sounds_at_its_volume_times_its_buss_and_follows_a_change_within_the_frame(AudioBus bus, float volume, float music, float effects, float heard)
    {
        var (runtime, output) = NewGame();
        var source = runtime.CreateObject("speaker").Add(new AudioSource { Clip = HalfSecond(), Loop = true, Volume = volume, Bus = bus });
        source.Play();
        runtime.RunFrame();
        // Before any change the level equals the source's own volume, so both buses start at 1.
        Assert.Equal(volume, LevelOf(output, "beep"), 5);

        runtime.Audio.SetVolume(AudioBus.Music, music);
        runtime.Audio.SetVolume(AudioBus.Effects, effects);
        runtime.RunFrame();

        Assert.Equal(heard, LevelOf(output, "beep"), 5);
        Assert.Equal(heard, source.Level, 5);
    }

    [Fact]
    public void A_one_shot_outlives_the_object_that_asked_for_it_and_a_scene_load_and_ends_after_its_length()
    {
        var scenes = new DelegateSceneSource().Add(0, _ => { }).Add(1, _ => { });
        var (runtime, output) = NewGame(scenes);
        runtime.LoadSceneNow(0);
        runtime.Audio.SetVolume(AudioBus.Effects, 0.5f);
        var caller = runtime.CreateObject("zombie");
        // The call takes no object, so the caller's destruction has nothing to stop. No bus is
        // named either, and the effects bus applies: 0.6 × 0.5 = 0.3.
        runtime.Audio.PlayOneShot(HalfSecond("cry"), 0.6f);
        caller.Destroy();
        runtime.LoadScene(1);
        // Frames 0 to 29 cover the clip's half second, so it is still heard after them and ends in
        // frame 30.
        for (int i = 0; i < 30; i++) runtime.RunFrame();

        Assert.Equal(0.3f, LevelOf(output, "cry"), 5);
        runtime.RunFrame();

        Assert.Empty(output.Playing);
        Assert.Equal(new[] { "0 cry shot", "30 cry end" }, output.Log.Select(e => e.ToString()));
    }

    /// <summary>
    /// The lowest active duck applies and the two are not multiplied: 0.8 × 0.25 = 0.2 at first,
    /// then 0.8 × 0.5 = 0.4 once the shorter has run out, then 0.8 again. The clips loop because
    /// the test outlasts their half second. The hum names no bus and stays at 1, so it is not on
    /// the music bus.
    /// </summary>
    [Fact]
    public void Ducking_holds_the_music_low_for_its_time_the_lowest_of_two_wins_and_the_effects_are_untouched()
    {
        var (runtime, output) = NewGame();
        runtime.Audio.SetVolume(AudioBus.Music, 0.8f);
        runtime.CreateObject("tune").Add(new AudioSource { Clip = HalfSecond("tune"), Loop = true, Bus = AudioBus.Music }).Play();
        runtime.CreateObject("hum").Add(new AudioSource { Clip = HalfSecond("hum"), Loop = true }).Play();
        runtime.RunFrame();

        runtime.Audio.DuckMusic(0.5f, 1.0);
        runtime.Audio.DuckMusic(0.25f, 0.5);
        runtime.RunFrame();
        Assert.Equal(0.2f, LevelOf(output, "tune"), 5);
        Assert.Equal(1f, LevelOf(output, "hum"), 5);
        for (int i = 0; i < 30; i++) runtime.RunFrame();
        Assert.Equal(0.4f, LevelOf(output, "tune"), 5);
        for (int i = 0; i < 30; i++) runtime.RunFrame();

        Assert.Equal(0.8f, LevelOf(output, "tune"), 5);
    }

    /// <summary>
    /// Length is known from the text alone, before any samples exist. Repeated calls to Prepare
    /// share one task, and repeated reads of Samples give the same array.
    /// </summary>
    [Fact]
    public async Task A_clip_read_from_text_is_synthesised_only_when_needed_and_then_once()
    {
        var clip = AudioLoader.Read("layer sine start=0 length=0.5 from=440 to=440 volume=0.5", "tone", "tone.txt");
        Assert.False(clip.IsReady);
        Assert.Equal(0.5, clip.Length, 3);

        var prepared = clip.Prepare();
        Assert.Same(prepared, clip.Prepare());
        // The limit turns a synthesis that never finishes into a failed test instead of a hung
        // run.
        await prepared.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(clip.IsReady);
        Assert.Equal(clip.SampleCount, clip.Samples.Length);
        Assert.Same(clip.Samples, clip.Samples);
        // Compares sample by sample with a second clip made by Load, so both ways must give
        // identical sound from the same text.
        Assert.Equal(AudioLoader.Load("layer sine start=0 length=0.5 from=440 to=440 volume=0.5", "tone", "tone.txt").Samples, clip.Samples);
    }

    /// <summary>Notes which clips the runtime asks to have ready.</summary>
    private sealed class PreparingOutput : IAudioOutput
    {
        private readonly HeadlessAudioOutput _inner = new();
        /// <summary>
        /// Keeps order and repeats, which lets the test see a clip that was asked for twice.
        /// </summary>
        public readonly List<string> Prepared = new();
        public void Prepare(AudioClip clip) => Prepared.Add(clip.Name);
        public void Play(AudioSource source) => _inner.Play(source);
        public void PlayOneShot(AudioClip clip, float volume, AudioBus bus, AudioSystem mixer) => _inner.PlayOneShot(clip, volume, bus, mixer);
        public void Stop(AudioSource source) => _inner.Stop(source);
        public bool IsPlaying(AudioSource source) => _inner.IsPlaying(source);
        public void Update(float unscaledDelta) => _inner.Update(unscaledDelta);
    }

    [Fact]
    public void Loading_a_scene_prepares_the_clips_it_names_and_no_others()
    {
        var output = new PreparingOutput();
        var options = new LaunchOptions { Headless = true, Scene = SceneCatalog.StartMenu };
        var runtime = GameSetup.CreateRuntime(options, output, new MemoryPreferences());

        // No frame has been run yet, so the first scene's clips are already requested while the
        // runtime is being created.
        Assert.Contains("menu_tune", output.Prepared);
        Assert.DoesNotContain("level_tune", output.Prepared);
        // Equal to its own distinct list means no clip was requested more than once.
        Assert.Equal(output.Prepared.Distinct(), output.Prepared);

        runtime.LoadScene(SceneCatalog.OfLevel(1));
        runtime.RunFrame();
        Assert.Contains("level_tune", output.Prepared);
    }
}
