/*
 * Pairs one instrument with its notes and a length in beats that sizes its render.
 */
namespace Graveblade.Platform.Audio.Synth;

public sealed class SynthVoice
{
    public required string Name { get; init; }
    public required SynthInstrument Instrument { get; init; }
    public List<SynthNote> Notes { get; } = new();
    public double Beats { get; set; }
    public int Line { get; init; }
}
