using Graveblade.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Graveblade.Desktop;

/// <summary>The game's sound through MonoGame (OpenAL): each clip becomes a 16-bit
/// <see cref="SoundEffect"/> once, cached on the clip, and each source gets one
/// <see cref="SoundEffectInstance"/> that it restarts, loops and sets the volume of.</summary>
internal sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public required SoundEffectInstance Instance;
        public float Volume;
    }

    private readonly List<Voice> _voices = new();
    private readonly List<SoundEffect> _effects = new();

    private MonoGameAudioOutput() { }

    /// <summary>Opens the sound device; when there is none, says so in one line and returns
    /// null (the game then runs silent).</summary>
    public static MonoGameAudioOutput? TryOpen(TextWriter errors)
    {
        using var quiet = new Display.AlsaQuiet();
        try
        {
            // Making one tiny sound is the only sure test that a device opened.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return new MonoGameAudioOutput();
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            errors.WriteLine("graveblade: no sound device could be opened; playing without sound");
            return null;
        }
    }

    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException;

    /// <summary>Converts every clip of the asset store now, so that nothing is converted mid-game.</summary>
    public void Preload(AssetStore assets)
    {
        foreach (var name in assets.ClipNames)
            if (assets.FindClip(name) is { } clip) EffectOf(clip);
    }

    private SoundEffect EffectOf(AudioClip clip)
    {
        if (clip.OutputCache is SoundEffect cached && !cached.IsDisposed) return cached;
        var effect = new SoundEffect(ToPcm16(clip.Samples), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.OutputCache = effect;
        _effects.Add(effect);
        return effect;
    }

    /// <summary>Float samples (-1..1, clipped beyond) as signed 16-bit little-endian PCM.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            short v = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip ?? throw new ArgumentException("the source has no clip", nameof(source));
        var voice = Find(source);
        if (voice != null && !ReferenceEquals(voice.Clip, clip))
        {
            voice.Instance.Dispose();
            _voices.Remove(voice);
            voice = null;
        }
        if (voice == null)
        {
            voice = new Voice { Source = source, Clip = clip, Instance = EffectOf(clip).CreateInstance() };
            _voices.Add(voice);
        }
        var instance = voice.Instance;
        instance.Stop();
        instance.IsLooped = source.Loop;
        voice.Volume = source.Volume;
        instance.Volume = Math.Clamp(source.Volume, 0f, 1f);
        try
        {
            instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, the game goes on.
        }
    }

    public void Stop(AudioSource source) => Find(source)?.Instance.Stop();

    public bool IsPlaying(AudioSource source) => Find(source)?.Instance.State == SoundState.Playing;

    public void Update(float unscaledDelta)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            // A source that left the scene keeps no voice.
            if (v.Source.SceneObject.IsDestroyed && v.Instance.State != SoundState.Playing)
            {
                v.Instance.Dispose();
                _voices.RemoveAt(i--);
                continue;
            }
            if (v.Volume != v.Source.Volume)
            {
                v.Volume = v.Source.Volume;
                v.Instance.Volume = Math.Clamp(v.Volume, 0f, 1f);
            }
        }
    }

    private Voice? Find(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (ReferenceEquals(_voices[i].Source, source)) return _voices[i];
        return null;
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Instance.Dispose();
        _voices.Clear();
        foreach (var e in _effects) e.Dispose();
        _effects.Clear();
    }
}
