using System.Numerics;
using Graveblade.Platform;

namespace Graveblade.Desktop.Rendering;

/// <summary>Where a widget sits on the virtual screen: its anchor's point, plus its position
/// (the offset of its centre, y down), less half its size.</summary>
public static class WidgetLayout
{
    public static (Vector2 TopLeft, Vector2 Size) ScreenRect(Widget w)
    {
        var centre = AnchorPoint(w.Anchor) + w.Position;
        return (centre - w.Size / 2f, w.Size);
    }

    public static Vector2 AnchorPoint(Anchor anchor)
    {
        float x = anchor switch
        {
            Anchor.TopLeft or Anchor.Left or Anchor.BottomLeft => 0f,
            Anchor.Top or Anchor.Center or Anchor.Bottom => Widget.ScreenWidth / 2f,
            _ => Widget.ScreenWidth,
        };
        float y = anchor switch
        {
            Anchor.TopLeft or Anchor.Top or Anchor.TopRight => 0f,
            Anchor.Left or Anchor.Center or Anchor.Right => Widget.ScreenHeight / 2f,
            _ => Widget.ScreenHeight,
        };
        return new Vector2(x, y);
    }
}
