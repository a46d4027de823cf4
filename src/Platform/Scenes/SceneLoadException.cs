namespace Graveblade.Platform.Scenes;

/// <summary>The game's content (scene files, templates, assets) is missing or broken. The
/// message is meant for the person who wrote the content: hosts show it as it is, without a
/// stack trace.</summary>
public class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One fault of a scene or template file: where it is and what is wrong.</summary>
public sealed record SceneFault(string File, string? Object, string? Field, string Problem)
{
    public override string ToString()
    {
        var where = File;
        // A map's objects are named by their layer ("layer \"Objects\", object 6").
        if (Object != null) where += Object.StartsWith("layer \"", StringComparison.Ordinal) ? ": " + Object : $": object \"{Object}\"";
        if (Field != null) where += $": {Field}";
        return $"{where}: {Problem}";
    }
}

/// <summary>Every fault found while reading scene files, reported together.</summary>
public sealed class SceneLoadException : ContentException
{
    public SceneLoadException(IReadOnlyList<SceneFault> faults) : base(Describe(faults)) => Faults = faults;

    public IReadOnlyList<SceneFault> Faults { get; }

    /// <summary>The files the scene was read from before the faults stopped it (what a host
    /// watches to try again when one is saved); empty when not known.</summary>
    public IReadOnlyCollection<string> Files { get; init; } = [];

    private static string Describe(IReadOnlyList<SceneFault> faults)
    {
        if (faults.Count == 1) return "scene file fault: " + faults[0];
        return $"{faults.Count} scene file faults:" + string.Concat(faults.Select(f => "\n  " + f));
    }
}
