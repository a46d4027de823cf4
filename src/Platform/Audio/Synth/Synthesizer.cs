/*
 * Renders a script in two passes over one mix: each voice is drawn into a scratch buffer, given
 * its echo and folded into the mix, then each effect layer is added straight onto it. Notes, drums
 * and layers build their samples from a phase, an envelope and, for noise, a filter, and they add
 * to what is there, so they may overlap. One noise generator is passed by reference through the
 * whole render, so changing the order of voices, notes or layers changes the noise they get.
 * Master volume and peak limiting come last, once the whole mix is known.
 */
namespace Graveblade.Platform.Audio.Synth;

/// <summary>
/// Turns an <see cref="AudioScript"/> into mono float samples. Tunes come out exactly one
/// score long, with the tails of the last notes and echoes folded onto the start so that they
/// loop without a click; effects last until their last layer ends. The same file always gives
/// the same samples (the noise is seeded).
/// </summary>
public static class Synthesizer
{
    /// <summary>Loudest sample allowed; a louder mix is scaled down to it.</summary>
    public const float Ceiling = 0.98f;

    /// <summary>How many samples <see cref="Render"/> gives, known without rendering.</summary>
    public static int SampleCount(AudioScript script)
    {
        var rate = script.SampleRate;
        // Voices decide the length if there are any; otherwise the layer that ends last does. The
        // 1e-3 absorbs float error: 0.2f seconds at 44100 Hz comes to slightly over 8820 samples,
        // which Ceiling alone would make 8821. A script with neither voices nor layers makes Max
        // throw.
        var length = script.Voices.Count > 0
            ? (int)Math.Round(script.ScoreSeconds * rate)
            : (int)Math.Ceiling(script.Layers.Max(l => (double)l.Start + l.Length) * rate - 1e-3);
        // Fold steps by the mix length, so a length of 0 would loop forever.
        return Math.Max(length, 1);
    }

    public static float[] Render(AudioScript script)
    {
        var rate = script.SampleRate;
        var mix = new float[SampleCount(script)];
        var noise = new Noise(0x9E3779B9u);

        // one scratch buffer serves every voice in turn
        float[] scratch = [];
        foreach (var voice in script.Voices)
        {
            // The scratch buffer may be longer than this voice needs, so only the first used
            // samples are valid.
            var used = RenderVoice(voice, script, rate, ref noise, ref scratch);
            Fold(scratch.AsSpan(0, used), mix);
        }
        foreach (var layer in script.Layers)
            RenderLayer(layer, rate, mix, ref noise);

        var peak = 0f;
        // Applies the master volume and finds the peak in one pass, so the limit is judged on the
        // final level.
        for (var i = 0; i < mix.Length; i++) peak = Math.Max(peak, Math.Abs(mix[i] *= script.Volume));
        if (peak > Ceiling)
        {
            // A peak of 1.96 gives a factor of 0.5 for the whole mix, which keeps the balance
            // between voices; quieter mixes are left as they are.
            var k = Ceiling / peak;
            for (var i = 0; i < mix.Length; i++) mix[i] *= k;
        }
        return mix;
    }

    // The voice's own buffer runs past the score by its longest tail, folded back afterwards.
    private static int RenderVoice(SynthVoice voice, AudioScript script, int rate, ref Noise noise, ref float[] scratch)
    {
        var ins = voice.Instrument;
        var secondsPerBeat = 60.0 / script.Tempo;
        var score = (int)Math.Round(voice.Beats * secondsPerBeat * rate);
        var tail = Math.Max(ins.Release, Drum(ins.Wave) ? DrumSeconds(ins) : 0);
        // Counts the echoes until one falls to 1% of the note: feedback 0.35 gives 4.39, rounded
        // up to 5, so a 0.25 s echo adds 1.25 s. The cap of 4 seconds bounds the buffer.
        var echoTail = ins.Echo > 0 ? Math.Min(4.0, ins.Echo * Math.Ceiling(Math.Log(0.01) / Math.Log(Math.Max(ins.Feedback, 0.01)))) : 0;
        var used = score + (int)Math.Ceiling((tail + echoTail + 0.05) * rate);
        // Notes are added to the buffer, so what the previous voice left must be cleared; a new
        // array is already zero.
        if (scratch.Length < used) scratch = new float[used];
        else Array.Clear(scratch, 0, used);
        var buffer = scratch.AsSpan(0, used);

        foreach (var note in voice.Notes)
        {
            var start = (int)Math.Round(note.Start * secondsPerBeat * rate);
            // At tempo 120 a one-beat note lasts 0.5 s, and a gate of 0.9 holds it for 0.45 s; the
            // release follows that.
            var held = note.Length * secondsPerBeat * ins.Gate;
            foreach (var pitch in note.Pitches)
            {
                // A drum ignores pitch and note length, yet each entry in Pitches still makes one
                // hit. For other waves pitch 69 is 440 Hz and 12 steps double it, so 81 is 880 Hz.
                if (Drum(ins.Wave)) RenderDrum(ins, rate, buffer, start, ref noise);
                else RenderNote(ins, 440.0 * Math.Pow(2, (pitch - 69) / 12.0), held, rate, buffer, start, ref noise);
            }
        }

        if (ins.Echo > 0)
        {
            var delay = (int)Math.Round(ins.Echo * rate);
            // Running forwards in place feeds each echo back into the next: with feedback 0.35 a
            // sample returns at 0.35, then 0.1225. Running backwards would give a single echo.
            for (var i = delay; i < buffer.Length; i++) buffer[i] += buffer[i - delay] * ins.Feedback;
        }
        return used;
    }

    /// <summary>
    /// Adds the buffer to the mix in mix-long pieces, each starting at sample 0: with a mix of 100,
    /// buffer samples 100 to 199 and 200 to 249 land on the start again.
    /// </summary>
    private static void Fold(ReadOnlySpan<float> buffer, float[] mix)
    {
        for (var from = 0; from < buffer.Length; from += mix.Length)
        {
            var span = buffer.Slice(from, Math.Min(mix.Length, buffer.Length - from));
            for (var i = 0; i < span.Length; i++) mix[i] += span[i];
        }
    }

    private static bool Drum(SynthWave w) => w is SynthWave.Kick or SynthWave.Snare or SynthWave.Hat;

    /// <summary>
    /// Five time constants leave the hit at e^-5, about 0.7% of its level, when it is cut off.
    /// </summary>
    private static double DrumSeconds(SynthInstrument ins) => Math.Max(ins.Decay, 0.01) * 5;

    private static void RenderNote(SynthInstrument ins, double frequency, double held, int rate, Span<float> into, int start, ref Noise noise)
    {
        var total = (int)((held + ins.Release) * rate);
        var heldSamples = (int)(held * rate);
        var attackSamples = (int)(ins.Attack * rate);
        var releaseSamples = Math.Max(1, total - heldSamples);
        // the decay towards the sustain level falls by a fixed factor each sample
        var decayStep = ins.Decay <= 0 ? 0f : MathF.Exp(-5f / (ins.Decay * rate));
        // Without a decay this starts at 0, so the level goes straight to the sustain after the
        // attack.
        var decaying = ins.Decay <= 0 ? 0f : 1f;
        var vibratoStart = (int)(ins.VibratoDelay * rate);
        // One-pole coefficient for a cutoff of four times the note's frequency: 440 Hz at 44100
        // gives about 0.25. At the limit of 1 the noise passes unfiltered.
        var lowpassStep = (float)Math.Min(1.0, 2 * Math.PI * frequency * 4 / rate);
        var phase = 0.0;
        var dt = frequency / rate;
        var lowpass = 0f;
        var level = 0f;
        var volume = ins.Volume;
        // Clips the note to the buffer; a start past its end gives a negative count and the loop
        // does not run.
        var end = Math.Min(total, into.Length - start);
        for (var i = 0; i < end; i++)
        {
            if (i < heldSamples)
            {
                if (i < attackSamples) level = i / (float)attackSamples;
                else
                {
                    level = ins.Sustain + (1 - ins.Sustain) * decaying;
                    decaying *= decayStep;
                }
            }
            // The level stays frozen once the hold ends, so the release fades linearly from
            // wherever the envelope got to, even midway through the attack.
            var env = i < heldSamples ? level : level * (1f - (i - heldSamples) / (float)releaseSamples);

            // vibrato eases in after its delay; the pitch is updated every 16 samples
            if (ins.Vibrato > 0 && i >= vibratoStart && (i & 15) == 0)
            {
                var t = (i - vibratoStart) / (double)rate;
                var depth = ins.Vibrato * Math.Min(1.0, t / 0.2);
                // Depth is in semitones: at a swing of +1, 440 Hz becomes about 466 Hz.
                dt = frequency * Math.Pow(2, depth * Math.Sin(2 * Math.PI * ins.VibratoRate * t) / 12.0) / rate;
            }
            phase += dt;
            if (phase >= 1) phase -= 1;

            float s;
            if (ins.Wave != SynthWave.Noise) s = Tone(ins.Wave, phase, dt, ins.Duty);
            else
            {
                // noise, darkened by a low-pass that follows the note's pitch
                lowpass += lowpassStep * (noise.Next() - lowpass);
                s = lowpass;
            }
            into[start + i] += s * env * volume;
        }
    }

    /// <summary>One sample of a tonal wave at <paramref name="phase"/> (0..1) that advances by
    /// <paramref name="dt"/> a sample; the square and the saw are smoothed at their jumps.</summary>
    private static float Tone(SynthWave wave, double phase, double dt, float duty) => wave switch
    {
        SynthWave.Square => (phase < duty ? 1f : -1f) + Blep(phase, dt) - Blep(phase >= duty ? phase - duty : phase - duty + 1, dt),
        SynthWave.Saw => (float)(2 * phase - 1) - Blep(phase, dt),
        SynthWave.Triangle => (float)(4 * Math.Abs(phase - 0.5) - 1),
        SynthWave.Sine => MathF.Sin((float)(2 * Math.PI * phase)),
        _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, "not a tonal wave"),
    };

    /// <summary>
    /// Correction for a jump of 2 at phase 0, spread over one sample on either side. It nears +1
    /// just before the jump and is -1 right at it, so a square's -1 and +1 both meet at 0;
    /// elsewhere it is 0.
    /// </summary>
    private static float Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1);
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)(t * t + t + t + 1);
        }
        return 0f;
    }

    private static void RenderDrum(SynthInstrument ins, int rate, Span<float> into, int start, ref Noise noise)
    {
        var decay = Math.Max(ins.Decay, 0.01);
        var total = (int)(DrumSeconds(ins) * rate);
        var phase = 0.0;
        // The limit of 0.4 times the rate keeps the hat's cutoff below half the sample rate: at
        // 8000 Hz it is 3200, not 7000.
        var band = new Svf(ins.Wave == SynthWave.Snare ? 1900 : Math.Min(7000, rate * 0.4), 0.9, rate);
        // every exponential fall is a fixed factor per sample
        var env = 1.0;
        var envStep = Math.Exp(-1.0 / (decay * rate));
        var body = 1.0;
        var bodyStep = Math.Exp(-1.0 / (0.04 * rate));
        var sweep = 1.0;
        var sweepStep = Math.Exp(-1.0 / (0.035 * rate));
        var clickSamples = 0.002 * rate;
        var volume = ins.Volume;
        var end = Math.Min(total, into.Length - start);
        for (var i = 0; i < end; i++)
        {
            var click = i < clickSamples ? (float)(i / clickSamples) : 1f;
            float s;
            switch (ins.Wave)
            {
                case SynthWave.Kick:
                    // The pitch drops from 155 Hz towards 45 Hz; after 35 ms it is near 85 Hz,
                    // whatever the instrument's decay.
                    phase += (45 + 110 * sweep) / rate;
                    s = MathF.Sin((float)(2 * Math.PI * (phase - Math.Floor(phase)))) * click;
                    break;
                case SynthWave.Snare:
                    phase += 185.0 / rate;
                    band.Process(noise.Next());
                    s = band.Band * 1.6f + (float)(4 * Math.Abs(phase % 1 - 0.5) - 1) * (float)body * 0.6f;
                    break;
                default:
                    band.Process(noise.Next());
                    s = band.High * 0.9f;
                    break;
            }
            into[start + i] += s * (float)env * volume;
            env *= envStep;
            body *= bodyStep;
            sweep *= sweepStep;
        }
    }

    private static void RenderLayer(SynthLayer layer, int rate, float[] into, ref Noise noise)
    {
        var start = (int)Math.Round(layer.Start * rate);
        var total = (int)Math.Round(layer.Length * rate);
        var phase = 0.0;
        var filter = new Svf(layer.From, layer.Q, rate);
        for (var i = 0; i < total && start + i < into.Length; i++)
        {
            var t = i / (double)rate;
            var u = t / layer.Length;
            // Glides by equal ratios, so the pitch moves evenly to the ear, and needs frequencies
            // above 0. From 200 via 800 to 400 passes 400 at a quarter, 800 at half and about 566
            // at three quarters.
            var f = layer.Via <= 0 ? layer.From * Math.Pow(layer.To / layer.From, u)
                : u < 0.5 ? layer.From * Math.Pow(layer.Via / layer.From, u * 2)
                : layer.Via * Math.Pow(layer.To / layer.Via, u * 2 - 1);
            // The attack is tested first, so it wins where it overlaps the release; an attack of 0
            // is skipped without dividing.
            var env = t < layer.Attack ? t / layer.Attack
                : t > layer.Length - layer.Release ? Math.Max(0, (layer.Length - t) / layer.Release)
                : 1;
            env *= env; // ease in and out
            var dt = f / rate;
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
            float s;
            if (layer.Wave != SynthWave.Noise) s = Tone(layer.Wave, phase, dt, layer.Duty);
            else
            {
                // noise through a band that sweeps with the layer's pitch: a whoosh
                filter.Tune(f, layer.Q, rate);
                filter.Process(noise.Next());
                // A higher Q narrows the band and lets less noise through; the square root of Q
                // makes up for that loss.
                s = filter.Band * (float)Math.Sqrt(layer.Q) * 1.4f;
            }
            into[start + i] += s * (float)env * layer.Volume;
        }
    }

    /// <summary>White noise in -1..1 from a 32-bit xorshift.</summary>
    private struct Noise(uint seed)
    {
        /// <summary>
        /// Must not start at 0, since xorshift would then stay at 0. Pass this struct by reference:
        /// a copy would repeat the same noise.
        /// </summary>
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A state-variable filter (trapezoidal form, stable at any cutoff below half
    /// the sample rate) giving band-pass and high-pass outputs.</summary>
    private struct Svf
    {
        private double _a1, _a2, _a3, _k, _ic1, _ic2;

        public Svf(double cutoff, double q, int rate) => Tune(cutoff, q, rate);

        public float Band { get; private set; }
        public float High { get; private set; }

        /// <summary>
        /// Sets only the coefficients and leaves the filter's memory in _ic1 and _ic2, so a layer
        /// can retune it before each sample without restarting it.
        /// </summary>
        public void Tune(double cutoff, double q, int rate)
        {
            // Tan grows without bound towards half the sample rate, so the cutoff is held to 0.45
            // of the rate.
            var g = Math.Tan(Math.PI * Math.Min(cutoff, rate * 0.45) / rate);
            _k = 1 / q;
            _a1 = 1 / (1 + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public void Process(float input)
        {
            var v3 = input - _ic2;
            var v1 = _a1 * _ic1 + _a2 * v3;
            var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2 * v1 - _ic1;
            _ic2 = 2 * v2 - _ic2;
            // Scaling by _k, which is 1/q, keeps the gain at the centre of the band at 1 for any
            // q.
            Band = (float)(_k * v1);
            High = (float)(input - _k * v1 - v2);
        }
    }
}
