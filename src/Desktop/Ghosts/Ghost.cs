using Graveblade.Desktop.Headless;

namespace Graveblade.Desktop.Ghosts;

/// <summary>
/// The ghost of a best run: a second game of its own that plays the run's recording headless
/// from the level's start (its seed, its settings, preferences and records in memory, no sound,
/// no adverts), stepped in lockstep with the live game's time. Only its character is shown,
/// see-through, beside the player's. Nothing of it reaches the live game: it has its own
/// runtime, and the player's files are never given to it.
/// </summary>
public sealed class Ghost
{
    /// <summary>Most frames one live frame may make it run (its recorded pauses are skipped at once).</summary>
    public const int MaxFramesPerStep = 600;

    private readonly InputScript _script;

    private Ghost(GameRuntime runtime, RunRecording run)
    {
        Runtime = runtime;
        Run = run;
        _script = InputScript.Parse(run.Script, "the ghost's run");
    }

    /// <summary>The ghost's own game.</summary>
    public GameRuntime Runtime { get; }

    public RunRecording Run { get; }

    /// <summary>Its run is over: it stands where the best run ended.</summary>
    public bool Ended => Runtime.Frame >= Run.Frames;

    /// <summary>Its character (the object tagged "Player"), or null.</summary>
    public SceneObject? Character => Runtime.FindWithTag("Player");

    /// <summary>The options of the ghost's game: headless, the run's scene and seed, in the
    /// live game's content (and its scene file, where the run's scene is the one it stands in for).</summary>
    public static LaunchOptions OptionsFor(RunRecording run, LaunchOptions live) => new()
    {
        Headless = true,
        Scene = run.Scene,
        Seed = run.Seed,
        SceneFile = live.SceneFile != null && live.StartScene == run.Scene ? live.SceneFile : null,
        ContentRoot = live.ContentRoot,
        AdsGiven = true,
        AdLoadDelay = null,
    };

    /// <summary>Boots the ghost of <paramref name="run"/> at its level's start.</summary>
    /// <exception cref="ContentException">The level cannot be built.</exception>
    public static Ghost Start(RunRecording run, LaunchOptions live)
    {
        var runtime = GameSetup.CreateRuntime(OptionsFor(run, live), new HeadlessAudioOutput(), new MemoryPreferences(), TextWriter.Null,
            new SettingsStore(GameSettings.FromJson(run.Settings)), new RecordsStore());
        return new Ghost(runtime, run);
    }

    /// <summary>Runs the ghost on until its game time is the live game's
    /// <paramref name="sceneFrames"/> (frames of game time since the level began), or its run is over.</summary>
    public void Follow(int sceneFrames)
    {
        for (int i = 0; i < MaxFramesPerStep && !Ended && Runtime.SceneFrames < sceneFrames; i++)
        {
            _script.Feed(Runtime, Runtime.Frame);
            Runtime.RunFrame();
        }
    }
}
