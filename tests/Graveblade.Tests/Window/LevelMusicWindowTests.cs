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

    /// <summary>Three seconds of level 1 in the window with "music" stored as given: the
    /// last two seconds of what it played, as mono samples.</summary>
    private static (float[] Mono, int Rate) Heard(int music)
    {
        var wav = Temp("level.wav");
        var conf = Temp("alsoft.conf");
        var prefs = Temp("prefs.json");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n\n[wave]\nfile={wav}\n");
        File.WriteAllText(prefs, $"{{ \"music\": {music} }}");
        try
        {
            using (var game = GameProcess.Start(["--frames", "180", "--scene", SceneCatalog.OfLevel(1).ToString(), "--prefs", prefs],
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
            foreach (var f in new[] { wav, conf, prefs }) File.Delete(f);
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
}
