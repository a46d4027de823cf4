using Graveblade.Platform;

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

    private static AudioClip Clip(string name) => Store.Value.FindClip(name) ?? throw new Xunit.Sdk.XunitException("no clip " + name);

    private static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    [Theory]
    [InlineData("menu_tune")]
    [InlineData("level_tune")]
    public void A_tune_plays_at_least_30_seconds_before_it_loops_with_no_silent_stretch(string name)
    {
        var clip = Clip(name);
        Assert.Equal(1, clip.Channels);
        Assert.True(clip.Length >= 30, $"{name} lasts {clip.Length:F1} s");
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.2f, 1f);
        var window = clip.SampleRate * 2;
        for (var start = 0; start + window <= clip.Samples.Length; start += window)
            Assert.True(Rms(clip.Samples.AsSpan(start, window)) > 0.03, $"{name} is silent near {start / clip.SampleRate} s");
    }

    [Fact]
    public void The_sword_swing_is_a_short_audible_whoosh()
    {
        var clip = Clip("sword_swing");
        Assert.InRange(clip.Length, 0.1, 0.5);
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.3f, 1f);
        Assert.True(Rms(clip.Samples) > 0.05);
        // it fades in and out rather than starting or stopping with a click
        Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f);
    }
}
