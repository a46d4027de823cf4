namespace Graveblade.Platform.Audio.Synth;

/// <summary>A sound file that cannot be read; the message names the file and the line.</summary>
public sealed class AudioScriptException : TextAssetException
{
    public AudioScriptException(string source, int line, string problem) : base(source, line, problem) { }
}
