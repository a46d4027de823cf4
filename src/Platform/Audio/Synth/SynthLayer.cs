namespace Graveblade.Platform.Audio.Synth;

/// <summary>One sweep of an effect recipe: a waveform whose pitch glides from one frequency to
/// another while its level rises, holds and fades.</summary>
public sealed class SynthLayer
{
    public SynthWave Wave { get; init; }
    public float Start { get; set; }
    public float Length { get; set; } = 0.2f;
    public float From { get; set; } = 440f;
    public float To { get; set; } = 440f;
    /// <summary>When above 0, the pitch glides from From to Via in the first half and on to To in the second.</summary>
    public float Via { get; set; }
    public float Attack { get; set; } = 0.01f;
    public float Release { get; set; } = 0.1f;
    public float Volume { get; set; } = 0.5f;
    public float Duty { get; set; } = 0.5f;
    /// <summary>Sharpness of the band a noise layer is filtered to.</summary>
    public float Q { get; set; } = 1.5f;
    public int Line { get; init; }
}
