using System.Globalization;
using Graveblade.Game;
using Graveblade.Platform;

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

    /// <summary>Seconds an advert takes to load (<c>--ads</c>): 0 for "instant", null for
    /// "never". Unset keeps the advert settings' own delay.</summary>
    public double? AdLoadDelay { get; init; }

    /// <summary>True when <c>--ads</c> was given (so a null <see cref="AdLoadDelay"/> means "never").</summary>
    public bool AdsGiven { get; init; }

    /// <summary>Write the tileset of the level maps from the tile sprites, then end (<c>--write-tileset</c>).</summary>
    public bool WriteTileset { get; init; }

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
        bool headless = false, adsGiven = false, writeTileset = false;
        int? scene = null, seed = null;
        long? frames = null;
        double? adDelay = null;
        string? sceneFile = null, prefs = null, settings = null, input = null, dump = null, content = null, record = null, icon = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && !seen.Add(a))
                throw new CommandLineException($"{a} is given twice");
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--write-tileset": writeTileset = true; break;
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
                        ? $"unknown option {a}"
                        : $"unexpected argument \"{a}\" (options start with --)");
            }
        }

        if (record != null && headless) throw new CommandLineException("--record records a game played in the window; a headless run plays its --input script");
        if (record != null && input != null) throw new CommandLineException("--record and --input do not go together: a replay is not recorded again");

        return new LaunchOptions
        {
            RecordFile = record,
            Headless = headless,
            WriteTileset = writeTileset,
            WriteIcon = icon,
            Scene = scene,
            SceneFile = sceneFile,
            Frames = frames,
            Seed = seed,
            PrefsFile = prefs,
            SettingsFile = settings,
            InputFile = input,
            DumpFile = dump,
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
            throw new CommandLineException($"{option} \"{path}\" is not a usable path ({e.Message})");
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
        if (problem != null) throw new CommandLineException($"{option} {path} {problem}");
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
            throw new CommandLineException($"{option} needs {what}, not \"{text}\"");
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
        throw new CommandLineException($"--ads needs instant, never or after=SECONDS, not \"{text}\"");
    }
}
