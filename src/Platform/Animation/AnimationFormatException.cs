using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>A controller file that does not follow the format; names the file and the field.</summary>
public sealed class AnimationFormatException : FormatException
{
    public AnimationFormatException(string source, string field, string problem, Exception? inner = null)
        : base($"{source}: {field}: {problem}", inner)
    {
        Source = source;
        Field = field;
    }

    public new string Source { get; }
    public string Field { get; }
}
