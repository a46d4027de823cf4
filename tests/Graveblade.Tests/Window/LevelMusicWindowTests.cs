namespace Graveblade.Tests.Window;

/// <summary>Level 1's tune as it comes out of the program, written to a WAV file by OpenAL's
/// "wave" output instead of a sound card.</summary>
public class LevelMusicWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"graveblade-{Environment.ProcessId}-{Guid.NewGuid():N}-{name}");

    private static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    /// <summary>Three seconds of level 1 in the window with "music" stored as given (and the
    /// input script given, if any): the last two seconds of what it played, as mono samples.</summary>
    private static (float[] Mono, int Rate) Heard(int music, string? input = null)
    {
        var wav = Temp("level.wav");
        var conf = Temp("alsoft.conf");
        var prefs = Temp("prefs.json");
        var script = Temp("input.txt");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n\n[wave]\nfile={wav}\n");
        File.WriteAllText(prefs, $"{{ \"music\": {music} }}");
        List<string> args = ["--frames", "180", "--scene", SceneCatalog.OfLevel(1).ToString(), "--prefs", prefs];
        if (input != null)
        {
            File.WriteAllText(script, input);
            args.AddRange(["--input", script]);
        }
        try
        {
            using (var game = GameProcess.Start(args,
                new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null }))
                Assert.Equal(0, game.WaitForExit(Patience));
            var (samples, rate, channels) = Wav.Read(wav);
            var mono = new float[samples.Length / channels];
            for (int i = 0; i < mono.Length; i++)
                for (int c = 0; c < channels; c++) mono[i] += samples[i * channels + c] / channels;
            Assert.True(mono.Length >= rate * 2, $"only {mono.Length} samples were written");
            return (mono[^(rate * 2)..], rate);
        }
        finally
        {
            foreach (var f in new[] { wav, conf, prefs, script }) File.Delete(f);
        }
    }

    [WindowFact]
    public void With_music_on_the_level_tune_is_heard_and_with_music_off_nothing_is()
    {
        var tune = GameContent.Load(ContentLocator.Find()).FindClip("level_tune")!;
        // The tune as written, at the level's volume, over the same stretch of its start.
        double expected = Rms(tune.Samples.AsSpan(tune.SampleRate, tune.SampleRate * 2)) * 0.7;

        var (on, rate) = Heard(music: 2);
        var (off, _) = Heard(music: 1);

        double level = Rms(on);
        Assert.InRange(level, expected / 2, expected * 2);
        Assert.True(on.Max(MathF.Abs) > 0.05f, "the music is too quiet to be the tune");
        Assert.True(Rms(off) < 1e-4, $"with music off the level sounds at {Rms(off):F5}");
        Assert.Equal(48000, rate);
    }

    [WindowFact]
    public void Footsteps_go_on_sounding_when_their_voices_are_used_again()
    {
        // Running from the first frame with the music off: a footstep every few frames, each
        // a one-shot on a voice that an earlier footstep has finished with.
        var (steps, rate) = Heard(music: 1, input: "0 press right\n");
        for (int half = 0; half < 4; half++)
        {
            var stretch = steps.AsSpan(half * rate / 2, rate / 2);
            Assert.True(Rms(stretch) > 1e-3, $"no footstep in the half second from {1 + half * 0.5:F1} s");
        }
    }
}
