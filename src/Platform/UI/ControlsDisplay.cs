namespace Graveblade.Platform.UI;

/// <summary>When the on-screen controls are drawn: while the player plays by pointer (until a
/// key or gamepad button is pressed, and again from the next touch or mouse move), always,
/// or never.</summary>
public enum ControlsDisplay { Auto, Always, Never }
