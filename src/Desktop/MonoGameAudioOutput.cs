using Microsoft.Xna.Framework.Audio;

namespace Graveblade.Desktop;

/// <summary>The game's sound through MonoGame (OpenAL): each clip becomes a 16-bit
/// <see cref="SoundEffect"/> once, cached on the clip, and each source gets one
/// <see cref="SoundEffectInstance"/> that it restarts, loops and sets the level of; each
/// one-shot gets an instance of its own that goes when it has sounded.</summary>
/// <remarks>Sound waits until the window has shown its first frame (<see cref="Begin"/>): then
/// the sound device opens on a worker thread, and the clips a scene has named
/// (<see cref="Prepare"/>) are synthesised and converted on workers, so that none of it holds
/// up the first picture or competes with it for the processor. A voice asked to play before
/// the device is open or its clip is ready waits for them and starts in the first frame after,
/// so neither the device nor a tune holds up a frame; a short effect that nobody prepared is
/// made on the spot.</remarks>
internal sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Clips up to this long (seconds) that nobody prepared are made when they first play.</summary>
    private const double MadeOnTheSpot = 2.0;

    private sealed class Voice
    {
        public AudioSource? Source;
        public required AudioClip Clip;
        public SoundEffectInstance? Instance;
        public bool Loop;

        /// <summary>Asked to play; starts once its clip is ready.</summary>
        public bool Waiting;
        public float Level = -1f;

        /// <summary>For a one-shot: its own volume and bus.</summary>
        public float Volume;
        public AudioBus Bus;
        public AudioSystem? Mixer;

        public float WantedLevel => Source != null ? Source.Level : Mixer!.LevelOf(Volume, Bus);
    }

    private readonly List<Voice> _voices = new();

    /// <summary>One-shot voices that have sounded, kept with their playback instance for the
    /// next one-shot of the same clip: a footstep or a cut then makes no voice and no instance.</summary>
    private readonly List<Voice> _spare = new(MaxSpare);
    private const int MaxSpare = 32;
    private readonly List<SoundEffect> _effects = new();
    private readonly Dictionary<AudioClip, Task<byte[]>> _converting = new();

    private readonly TextWriter _errors;

    /// <summary>True once the device is open, false when there is none; null until sound begins.</summary>
    private Task<bool>? _device;

    /// <summary>Clips named before sound began, prepared when it does.</summary>
    private readonly List<AudioClip> _toPrepare = new();

    /// <param name="errors">Where to say that there is no sound device.</param>
    public MonoGameAudioOutput(TextWriter errors) => _errors = errors;

    /// <summary>Starts opening the sound device on a worker thread, and preparing the clips
    /// named so far, and returns at once; when there is no device, says so in one line and the
    /// game plays silent. Called once, when the window has shown its first frame.</summary>
    public void Begin()
    {
        if (_device != null) return;
        var errors = _errors;
        _device = Task.Run(() => TryOpenDevice(errors));
        foreach (var clip in _toPrepare) Prepare(clip);
        _toPrepare.Clear();
    }

    private static bool TryOpenDevice(TextWriter errors)
    {
        using var quiet = new Display.AlsaQuiet();
        try
        {
            // Making one tiny sound is the only sure test that a device opened.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            errors.WriteLine("graveblade: no sound device could be opened; playing without sound");
            return false;
        }
    }

    /// <summary>Whether the device has opened; a voice waits until then.</summary>
    private bool DeviceOpen => _device is { IsCompletedSuccessfully: true, Result: true };

    /// <summary>No device, now or later: voices are let go.</summary>
    private bool Silent => _device is { IsCompleted: true } && !DeviceOpen;

    private static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException;

    /// <summary>Synthesises and converts the clip on a worker thread, once.</summary>
    public void Prepare(AudioClip clip)
    {
        if (_device == null)
        {
            if (!_toPrepare.Contains(clip)) _toPrepare.Add(clip);
            return;
        }
        if (clip.OutputCache is SoundEffect { IsDisposed: false } || _converting.ContainsKey(clip)) return;
        _converting[clip] = Task.Run(() => ToPcm16(clip.Samples));
    }

    /// <summary>The clip as a sound effect, or null while it is still being made.</summary>
    private SoundEffect? EffectOf(AudioClip clip)
    {
        if (clip.OutputCache is SoundEffect { IsDisposed: false } cached) return cached;
        byte[] pcm;
        if (_converting.TryGetValue(clip, out var task))
        {
            if (!task.IsCompleted) return null;
            _converting.Remove(clip);
            pcm = task.Result;
        }
        else if (clip.IsReady || clip.Length <= MadeOnTheSpot) pcm = ToPcm16(clip.Samples);
        else
        {
            Prepare(clip);
            return null;
        }
        var effect = new SoundEffect(pcm, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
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
        if (Silent) return;
        var voice = Find(source);
        if (voice != null && !ReferenceEquals(voice.Clip, clip))
        {
            voice.Instance?.Dispose();
            _voices.Remove(voice);
            voice = null;
        }
        if (voice == null) _voices.Add(voice = new Voice { Source = source, Clip = clip });
        voice.Instance?.Stop();
        voice.Loop = source.Loop;
        voice.Waiting = true;
        TryStart(voice);
    }

    public void PlayOneShot(AudioClip clip, float volume, AudioBus bus, AudioSystem mixer)
    {
        if (Silent) return;
        var voice = TakeSpare(clip) ?? new Voice { Clip = clip };
        voice.Volume = volume;
        voice.Bus = bus;
        voice.Mixer = mixer;
        voice.Loop = false;
        voice.Level = -1f;
        voice.Waiting = true;
        _voices.Add(voice);
        TryStart(voice);
    }

    /// <summary>A kept one-shot voice of <paramref name="clip"/>, taken out of the spares; null when there is none.</summary>
    private Voice? TakeSpare(AudioClip clip)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var v = _spare[i];
            if (!ReferenceEquals(v.Clip, clip)) continue;
            _spare[i] = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (v.Instance is { IsDisposed: true }) v.Instance = null;
            else if (v.Instance is { State: not SoundState.Stopped }) v.Instance.Stop();
            return v;
        }
        return null;
    }

    /// <summary>Starts a waiting voice if the device is open and its clip is ready.</summary>
    private void TryStart(Voice voice)
    {
        if (!DeviceOpen) return;
        var effect = EffectOf(voice.Clip);
        if (effect == null) return;
        voice.Waiting = false;
        var instance = voice.Instance ??= effect.CreateInstance();
        instance.IsLooped = voice.Loop;
        voice.Level = voice.WantedLevel;
        instance.Volume = voice.Level;
        try
        {
            instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, the game goes on.
        }
    }

    public void Stop(AudioSource source)
    {
        var voice = Find(source);
        if (voice == null) return;
        voice.Waiting = false;
        voice.Instance?.Stop();
    }

    public bool IsPlaying(AudioSource source) => Find(source) is { } v && (v.Waiting || v.Instance?.State == SoundState.Playing);

    public void Update(float unscaledDelta)
    {
        if (Silent)
        {
            _voices.Clear();
            return;
        }
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Waiting) TryStart(v);
            bool sounding = v.Waiting || v.Instance?.State == SoundState.Playing;
            // A one-shot that has sounded, and a source that left the scene, keep no voice.
            if (!sounding && (v.Source == null || v.Source.SceneObject.IsDestroyed))
            {
                _voices.RemoveAt(i--);
                if (v.Source == null && v.Instance is { IsDisposed: false } && _spare.Count < MaxSpare) _spare.Add(v);
                else v.Instance?.Dispose();
                continue;
            }
            if (v.Instance != null && v.Level != v.WantedLevel)
            {
                v.Level = v.WantedLevel;
                v.Instance.Volume = v.Level;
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
        // A device still opening is let finish (and says when there is none) before the
        // sound is let go.
        _device?.Wait();
        foreach (var v in _voices) v.Instance?.Dispose();
        _voices.Clear();
        foreach (var v in _spare) v.Instance?.Dispose();
        _spare.Clear();
        foreach (var e in _effects) e.Dispose();
        _effects.Clear();
    }
}
