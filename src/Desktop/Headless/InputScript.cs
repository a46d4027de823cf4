using System.Globalization;
using System.Numerics;

namespace Graveblade.Desktop.Headless;

/// <summary>A bad input script line, or a command that cannot be carried out; the message is
/// one line naming the file and the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string source, int line, string problem) : base($"{source}:{line}: {problem}")
    {
        Line = line;
    }

    public int Line { get; }
}

/// <summary>What a script's <c>dump</c> commands do: write the state document (headless, or a
/// window replay asked to with <c>--replay-dumps</c>), or nothing (a window replay).</summary>
public enum ScriptDumps { Write, Skip }

public enum ScriptVerb { Press, Release, KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, Click, Dump, PadDown, PadUp, FocusLost }

/// <summary>One command of an input script, fed just before the frame <see cref="Frame"/> runs
/// (the first frame is 0).</summary>
public sealed record ScriptCommand(long Frame, ScriptVerb Verb, int Line, string Control = "", Key Key = default, Vector2 Point = default, string Text = "", GamepadButton Button = default);

/// <summary>
/// An input script: one command a line, <c>FRAME COMMAND</c>; blank lines and lines starting
/// with <c>#</c> are skipped. Commands: <c>press CONTROL</c>, <c>release CONTROL</c>,
/// <c>key down KEY</c>, <c>key up KEY</c>, <c>pointer down X Y</c>, <c>pointer move X Y</c>,
/// <c>pointer up</c>, <c>pad down BUTTON</c>, <c>pad up BUTTON</c>, <c>focus lost</c>,
/// <c>click NAME</c>, <c>dump FILE</c> (see docs/headless.md).
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptCommand> _commands;
    private int _next;
    private Vector2 _pointer;

    private InputScript(string source, List<ScriptCommand> commands, ScriptDumps dumps = ScriptDumps.Write)
    {
        Source = source;
        _commands = commands;
        Dumps = dumps;
    }

    /// <summary>Largest script read, in bytes: the winning scripts of all fourteen levels come to
    /// 12 KB; an hour recorded with the mouse moving all the time (60 moves a second of some 35
    /// bytes) to about 8 MB.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    public string Source { get; }

    public ScriptDumps Dumps { get; }
    public IReadOnlyList<ScriptCommand> Commands => _commands;

    public static InputScript Empty { get; } = new("(no script)", new List<ScriptCommand>());

    /// <exception cref="ScriptException">The file cannot be read, is not a regular file, is
    /// larger than <see cref="MaxBytes"/> or has a bad line.</exception>
    public static InputScript Load(string path, ScriptDumps dumps = ScriptDumps.Write)
    {
        string text;
        try
        {
            var kind = AtomicFile.KindOf(path);
            if (kind != StoredFileKind.Regular) throw new ScriptException(path, 0, $"is {AtomicFile.Describe(kind)}, not an input script");
            var bytes = AtomicFile.ReadAtMost(path, MaxBytes)
                ?? throw new ScriptException(path, 0, $"is larger than {MaxBytes / (1024 * 1024)} MB, more than an input script can be");
            text = System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(path, 0, "cannot be read: " + e.Message);
        }
        return Parse(text, path, dumps);
    }

    public static InputScript Parse(string text, string source = "script", ScriptDumps dumps = ScriptDumps.Write)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            commands.Add(ParseLine(line, i + 1, source));
        }
        // Commands of one frame keep their order; frames may be written in any order.
        var ordered = commands.OrderBy(c => c.Frame).ToList();
        return new InputScript(source, ordered, dumps);
    }

    private static ScriptCommand ParseLine(string line, int n, string source)
    {
        ScriptException Bad(string problem) => new(source, n, problem);
        // A word of the script as a message shows it.
        static string W(string word) => ShownText.Value(word);

        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            throw Bad($"a line starts with a frame number (0 or more), not \"{W(words[0])}\"");
        if (words.Length < 2) throw Bad("a frame number needs a command after it");

        string Rest(int from) => string.Join(' ', words.Skip(from));

        switch (words[1])
        {
            case "press" or "release":
                {
                    var names = GameFacts.Definition.ControlNames;
                    if (words.Length != 3) throw Bad($"{W(words[1])} takes one control: {names}");
                    if (GameFacts.Definition.ControlIndex(words[2]) < 0) throw Bad($"unknown control \"{W(words[2])}\" ({names})");
                    return new ScriptCommand(frame, words[1] == "press" ? ScriptVerb.Press : ScriptVerb.Release, n, Control: words[2]);
                }
            case "key":
                {
                    if (words.Length != 4 || words[2] is not ("down" or "up")) throw Bad("key takes \"down KEY\" or \"up KEY\"");
                    if (!Enum.GetNames<Key>().Contains(words[3], StringComparer.Ordinal) || words[3] == nameof(Key.None) || !Enum.TryParse<Key>(words[3], ignoreCase: false, out var key))
                        throw Bad($"unknown key \"{W(words[3])}\" (keys are named as MonoGame names them: Left, Space, A, D1 ...)");
                    return new ScriptCommand(frame, words[2] == "down" ? ScriptVerb.KeyDown : ScriptVerb.KeyUp, n, Key: key);
                }
            case "pointer":
                {
                    if (words.Length == 3 && words[2] == "up") return new ScriptCommand(frame, ScriptVerb.PointerUp, n);
                    if (words.Length == 5 && words[2] is "down" or "move"
                        && float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        && float.TryParse(words[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                        && float.IsFinite(x) && float.IsFinite(y))
                        return new ScriptCommand(frame, words[2] == "down" ? ScriptVerb.PointerDown : ScriptVerb.PointerMove, n, Point: new Vector2(x, y));
                    throw Bad("pointer takes \"down X Y\", \"move X Y\" or \"up\" (X and Y in virtual-screen pixels)");
                }
            case "pad":
                {
                    if (words.Length != 4 || words[2] is not ("down" or "up")) throw Bad("pad takes \"down BUTTON\" or \"up BUTTON\"");
                    if (!Enum.GetNames<GamepadButton>().Contains(words[3], StringComparer.Ordinal) || !Enum.TryParse<GamepadButton>(words[3], ignoreCase: false, out var button))
                        throw Bad($"unknown gamepad button \"{W(words[3])}\" ({string.Join(", ", Enum.GetNames<GamepadButton>())})");
                    return new ScriptCommand(frame, words[2] == "down" ? ScriptVerb.PadDown : ScriptVerb.PadUp, n, Button: button);
                }
            case "focus":
                if (words.Length != 3 || words[2] != "lost") throw Bad("focus takes \"lost\"");
                return new ScriptCommand(frame, ScriptVerb.FocusLost, n);
            case "click":
                if (words.Length < 3) throw Bad("click takes the object name of a button");
                return new ScriptCommand(frame, ScriptVerb.Click, n, Text: Rest(2));
            case "dump":
                if (words.Length < 3) throw Bad("dump takes a file name");
                return new ScriptCommand(frame, ScriptVerb.Dump, n, Text: Rest(2));
            default:
                throw Bad($"unknown command \"{W(words[1])}\" (press, release, key, pointer, pad, focus, click, dump)");
        }
    }

    /// <summary>Feeds the commands due before frame <paramref name="frame"/> runs.</summary>
    public void Feed(GameRuntime runtime, long frame)
    {
        while (_next < _commands.Count && _commands[_next].Frame <= frame)
            Apply(runtime, _commands[_next++]);
    }

    /// <summary>Feeds every command still waiting (the run ended before their frame).</summary>
    public bool HasPending => _next < _commands.Count;

    private void Apply(GameRuntime runtime, ScriptCommand c)
    {
        var input = runtime.Input;
        switch (c.Verb)
        {
            case ScriptVerb.Press: input.QueueControl(c.Control, true); break;
            case ScriptVerb.Release: input.QueueControl(c.Control, false); break;
            case ScriptVerb.KeyDown: input.QueueKey(c.Key, true); break;
            case ScriptVerb.KeyUp: input.QueueKey(c.Key, false); break;
            case ScriptVerb.PointerDown:
                _pointer = c.Point;
                input.QueuePointer(c.Point, true);
                break;
            case ScriptVerb.PointerMove:
                _pointer = c.Point;
                input.QueuePointerMove(c.Point);
                break;
            case ScriptVerb.PointerUp: input.QueuePointer(_pointer, false); break;
            case ScriptVerb.PadDown: input.QueueGamepad(c.Button, true); break;
            case ScriptVerb.PadUp: input.QueueGamepad(c.Button, false); break;
            case ScriptVerb.FocusLost: input.QueueFocusLost(); break;
            case ScriptVerb.Click:
                {
                    var button = FindButton(runtime, c.Text)
                        ?? throw new ScriptException(Source, c.Line, $"no button named \"{ShownText.Value(c.Text)}\" in the scene ({runtime.SceneName})");
                    var centre = UiSystem.ScreenRect(button).Center;
                    _pointer = centre;
                    input.QueuePointer(centre, true);
                    input.QueuePointer(centre, false);
                    break;
                }
            case ScriptVerb.Dump:
                if (Dumps == ScriptDumps.Skip) break;
                try
                {
                    StateDump.WriteFile(runtime, c.Text, DumpFrom.Script);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ScriptException(Source, c.Line, $"cannot write {ShownText.Value(c.Text, 400)}: {e.Message}");
                }
                break;
        }
    }

    /// <summary>The button on the object of this name: a shown one first, else any.</summary>
    public static Button? FindButton(GameRuntime runtime, string name)
    {
        Button? any = null;
        foreach (var o in runtime.Objects)
        {
            if (o.Name != name || o.IsDestroyed) continue;
            var b = o.Get<Button>();
            if (b == null) continue;
            if (b.IsShown) return b;
            any ??= b;
        }
        return any;
    }
}
