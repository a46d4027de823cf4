namespace Graveblade.Platform.Audio.Synth;

/// <summary>What an instrument sounds like (see docs/audio-format.md).</summary>
public enum SynthWave { Square, Triangle, Saw, Sine, Noise, Kick, Snare, Hat }
