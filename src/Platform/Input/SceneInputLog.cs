using System.Globalization;
using System.Numerics;
using System.Text;

namespace Graveblade.Platform.Input;

/// <summary>The input queued since a scene began, each event with the frame it was fed
/// before; written out as an input script on demand (the events themselves cost no text).</summary>
internal sealed class SceneInputLog
{
    // Room for a long level's presses from the start, so a press in play seldom grows the log.
    private readonly List<(long Frame, InputSystem.InputEvent Event)> _events = new(512);
    private readonly List<InputSystem.InputEvent> _held = new(16);
    private long _start;

    /// <summary>A scene begins in <paramref name="frame"/>: what was queued for that frame
    /// stays (it is the scene's first input), everything older goes.</summary>
    public void Start(long frame)
    {
        _start = frame;
        _held.Clear();
        _events.RemoveAll(e => e.Frame < frame);
    }

    /// <summary>Pressed before the scene began and still held.</summary>
    public void Held(InputSystem.InputEvent e) => _held.Add(e);

    public void Add(long frame, InputSystem.InputEvent e) => _events.Add((frame, e));

    public string Write(GameDefinition game)
    {
        var text = new StringBuilder();
        Vector2? pointer = null;
        foreach (var e in _held) Line(text, game, 0, e, ref pointer);
        foreach (var (frame, e) in _events)
            if (frame >= _start) Line(text, game, frame - _start, e, ref pointer);
        return text.ToString();
    }

    private static void Line(StringBuilder text, GameDefinition game, long frame, in InputSystem.InputEvent e, ref Vector2? pointer)
    {
        string at = frame.ToString(CultureInfo.InvariantCulture);
        switch (e.Kind)
        {
            case InputSystem.EventKind.Key:
                text.Append(at).Append(" key ").Append(e.Down ? "down " : "up ").Append((Key)e.Code).Append('\n');
                break;
            case InputSystem.EventKind.Gamepad:
                text.Append(at).Append(" pad ").Append(e.Down ? "down " : "up ").Append((GamepadButton)e.Code).Append('\n');
                break;
            case InputSystem.EventKind.Control:
                text.Append(at).Append(e.Down ? " press " : " release ").Append(game.Controls[e.Code].Name).Append('\n');
                break;
            case InputSystem.EventKind.FocusLost:
                text.Append(at).Append(" focus lost\n");
                break;
            case InputSystem.EventKind.PointerMove:
                text.Append(at).Append(" pointer move ").Append(Number(e.Position.X)).Append(' ').Append(Number(e.Position.Y)).Append('\n');
                pointer = e.Position;
                break;
            case InputSystem.EventKind.Pointer when e.Down:
                text.Append(at).Append(" pointer down ").Append(Number(e.Position.X)).Append(' ').Append(Number(e.Position.Y)).Append('\n');
                pointer = e.Position;
                break;
            case InputSystem.EventKind.Pointer:
                // A script lets the pointer go where it last was.
                if (pointer != e.Position)
                    text.Append(at).Append(" pointer move ").Append(Number(e.Position.X)).Append(' ').Append(Number(e.Position.Y)).Append('\n');
                text.Append(at).Append(" pointer up\n");
                pointer = e.Position;
                break;
        }
    }

    // Round-trip text, so that the replay puts the pointer exactly where it was.
    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
