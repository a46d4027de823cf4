using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Graveblade.Platform.Runtime;

/// <summary>
/// A scene played from its start, written down as the game's recordings are: an input script
/// (docs/headless.md) whose comment lines say how to replay it. The lines starting with
/// <c>#@</c> hold what a replay needs besides the input: the scene, its seed, the frames the
/// run lasted, its game time and the settings it was played with (bindings and assists
/// change the game).
/// </summary>
/// <remarks>A run that was paused (the pause control, or the window losing its focus) lasts
/// more frames than its game time: the paused frames stay in the recording, whose input in
/// them (the pause menu's) the replay needs to play the same run.</remarks>
public sealed record RunRecording(int Scene, int Seed, long Frames, string Settings, string Script)
{
    /// <summary>The run's game time: its frames run at a time scale above 0 (a pause does
    /// not count). A recording without one was never paused.</summary>
    public long Time { get; init; } = Frames;

    /// <summary>The scene the runtime is playing, from its start up to and including the
    /// frame running now.</summary>
    public static RunRecording OfScene(GameRuntime runtime) =>
        new(runtime.CurrentScene, runtime.SceneSeed, runtime.Frame - runtime.SceneStartFrame + 1, runtime.SceneSettings, runtime.Input.SceneScript())
        {
            Time = runtime.SceneFrames,
        };

    /// <summary>The recording as a file holds it.</summary>
    public string ToText(string title)
    {
        string settings = JsonNode.Parse(Settings)?.ToJsonString() ?? "{}";
        var text = new StringBuilder();
        text.Append("# ").Append(title).Append(": seed ").Append(Seed).Append(", start scene ").Append(Scene).Append(".\n");
        text.Append("# Replay it with: ./graveblade --seed ").Append(Seed).Append(" --scene ").Append(Scene)
            .Append(" --input FILE (add --headless --frames ").Append(Frames).Append(" to run it without a window)\n");
        text.Append("#@ scene ").Append(Scene).Append('\n');
        text.Append("#@ seed ").Append(Seed).Append('\n');
        text.Append("#@ frames ").Append(Frames).Append('\n');
        text.Append("#@ time ").Append(Time).Append('\n');
        text.Append("#@ settings ").Append(settings).Append('\n');
        text.Append(Script);
        text.Append("# the game ended after ").Append(Frames).Append(" frames");
        if (Time != Frames) text.Append(", ").Append(Time).Append(" of them game time (the others paused)");
        text.Append(": --frames ").Append(Frames).Append('\n');
        return text.ToString();
    }

    /// <summary>Reads a recording back; null when the text is not one.</summary>
    public static RunRecording? Parse(string text)
    {
        int? scene = null, seed = null;
        long? frames = null, time = null;
        string settings = "{}";
        var script = new StringBuilder();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith("#@ ", StringComparison.Ordinal))
            {
                var rest = line[3..];
                int space = rest.IndexOf(' ');
                if (space < 0) return null;
                string name = rest[..space], value = rest[(space + 1)..];
                switch (name)
                {
                    case "scene": scene = Whole(value); break;
                    case "seed": seed = Whole(value); break;
                    case "frames": frames = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var f) ? f : null; break;
                    case "time": time = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : null; break;
                    case "settings": settings = value; break;
                }
            }
            else if (line.Length > 0 && line[0] != '#') script.Append(line).Append('\n');
        }
        if (scene is not { } sc || seed is not { } sd || frames is not { } fr) return null;
        return new RunRecording(sc, sd, fr, settings, script.ToString()) { Time = time is { } tm && tm <= fr ? tm : fr };
    }

    private static int? Whole(string value) => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
}
