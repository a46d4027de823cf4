namespace Graveblade.Platform.UI;

/// <summary>
/// Focus of the interface canvas: the labelled buttons of the top menu on screen take turns
/// being focused, so that a player without a mouse can move between them and press them.
/// </summary>
/// <remarks>
/// <para>A menu button is a button with a <see cref="Button.Label"/>, or an icon button marked
/// <see cref="Button.Focusable"/> (the music switch); other icon buttons (the on-screen
/// controls) never take the focus. The top menu is the menu buttons shown with the
/// highest <see cref="Widget.Order"/>: a pause menu above the level's controls, a settings
/// screen above the pause menu.</para>
/// <para>When a menu comes up, its first labelled button (in scene order) that takes input is focused.
/// A menu that comes up over another remembers the focus below it and gives it back when it
/// goes. The arrows move the focus to the nearest button in their direction, and past the
/// last one round to the far side; buttons that are not interactable are skipped. Pressing
/// presses the focused button as a pointer would: down on the press, click on the release.
/// Back presses the top menu's <see cref="Button.Cancel"/> button. The pointer moving over
/// a menu button focuses it. The menus below the top one take neither the pointer nor the
/// controls.</para>
/// </remarks>
public sealed partial class UiSystem
{
    private Button? _focused;
    private int _focusLayer = int.MinValue;
    private bool _menuShown;
    private readonly Dictionary<int, Button> _focusBelow = new();
    private Button? _focusPress;
    private Button? _cancelPress;

    /// <summary>By scene, the path of the button that had the focus when the player left it.</summary>
    private readonly Dictionary<int, string> _leftFrom = new();

    /// <summary>The button to focus first in the scene just loaded, by path, until a menu takes it.</summary>
    private string? _comeBackTo;

    /// <summary>The focused button of the top menu, or null while no menu is on screen.</summary>
    public Button? Focused => _focused;

    /// <summary>Is a menu on screen (a shown menu button, interactable or not).</summary>
    public bool MenuShown => _menuShown;

    /// <summary>Does this button belong to a menu (it has a label, or is marked focusable).</summary>
    public static bool IsMenuButton(Button b) => b.Label.Length > 0 || b.Focusable;

    /// <summary>Is this button one of the on-screen controls (it stands for a control and has
    /// no label): the ones that get out of the way of a keyboard or gamepad player.</summary>
    public static bool IsOnScreenControl(Button b) => b.Control.Length > 0 && !IsMenuButton(b);

    private bool _playingByPointer = true;

    /// <summary>When the on-screen controls show (the player's setting).</summary>
    public ControlsDisplay ControlsDisplay { get; set; }

    /// <summary>Are the on-screen controls drawn now. Hidden ones still work: their keys press
    /// them, and while only hidden for a keyboard player (not set to never) a touch on one
    /// brings them back and presses it.</summary>
    public bool ControlsShown => ControlsDisplay switch
    {
        ControlsDisplay.Always => true,
        ControlsDisplay.Never => false,
        _ => _playingByPointer,
    };

    /// <summary>The player used the pointer (true) or a key or gamepad button (false).</summary>
    internal void NoteDevice(bool pointer) => _playingByPointer = pointer;

    /// <summary>Puts the focus on a button of the top menu; returns whether it could.</summary>
    public bool Focus(Button button)
    {
        RefreshFocus();
        if (!IsCandidate(button)) return false;
        _focused = button;
        return true;
    }

    /// <summary>The player leaves this scene: the button focused now (the one that led away)
    /// takes the focus again when the scene comes back.</summary>
    internal void LeavingScene(int scene)
    {
        if (scene < 0) return;
        RefreshFocus();
        if (_focused != null) _leftFrom[scene] = _focused.SceneObject.Path;
        _comeBackTo = null;
    }

    /// <summary>A scene was loaded: the button that led away from it last time, if it has one,
    /// is the first focused. Every button finds the operations it calls now, not at its first press.</summary>
    internal void EnteredScene(int scene)
    {
        _comeBackTo = _leftFrom.TryGetValue(scene, out var path) ? path : null;
        _focused = null;
        _focusLayer = int.MinValue;
        _focusBelow.Clear();
        RefreshFocus();
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            b.OnClick?.Bind();
            b.OnDown?.Bind();
            b.OnUp?.Bind();
        }
    }

    /// <summary>Finds the top menu again and makes sure the focus is on one of its buttons.
    /// The runtime calls it as input is delivered and at the end of every frame.</summary>
    internal void RefreshFocus()
    {
        int top = int.MinValue;
        _menuShown = false;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.IsShown || !IsMenuButton(b)) continue;
            if (!_menuShown || b.Order > top) top = b.Order;
            _menuShown = true;
        }
        if (!_menuShown)
        {
            _focused = null;
            _focusLayer = int.MinValue;
            _focusBelow.Clear();
            return;
        }
        if (top != _focusLayer)
        {
            if (top > _focusLayer)
            {
                // A menu came up over the one focused: remember where the player was.
                if (_focused != null) _focusBelow[_focusLayer] = _focused;
                _focused = null;
            }
            else
            {
                // The menu on top went: the one below gets its focus back.
                _focused = _focusBelow.TryGetValue(top, out var below) ? below : null;
                while (FirstLayerFrom(top) is { } gone) _focusBelow.Remove(gone);
            }
            _focusLayer = top;
        }
        if (_focused != null && IsCandidate(_focused)) return;
        // The button the player left the scene by, else the first labelled button, or an icon
        // one when the menu has no other.
        Button? labelled = null, icon = null, cameBy = null;
        for (int i = 0; i < _buttons.Count && cameBy == null; i++)
        {
            var b = _buttons[i];
            if (!IsCandidate(b)) continue;
            if (_comeBackTo != null && b.SceneObject.Path == _comeBackTo) cameBy = b;
            else if (b.Label.Length > 0) labelled ??= b;
            else icon ??= b;
        }
        _focused = cameBy ?? labelled ?? icon;
        // A menu has taken its first focus: the way back has been used.
        if (_focused != null) _comeBackTo = null;
    }

    /// <summary>A menu button under the top menu: the menu above shuts it off from the pointer
    /// and the controls until it goes (the settings screen over the pause menu).</summary>
    private bool IsBelowTopMenu(Button b) => _menuShown && b.Order < _focusLayer && IsMenuButton(b);

    /// <summary>A button of the top menu that can take the focus now.</summary>
    private bool IsCandidate(Button b) => _menuShown && b.Order == _focusLayer && IsMenuButton(b) && b.TakesInput;

    /// <summary>A menu key or gamepad button went down.</summary>
    internal void MenuPressed(MenuAction action)
    {
        RefreshFocus();
        switch (action)
        {
            case MenuAction.Up or MenuAction.Down or MenuAction.Left or MenuAction.Right:
                if (_focused != null && Neighbour(_focused, action) is { } next) _focused = next;
                break;
            case MenuAction.Press:
                _focusPress = PressDown(_focused);
                break;
            case MenuAction.Back:
                _cancelPress = PressDown(CancelButton());
                break;
        }
    }

    /// <summary>A menu key or gamepad button was let go: a press ends with a click.</summary>
    internal void MenuReleased(MenuAction action)
    {
        if (action == MenuAction.Press) PressUp(ref _focusPress);
        else if (action == MenuAction.Back) PressUp(ref _cancelPress);
    }

    private static Button? PressDown(Button? b)
    {
        if (b == null || !b.TakesInput || b.PressedByFocus) return null;
        bool was = b.Pressed;
        b.PressedByFocus = true;
        if (!was) b.OnDown?.Invoke();
        return b;
    }

    private static void PressUp(ref Button? pressed)
    {
        var b = pressed;
        pressed = null;
        if (b == null) return;
        b.PressedByFocus = false;
        if (b.Pressed || !b.TakesInput) return;
        b.OnUp?.Invoke();
        if (b.TakesInput) b.OnClick?.Invoke();
    }

    private Button? CancelButton()
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Cancel && b.TakesInput && b.Order == _focusLayer && _menuShown) return b;
        }
        return null;
    }

    /// <summary>The next button in the direction. First the nearest ahead in the same row (or
    /// column); past the end of the row, round to its far end; else the nearest ahead that lies
    /// no more than about 60 degrees off the direction, favouring buttons in line.</summary>
    private Button? Neighbour(Button from, MenuAction direction)
    {
        var here = ScreenRect(from);
        bool vertical = direction is MenuAction.Up or MenuAction.Down;
        Button? inRow = null, round = null, ahead = null;
        float inRowBest = float.MaxValue, roundBest = float.MinValue, aheadBest = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (ReferenceEquals(b, from) || !IsCandidate(b)) continue;
            var there = ScreenRect(b);
            var d = there.Center - here.Center;
            var (along, across) = direction switch
            {
                MenuAction.Up => (-d.Y, MathF.Abs(d.X)),
                MenuAction.Down => (d.Y, MathF.Abs(d.X)),
                MenuAction.Left => (-d.X, MathF.Abs(d.Y)),
                _ => (d.X, MathF.Abs(d.Y)),
            };
            bool sameRow = across < (vertical ? here.Width + there.Width : here.Height + there.Height) / 2f;
            if (along > 1f && sameRow && along < inRowBest) { inRowBest = along; inRow = b; }
            if (along < -1f && sameRow && -along > roundBest) { roundBest = -along; round = b; }
            if (along > 1f && across <= 2f * along && along + 2f * across < aheadBest) { aheadBest = along + 2f * across; ahead = b; }
        }
        return inRow ?? round ?? ahead;
    }

    /// <summary>The pointer over a menu button of the top menu focuses it.</summary>
    private void FocusUnderPointer(Button? over)
    {
        if (over == null || !IsMenuButton(over)) return;
        RefreshFocus();
        if (IsCandidate(over)) _focused = over;
    }

    private void ForgetFocus(Button b)
    {
        if (ReferenceEquals(_focused, b)) _focused = null;
        if (ReferenceEquals(_focusPress, b)) _focusPress = null;
        if (ReferenceEquals(_cancelPress, b)) _cancelPress = null;
        foreach (var (layer, below) in _focusBelow)
            if (ReferenceEquals(below, b)) { _focusBelow.Remove(layer); break; }
    }

    private int? FirstLayerFrom(int layer)
    {
        foreach (var key in _focusBelow.Keys)
            if (key >= layer) return key;
        return null;
    }
}
