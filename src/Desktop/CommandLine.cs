using System.Globalization;

namespace Graveblade.Desktop;

/// <summary>How the game was asked to start: the options of the command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>Run without window or sound at a fixed 60 frames per second.</summary>
    public bool Headless { get; init; }

    /// <summary>The build index given with <c>--scene</c>, or null.</summary>
    public int? Scene { get; init; }

    /// <summary>A scene file to play in place of a build index (<c>--scene-file</c>).</summary>
    public string? SceneFile { get; init; }

    /// <summary>Frames to run before exiting (<c>--frames</c>); null runs until the game quits.</summary>
    public long? Frames { get; init; }

    private int? _seed;

    public int? Seed { get => _seed; init => _seed = value; }

    /// <summary>Copies of templates are kept and made again when they leave (the game's way);
    /// false makes each anew, for benchmarks and tests that compare the two.</summary>
    public bool KeepCopies { get; init; } = true;

    /// <summary>The same options with this seed.</summary>
    public LaunchOptions WithSeed(int seed)
    {
        var copy = (LaunchOptions)MemberwiseClone();
        copy._seed = seed;
        return copy;
    }

    /// <summary>Where the input of a game played in the window is written as an input script (<c>--record</c>).</summary>
    public string? RecordFile { get; init; }

    /// <summary>The preferences file (<c>--prefs</c>); null: the user's own file in a window,
    /// preferences in memory headless.</summary>
    public string? PrefsFile { get; init; }

    /// <summary>The settings file (<c>--settings</c>); null: in a window without <c>--prefs</c>,
    /// the player's own file beside the preferences, else settings in memory only.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Input script (<c>--input</c>).</summary>
    public string? InputFile { get; init; }

    /// <summary>Where the state document goes at the end (<c>--dump</c>).</summary>
    public string? DumpFile { get; init; }

    /// <summary>A window replay carries out its script's <c>dump</c> commands (<c>--replay-dumps</c>);
    /// without it they are skipped (a headless run always writes them).</summary>
    public bool ReplayDumps { get; init; }

    /// <summary>Seconds an advert takes to load (<c>--ads</c>): 0 for "instant", null for
    /// "never". Unset keeps the advert settings' own delay.</summary>
    public double? AdLoadDelay { get; init; }

    /// <summary>True when <c>--ads</c> was given (so a null <see cref="AdLoadDelay"/> means "never").</summary>
    public bool AdsGiven { get; init; }

    /// <summary>Write the tileset of the level maps from the tile sprites, then end (<c>--write-tileset</c>).</summary>
    public bool WriteTileset { get; init; }

    /// <summary>Write the Tiled project of the level designers (its object types and templates)
    /// from the game's templates and component kinds, then end (<c>--write-tiled</c>).</summary>
    public bool WriteTiled { get; init; }

    /// <summary>Write the game's icon as a PNG file, then end (<c>--write-icon FILE</c>; the release build's).</summary>
    public string? WriteIcon { get; init; }

    /// <summary>The content folder (<c>--content</c>); null finds the one beside the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The build index the game starts at: <c>--scene</c>, else 3 when a scene file
    /// is played (it stands in for the first level), else the start menu.</summary>
    public int StartScene => Scene ?? (SceneFile != null ? SceneCatalog.FirstLevel : SceneCatalog.StartMenu);
}

/// <summary>A bad command line; the message is one line, fit to show as it is.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>Reads the game's options. See docs/headless.md for every option.</summary>
public static class CommandLine
{
    public static LaunchOptions Parse(string[] args)
    {
        bool headless = false, adsGiven = false, writeTileset = false, replayDumps = false, writeTiled = false;
        int? scene = null, seed = null;
        long? frames = null;
        double? adDelay = null;
        string? sceneFile = null, prefs = null, settings = null, input = null, dump = null, content = null, record = null, icon = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && !seen.Add(a))
                throw new CommandLineException($"{ShownText.Value(a)} is given twice");
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--write-tileset": writeTileset = true; break;
                case "--replay-dumps": replayDumps = true; break;
                case "--write-tiled": writeTiled = true; break;
                case "--write-icon": icon = Value(args, ref i); break;
                case "--scene":
                    scene = (int)Integer(a, Value(args, ref i), 0, SceneCatalog.Count - 1, $"a build index from 0 to {SceneCatalog.Count - 1}");
                    break;
                case "--scene-file": sceneFile = Value(args, ref i); break;
                case "--frames":
                    frames = Integer(a, Value(args, ref i), 0, long.MaxValue, "a whole number of frames (0 or more)");
                    break;
                case "--seed":
                    seed = (int)Integer(a, Value(args, ref i), int.MinValue, int.MaxValue, "a whole number");
                    break;
                case "--prefs": prefs = Value(args, ref i); break;
                case "--settings": settings = Value(args, ref i); break;
                case "--input": input = Value(args, ref i); break;
                case "--dump": dump = Value(args, ref i); break;
                case "--record": record = Value(args, ref i); break;
                case "--content": content = Value(args, ref i); break;
                case "--ads":
                    adsGiven = true;
                    adDelay = AdDelay(Value(args, ref i));
                    break;
                default:
                    throw new CommandLineException(a.StartsWith('-')
                        ? $"unknown option {ShownText.Value(a)} (--help lists them)"
                        : $"unexpected argument \"{ShownText.Value(a)}\" (options start with --)");
            }
        }

        if (record != null && headless) throw new CommandLineException("--record records a game played in the window; a headless run plays its --input script");
        if (record != null && input != null) throw new CommandLineException("--record and --input do not go together: a replay is not recorded again");
        if (replayDumps && (headless || input == null)) throw new CommandLineException("--replay-dumps is for a replay in the window (--input without --headless); a headless run always writes its script's dumps");

        return new LaunchOptions
        {
            RecordFile = record,
            Headless = headless,
            WriteTileset = writeTileset,
            WriteTiled = writeTiled,
            WriteIcon = icon,
            Scene = scene,
            SceneFile = sceneFile,
            Frames = frames,
            Seed = seed,
            PrefsFile = prefs,
            SettingsFile = settings,
            InputFile = input,
            DumpFile = dump,
            ReplayDumps = replayDumps,
            ContentRoot = content,
            AdLoadDelay = adDelay,
            AdsGiven = adsGiven,
        };
    }

    /// <summary>Refuses path options that cannot be used as they are: empty ones, a folder where
    /// a file is read or written, a device or FIFO to read from (it would block the start), a
    /// missing file to read or a content folder that is not one.</summary>
    /// <exception cref="CommandLineException">One line naming the option.</exception>
    public static void CheckPaths(LaunchOptions options)
    {
        Check("--scene-file", options.SceneFile, PathUse.Read);
        Check("--input", options.InputFile, PathUse.Read);
        Check("--prefs", options.PrefsFile, PathUse.Store);
        Check("--settings", options.SettingsFile, PathUse.Store);
        Check("--dump", options.DumpFile, PathUse.Write);
        Check("--record", options.RecordFile, PathUse.Write);
        Check("--write-icon", options.WriteIcon, PathUse.Write);
        Check("--content", options.ContentRoot, PathUse.Folder);
    }

    /// <summary>Refuses two options that name one file when either of them writes it (a
    /// dump over the progress, settings over the preferences): the options as given and the
    /// player's own files the run would use.</summary>
    /// <param name="screenshot">The window's <c>--screenshot</c>, or null.</param>
    /// <exception cref="CommandLineException">One line naming both options.</exception>
    public static void CheckClashes(LaunchOptions options, string? screenshot = null)
    {
        var named = new List<(string Name, string Path, bool Writes)>();
        void Add(string name, string? path, bool writes)
        {
            if (path != null) named.Add((name, path, writes));
        }
        bool window = !options.Headless && !options.WriteTileset && options.WriteIcon == null;
        if (options.PrefsFile != null) Add("--prefs", options.PrefsFile, true);
        // A map tried in the window plays with its progress in memory.
        else if (window && options.SceneFile == null) Add("the player's own preferences file", JsonFilePreferences.DefaultPath(), true);
        if (options.PrefsFile != null) Add("the best times beside --prefs", Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.PrefsFile))!, RecordsStore.FileName), true);
        else if (window) Add("the player's own best times", RecordsStore.DefaultPath(), true);
        if (options.SettingsFile != null) Add("--settings", options.SettingsFile, true);
        else if (window && options.PrefsFile == null) Add("the player's own settings file", SettingsStore.DefaultPath(), true);
        Add("--dump", options.DumpFile, true);
        Add("--record", options.RecordFile, true);
        Add("--write-icon", options.WriteIcon, true);
        Add("--screenshot", screenshot, true);
        Add("--input", options.InputFile, false);
        Add("--scene-file", options.SceneFile, false);
        for (int i = 0; i < named.Count; i++)
            for (int j = i + 1; j < named.Count; j++)
            {
                var (a, b) = (named[i], named[j]);
                if ((a.Writes || b.Writes) && AtomicFile.SameFile(a.Path, b.Path))
                    throw new CommandLineException($"{a.Name} and {b.Name} name one file ({ShownText.Value(b.Path, 400)}); give each a file of its own");
            }
    }

    /// <summary>What <c>--help</c> prints.</summary>
    public const string Help = """
        Usage: graveblade [OPTIONS]
        Plays Graveblade in a window; --headless runs it without window or sound (docs/headless.md).

          --scene N             start at build index N (0 start menu, 1 endless, 2 level select, 3..16 levels 1..14, 17 credits)
          --scene-file FILE     play a scene file or Tiled map in place of the build index of --scene (default 3)
          --seed S              seed of the game's random numbers
          --prefs FILE          the preferences (progress) file; default: the player's own in a window, memory
                                headless or with --scene-file (trying a map never touches the progress)
          --settings FILE       the settings file; default: the player's own beside the player's own preferences
          --input FILE          replay an input script (at most 32 MB); in a window Escape ends the replay
          --replay-dumps        in a window replay, carry out the script's dump commands (skipped otherwise)
          --record FILE         in a window: write the player's input down as an input script
          --dump FILE           at the end, write the state document (it replaces only an earlier state document)
          --ads instant|never|after=SECONDS
                                how adverts load
          --content DIR         the content folder
          --headless            no window, no sound, 60 frames a second as fast as the machine goes
          --frames N            run N frames, then end
          --screenshot FILE     in a window: write the last frame as PNG (with --frames N)
          --trace               in a window: print "ready", "scene N" and the like on standard output
          --write-tileset       write the level maps' tileset from the tile sprites, then end
          --write-tiled         write the designers' Tiled project (object types, templates), then end
          --write-icon FILE     write the game's icon as PNG, then end
          --help                print this, then end
          --version             print the version, then end

        Exit codes: 0 done, 1 broken content or a file that cannot be written, 2 a bad option or input script line.
        """;

    /// <summary>What <c>--version</c> prints.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            var version = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "unknown";
            // The build appends the commit after a '+'; the player's version is the number.
            int plus = version.IndexOf('+');
            return "graveblade " + (plus > 0 ? version[..plus] : version);
        }
    }

    private enum PathUse { Read, Store, Write, Folder }

    private static void Check(string option, string? path, PathUse use)
    {
        if (path == null) return;
        if (path.Trim().Length == 0)
            throw new CommandLineException($"{option} needs a {(use == PathUse.Folder ? "folder" : "file")} name, not an empty one");
        StoredFileKind kind;
        try
        {
            kind = AtomicFile.KindOf(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            throw new CommandLineException($"{option} \"{ShownText.Value(path)}\" is not a usable path ({e.Message})");
        }
        string? problem = (use, kind) switch
        {
            (PathUse.Folder, StoredFileKind.Missing) => "does not exist",
            (PathUse.Folder, StoredFileKind.Regular or StoredFileKind.Special) => "is not a folder",
            (PathUse.Folder, _) => null,
            (PathUse.Read, StoredFileKind.Missing) => "does not exist",
            (_, StoredFileKind.Folder) => "is a folder, not a file",
            (PathUse.Read or PathUse.Store, StoredFileKind.Special) => "is a device or a FIFO, not a file",
            _ => null,
        };
        if (problem != null) throw new CommandLineException($"{option} {ShownText.Value(path, 400)} {problem}");
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            throw new CommandLineException($"{args[i]} needs a value");
        return args[++i];
    }

    private static long Integer(string option, string text, long min, long max, string what)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new CommandLineException($"{option} needs {what}, not \"{ShownText.Value(text)}\"");
        return v;
    }

    private static double? AdDelay(string text)
    {
        if (text == "instant") return 0;
        if (text == "never") return null;
        const string after = "after=";
        if (text.StartsWith(after, StringComparison.Ordinal)
            && double.TryParse(text.AsSpan(after.Length), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
            && double.IsFinite(s))
            return s;
        throw new CommandLineException($"--ads needs instant, never or after=SECONDS, not \"{ShownText.Value(text)}\"");
    }
}
