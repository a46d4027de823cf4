namespace Graveblade.Tests.Content;

internal static class TextAssetFault
{
    /// <summary>The fault names its file and line, in the message too, and says what is wrong.</summary>
    public static void At(TextAssetException fault, string source, int line, string problem)
    {
        Assert.Equal(source, fault.SourceName);
        Assert.Equal(line, fault.Line);
        Assert.Contains(problem, fault.Problem);
        Assert.StartsWith(line > 0 ? $"{source}:{line}: " : $"{source}: ", fault.Message);
    }
}
