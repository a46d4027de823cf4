namespace Graveblade.Platform.UI;

/// <summary>What the menu keys and gamepad buttons do while a menu is on screen.</summary>
public enum MenuAction { Up, Down, Left, Right, Press, Back }
