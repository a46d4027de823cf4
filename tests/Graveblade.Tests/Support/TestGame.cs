using System.Numerics;
using System.Text.Json;
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;

namespace Graveblade.Tests.Support;

/// <summary>
/// A headless game on the real content: the repository's scene files, templates and assets,
/// real physics, a seed, preferences in memory (or the ones given), 60 frames per second.
/// Games are independent, so tests may run many side by side.
/// </summary>
/// <example><code>
/// var game = TestGame.Start(SceneCatalog.OfLevel(1));
/// game.Hold(GameControl.Right).Frames(60);
/// Assert.True(game.Object("Player").Position.X &gt; 3);
/// </code></example>
public sealed class TestGame
{
    private TestGame(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }
    public IPreferences Prefs => Runtime.Prefs;

    /// <summary>The repository's content folder.</summary>
    public static string ContentRoot => ContentLocator.Find();

    /// <summary>Boots a game into <paramref name="scene"/>.</summary>
    /// <param name="sceneFile">A scene file played in place of <paramref name="scene"/>.</param>
    /// <param name="adLoadDelay">Seconds an advert takes to load; null keeps the content's settings.</param>
    /// <param name="adsNever">Adverts never load.</param>
    /// <param name="contentRoot">Another content folder (a test's fixture).</param>
    /// <param name="settings">The player's settings; defaults in memory when not given.</param>
    /// <param name="records">The best times; in memory when not given.</param>
    public static TestGame Start(int scene = SceneCatalog.StartMenu, int seed = 1, IPreferences? prefs = null,
        string? sceneFile = null, double? adLoadDelay = null, bool adsNever = false, string? contentRoot = null, SettingsStore? settings = null, RecordsStore? records = null,
        bool keepCopies = true)
    {
        var options = new LaunchOptions
        {
            Headless = true,
            Scene = scene,
            SceneFile = sceneFile,
            Seed = seed,
            ContentRoot = contentRoot,
            AdsGiven = adsNever || adLoadDelay != null,
            AdLoadDelay = adsNever ? null : adLoadDelay,
            KeepCopies = keepCopies,
        };
        return new TestGame(GameSetup.CreateRuntime(options, new HeadlessAudioOutput(), prefs ?? new MemoryPreferences(), settings: settings, records: records));
    }

    /// <summary>Runs <paramref name="n"/> frames of 1/60 s.</summary>
    public TestGame Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
        return this;
    }

    /// <summary>Runs as many frames as make <paramref name="seconds"/> of unscaled time.</summary>
    public TestGame Seconds(double seconds) => Frames((int)Math.Round(seconds * 60));

    /// <summary>Plays an input script (docs/headless.md) whose frame numbers count from now;
    /// runs <paramref name="frames"/> frames, or up to and including the last command's frame.</summary>
    public TestGame Play(string script, int? frames = null)
    {
        var parsed = InputScript.Parse(script, "test script");
        long start = Runtime.Frame;
        long last = parsed.Commands.Count > 0 ? parsed.Commands[^1].Frame : 0;
        long run = frames ?? last + 1;
        var shifted = new ShiftedRuntimeFrame(parsed, start);
        for (long i = 0; i < run && !Runtime.QuitRequested; i++)
        {
            shifted.Feed(Runtime);
            Runtime.RunFrame();
        }
        return this;
    }

    /// <summary>Holds a control down (as its key would) from the next frame on.</summary>
    public TestGame Hold(GameControl control)
    {
        Runtime.Input.QueueControl(Controls.NameOf(control), true);
        return this;
    }

    public TestGame Release(GameControl control)
    {
        Runtime.Input.QueueControl(Controls.NameOf(control), false);
        return this;
    }

    /// <summary>Clicks the button on the object named <paramref name="name"/> through the pointer,
    /// at its centre, and runs the frame that delivers the click.</summary>
    public TestGame Click(string name)
    {
        var button = InputScript.FindButton(Runtime, name)
            ?? throw new InvalidOperationException($"no button named \"{name}\" in {SceneCatalog.NameOf(Runtime.CurrentScene)}");
        var centre = UiSystem.ScreenRect(button).Center;
        Runtime.Input.QueuePointer(centre, true);
        Runtime.Input.QueuePointer(centre, false);
        return Frames(1);
    }

    /// <summary>Presses and lets go each key in turn, a frame down and a frame up.</summary>
    public TestGame TapKeys(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Runtime.Input.QueueKey(key, true);
            Frames(1);
            Runtime.Input.QueueKey(key, false);
            Frames(1);
        }
        return this;
    }

    /// <summary>Presses and lets go a gamepad button, a frame down and a frame up.</summary>
    public TestGame TapPad(GamepadButton button)
    {
        Runtime.Input.QueueGamepad(button, true);
        Frames(1);
        Runtime.Input.QueueGamepad(button, false);
        return Frames(1);
    }

    /// <summary>Presses the pointer at a virtual-screen point and releases it in the same frame.</summary>
    public TestGame Tap(Vector2 at)
    {
        Runtime.Input.QueuePointer(at, true);
        Runtime.Input.QueuePointer(at, false);
        return Frames(1);
    }

    /// <summary>The state document of the headless runner's <c>--dump</c>.</summary>
    public string DumpText() => StateDump.ToText(Runtime);

    public JsonDocument Dump() => JsonDocument.Parse(DumpText());

    /// <summary>The live object with this path ("Player/Sword") or, failing that, the one
    /// object with this name.</summary>
    public SceneObject Object(string nameOrPath)
    {
        var live = Runtime.Objects.Where(o => !o.IsDestroyed).ToList();
        var byPath = live.Where(o => o.Path == nameOrPath).ToList();
        if (byPath.Count == 1) return byPath[0];
        var byName = live.Where(o => o.Name == nameOrPath).ToList();
        return byName.Count switch
        {
            1 => byName[0],
            0 => throw new InvalidOperationException($"no object \"{nameOrPath}\" in {SceneCatalog.NameOf(Runtime.CurrentScene)}"),
            _ => throw new InvalidOperationException($"{byName.Count} objects are named \"{nameOrPath}\"; give the path"),
        };
    }

    /// <summary>Every live object of this name.</summary>
    public IReadOnlyList<SceneObject> Objects(string name) => Runtime.Objects.Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>The first component of kind <typeparamref name="T"/> on the object.</summary>
    public T Get<T>(string nameOrPath) where T : class =>
        Object(nameOrPath).Get<T>() ?? throw new InvalidOperationException($"\"{nameOrPath}\" has no {typeof(T).Name}");

    /// <summary>Feeds a script whose frames count from a given runtime frame.</summary>
    private sealed class ShiftedRuntimeFrame
    {
        private readonly InputScript _script;
        private readonly long _start;

        public ShiftedRuntimeFrame(InputScript script, long start)
        {
            _script = script;
            _start = start;
        }

        public void Feed(GameRuntime runtime) => _script.Feed(runtime, runtime.Frame - _start);
    }
}
