using System.Collections.Concurrent;
using System.Reflection;

namespace Graveblade.Desktop;

/// <summary>Builds a running game from launch options: the content folder, its assets and
/// scene files, the preferences, the advert settings and the seed, booted into the start
/// scene. The window host and the headless runner both start the game through here.</summary>
public static class GameSetup
{
    private static readonly Lazy<ComponentKinds> LazyKinds = new(() => new ComponentKinds(GameAssembly));
    private static readonly ConcurrentDictionary<string, Lazy<AssetStore>> AssetsByRoot = new(StringComparer.Ordinal);

    /// <summary>The assembly of the game's behaviours.</summary>
    public static Assembly GameAssembly => typeof(SceneLoader).Assembly;

    /// <summary>Every component kind scene files may name: the platform's and the game's.</summary>
    public static ComponentKinds Kinds => LazyKinds.Value;

    /// <summary>The content folder the options name, or the one found beside the program.</summary>
    public static string ContentRoot(LaunchOptions options) => ContentLocator.Find(options.ContentRoot);

    /// <summary>The assets of a content folder, read once per process (games side by side
    /// share them; nothing in a game changes an asset).</summary>
    public static AssetStore Assets(string contentRoot) =>
        AssetsByRoot.GetOrAdd(Path.GetFullPath(contentRoot), root => new Lazy<AssetStore>(() => GameContent.Load(root))).Value;

    /// <summary>The scene files of the content folder, with the options' <c>--scene-file</c>
    /// standing in for its build index.</summary>
    /// <exception cref="SceneLoadException">A build index of the game has no file or two, a file
    /// is misnamed, or the folder holds no scenes at all.</exception>
    public static SceneFileSource Scenes(LaunchOptions options, string contentRoot)
    {
        var scenes = new SceneFileSource(contentRoot, Kinds);
        if (options.SceneFile != null) scenes.Override(options.StartScene, options.SceneFile);
        scenes.Require(SceneCatalog.Count);
        return scenes;
    }

    /// <summary>The scene files of a content folder and a game to build its templates in, with
    /// nothing loaded (to write or check the designers' Tiled project).</summary>
    public static SceneFileSource TiledScenes(string contentRoot, out GameRuntime runtime)
    {
        var scenes = new SceneFileSource(contentRoot, Kinds);
        runtime = new GameRuntime(new RuntimeOptions { Scenes = scenes, Game = GameFacts.Definition, Assets = Assets(contentRoot) });
        return scenes;
    }

    /// <summary>The preferences the options ask for: <c>--prefs FILE</c>; else headless, a store
    /// in memory (a test run never touches the player's progress); else, trying a map with
    /// <c>--scene-file</c> in a window, the player's own file read but never written (the map
    /// plays with the player's music choice, and what it changes stays in memory); else the
    /// player's own file.</summary>
    public static IPreferences Preferences(LaunchOptions options, TextWriter? errors = null)
    {
        if (options.PrefsFile != null) return new JsonFilePreferences(options.PrefsFile, errors, Graveblade.Game.Flow.StoredProgress.RisingKeys, gameKeys: Graveblade.Game.Flow.StoredProgress.Keys);
        if (options.Headless) return new MemoryPreferences();
        return new JsonFilePreferences(JsonFilePreferences.DefaultPath(), errors, Graveblade.Game.Flow.StoredProgress.RisingKeys,
            gameKeys: Graveblade.Game.Flow.StoredProgress.Keys, writes: options.SceneFile == null);
    }

    /// <summary>The settings the options ask for: <c>--settings FILE</c>; else, in a window
    /// playing the player's own preferences, the player's own settings file; else (headless, or
    /// another preferences file) settings in memory, from the defaults.</summary>
    public static SettingsStore Settings(LaunchOptions options, TextWriter? errors = null)
    {
        if (options.SettingsFile != null) return new SettingsStore(options.SettingsFile, errors);
        return options.Headless || options.PrefsFile != null ? new SettingsStore() : new SettingsStore(SettingsStore.DefaultPath(), errors);
    }

    /// <summary>The best times the options ask for: beside <c>--prefs FILE</c>; else, in a
    /// window, beside the player's own preferences; headless, or trying a map with
    /// <c>--scene-file</c>, in memory (a test run never touches the player's records).</summary>
    public static RecordsStore Records(LaunchOptions options, TextWriter? errors = null)
    {
        // A map being tried is not yet its level: its times are not the level's.
        if (options.SceneFile != null) return new RecordsStore();
        if (options.PrefsFile != null) return new RecordsStore(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.PrefsFile))!, RecordsStore.FileName), errors);
        return options.Headless ? new RecordsStore() : new RecordsStore(RecordsStore.DefaultPath(), errors);
    }

    public static AdSettings Adverts(LaunchOptions options, string contentRoot)
    {
        var s = GameContent.AdvertSettings(contentRoot);
        if (!options.AdsGiven) return s;
        return new AdSettings
        {
            ApplicationId = s.ApplicationId,
            InterstitialUnitId = s.InterstitialUnitId,
            BannerUnitId = s.BannerUnitId,
            SampleInterstitialUnitId = s.SampleInterstitialUnitId,
            LoadDelay = options.AdLoadDelay,
        };
    }

    /// <summary>A game booted into its start scene.</summary>
    /// <param name="audio">Where sound goes; null plays nothing.</param>
    /// <param name="preferences">A store to use instead of the one the options name.</param>
    /// <param name="errors">Where one-line notices (a broken preferences file) go; standard error when null.</param>
    /// <exception cref="ContentException">The content folder, an asset or the start scene is missing or broken.</exception>
    /// <param name="settings">Settings to use instead of the ones the options name.</param>
    /// <param name="records">Records to use instead of the ones the options name.</param>
    public static GameRuntime CreateRuntime(LaunchOptions options, IAudioOutput? audio = null, IPreferences? preferences = null, TextWriter? errors = null, SettingsStore? settings = null, RecordsStore? records = null)
    {
        var root = ContentRoot(options);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Scenes = Scenes(options, root),
            Game = GameFacts.Definition,
            Preferences = preferences ?? Preferences(options, errors),
            Settings = settings ?? Settings(options, errors),
            Records = records ?? Records(options, errors),
            AudioOutput = audio,
            Assets = Assets(root),
            Adverts = Adverts(options, root),
            Seed = options.Seed,
            KeepCopies = options.KeepCopies,
        });
        runtime.LoadSceneNow(options.StartScene);
        return runtime;
    }
}
