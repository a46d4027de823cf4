using System.Numerics;

namespace Graveblade.Platform.UI;

/// <summary>
/// The interface canvas: lays widgets out on the 1280 x 720 virtual screen and hands the
/// pointer and the bound controls to buttons.
/// </summary>
/// <remarks>
/// A press over a button presses it (<see cref="Button.OnDown"/>); the release ends the
/// press (<see cref="Button.OnUp"/>) and, when the pointer is still over that button, clicks
/// it (<see cref="Button.OnClick"/>). The topmost button under the pointer wins it: highest
/// <see cref="Widget.Order"/>, then the latest to enter the scene. Buttons that are not
/// interactable, inactive or destroyed take nothing and hide nothing below them. A button
/// that stands for a control (<see cref="Button.Control"/>) presses the whole control, as its
/// keys do: the other shown buttons of that control go down and up with it (only the one
/// under the pointer clicks).
/// </remarks>
public sealed partial class UiSystem
{
    private readonly List<Widget> _widgets = new();
    private readonly List<Button> _buttons = new();
    // Room for a hand of held buttons from the start, so the first press of play makes no list.
    private readonly List<Button> _pressing = new(16);
    private readonly List<Button> _releasing = new(16);
    private long _sequence;
    private Button? _pointerButton;

    /// <summary>The other buttons of the pointer's control, pressed along with it.</summary>
    private readonly List<Button> _pointerPartners = new();

    internal UiSystem() { }

    /// <summary>Every widget in the scene, in the order they entered it (the renderer sorts by
    /// <see cref="Widget.Order"/> and skips those not <see cref="Widget.IsShown"/>).</summary>
    public IReadOnlyList<Widget> Widgets => _widgets;

    /// <summary>The widget's rectangle on the virtual screen: its anchor point plus its
    /// position is its centre.</summary>
    public static PixelRect ScreenRect(Widget widget)
    {
        var anchor = AnchorPoint(widget.Anchor);
        var centre = anchor + widget.Position;
        return new PixelRect(centre.X - widget.Size.X / 2f, centre.Y - widget.Size.Y / 2f, widget.Size.X, widget.Size.Y);
    }

    /// <summary>The point of the virtual screen an anchor stands for.</summary>
    public static Vector2 AnchorPoint(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0f, 0f),
        Anchor.Top => new(Widget.ScreenWidth / 2f, 0f),
        Anchor.TopRight => new(Widget.ScreenWidth, 0f),
        Anchor.Left => new(0f, Widget.ScreenHeight / 2f),
        Anchor.Center => new(Widget.ScreenWidth / 2f, Widget.ScreenHeight / 2f),
        Anchor.Right => new(Widget.ScreenWidth, Widget.ScreenHeight / 2f),
        Anchor.BottomLeft => new(0f, Widget.ScreenHeight),
        Anchor.Bottom => new(Widget.ScreenWidth / 2f, Widget.ScreenHeight),
        Anchor.BottomRight => new(Widget.ScreenWidth, Widget.ScreenHeight),
        _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, null),
    };

    /// <summary>The button that takes the pointer at this point, or null.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        Button? best = null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.TakesInput || !ScreenRect(b).Contains(point)) continue;
            if (ControlsDisplay == ControlsDisplay.Never && IsOnScreenControl(b)) continue;
            if (IsBelowTopMenu(b)) continue;
            if (best == null || b.Order > best.Order || (b.Order == best.Order && b.Sequence > best.Sequence)) best = b;
        }
        return best;
    }

    internal void Register(Widget w)
    {
        w.Sequence = _sequence++;
        _widgets.Add(w);
        if (w is Button b) _buttons.Add(b);
    }

    internal void Unregister(Widget w)
    {
        _widgets.Remove(w);
        if (w is not Button b) return;
        _buttons.Remove(b);
        _pressing.Remove(b);
        _pointerPartners.Remove(b);
        if (ReferenceEquals(_pointerButton, b)) _pointerButton = null;
        ForgetFocus(b);
    }

    internal void PointerMoved(Vector2 at)
    {
        var over = ButtonAt(at);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].Hovered = ReferenceEquals(_buttons[i], over);
        FocusUnderPointer(over);
    }

    internal void PointerPressed(Vector2 at)
    {
        RefreshFocus();
        PointerMoved(at);
        var b = ButtonAt(at);
        if (b == null) return;
        _pointerButton = b;
        // A button that stands for a control presses the whole control, as its keys do: every
        // shown button of that control goes down with it (level 1's attack button and the
        // sword switch under it).
        _pointerPartners.Clear();
        if (b.Control.Length > 0)
            for (int i = 0; i < _buttons.Count; i++)
            {
                var other = _buttons[i];
                if (!ReferenceEquals(other, b) && other.Control == b.Control && other.TakesInput && !other.PressedByPointer)
                    _pointerPartners.Add(other);
            }
        bool was = b.Pressed;
        b.PressedByPointer = true;
        if (!was) b.OnDown?.Invoke();
        for (int i = 0; i < _pointerPartners.Count; i++)
        {
            var other = _pointerPartners[i];
            bool otherWas = other.Pressed;
            other.PressedByPointer = true;
            if (!otherWas && other.TakesInput) other.OnDown?.Invoke();
        }
    }

    /// <summary>Lets go of the buttons pressed along with the pointer's button.</summary>
    private void ReleasePartners()
    {
        for (int i = 0; i < _pointerPartners.Count; i++)
        {
            var other = _pointerPartners[i];
            other.PressedByPointer = false;
            if (!other.Pressed && other.TakesInput) other.OnUp?.Invoke();
        }
        _pointerPartners.Clear();
    }

    internal void PointerReleased(Vector2 at)
    {
        RefreshFocus();
        PointerMoved(at);
        EndPointerPress(at, click: true);
    }

    /// <summary>The press ends without a click (an advert came up over it).</summary>
    internal void PointerCancelled() => EndPointerPress(default, click: false);

    /// <summary>Lets go of the pointer's button and its partners; the button is clicked when
    /// <paramref name="click"/> and the pointer let go over it.</summary>
    private void EndPointerPress(Vector2 at, bool click)
    {
        var b = _pointerButton;
        _pointerButton = null;
        if (b != null)
        {
            b.PressedByPointer = false;
            // A button switched off or disabled during its press lets go silently.
            if (!b.Pressed && b.TakesInput)
            {
                b.OnUp?.Invoke();
                if (click && ReferenceEquals(ButtonAt(at), b) && b.TakesInput) b.OnClick?.Invoke();
            }
        }
        ReleasePartners();
    }

    internal void ControlPressed(string name)
    {
        RefreshFocus();
        // Collect first: a press may switch other buttons on or off.
        int first = _pressing.Count;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Control == name && b.TakesInput && !b.PressedByControl && !IsBelowTopMenu(b)) _pressing.Add(b);
        }
        for (int i = first; i < _pressing.Count; i++)
        {
            var b = _pressing[i];
            bool was = b.Pressed;
            b.PressedByControl = true;
            if (!was) b.OnDown?.Invoke();
        }
    }

    internal void ControlReleased(string name, bool click)
    {
        // Collect first: a release may switch other buttons on or off.
        _releasing.Clear();
        for (int i = 0; i < _pressing.Count; i++)
        {
            var b = _pressing[i];
            if (b.Control != name) continue;
            _pressing.RemoveAt(i--);
            _releasing.Add(b);
        }
        for (int i = 0; i < _releasing.Count; i++)
        {
            var b = _releasing[i];
            b.PressedByControl = false;
            if (b.Pressed || !b.TakesInput) continue;
            b.OnUp?.Invoke();
            if (click) b.OnClick?.Invoke();
        }
        _releasing.Clear();
    }
}
