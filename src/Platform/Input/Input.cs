using System.Numerics;

namespace Graveblade.Platform.Input;

/// <summary>Keyboard keys, named as MonoGame names them, and the mouse's right button, which
/// binds to a control as a key does (the left one is the pointer).</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down, Space, Enter, Escape, Tab, Back,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    MouseRight,
}

/// <summary>Gamepad inputs the game listens to. The desktop maps MonoGame's gamepad state
/// onto these (a stick counts as held left or right past its dead zone).</summary>
public enum GamepadButton
{
    DPadLeft, DPadRight, LeftStickLeft, LeftStickRight, A, X, Start,
    DPadUp, DPadDown, LeftStickUp, LeftStickDown, B, Y, Back, LeftShoulder, RightShoulder,
}

/// <summary>The keys and gamepad buttons of the menus. They are fixed, so that no binding
/// of the game's controls can lock a player out of the menus.</summary>
public static class MenuBindings
{
    /// <summary>The menu action of a key, or null.</summary>
    public static MenuAction? ActionFor(Key key) => key switch
    {
        Key.Up or Key.W => MenuAction.Up,
        Key.Down or Key.S => MenuAction.Down,
        Key.Left or Key.A => MenuAction.Left,
        Key.Right or Key.D => MenuAction.Right,
        Key.Enter or Key.Space => MenuAction.Press,
        Key.Escape or Key.Back => MenuAction.Back,
        _ => null,
    };

    /// <summary>The menu action of a gamepad button, or null.</summary>
    public static MenuAction? ActionFor(GamepadButton button) => button switch
    {
        GamepadButton.DPadUp or GamepadButton.LeftStickUp => MenuAction.Up,
        GamepadButton.DPadDown or GamepadButton.LeftStickDown => MenuAction.Down,
        GamepadButton.DPadLeft or GamepadButton.LeftStickLeft => MenuAction.Left,
        GamepadButton.DPadRight or GamepadButton.LeftStickRight => MenuAction.Right,
        GamepadButton.A => MenuAction.Press,
        GamepadButton.B => MenuAction.Back,
        _ => null,
    };
}

/// <summary>
/// The input of one runtime: pointer, keys and controls, fed by a device or a script and
/// delivered once per frame, in the order they were queued.
/// </summary>
/// <remarks>
/// While a menu is on screen (<see cref="UiSystem.MenuShown"/>) the menu keys and gamepad
/// buttons (<see cref="MenuBindings"/>) move and press the menu's focus instead of pressing
/// the controls they are bound to; a key already held when the menu came up still lets its
/// control go. Other bound keys (P, J ...) press their controls as in play.
/// A key bound to a control, a gamepad button bound to it and a scripted press of it are
/// all presses of that on-screen control: every active, interactable button whose
/// <see cref="Button.Control"/> names it is pressed. The control stays held until the last of
/// its sources lets go. While an interstitial advert is on screen only the advert hears
/// input: the pause control or a click on its close button closes it; releases still end
/// presses that began before it came up, so nothing stays stuck, but they click nothing.
/// </remarks>
public sealed class InputSystem
{
    internal enum EventKind : byte { Key, Pointer, PointerMove, Control, Gamepad, FocusLost }

    internal readonly record struct InputEvent(EventKind Kind, int Code, bool Down, Vector2 Position);

    private readonly GameRuntime _runtime;
    private readonly GameDefinition _game;
    private readonly List<InputEvent> _queue = new(16);
    private readonly List<InputEvent> _delivering = new(16);
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pads = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _menuKeys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _menuPads = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _scripted;
    private readonly bool[] _controls;
    private bool _pointerOnAdvert;

    internal InputSystem(GameRuntime runtime, GameDefinition game)
    {
        _runtime = runtime;
        _game = game;
        _scripted = new bool[game.Controls.Count];
        _controls = new bool[game.Controls.Count];
        Bindings = new ControlBindings(game);
    }

    /// <summary>Which keys and gamepad buttons press which control, as the player set them.</summary>
    public ControlBindings Bindings { get; }

    private bool _capturing;

    /// <summary>The next key or gamepad button pressed is taken for <see cref="Captured"/> instead
    /// of reaching the game or its menus (the settings screen binding a control).</summary>
    public void StartCapture()
    {
        _capturing = true;
        Captured = null;
    }

    public void StopCapture() => _capturing = false;

    /// <summary>Is a capture waiting for its press.</summary>
    public bool Capturing => _capturing;

    /// <summary>What the last capture took: a key or a gamepad button; null while waiting or stopped.</summary>
    public (Key? Key, GamepadButton? Button)? Captured { get; private set; }

    /// <summary>Controls whose keys were rebound let go if none of their new keys is held.</summary>
    internal void BindingsChanged()
    {
        for (int i = 0; i < _controls.Length; i++) RefreshControl(i);
    }

    /// <summary>The primary pointer is held (mouse left button or a touch).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer was released in this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Where the pointer is, in virtual-screen pixels (1280 x 720, y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsKeyHeld(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];

    /// <summary>Is the control of this name held by any of its keys, gamepad buttons or a script.</summary>
    public bool IsControlHeld(string control) => _controls[IndexOf(control)];

    public bool IsGamepadHeld(GamepadButton button) => _pads[(int)button];

    public void QueueKey(Key key, bool down) => Enqueue(new(EventKind.Key, (int)key, down, default));

    /// <summary>The primary pointer went down or up at this virtual-screen position.</summary>
    public void QueuePointer(Vector2 screenPos, bool down) => Enqueue(new(EventKind.Pointer, 0, down, screenPos));

    public void QueuePointerMove(Vector2 screenPos) => Enqueue(new(EventKind.PointerMove, 0, false, screenPos));

    /// <summary>A scripted press or release of a control.</summary>
    public void QueueControl(string control, bool down) => Enqueue(new(EventKind.Control, IndexOf(control), down, default));

    private int IndexOf(string control)
    {
        int i = _game.ControlIndex(control);
        if (i < 0) throw new ArgumentException($"the game has no control \"{control}\" (it has {_game.ControlNames})", nameof(control));
        return i;
    }

    public void QueueGamepad(GamepadButton button, bool down) => Enqueue(new(EventKind.Gamepad, (int)button, down, default));

    /// <summary>Lets go of every key, gamepad button, scripted control and the pointer held now
    /// (a replay that ends leaves nothing pressed for the player).</summary>
    public void QueueReleaseAll()
    {
        for (int k = 0; k < _keys.Length; k++)
            if (_keys[k] || _menuKeys[k]) QueueKey((Key)k, false);
        for (int p = 0; p < _pads.Length; p++)
            if (_pads[p] || _menuPads[p]) QueueGamepad((GamepadButton)p, false);
        for (int c = 0; c < _scripted.Length; c++)
            if (_scripted[c]) Enqueue(new(EventKind.Control, c, false, default));
        if (PointerHeld) QueuePointer(PointerPosition, false);
    }

    /// <summary>The window lost the focus: a game in play pauses, as its pause button would
    /// (the controls marked <see cref="ControlDefinition.PressedOnFocusLoss"/> are pressed and
    /// let go); nothing happens while a menu (the pause menu among them) or an advert is up.</summary>
    public void QueueFocusLost() => Enqueue(new(EventKind.FocusLost, 0, false, default));

    private void Enqueue(in InputEvent e)
    {
        _queue.Add(e);
        // What the game queues for itself while a frame runs comes again in a replay.
        if (!_runtime.InFrame) _log.Add(_runtime.Frame, e);
    }

    private readonly SceneInputLog _log = new();

    /// <summary>A scene began in frame <paramref name="frame"/>: its input script starts with what
    /// is held as it begins, then what was queued for that frame.</summary>
    internal void SceneStarted(long frame)
    {
        _log.Start(frame);
        for (int k = 0; k < _keys.Length; k++)
            if (_keys[k]) _log.Held(new(EventKind.Key, k, true, default));
        for (int p = 0; p < _pads.Length; p++)
            if (_pads[p]) _log.Held(new(EventKind.Gamepad, p, true, default));
        for (int c = 0; c < _scripted.Length; c++)
            if (_scripted[c]) _log.Held(new(EventKind.Control, c, true, default));
    }

    /// <summary>The player's input since the current scene began, as an input script whose
    /// frames count from the scene's first frame (see docs/headless.md): fed to the same scene
    /// started alone, with its seed and settings, it plays the same game.</summary>
    public string SceneScript() => _log.Write(_game);

    /// <summary>Seconds an arrow (or the D-pad, or the stick) is held in a menu before the
    /// focus starts moving on its own, and seconds between the moves after that.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.1;

    /// <summary>The menu direction held down, and when it moves the focus again (unscaled seconds).</summary>
    private MenuAction? _repeating;
    private double _repeatAt;

    /// <summary>Delivers the queued events in order: button presses, releases and clicks call
    /// their operations now; then a menu direction held long enough moves the focus again.
    /// The runtime calls this once per frame after the start steps.</summary>
    internal void Deliver()
    {
        PointerReleasedThisFrame = false;
        DeliverQueued();
        Repeat();
    }

    /// <summary>A held menu direction repeats, at <see cref="RepeatInterval"/> after
    /// <see cref="RepeatDelay"/>, while a menu is up and nothing is being bound.</summary>
    private void Repeat()
    {
        if (_repeating is not { } direction) return;
        if (_capturing || _runtime.Ads.ShowingInterstitial != null)
        {
            _repeating = null;
            return;
        }
        double now = _runtime.UnscaledTime;
        if (now < _repeatAt - 1e-9) return;
        _runtime.Ui.RefreshFocus();
        if (!_runtime.Ui.MenuShown)
        {
            _repeating = null;
            return;
        }
        _repeatAt = Math.Max(_repeatAt + RepeatInterval, now - 1e-9);
        _runtime.Ui.MenuPressed(direction);
    }

    private void DeliverQueued()
    {
        if (_queue.Count == 0) return;
        _runtime.Ui.RefreshFocus();

        // Operations called from here may queue more input; that waits for the next frame.
        _delivering.AddRange(_queue);
        _queue.Clear();
        try
        {
            foreach (var e in _delivering) Apply(e);
        }
        finally
        {
            _delivering.Clear();
        }
    }

    private void Apply(in InputEvent e)
    {
        // The on-screen controls make way for a key or gamepad press and come back on a touch.
        if (e.Down && e.Kind is EventKind.Key or EventKind.Gamepad) _runtime.Ui.NoteDevice(pointer: false);
        else if (e.Kind is EventKind.Pointer or EventKind.PointerMove) _runtime.Ui.NoteDevice(pointer: true);
        switch (e.Kind)
        {
            case EventKind.Key:
                if ((uint)e.Code >= (uint)_keys.Length) return;
                var key = (Key)e.Code;
                ApplyPress(_keys, _menuKeys, e.Code, e.Down, MenuBindings.ActionFor(key), Bindings.ControlsOf(key), (key, null));
                break;
            case EventKind.Gamepad:
                if ((uint)e.Code >= (uint)_pads.Length) return;
                var pad = (GamepadButton)e.Code;
                ApplyPress(_pads, _menuPads, e.Code, e.Down, MenuBindings.ActionFor(pad), Bindings.ControlsOf(pad), (null, pad));
                break;
            case EventKind.Control:
                if (_scripted[e.Code] == e.Down) return;
                if (e.Down && Blocked(1u << e.Code)) return;
                _scripted[e.Code] = e.Down;
                RefreshControl(e.Code);
                break;
            case EventKind.PointerMove:
                PointerPosition = e.Position;
                // Under the advert nothing lights up.
                _runtime.Ui.PointerMoved(_runtime.Ads.ShowingInterstitial == null ? e.Position : new Vector2(float.NaN));
                break;
            case EventKind.FocusLost:
                _runtime.Ui.RefreshFocus();
                if (_runtime.Ui.MenuShown || _runtime.Ads.ShowingInterstitial != null) return;
                for (int i = 0; i < _game.Controls.Count; i++)
                {
                    var c = _game.Controls[i];
                    if (!c.PressedOnFocusLoss || _controls[i]) continue;
                    _runtime.Ui.ControlPressed(c.Name);
                    _runtime.Ui.ControlReleased(c.Name, click: true);
                }
                break;
            case EventKind.Pointer:
                PointerPosition = e.Position;
                if (e.Down) PointerDown(e.Position);
                else PointerUp(e.Position);
                break;
        }
    }

    /// <summary>A key or gamepad button went down or up: taken by a capture, else by the menu,
    /// else it presses or lets go the controls bound to it.</summary>
    /// <param name="held">Which keys (or gamepad buttons) hold their controls.</param>
    /// <param name="menuHeld">Which the menu holds.</param>
    private void ApplyPress(bool[] held, bool[] menuHeld, int code, bool down, MenuAction? action, uint controls, (Key?, GamepadButton?) which)
    {
        if (down && _capturing && !held[code] && !menuHeld[code])
        {
            _capturing = false;
            Captured = which;
            return;
        }
        if (Menu(menuHeld, code, down, action, held[code])) return;
        if (held[code] == down) return;
        if (down && Blocked(controls)) return;
        held[code] = down;
        RefreshControls(controls);
    }

    /// <summary>Hands a key or gamepad button to the menu when it is a menu key and a menu is up
    /// (or the advert, whose close button has the focus); returns whether the menu took it.</summary>
    /// <param name="held">Which of these keys the menu holds.</param>
    /// <param name="heldAsControl">The key already holds its control (pressed in play).</param>
    private bool Menu(bool[] held, int code, bool down, MenuAction? action, bool heldAsControl)
    {
        if (!down)
        {
            if (!held[code]) return false;
            held[code] = false;
            if (_repeating == action) _repeating = null;
            _runtime.Ui.MenuReleased(action!.Value);
            return true;
        }
        if (action is not { } a || held[code] || heldAsControl) return false;
        var ads = _runtime.Ads;
        if (ads.ShowingInterstitial != null)
        {
            if (a is not (MenuAction.Press or MenuAction.Back)) return false;
            ads.CloseInterstitial();
            return true;
        }
        _runtime.Ui.RefreshFocus();
        if (!_runtime.Ui.MenuShown) return false;
        held[code] = true;
        if (a is MenuAction.Up or MenuAction.Down or MenuAction.Left or MenuAction.Right)
        {
            _repeating = a;
            _repeatAt = _runtime.UnscaledTime + RepeatDelay;
        }
        _runtime.Ui.MenuPressed(a);
        return true;
    }

    /// <summary>A press while the advert is up goes to the advert alone; the game's pause
    /// control closes it.</summary>
    /// <param name="controls">The controls the press is bound to, one bit each.</param>
    private bool Blocked(uint controls)
    {
        var ads = _runtime.Ads;
        if (ads.ShowingInterstitial == null) return false;
        for (int i = 0; i < _controls.Length; i++)
            if ((controls & (1u << i)) != 0 && _game.Controls[i].ClosesAdvert) ads.CloseInterstitial();
        return true;
    }

    private void RefreshControls(uint controls)
    {
        for (int i = 0; controls != 0; i++, controls >>= 1)
            if ((controls & 1u) != 0) RefreshControl(i);
    }

    private void PointerDown(Vector2 at)
    {
        if (PointerHeld) return;
        var ads = _runtime.Ads;
        if (ads.ShowingInterstitial != null)
        {
            _pointerOnAdvert = ads.CloseButtonRect.Contains(at);
            return;
        }
        PointerHeld = true;
        _runtime.Ui.PointerPressed(at);
    }

    private void PointerUp(Vector2 at)
    {
        var ads = _runtime.Ads;
        if (_pointerOnAdvert)
        {
            _pointerOnAdvert = false;
            if (ads.ShowingInterstitial != null && ads.CloseButtonRect.Contains(at)) ads.CloseInterstitial();
            return;
        }
        if (!PointerHeld) return;
        PointerHeld = false;
        if (ads.ShowingInterstitial != null)
        {
            _runtime.Ui.PointerCancelled();
            return;
        }
        PointerReleasedThisFrame = true;
        _runtime.Ui.PointerReleased(at);
    }

    private void RefreshControl(int control)
    {
        if (control < 0) return;
        var c = _game.Controls[control];
        var keys = Bindings.KeysOf(control);
        var pads = Bindings.GamepadOf(control);
        bool held = _scripted[control];
        if (!held)
            for (int i = 0; i < keys.Count && !held; i++) held = _keys[(int)keys[i]];
        if (!held)
            for (int i = 0; i < pads.Count && !held; i++) held = _pads[(int)pads[i]];
        if (held == _controls[control]) return;
        _controls[control] = held;
        if (held) _runtime.Ui.ControlPressed(c.Name);
        else _runtime.Ui.ControlReleased(c.Name, click: _runtime.Ads.ShowingInterstitial == null);
    }
}
