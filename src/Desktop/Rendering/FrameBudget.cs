namespace Graveblade.Desktop.Rendering;

/// <summary>How many game frames may run between two drawn frames. When the machine falls
/// behind, MonoGame calls Update several times in a row to catch up; past this many, the
/// extra calls are dropped so a slow stretch never snowballs.</summary>
public sealed class FrameBudget
{
    public const int MaxFramesPerDraw = 4;

    private int _sinceDraw;

    /// <summary>True when one more game frame may run before the next draw.</summary>
    public bool TryTake()
    {
        if (_sinceDraw >= MaxFramesPerDraw) return false;
        _sinceDraw++;
        return true;
    }

    /// <summary>Called when a frame was drawn.</summary>
    public void Drawn() => _sinceDraw = 0;
}
