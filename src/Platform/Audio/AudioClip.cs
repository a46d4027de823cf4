namespace Graveblade.Platform.Audio;

/// <summary>Sound in memory: interleaved float samples at a sample rate.</summary>
/// <remarks>A clip may be made from a recipe instead of samples (the synthesised music):
/// its length is known at once, its samples are made the first time someone asks for them,
/// or on a worker thread after <see cref="Prepare"/>. Either way they are made once; a
/// clip is safe to share between threads and games.</remarks>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;
    private readonly object _gate = new();
    private Task? _preparing;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, samples.Length, sampleRate, channels, new Lazy<float[]>(samples))
    {
    }

    /// <summary>A clip whose samples <paramref name="make"/> makes when they are first needed.</summary>
    /// <param name="sampleCount">How many samples (all channels together) <paramref name="make"/> returns.</param>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make, int channels = 1)
        : this(name, sampleCount, sampleRate, channels, new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication))
    {
    }

    private AudioClip(string name, int sampleCount, int sampleRate, int channels, Lazy<float[]> samples)
    {
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    public string Name { get; }

    /// <summary>The samples; made now, on the calling thread, when nobody made them yet (a
    /// preparation under way is waited for, not repeated).</summary>
    public float[] Samples => _samples.Value;

    public int SampleCount { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public double Length => SampleCount / (double)(SampleRate * Channels);

    /// <summary>Whether the samples are made.</summary>
    public bool IsReady => _samples.IsValueCreated;

    /// <summary>Makes the samples on a worker thread, once; the task ends when they are ready.</summary>
    public Task Prepare()
    {
        lock (_gate)
            return _preparing ??= IsReady ? Task.CompletedTask : Task.Run(() => { _ = _samples.Value; });
    }

    /// <summary>Set by an audio output to cache its own form of the clip.</summary>
    public object? OutputCache { get; set; }

    public override string ToString() => Name;
}
