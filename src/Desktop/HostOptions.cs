namespace Graveblade.Desktop;

/// <summary>The window host's own switches, for tests and measurements. Everything else on
/// the command line is the game's launch options.</summary>
/// <remarks>
/// <c>--frames N</c> closes the window after N drawn frames; <c>--screenshot FILE</c> writes
/// the last drawn frame as PNG; <c>--trace</c> prints "ready" on standard output once the first
/// frame is shown, "scene N" whenever a scene starts, and "paused" / "resumed" when the window is
/// minimised and back, "focus lost" when another window takes the focus, "replay ended" when an <c>--input</c> replay is over, "window WxH" (and " fullscreen") when the picture's size changes; <c>--empty-game</c> opens a bare
/// MonoGame window instead of the game (the start-up benchmark's yardstick).
/// </remarks>
public sealed class HostOptions
{
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Trace { get; init; }
    public bool EmptyGame { get; init; }

    /// <summary>The arguments that are not the host's, in their order.</summary>
    public IReadOnlyList<string> Rest { get; init; } = [];

    /// <summary>Takes the host's switches out of the arguments; throws <see cref="FormatException"/>
    /// with a one-line message for a switch missing its value.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        bool trace = false, empty = false;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--trace": trace = true; break;
                case "--empty-game": empty = true; break;
                case "--screenshot":
                    screenshot = Value(args, ref i);
                    if (screenshot.Trim().Length == 0) throw new FormatException("--screenshot needs a file name, not an empty one");
                    if (Directory.Exists(screenshot)) throw new FormatException($"--screenshot {screenshot} is a folder, not a file");
                    break;
                case "--frames" when !args.Contains("--headless"):
                    var text = Value(args, ref i);
                    if (!int.TryParse(text, out int n) || n < 1) throw new FormatException($"--frames needs a whole number of at least 1, not \"{text}\"");
                    frames = n;
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        if (screenshot != null && args.Contains("--headless")) throw new FormatException("--screenshot is for the window: a headless run draws no picture");
        if (screenshot != null && frames == null) throw new FormatException("--screenshot needs --frames N: the picture is of the last frame");
        return new HostOptions { Frames = frames, ScreenshotPath = screenshot, Trace = trace, EmptyGame = empty, Rest = rest };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{args[i]} needs a value");
        return args[++i];
    }
}
