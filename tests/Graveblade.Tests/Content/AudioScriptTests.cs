/*
 * Feeds short scripts to the parser and the synthesiser and checks the notes, samples or faults
 * that come out. Render goes the whole way from text to samples, while tests of notation stop at
 * the parsed script, where starts and lengths are counted in beats. Scripts come in two kinds
 * here: voices playing instruments, which make a looping tune, and layers, which make a single
 * effect.
 */
namespace Graveblade.Tests.Content;

public class AudioScriptTests
{
    /// <summary>
    /// A flat sine without attack or release that fills its whole note, so expected samples are
    /// easy to work out. It takes up two lines, which puts the line after it at 3 in the fault
    /// tests.
    /// </summary>
    private const string Tone = "tempo 120\ninstrument tone sine attack=0 decay=0 sustain=1 release=0 gate=1 volume=0.5\n";

    private static float[] Render(string text) => Synthesizer.Render(AudioScript.Parse(text, "test.txt"));

    [Fact]
    public void A_note_sounds_at_its_pitch_for_its_length()
    {
        // at 120 beats per minute a half note is one second; A4 crosses zero upwards 440 times
        var samples = Render(Tone + "voice v tone\n| A4/2 r/2 |\n");
        // One second of note and one of rest, at 22050 samples a second.
        Assert.Equal(2 * 22050, samples.Length);
        var rising = 0;
        // Counts a step from below zero to zero or above, once per wave. The start and end of the
        // note may gain or lose one.
        for (var i = 1; i < 22050; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0) rising++;
        Assert.InRange(rising, 439, 441);
        Assert.InRange(samples.AsSpan(0, 22050).ToArray().Max(), 0.49f, 0.5f);
        Assert.All(samples.AsSpan(22050).ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Durations_last_until_changed_patterns_repeat_and_chords_sound_together()
    {
        // E4 has no length of its own and takes the eighth before it, half a beat. The pattern
        // lasts 0.5 + 0.5 + 1 = 2 beats, so playing it twice gives 4 beats, or 2 seconds at 120 a
        // minute.
        var script = AudioScript.Parse(Tone + "pattern p\nC4/8 E4 [C4 E4 G4]/4\nvoice v tone\n| @p*2 |\n", "test.txt");
        var notes = script.Voices.Single().Notes;
        Assert.Equal([0, 0.5, 1, 2, 2.5, 3], notes.Select(n => n.Start));
        Assert.Equal([0.5, 0.5, 1, 0.5, 0.5, 1], notes.Select(n => n.Length));
        Assert.Equal([60, 64, 67], notes[2].Pitches);
        Assert.Equal(4.0, script.Voices.Single().Beats);
        Assert.Equal(2.0, script.ScoreSeconds);
    }

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("A4", 69)]
    [InlineData("B1", 35)]
    [InlineData("Cb5", 71)]
    [InlineData("G#8", 116)]
    public void Note_names_are_midi_pitches(string name, int midi)
    {
        // The sharp inside a name such as C#4 must be read as part of the note, and the later "#"
        // as the start of a comment. C4 is 60 and an octave is 12, so Cb5 is 72 - 1 = 71.
        var script = AudioScript.Parse(Tone + $"voice v tone\n{name}/4 # a comment after a sharp-free space\n", "test.txt");
        Assert.Equal([midi], script.Voices.Single().Notes.Single().Pitches);
    }

    [Fact]
    public void A_tune_loops_cleanly_because_the_tail_of_its_last_note_comes_back_at_its_start()
    {
        // The note starts after three beats, at 1.5 s, and ends with the tune at 2 s. Its release
        // of 0.5 s is folded back onto samples 0 to 11025, so the stretch from 12000 to 32000 is
        // silent: the note itself begins at 33075.
        var samples = Render("tempo 120\ninstrument t sine attack=0 decay=0 sustain=1 release=0.5 gate=1\nvoice v t\n| r/2 r/4 A4/4 |\n");
        Assert.Equal(2 * 22050, samples.Length);
        Assert.True(samples.AsSpan(0, 4000).ToArray().Max() > 0.1f, "the release should ring on at the start of the loop");
        Assert.All(samples.AsSpan(12000, 20000).ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_same_file_always_gives_the_same_sound_and_never_clips()
    {
        // Noise and a volume of 3 are the hard case: the noise has to repeat exactly, and the loud
        // mix has to be held under the ceiling.
        var text = "tempo 100\ninstrument n noise volume=3\ninstrument d snare volume=3\nvoice a n\nC4/4 C5 C6 C7\nvoice b d\nx/8 x x x x x x x\n";
        var first = Render(text);
        Assert.Equal(first, Render(text));
        // The lower bound shows that limiting does not leave the sound faint; the tiny addition
        // allows for float rounding.
        Assert.InRange(first.Max(Math.Abs), 0.5f, Synthesizer.Ceiling + 1e-6f);
    }

    [Fact]
    public void An_effect_lasts_until_its_last_layer_ends()
    {
        // The layer starts at 0.1 s and lasts 0.2 s, so the effect is 0.3 s long, 13230 samples,
        // of which the first 4410 are silent.
        var samples = Render("rate 44100\nlayer noise start=0.1 length=0.2 from=500 via=3000 to=800 attack=0.05 release=0.1\n");
        Assert.Equal((int)Math.Ceiling(0.3 * 44100), samples.Length);
        Assert.All(samples.AsSpan(0, 4410).ToArray(), s => Assert.Equal(0f, s));
        Assert.Contains(samples, s => Math.Abs(s) > 0.05f);
    }

    public static TheoryData<string, int, string> BadScripts => new()
    {
        { Tone + "voice v tone\n| C4/4 D4 E4 |\n", 4, "bar 1 of voice v lasts 3 beats; a bar is 4" },
        { Tone + "voice v tone\n| C4/1 | C4/2 |\n", 4, "bar 2 of voice v lasts 2 beats; a bar is 4" },
        { Tone + "voice v tone\nH4/4\n", 4, "\"H4\" is not a note" },
        { Tone + "voice v tone\nC/4\n", 4, "\"C\" is not a note" },
        { Tone + "voice v tone\nC4/3\n", 4, "\"/3\" is not a note length" },
        { Tone + "voice v tone\n@chorus\n", 4, "pattern chorus is not written" },
        { Tone + "pattern p\n@p\nvoice v tone\n@p\n", 4, "pattern p plays itself" },
        { Tone + "voice v tone\n@p*0\npattern p\nC4/4\n", 4, "the repeat count is not a whole number above 0" },
        { Tone + "voice v flute\n", 3, "instrument flute is not defined" },
        { Tone + "voice v tone\nC4/1\nvoice w tone\nC4/2\n", 5, "voice w lasts 2 beats; the longest voice lasts 4" },
        { Tone + "voice v tone\n[C4 E4/4\n", 4, "a chord \"[\" is not closed" },
        { "instrument a organ\n", 1, "\"organ\" is not a waveform" },
        { "instrument a square duty=1.5\n", 1, "duty=1.5: expected a number from 0.01 to 0.99" },
        { "instrument a square loud=1\n", 1, "instrument setting \"loud\" is unknown" },
        { "instrument a square volume\n", 1, "\"volume\" is not a key=value setting" },
        { "instrument a sine\ninstrument a saw\n", 2, "instrument a is defined twice" },
        { "tempo fast\n", 1, "tempo \"fast\" is not a number of beats per minute from 20 to 400" },
        { "tempo 0.001\n", 1, "tempo \"0.001\" is not a number of beats per minute from 20 to 400" },
        // A sound is made whole in memory: an hour-long one would take all of it.
        { Tone.Replace("tempo 120", "tempo 20") + "voice v tone\n@p*60\npattern p\nC4/1\n", 0, "the sound lasts 720 seconds; a sound lasts at most 600" },
        { "time 6/8\n", 1, "\"6/8\" is not a time signature" },
        { "rate 48000\n", 1, "the sample rate is 22050 or 44100" },
        { "layer kick length=1\n", 1, "\"kick\" is not a layer waveform" },
        { "layer noise length=0.1 attack=0.1 release=0.1\n", 1, "attack and release together are longer than the layer" },
        { "C4/4\n", 1, "unknown line \"C4/4\"" },
        { "tempo 90\n", 0, "nothing to play" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_faulty_file_is_refused_with_its_file_and_line(string text, int line, string problem)
    {
        // The fault has to come from parsing alone, before any samples are made.
        var fault = Assert.Throws<AudioScriptException>(() => AudioScript.Parse(text, "bad.txt"));
        TextAssetFault.At(fault, "bad.txt", line, problem);
    }

    [Fact]
    public void A_folder_becomes_clips_named_by_file_and_a_bad_file_names_itself()
    {
        // A folder of its own keeps the list of clips to the files written here; it is deleted
        // below even when a check fails.
        var dir = Directory.CreateTempSubdirectory("sounds");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "beep.txt"), "layer square length=0.05 from=880 to=880 attack=0 release=0.01\n");
            File.WriteAllText(Path.Combine(dir.FullName, "hum.txt"), Tone + "voice v tone\nA2/1\n");
            var store = new AssetStore();
            var clips = AudioLoader.LoadDirectory(dir.FullName, store);
            Assert.Equal(["beep", "hum"], clips.Select(c => c.Name));
            // A whole note is four beats, 2 seconds at 120 a minute.
            Assert.Equal(2.0, store.FindClip("hum")!.Length, 3);
            var hum = store.FindClip("hum")!;
            Assert.Equal((1, 22050), (hum.Channels, hum.SampleRate));

            File.WriteAllText(Path.Combine(dir.FullName, "zz.txt"), "tempo 0\n");
            // The two good files are still in the folder, so the message must pick out the bad one
            // by name and line.
            var fault = Assert.Throws<AudioScriptException>(() => AudioLoader.LoadDirectory(dir.FullName, new AssetStore()));
            Assert.Equal("zz.txt:1: tempo \"0\" is not a number of beats per minute from 20 to 400", fault.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
