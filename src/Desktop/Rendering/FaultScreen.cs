using Microsoft.Xna.Framework.Input;

namespace Graveblade.Desktop.Rendering;

/// <summary>What the window shows once the game broke: what happened, where the details
/// are, and how to close it. A key, a click or a gamepad button pressed after the screen came
/// up closes the game.</summary>
internal sealed class FaultScreen
{
    public const string Title = "The game stopped";
    public const string Hint = "Press any key or click to close.";

    /// <summary>The hint while a played scene file is watched: the game waits for it to be saved.</summary>
    public const string WaitingHint = "Save the file to play it again, or press F5. Escape or a click closes.";

    /// <summary>Characters per line of the message at the screen's text size.</summary>
    public const int LineWidth = 96;

    private bool _padReleased;

    public FaultScreen(string message, string? logPath, string hint = Hint)
    {
        HintText = hint;
        Lines = Wrap(message, LineWidth);
        Details = logPath != null ? Wrap("Details: " + logPath, LineWidth) : [];
    }

    public IReadOnlyList<string> Lines { get; }
    public IReadOnlyList<string> Details { get; }

    /// <summary>How the screen is left.</summary>
    public string HintText { get; }

    /// <summary>Has the player pressed something since the screen came up? <paramref name="pressed"/>
    /// says whether a key or the mouse was pressed since the last frame; a gamepad button counts
    /// once the buttons held when the game broke were let go.</summary>
    public bool Dismissed(bool pressed)
    {
        var pad = GamePad.GetState(0);
        bool padHeld = pad.IsConnected && (pad.Buttons.A == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed || pad.Buttons.Start == ButtonState.Pressed);
        if (!padHeld) _padReleased = true;
        return pressed || padHeld && _padReleased;
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/> characters, at
    /// spaces where it can; the pixel font draws the printable ASCII range only.</summary>
    internal static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var rest = new string(paragraph.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
            while (rest.Length > width)
            {
                int cut = rest.LastIndexOf(' ', width);
                if (cut <= 0) cut = width;
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
            lines.Add(rest);
        }
        return lines;
    }
}
