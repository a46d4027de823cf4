namespace Graveblade.Desktop.Rendering;

/// <summary>What the window itself says over the game, drawn above everything: a short notice
/// (the screenshot saved) and whether the game on screen is a replay rather than live play.</summary>
public readonly record struct WindowNotes(string? Notice, bool Replay)
{
    public const string ReplayText = "Replay";
    public const string ScreenshotSaved = "Screenshot saved";

    /// <summary>Seconds a notice stays on screen.</summary>
    public const double NoticeSeconds = 2.0;
}
