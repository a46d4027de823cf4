namespace Graveblade.Platform;

/// <summary>Sound in memory: interleaved float samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public double Length => Samples.Length / (double)(SampleRate * Channels);

    /// <summary>Set by an audio output to cache its own form of the clip.</summary>
    public object? OutputCache { get; set; }

    public override string ToString() => Name;
}

/// <summary>Plays a clip. Playing a playing source restarts it from the beginning.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool PlayOnStart;

    public void Play() { }
    public void Stop() { }
    public bool IsPlaying => false;
}

/// <summary>Where sound goes: the desktop's sound card, or a headless log.</summary>
public interface IAudioOutput
{
}

/// <summary>No sound; keeps a log of what would have played.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
}

public sealed class AudioSystem
{
    internal AudioSystem(IAudioOutput output) => Output = output;
    public IAudioOutput Output { get; }
    internal void Update() { }
}
