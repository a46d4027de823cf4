/*
 * Turns the text of a tune or effect into an AudioScript, refusing faulty text with an
 * AudioScriptException that names the source and line. Parse makes a Reader for the text, and its
 * Read works in two passes. The first sorts the lines: settings, instruments and layers go
 * straight into the script, while notes are only collected as tokens under their pattern or voice.
 * The second unrolls patterns and places each voice's notes on a time line counted in quarter-note
 * beats. Checks on the whole sound come last, because they need every voice's final length.
 */
using System.Globalization;

namespace Graveblade.Platform.Audio.Synth;

/// <summary>
/// A tune or an effect written as text: a header, instruments, patterns of notes, voices that
/// play them, and effect layers. Parsing checks everything a synthesiser would trip over, so
/// a file that parses always renders.
/// </summary>
public sealed class AudioScript
{
    public int SampleRate { get; private set; } = 22050;
    /// <summary>
    /// In quarter notes per minute. Beats become seconds only in ScoreSeconds, so one tempo holds
    /// for the whole score and the last "tempo" line wins, wherever it stands.
    /// </summary>
    public double Tempo { get; private set; } = 120;
    /// <summary>
    /// Read in the second pass, so the last "time" line governs every bar, including bars written
    /// above it.
    /// </summary>
    public int BeatsPerBar { get; private set; } = 4;
    public float Volume { get; private set; } = 1f;
    public Dictionary<string, SynthInstrument> Instruments { get; } = new(StringComparer.Ordinal);
    public List<SynthVoice> Voices { get; } = new();
    public List<SynthLayer> Layers { get; } = new();

    /// <summary>Seconds the score lasts (the loop length of a tune).</summary>
    public double ScoreSeconds => Voices.Count == 0 ? 0 : Voices.Max(v => v.Beats) * 60.0 / Tempo;

    public static AudioScript Parse(string text, string sourceName) => new Reader(sourceName).Read(text);

    /// <summary>
    /// The words a file may use for a waveform; case matters. Instruments may use them all, layers
    /// only those up to SynthWave.Noise in the enum's order (see Layer).
    /// </summary>
    internal static readonly Dictionary<string, SynthWave> Waves = new(StringComparer.Ordinal)
    {
        ["square"] = SynthWave.Square, ["triangle"] = SynthWave.Triangle, ["saw"] = SynthWave.Saw, ["sine"] = SynthWave.Sine,
        ["noise"] = SynthWave.Noise, ["kick"] = SynthWave.Kick, ["snare"] = SynthWave.Snare, ["hat"] = SynthWave.Hat,
    };

    /// <summary>Slowest and fastest tempo, in beats per minute.</summary>
    public const float MinTempo = 20, MaxTempo = 400;

    /// <summary>Longest sound, in seconds (the game's tunes loop after 40).</summary>
    public const float MaxSeconds = 600;

    /// <summary>
    /// Holds the state of one parse and the script being filled, so it serves a single text.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _source;
        private readonly AudioScript _script = new();
        /// <summary>
        /// Each token keeps the line it was written on, so a fault in a pattern points at the
        /// pattern's own line and not at the voice that plays it.
        /// </summary>
        private readonly Dictionary<string, (List<(string Token, int Line)> Tokens, int Line)> _patterns = new(StringComparer.Ordinal);
        /// <summary>
        /// The voices with their notes still unparsed, waiting for the second pass.
        /// </summary>
        private readonly List<(SynthVoice Voice, List<(string Token, int Line)> Tokens)> _voices = new();
        /// <summary>
        /// Where note lines go at the moment: the same list object that _patterns or _voices holds,
        /// so adding here fills the pattern or voice. Null when notes are not allowed.
        /// </summary>
        private List<(string Token, int Line)>? _music;

        public Reader(string source) => _source = source;

        private AudioScriptException Fault(int line, string problem) => new(_source, line, problem);

        public AudioScript Read(string text)
        {
            var lines = text.Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var hash = CommentStart(line);
                if (hash >= 0) line = line[..hash];
                // Trim also drops the '\r' that splitting on '\n' leaves behind in Windows line
                // ends.
                Line(line.Trim(), i + 1);
            }
            // Only now are all patterns known, so a voice may play a pattern that is written below
            // it.
            foreach (var (voice, tokens) in _voices)
                Play(voice, tokens);
            if (_script.Voices.Count == 0 && _script.Layers.Count == 0)
                throw Fault(0, "nothing to play: no voice and no layer");
            // The 0 stands in when there are no voices, as in an effect made only of layers, where
            // Max would otherwise throw.
            var beats = _script.Voices.Select(v => v.Beats).DefaultIfEmpty(0).Max();
            // Voices must end together: with voices of 16 and 15 beats the second is refused, at
            // its own "voice" line. The tolerance absorbs rounding, since triplet lengths such as
            // 1/3 have no exact binary value.
            foreach (var voice in _script.Voices)
                if (Math.Abs(voice.Beats - beats) > 1e-6)
                    throw Fault(voice.Line, $"voice {voice.Name} lasts {Fmt(voice.Beats)} beats; the longest voice lasts {Fmt(beats)}");
            // A sound is synthesised whole into memory: a runaway score would take it all.
            double seconds = Math.Max(_script.ScoreSeconds, _script.Layers.Select(l => (double)l.Start + l.Length).DefaultIfEmpty(0).Max());
            // The length is the later of the score's end and the last layer's end. At tempo 120,
            // 1200 beats last exactly 600 seconds and pass.
            if (seconds > MaxSeconds)
                throw Fault(0, $"the sound lasts {Fmt((float)seconds)} seconds; a sound lasts at most {Fmt(MaxSeconds)}");
            return _script;
        }

        // '#' starts a comment at the start of a line or after a space; in F#4 it is a sharp
        private static int CommentStart(string line)
        {
            for (var i = 0; i < line.Length; i++)
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return i;
            return -1;
        }

        /// <summary>
        /// The first word decides what a line is; anything that is not a keyword is taken as notes.
        /// Each keyword also sets _music: "pattern" and "voice" open a new list, the others close
        /// the current one, so that stray notes below a setting are refused instead of joining an
        /// earlier voice. Blank and comment lines leave it open.
        /// </summary>
        private void Line(string line, int n)
        {
            if (line.Length == 0) return;
            var parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "tempo":
                    Args(parts, 1, "tempo BEATS-PER-MINUTE", n);
                    _script.Tempo = Tempo(parts[1], n);
                    _music = null;
                    return;
                case "time":
                    Args(parts, 1, "time BEATS/4", n);
                    var slash = parts[1].Split('/');
                    // Only quarter-note beats are taken, so "6/8" is refused. NumberStyles.None
                    // admits digits alone, without sign or spaces, which leaves only 0 for the
                    // last test to catch.
                    if (slash.Length != 2 || slash[1] != "4" || !int.TryParse(slash[0], NumberStyles.None, CultureInfo.InvariantCulture, out var bpb) || bpb <= 0)
                        throw Fault(n, $"\"{parts[1]}\" is not a time signature in quarter notes (3/4, 4/4 ...)");
                    _script.BeatsPerBar = bpb;
                    _music = null;
                    return;
                case "rate":
                    Args(parts, 1, "rate 22050|44100", n);
                    if (parts[1] is not ("22050" or "44100")) throw Fault(n, "the sample rate is 22050 or 44100");
                    _script.SampleRate = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    _music = null;
                    return;
                case "volume":
                    Args(parts, 1, "volume LEVEL", n);
                    _script.Volume = Positive(parts[1], "volume", n);
                    _music = null;
                    return;
                case "instrument":
                    Instrument(parts, n);
                    _music = null;
                    return;
                case "layer":
                    Layer(parts, n);
                    _music = null;
                    return;
                case "pattern":
                    Args(parts, 1, "pattern NAME", n);
                    if (_patterns.ContainsKey(parts[1])) throw Fault(n, $"pattern {parts[1]} is written twice");
                    _music = new();
                    // Registered while still empty; the note lines that follow fill the list.
                    _patterns[parts[1]] = (_music, n);
                    return;
                case "voice":
                    Args(parts, 2, "voice NAME INSTRUMENT", n);
                    // The instrument is looked up at once, so unlike a pattern it must stand above
                    // the voice that uses it.
                    if (!_script.Instruments.TryGetValue(parts[2], out var instrument))
                        throw Fault(n, $"instrument {parts[2]} is not defined (define it above the voice)");
                    if (_script.Voices.Any(v => v.Name == parts[1])) throw Fault(n, $"voice {parts[1]} is written twice");
                    var voice = new SynthVoice { Name = parts[1], Instrument = instrument, Line = n };
                    _script.Voices.Add(voice);
                    _music = new();
                    _voices.Add((voice, _music));
                    return;
            }
            // With no list open, a misspelt keyword is reported here. Under a voice it passes as
            // notes, and Pitch refuses it in the second pass.
            if (_music is null) throw Fault(n, $"unknown line \"{line}\" (notes belong under a pattern or a voice)");
            // Splits the whole line again instead of using parts, which has already cut chords at
            // their spaces.
            foreach (var token in Tokenise(line, n))
                _music.Add((token, n));
        }

        private IEnumerable<string> Tokenise(string line, int n)
        {
            // chords stay one token: "[E4 G4 B4]/8"
            var i = 0;
            while (i < line.Length)
            {
                if (char.IsWhiteSpace(line[i])) { i++; continue; }
                var start = i;
                if (line[i] == '[')
                {
                    var close = line.IndexOf(']', i);
                    if (close < 0) throw Fault(n, "a chord \"[\" is not closed with \"]\"");
                    // Jumps over the spaces inside the chord; the loop below then takes in what is
                    // attached to the bracket, such as "/8".
                    i = close + 1;
                }
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                yield return line[start..i];
            }
        }

        /// <summary>
        /// Settings may come in any order. A key written twice keeps its last value, and one left
        /// out keeps the default of SynthInstrument.
        /// </summary>
        private void Instrument(string[] parts, int n)
        {
            if (parts.Length < 3) throw Fault(n, "expected \"instrument NAME WAVE key=value ...\"");
            if (!Waves.TryGetValue(parts[2], out var wave))
                throw Fault(n, $"\"{parts[2]}\" is not a waveform ({string.Join(", ", Waves.Keys)})");
            if (_script.Instruments.ContainsKey(parts[1])) throw Fault(n, $"instrument {parts[1]} is defined twice");
            var ins = new SynthInstrument { Name = parts[1], Wave = wave };
            foreach (var (key, value) in Settings(parts, 3, n))
            {
                switch (key)
                {
                    case "volume": ins.Volume = Range(value, key, 0, 4, n); break;
                    case "attack": ins.Attack = Range(value, key, 0, 10, n); break;
                    case "decay": ins.Decay = Range(value, key, 0, 10, n); break;
                    case "sustain": ins.Sustain = Range(value, key, 0, 1, n); break;
                    case "release": ins.Release = Range(value, key, 0, 10, n); break;
                    case "gate": ins.Gate = Range(value, key, 0.01f, 1, n); break;
                    case "duty": ins.Duty = Range(value, key, 0.01f, 0.99f, n); break;
                    case "vibrato": ins.Vibrato = Range(value, key, 0, 2, n); break;
                    case "vibratoRate": ins.VibratoRate = Range(value, key, 0, 30, n); break;
                    case "vibratoDelay": ins.VibratoDelay = Range(value, key, 0, 10, n); break;
                    case "echo": ins.Echo = Range(value, key, 0, 2, n); break;
                    case "feedback": ins.Feedback = Range(value, key, 0, 0.9f, n); break;
                    // The cast drops any fraction, toward zero: 2.7 gives 2 semitones and -2.7
                    // gives -2.
                    case "transpose": ins.Transpose = (int)Range(value, key, -48, 48, n); break;
                    default: throw Fault(n, $"instrument setting \"{key}\" is unknown");
                }
            }
            _script.Instruments[ins.Name] = ins;
        }

        private void Layer(string[] parts, int n)
        {
            if (parts.Length < 2) throw Fault(n, "expected \"layer WAVE key=value ...\"");
            // Relies on the order of SynthWave: values after Noise are the drum sounds, which only
            // an instrument may use. Reordering the enum changes what is accepted here.
            if (!Waves.TryGetValue(parts[1], out var wave) || wave > SynthWave.Noise)
                throw Fault(n, $"\"{parts[1]}\" is not a layer waveform (square, triangle, saw, sine, noise)");
            var layer = new SynthLayer { Wave = wave, Line = n };
            foreach (var (key, value) in Settings(parts, 2, n))
            {
                switch (key)
                {
                    case "start": layer.Start = Range(value, key, 0, 60, n); break;
                    case "length": layer.Length = Range(value, key, 0.001f, 60, n); break;
                    case "from": layer.From = Range(value, key, 10, 20000, n); break;
                    case "to": layer.To = Range(value, key, 10, 20000, n); break;
                    case "via": layer.Via = Range(value, key, 10, 20000, n); break;
                    case "attack": layer.Attack = Range(value, key, 0, 60, n); break;
                    case "release": layer.Release = Range(value, key, 0, 60, n); break;
                    case "volume": layer.Volume = Range(value, key, 0, 4, n); break;
                    case "duty": layer.Duty = Range(value, key, 0.01f, 0.99f, n); break;
                    case "q": layer.Q = Range(value, key, 0.1f, 30, n); break;
                    default: throw Fault(n, $"layer setting \"{key}\" is unknown");
                }
            }
            // Checked after the loop because "length" may be written after "attack" and "release".
            // The small margin forgives float rounding.
            if (layer.Attack + layer.Release > layer.Length + 1e-6f)
                throw Fault(n, "attack and release together are longer than the layer");
            _script.Layers.Add(layer);
        }

        private IEnumerable<(string Key, string Value)> Settings(string[] parts, int from, int n)
        {
            for (var i = from; i < parts.Length; i++)
            {
                var eq = parts[i].IndexOf('=');
                // Refuses a part with no '=', with no key ("=5") or with no value ("volume=").
                if (eq <= 0 || eq == parts[i].Length - 1) throw Fault(n, $"\"{parts[i]}\" is not a key=value setting");
                yield return (parts[i][..eq], parts[i][(eq + 1)..]);
            }
        }

        /// <summary>
        /// Walks the unrolled tokens, with beat as the running position. A length stays in force
        /// until another is written, also into and out of patterns: "C4/8 D4 E4/4" starts notes at
        /// beats 0, 0.5 and 1 and ends at 2.
        /// </summary>
        private void Play(SynthVoice voice, List<(string Token, int Line)> tokens)
        {
            var beat = 0.0;
            var barStart = 0.0;
            var bar = 1;
            var length = 1.0;
            var flat = new List<(string Token, int Line)>();
            Expand(tokens, flat, new Stack<string>());
            foreach (var (token, n) in flat)
            {
                if (token == "|")
                {
                    // A bar line is accepted after a full bar, or directly at the start of one (a
                    // leading or doubled "|"). Anything else is refused, a short opening bar
                    // included.
                    if (Math.Abs(beat - barStart) > 1e-6 && Math.Abs(beat - barStart - _script.BeatsPerBar) > 1e-6)
                        throw Fault(n, $"bar {bar} of voice {voice.Name} lasts {Fmt(beat - barStart)} beats; a bar is {_script.BeatsPerBar}");
                    // An empty bar does not count, so a leading "|" leaves the bar numbers in
                    // fault messages correct.
                    if (beat > barStart) bar++;
                    barStart = beat;
                    continue;
                }
                var slash = token.LastIndexOf('/');
                var head = slash < 0 ? token : token[..slash];
                if (slash >= 0) length = Duration(token[(slash + 1)..], n);
                // A rest adds no note but still moves the beat on below.
                if (head != "r")
                {
                    // All pitches of a chord share one start and length, so a chord moves the beat
                    // on once.
                    var pitches = head.StartsWith('[') && head.EndsWith(']')
                        ? head[1..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => Pitch(p, n) + voice.Instrument.Transpose).ToArray()
                        : [Pitch(head, n) + voice.Instrument.Transpose];
                    if (pitches.Length == 0) throw Fault(n, "an empty chord");
                    voice.Notes.Add(new SynthNote(beat, length, pitches, n));
                }
                beat += length;
            }
            // Trailing rests count, so a voice that falls silent early can be filled up to the
            // length of the others.
            voice.Beats = beat;
        }

        private void Expand(List<(string Token, int Line)> tokens, List<(string Token, int Line)> into, Stack<string> using_)
        {
            foreach (var (token, n) in tokens)
            {
                if (!token.StartsWith('@'))
                {
                    into.Add((token, n));
                    continue;
                }
                var star = token.IndexOf('*');
                var name = star < 0 ? token[1..] : token[1..star];
                var times = 1;
                if (star >= 0 && (!int.TryParse(token[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1))
                    throw Fault(n, $"\"{token}\": the repeat count is not a whole number above 0");
                if (!_patterns.TryGetValue(name, out var pattern)) throw Fault(n, $"pattern {name} is not written");
                // using_ holds just the patterns being unrolled at this moment. Playing one again
                // later is fine, but meeting it inside itself, directly or through another, would
                // never end.
                if (using_.Contains(name)) throw Fault(n, $"pattern {name} plays itself");
                using_.Push(name);
                for (var i = 0; i < times; i++) Expand(pattern.Tokens, into, using_);
                using_.Pop();
            }
        }

        /// <summary>
        /// Gives beats, where a quarter note is 1: "4" is 1, "8." is 0.5 × 1.5 = 0.75, and "8t" is
        /// 1/3, so three of them fill a beat. Only one suffix is taken; "8.." is refused.
        /// </summary>
        private double Duration(string text, int n)
        {
            var t = text;
            var factor = 1.0;
            if (t.EndsWith('.')) { factor = 1.5; t = t[..^1]; }
            else if (t.EndsWith('t')) { factor = 2.0 / 3.0; t = t[..^1]; }
            if (t is not ("1" or "2" or "4" or "8" or "16" or "32"))
                throw Fault(n, $"\"/{text}\" is not a note length (/1 /2 /4 /8 /16 /32, with . for dotted or t for triplet)");
            return 4.0 / int.Parse(t, CultureInfo.InvariantCulture) * factor;
        }

        /// <summary>"x" is a drum hit (middle A); otherwise a note name such as C4, F#3 or Bb5.</summary>
        private int Pitch(string text, int n)
        {
            if (text == "x") return 69;
            // A letter's index is its semitone above C, the dots holding the places of the black
            // keys: D is 2, F is 5, B is 11.
            var steps = "C.D.EF.G.A.B";
            if (text.Length < 2) throw Fault(n, $"\"{text}\" is not a note (C4, F#3, Bb5, x or r)");
            var step = steps.IndexOf(text[0]);
            if (step < 0 || text[0] == '.') throw Fault(n, $"\"{text}\" is not a note (C4, F#3, Bb5, x or r)");
            var i = 1;
            // A sharp or flat may cross the octave: Cb4 has step -1 and comes out as 59, the same
            // as B3.
            if (text[i] == '#') { step++; i++; }
            else if (text[i] == 'b') { step--; i++; }
            if (!int.TryParse(text.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 8)
                throw Fault(n, $"\"{text}\" is not a note (C4, F#3, Bb5, x or r)");
            // MIDI note numbers: C4 is 5 × 12 + 0 = 60, F#3 is 4 × 12 + 6 = 54, and A4 is 69, the
            // value used for "x".
            return (octave + 1) * 12 + step;
        }

        /// <summary>
        /// count leaves out the keyword itself, and the match is exact: a surplus word is a fault
        /// too.
        /// </summary>
        private void Args(string[] parts, int count, string form, int n)
        {
            if (parts.Length != count + 1) throw Fault(n, $"expected \"{form}\"");
        }

        private float Positive(string text, string what, int n)
        {
            // Written as !(v > 0) so that NaN fails as well; an overflowing number such as 1e99 is
            // caught by IsFinite.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || !float.IsFinite(v))
                throw Fault(n, $"{what} \"{text}\" is not a number above 0");
            return v;
        }

        private float Tempo(string text, int n)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= MinTempo && v <= MaxTempo))
                throw Fault(n, $"tempo \"{text}\" is not a number of beats per minute from {Fmt(MinTempo)} to {Fmt(MaxTempo)}");
            return v;
        }

        /// <summary>
        /// Both limits are themselves allowed. The setting's key goes into the message, so the
        /// fault names what to correct.
        /// </summary>
        private float Range(string text, string what, float min, float max, int n)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                throw Fault(n, $"{what}={text}: expected a number from {Fmt(min)} to {Fmt(max)}");
            return v;
        }

        /// <summary>
        /// Uses a decimal point whatever the machine's culture, as the files do, with at most three
        /// decimals.
        /// </summary>
        private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
