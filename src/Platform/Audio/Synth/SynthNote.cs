namespace Graveblade.Platform.Audio.Synth;

/// <summary>One note (or chord, or drum hit) of a voice, in beats from the start of the tune.</summary>
public readonly record struct SynthNote(double Start, double Length, int[] Pitches, int Line);
