namespace Graveblade.Platform.Audio.Synth;

/// <summary>An instrument: a waveform with an envelope, a level and optional vibrato and echo.</summary>
public sealed class SynthInstrument
{
    public required string Name { get; init; }
    public SynthWave Wave { get; init; }
    public float Volume { get; set; } = 0.5f;
    public float Attack { get; set; } = 0.01f;
    public float Decay { get; set; } = 0.1f;
    public float Sustain { get; set; } = 0.7f;
    public float Release { get; set; } = 0.1f;
    /// <summary>Part of each note's length that the note is held before its release.</summary>
    public float Gate { get; set; } = 0.9f;
    /// <summary>Pulse width of the square wave, 0..1.</summary>
    public float Duty { get; set; } = 0.5f;
    /// <summary>Vibrato depth in semitones, its speed in Hz and the seconds before it starts.</summary>
    public float Vibrato { get; set; }
    public float VibratoRate { get; set; } = 5f;
    public float VibratoDelay { get; set; } = 0.15f;
    /// <summary>Echo delay in seconds (0 = none) and how much of each echo comes back.</summary>
    public float Echo { get; set; }
    public float Feedback { get; set; } = 0.35f;
    /// <summary>Semitones added to every note.</summary>
    public int Transpose { get; set; }
}
