using System.Text.Json;

namespace Graveblade.Platform.Animation;

/// <summary>A state of a controller: a run of sprites at a frame rate of scaled time.</summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, Sprite[] frames, double fps, bool loop, AnimationEvent[] events)
    {
        Name = name;
        Frames = frames;
        Fps = fps;
        Loop = loop;
        Events = events;
        EventsByFrame = new string[frames.Length][];
        for (int f = 0; f < frames.Length; f++)
            EventsByFrame[f] = events.Where(e => e.Frame == f).Select(e => e.Operation).ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public double Fps { get; }

    /// <summary>True repeats the clip; false holds its last frame.</summary>
    public bool Loop { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Seconds of one full pass.</summary>
    public double Length => Frames.Count / Fps;

    internal string[][] EventsByFrame { get; }
}
