using System.Numerics;

namespace Graveblade.Platform;

/// <summary>Where on the 1280 x 720 virtual screen a widget's position is measured from.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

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

    /// <summary>Draw order within the canvas.</summary>
    public int Order;
}

public sealed class TextLabel : Widget
{
    public string Text = "";

    /// <summary>Pixel height of a glyph.</summary>
    public float FontSize = 24f;
    public uint Color = 0xFFFFFFFF;

    /// <summary>"left", "center" or "right".</summary>
    public string Align = "center";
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
public sealed class ButtonAction
{
    public SceneObject? Target;
    /// <summary>The behaviour kind's class name, as "SceneLoader".</summary>
    public string Behaviour = "";
    /// <summary>The operation, a public method without arguments, as "LoadLevelsScene".</summary>
    public string Operation = "";

    public override string ToString() => Behaviour + "." + Operation;
}

public sealed class Button : Widget
{
    public Sprite? Sprite;

    /// <summary>A button that is not interactable ignores clicks and looks dimmed.</summary>
    public bool Interactable = true;

    /// <summary>Called when the pointer is released over the button it pressed.</summary>
    public ButtonAction? OnClick;

    /// <summary>Called when the button is pressed (on-screen controls use press and release).</summary>
    public ButtonAction? OnDown;

    /// <summary>Called when the press ends.</summary>
    public ButtonAction? OnUp;

    /// <summary>The control this button stands for ("left", "right", "jump", "attack", "pause"), if any:
    /// the keys bound to that control press this button.</summary>
    public string Control = "";

    public string Label = "";

    /// <summary>Is the pointer over it (looks), and is it held down.</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
}

/// <summary>Hit-tests the pointer against buttons and calls their operations.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    internal UiSystem(GameRuntime runtime) => _runtime = runtime;
}
