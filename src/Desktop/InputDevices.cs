using Graveblade.Desktop.Rendering;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace Graveblade.Desktop;

/// <summary>Hands the mouse, touch screen, keyboard and first gamepad to the game's input as
/// events, once per game frame. The pointer (mouse or first touch) is given in virtual-screen
/// pixels, through the window's letterbox; keys and gamepad buttons go through the game's
/// binding table.</summary>
/// <remarks>Keys come from the window's buffered key events and mouse button presses from an
/// SDL event watch, not from looking at the devices once a frame: a tap or click shorter than a
/// frame still reaches the game as a press and a release. F11 and Alt+Enter belong to the
/// window (fullscreen), F12 to the screenshot; they are not passed on.</remarks>
internal sealed class InputDevices
{
    private const float StickThreshold = 0.5f;

    /// <summary>Our keys with the MonoGame key of the same name.</summary>
    public static readonly IReadOnlyList<(Keys Device, Key Game)> KeyTable = BuildKeyTable();

    private static readonly int PadButtons = Enum.GetValues<GamepadButton>().Length;

    private const int DeviceKeys = 256;
    private readonly Key[] _byDevice = new Key[DeviceKeys];
    private readonly bool[] _held = new bool[DeviceKeys];
    private readonly List<(Key Key, bool Down)> _pendingKeys = new();
    private readonly bool[] _pads = new bool[PadButtons];
    private bool _fullscreenAsked;
    private bool _screenshotAsked;
    private bool _reloadAsked;

    /// <summary>F5 belongs to the window (it loads the played scene file again) instead of the
    /// game's bindings: set while a scene file is watched.</summary>
    public bool ReloadKey { get; set; }

    /// <summary>True once after F5 was pressed while <see cref="ReloadKey"/> is set.</summary>
    public bool TakeReloadRequest()
    {
        bool asked = _reloadAsked;
        _reloadAsked = false;
        return asked;
    }

    /// <summary>True once after F12 was pressed.</summary>
    public bool TakeScreenshotRequest()
    {
        bool asked = _screenshotAsked;
        _screenshotAsked = false;
        return asked;
    }
    private readonly List<(bool Down, int X, int Y)> _buttonEvents = new();
    private bool _buttonsWatched;
    private bool _pointerDown;
    // Null until the pointer is first read: where it rests when the window opens is not a move,
    // so a pointer that happens to sit over a button does not take the menu's first focus.
    private NVector2? _pointer;

    private static (Keys, Key)[] BuildKeyTable()
    {
        var table = new List<(Keys, Key)>();
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && ToDevice(key) is { } device) table.Add((device, key));
        return table.ToArray();
    }

    /// <summary>The MonoGame key our key is named after, or null if MonoGame has none.</summary>
    public static Keys? ToDevice(Key key) => Enum.TryParse<Keys>(key.ToString(), out var k) ? k : null;

    public InputDevices()
    {
        foreach (var (device, key) in KeyTable)
            if ((int)device < DeviceKeys) _byDevice[(int)device] = key;
    }

    public void Attach(Microsoft.Xna.Framework.GameWindow window)
    {
        window.KeyDown += (_, e) => OnKey(e.Key, true);
        window.KeyUp += (_, e) => OnKey(e.Key, false);
        _buttonsWatched = Display.Sdl.WatchButtons(OnButton, OnRightButton);
    }

    public static void Detach() => Display.Sdl.StopWatching();

    /// <summary>A press or release of the primary button at a window position.</summary>
    public void OnButton(bool down, int x, int y) => _buttonEvents.Add((down, x, y));

    private bool _rightHeld;

    /// <summary>A press or release of the right button: a key to the game's bindings.</summary>
    public void OnRightButton(bool down)
    {
        if (down == _rightHeld) return;
        _rightHeld = down;
        _pendingKeys.Add((Key.MouseRight, down));
    }

    /// <summary>True once after F11 or Alt+Enter was pressed.</summary>
    public bool TakeFullscreenRequest()
    {
        bool asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    /// <summary>A key event of the window (held keys repeat their down events; those are dropped).</summary>
    public void OnKey(Keys device, bool down)
    {
        int code = (int)device;
        if (code < 0 || code >= DeviceKeys) return;
        bool was = _held[code];
        _held[code] = down;
        if (down == was) return;
        if (down && (device == Keys.F11 || (device == Keys.Enter && (_held[(int)Keys.LeftAlt] || _held[(int)Keys.RightAlt]))))
        {
            _fullscreenAsked = true;
            return;
        }
        if (device == Keys.F5 && ReloadKey)
        {
            if (down) _reloadAsked = true;
            return;
        }
        if (device == Keys.F12)
        {
            if (down) _screenshotAsked = true;
            return;
        }
        if (_byDevice[code] != Key.None) _pendingKeys.Add((_byDevice[code], down));
    }

    /// <summary>Was any key or the primary button pressed since the last call? Drops the events
    /// waiting for the game (the error screen asks this instead of the game).</summary>
    public bool TakeAnyPress()
    {
        bool any = _pendingKeys.Any(k => k.Down) || _buttonEvents.Any(b => b.Down);
        _pendingKeys.Clear();
        _buttonEvents.Clear();
        return any;
    }

    /// <summary>Was Escape or the primary button pressed since the last call? Drops the other
    /// events waiting (the error screen of a watched scene file closes only so).</summary>
    public bool TakeClosePress()
    {
        bool close = _pendingKeys.Any(k => k.Down && k.Key == Key.Escape) || _buttonEvents.Any(b => b.Down);
        _pendingKeys.Clear();
        _buttonEvents.Clear();
        return close;
    }

    /// <summary>Key events waiting for the next game frame.</summary>
    public int PendingKeys => _pendingKeys.Count;

    public void Poll(InputFeed input, Letterbox box)
    {
        PollPointer(input, box);

        foreach (var (key, down) in _pendingKeys) input.Key(key, down);
        _pendingKeys.Clear();

        var pad = GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One);
        for (int b = 0; b < PadButtons; b++)
        {
            bool down = pad.IsConnected && IsDown(pad, (GamepadButton)b);
            if (down == _pads[b]) continue;
            _pads[b] = down;
            input.Pad((GamepadButton)b, down);
        }
    }

    private void PollPointer(InputFeed input, Letterbox box)
    {
        var mouse = Mouse.GetState();
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (!_buttonsWatched) OnRightButton(mouse.RightButton == ButtonState.Pressed);
        if (_buttonsWatched)
        {
            // Every press and release in the order they came, each where it happened.
            foreach (var (pressed, x, y) in _buttonEvents) Point(input, box.ToVirtual(x, y), pressed);
            _buttonEvents.Clear();
            down = _pointerDown;
        }

        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            Point(input, box.ToVirtual(t.Position.X, t.Position.Y), t.State is TouchLocationState.Pressed or TouchLocationState.Moved);
        }
        else Point(input, box.ToVirtual(mouse.X, mouse.Y), down);
    }

    private void Point(InputFeed input, NVector2 at, bool down)
    {
        if (_pointer is not { } was) _pointer = at;
        else if (at != was)
        {
            _pointer = at;
            input.PointerMove(at);
        }
        if (down != _pointerDown)
        {
            _pointerDown = down;
            input.Pointer(at, down);
        }
    }

    private static bool IsDown(GamePadState pad, GamepadButton button) => button switch
    {
        GamepadButton.DPadLeft => pad.DPad.Left == ButtonState.Pressed,
        GamepadButton.DPadRight => pad.DPad.Right == ButtonState.Pressed,
        GamepadButton.DPadUp => pad.DPad.Up == ButtonState.Pressed,
        GamepadButton.DPadDown => pad.DPad.Down == ButtonState.Pressed,
        GamepadButton.LeftStickLeft => pad.ThumbSticks.Left.X < -StickThreshold,
        GamepadButton.LeftStickRight => pad.ThumbSticks.Left.X > StickThreshold,
        // MonoGame's stick points up for positive y.
        GamepadButton.LeftStickUp => pad.ThumbSticks.Left.Y > StickThreshold,
        GamepadButton.LeftStickDown => pad.ThumbSticks.Left.Y < -StickThreshold,
        GamepadButton.A => pad.Buttons.A == ButtonState.Pressed,
        GamepadButton.B => pad.Buttons.B == ButtonState.Pressed,
        GamepadButton.X => pad.Buttons.X == ButtonState.Pressed,
        GamepadButton.Y => pad.Buttons.Y == ButtonState.Pressed,
        GamepadButton.Start => pad.Buttons.Start == ButtonState.Pressed,
        GamepadButton.Back => pad.Buttons.Back == ButtonState.Pressed,
        GamepadButton.LeftShoulder => pad.Buttons.LeftShoulder == ButtonState.Pressed,
        GamepadButton.RightShoulder => pad.Buttons.RightShoulder == ButtonState.Pressed,
        _ => false,
    };
}
