using System.Numerics;

namespace Graveblade.Platform.UI;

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
