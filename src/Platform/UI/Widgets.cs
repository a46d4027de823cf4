using System.Numerics;
using System.Reflection;

namespace Graveblade.Platform;

/// <summary>Where on the 1280 x 720 virtual screen a widget's position is measured from.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A rectangle of virtual-screen pixels: x right, y down from the top-left corner.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Inside or on the left and top edges; the right and bottom edges belong to the neighbour.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

/// <summary>A widget of the interface canvas, laid out in virtual-screen pixels (1280 x 720).</summary>
public abstract class Widget : Component
{
    public const float ScreenWidth = 1280f;
    public const float ScreenHeight = 720f;

    /// <summary>The screen corner or edge the widget keeps its distance to.</summary>
    public Anchor Anchor = Anchor.Center;

    /// <summary>Offset of the widget's centre from its anchor, in pixels, x right and y down.</summary>
    public Vector2 Position;

    /// <summary>Width and height in pixels.</summary>
    public Vector2 Size = new(100f, 40f);

    /// <summary>Draw order within the canvas: higher draws on top (and, for buttons, wins the pointer).</summary>
    public int Order;

    /// <summary>Order in which widgets entered the scene; a later one lies on top of an earlier one of the same <see cref="Order"/>.</summary>
    internal long Sequence;

    /// <summary>Shown and taking input: its object is active and not destroyed.</summary>
    public bool IsShown => SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed;

    protected internal override void OnAttach() => Runtime.Ui.Register(this);
    protected internal override void OnDetach() => Runtime.Ui.Unregister(this);
}

public sealed class TextLabel : Widget
{
    public string Text = "";

    /// <summary>Pixel height of a glyph.</summary>
    public float FontSize = 24f;
    public uint Color = 0xFFFFFFFF;

    /// <summary>"left", "center" or "right".</summary>
    public string Align = "center";

    /// <summary>The colour of a one-font-pixel edge around every glyph, so that the text reads
    /// over any backdrop or sprite; 0 (the default) draws none.</summary>
    public uint Outline;
}

public sealed class Image : Widget
{
    public Sprite? Sprite;
    public uint Color = 0xFFFFFFFF;

    private float _fill = 1f;

    /// <summary>The drawn fraction from the left, limited to 0..1.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A call that a button makes: an operation of a behaviour kind on an object.</summary>
/// <remarks>The target may be inactive: menu buttons call controllers that switched
/// themselves off. The method is looked up once per behaviour it is bound to.</remarks>
public sealed class ButtonAction
{
    public SceneObject? Target;
    /// <summary>The behaviour kind's class name, as "SceneLoader".</summary>
    public string Behaviour = "";
    /// <summary>The operation, a public method without arguments, as "LoadLevelsScene".</summary>
    public string Operation = "";

    private Behaviour? _boundTo;
    private string? _boundKind;
    private string? _boundOperation;
    private Action? _call;

    /// <summary>Calls the operation on the target's behaviour of that kind.</summary>
    /// <exception cref="InvalidOperationException">The target, the behaviour or the operation is missing.</exception>
    public void Invoke()
    {
        var behaviour = FindBehaviour() ?? throw new InvalidOperationException(Problem());
        if (!ReferenceEquals(behaviour, _boundTo) || _boundKind != Behaviour || _boundOperation != Operation)
        {
            var method = FindOperation(behaviour.GetType(), Operation)
                ?? throw new InvalidOperationException(Problem());
            _call = method.CreateDelegate<Action>(behaviour);
            _boundTo = behaviour;
            _boundKind = Behaviour;
            _boundOperation = Operation;
        }
        try { _call!(); }
        catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(behaviour, Operation, e); }
    }

    /// <summary>Why this action cannot run, or null when it can (content checks use it).</summary>
    public string? Problem()
    {
        if (Target == null) return $"button action {this} has no target object";
        var behaviour = FindBehaviour();
        if (behaviour == null) return $"button action {this}: object '{Target.Path}' has no behaviour '{Behaviour}'";
        if (FindOperation(behaviour.GetType(), Operation) == null)
            return $"button action {this}: '{Behaviour}' has no public operation '{Operation}' without arguments";
        return null;
    }

    private Behaviour? FindBehaviour()
    {
        if (Target == null) return null;
        var components = Target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.GetType().Name == Behaviour) return b;
        return null;
    }

    private static MethodInfo? FindOperation(Type kind, string name)
    {
        var m = kind.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.ReturnType == typeof(void) ? m : null;
    }

    public override string ToString() => Behaviour + "." + Operation;
}

public sealed class Button : Widget
{
    public Sprite? Sprite;

    /// <summary>A button that is not interactable ignores clicks and looks dimmed.</summary>
    public bool Interactable = true;

    /// <summary>Drawn over the button while it is not interactable, its label then small in a
    /// corner (a locked level).</summary>
    public Sprite? LockIcon;

    /// <summary>Called when the pointer is released over the button it pressed.</summary>
    public ButtonAction? OnClick;

    /// <summary>Called when the button is pressed (on-screen controls use press and release).</summary>
    public ButtonAction? OnDown;

    /// <summary>Called when the press ends.</summary>
    public ButtonAction? OnUp;

    /// <summary>The game's control this button stands for (the game names them), if any: the
    /// keys bound to that control press this button.</summary>
    public string Control = "";

    /// <summary>The text on the button. A labelled button belongs to a menu: the menu keys and
    /// the gamepad move the focus between such buttons and press them.</summary>
    public string Label = "";

    /// <summary>The button that Escape or the gamepad's B button presses while its menu is on
    /// top (back, resume).</summary>
    public bool Cancel;

    /// <summary>An icon button of a menu (the music switch) that the menu keys and the gamepad
    /// reach as they reach the labelled ones. Leave it off for the buttons of the play screen:
    /// a focusable button there would make play a menu, and the arrows would move the focus.</summary>
    public bool Focusable;

    /// <summary>Is the pointer over it (looks), and is it held down.</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed => PressedByPointer || PressedByControl || PressedByFocus;

    internal bool PressedByPointer;
    internal bool PressedByControl;
    internal bool PressedByFocus;

    /// <summary>Takes the pointer and keys: shown and interactable.</summary>
    public bool TakesInput => Interactable && IsShown;

    /// <summary>A click from code, as if the player pressed and released it: calls
    /// <see cref="OnClick"/> when the button takes input. Returns whether it did.</summary>
    public bool Click()
    {
        if (!TakesInput) return false;
        OnClick?.Invoke();
        return true;
    }

    protected override void ResetCloneState()
    {
        Hovered = false;
        PressedByPointer = false;
        PressedByControl = false;
        PressedByFocus = false;
    }
}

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
    private readonly List<Button> _pressing = new();
    private readonly List<Button> _releasing = new();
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
