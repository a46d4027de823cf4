namespace Graveblade.Platform.Audio;

/// <summary>One line of the headless audio log.</summary>
/// <param name="Frame">The runtime frame in which it happened.</param>
/// <param name="Clip">The clip's name.</param>
/// <param name="Event">"play", "restart" (played while playing), "shot" (a one-shot began),
/// "stop" (stopped while playing) or "end" (a clip that does not loop ran out).</param>
public readonly record struct AudioLogEntry(long Frame, string Clip, string Event)
{
    public override string ToString() => $"{Frame} {Clip} {Event}";
}
