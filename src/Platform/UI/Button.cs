namespace Graveblade.Platform.UI;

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
