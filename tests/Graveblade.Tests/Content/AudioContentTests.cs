/*
 * Measures the finished samples of the shipped sounds: their length, their peak and their loudness
 * as a root mean square. The folder is synthesised once, on first use, and all tests read clips
 * from that store. Tunes, effects and stingers have separate rules because tunes loop, effects are
 * brief and stingers have to die away.
 */
namespace Graveblade.Tests.Content;

/// <summary>The music and effects under content/audio, synthesised as the game loads them.</summary>
public class AudioContentTests
{
    private static readonly Lazy<AssetStore> Store = new(() =>
    {
        var store = new AssetStore();
        AudioLoader.LoadDirectory(ContentFolder.Audio, store);
        return store;
    });

    /// <summary>
    /// Fails with the name of the clip, which a null further on would not tell.
    /// </summary>
    private static AudioClip Clip(string name) => Store.Value.FindClip(name) ?? throw new Xunit.Sdk.XunitException("no clip " + name);

    /// <summary>
    /// Square root of the mean square: samples swinging between 0.5 and -0.5 give 0.5. An empty
    /// span gives NaN, which fails any comparison made with it.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    [Theory]
    [InlineData("menu_tune")]
    [InlineData("level_tune")]
    [InlineData("crypt_tune")]
    [InlineData("ruins_tune")]
    [InlineData("giant_tune")]
    [InlineData("endless_tune")]
    [InlineData("credits_tune")]
    public void A_tune_plays_at_least_40_seconds_before_it_loops_with_no_silent_stretch(string name)
    {
        var clip = Clip(name);
        Assert.Equal(1, clip.Channels);
        Assert.True(clip.Length >= 40, $"{name} lasts {clip.Length:F1} s");
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.2f, 1f);
        // Two seconds of samples. This count is right because the clip was found to have one
        // channel.
        var window = clip.SampleRate * 2;
        // Steps by whole windows, so a rest shorter than two seconds at the end is not measured: a
        // tune of 45 s is checked up to 44 s.
        for (var start = 0; start + window <= clip.Samples.Length; start += window)
            Assert.True(Rms(clip.Samples.AsSpan(start, window)) > 0.03, $"{name} is silent near {start / clip.SampleRate} s");
    }

    [Theory]
    [InlineData("sword_swing", 0.2857)]   // one swing of the attack animation: it loops while the attack is held
    [InlineData("sword_hit", 0.25)]
    [InlineData("dagger_throw", 0.25)]
    [InlineData("footstep", 0.1)]
    [InlineData("jump", 0.2)]
    [InlineData("player_hurt", 0.25)]
    [InlineData("zombie_death", 0.7)]
    [InlineData("laser_zap", 0.3)]
    [InlineData("pickup", 0.6)]
    [InlineData("ui_click", 0.05)]
    public void An_effect_is_short_audible_and_starts_and_ends_without_a_click(string name, double longest)
    {
        var clip = Clip(name);
        // The extra millisecond allows for a length rounded to whole samples.
        Assert.InRange(clip.Length, 0.02, longest + 1e-3);
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.15f, 1f);
        Assert.True(Rms(clip.Samples) > 0.02, $"{name} is too quiet");
        // A sound that begins or stops far from zero makes the speaker jump, which is heard as a
        // click.
        Assert.True(Math.Abs(clip.Samples[0]) < 0.02f && Math.Abs(clip.Samples[^1]) < 0.02f, $"{name} clicks at an end");
    }

    [Theory]
    [InlineData("win_stinger")]
    [InlineData("lose_stinger")]
    public void A_stinger_sounds_once_for_a_few_seconds_and_rings_out_to_silence(string name)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, 2, 9);
        Assert.True(Rms(clip.Samples.AsSpan(0, clip.SampleRate)) > 0.03, $"{name} starts quietly");
        // it is played once, so nothing of it may be folded back onto its start: its last
        // tenth of a second is silence
        var tail = clip.Samples.AsSpan(clip.Samples.Length - clip.SampleRate / 10);
        Assert.True(Rms(tail) < 0.002, $"{name} still sounds at its end ({Rms(tail):F4})");
    }
}
