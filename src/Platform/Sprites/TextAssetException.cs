namespace Graveblade.Platform.Sprites;

/// <summary>A line-based asset file (a sprite sheet, a sound) that cannot be read. The message
/// is "file:line: problem", or "file: problem" when the fault concerns the whole file.</summary>
public abstract class TextAssetException : FormatException
{
    protected TextAssetException(string source, int line, string problem)
        : base(line > 0 ? $"{source}:{line}: {problem}" : $"{source}: {problem}")
    {
        SourceName = source;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file (or other source name) the asset came from.</summary>
    public string SourceName { get; }

    /// <summary>1-based line of the fault; 0 when it concerns the whole file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
