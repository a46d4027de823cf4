namespace Graveblade.Platform.UI;

/// <summary>Where on the 1280 x 720 virtual screen a widget's position is measured from.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
