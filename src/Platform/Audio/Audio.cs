namespace Graveblade.Platform;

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

/// <summary>The mixer's two channels, each with its own volume that the player sets:
/// the music (menu and level tunes) and the effects (everything else).</summary>
public enum AudioBus { Effects, Music }

/// <summary>Plays a clip. Playing a playing source restarts it from the beginning.</summary>
/// <remarks>Sound runs on unscaled time: freezing the game does not pause it. A source with
/// <see cref="PlayOnStart"/> starts when it enters the scene active, and again each time its
/// object is switched on; a source whose object is switched off or destroyed stops.</remarks>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;

    /// <summary>The source's own level, 0..1, before its bus's volume.</summary>
    public float Volume = 1f;

    /// <summary>Which volume setting of the player turns it up and down.</summary>
    public AudioBus Bus = AudioBus.Effects;
    public bool PlayOnStart;

    /// <summary>Plays <see cref="Clip"/> from its beginning (nothing without a clip, or while its object is switched off).</summary>
    public void Play() => Runtime.Audio.Play(this);
    public void Stop() => Runtime.Audio.Stop(this);
    public bool IsPlaying => Runtime.Audio.Output.IsPlaying(this);

    /// <summary>What it sounds at: <see cref="Volume"/> times its bus's volume.</summary>
    public float Level => Runtime.Audio.LevelOf(Volume, Bus);

    protected internal override void OnAttach()
    {
        Runtime.Audio.Attach(this);
        if (PlayOnStart && SceneObject.ActiveInHierarchy) Play();
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (!active) Stop();
        else if (PlayOnStart) Play();
    }

    protected internal override void OnDetach()
    {
        Stop();
        Runtime.Audio.Detach(this);
    }
}

/// <summary>Where sound goes: the desktop's sound card, or a headless log.</summary>
/// <remarks>
/// The runtime's audio system is the only caller, always on the game's thread. An output
/// keeps one voice per source, and one per one-shot:
/// <list type="bullet">
/// <item><see cref="Prepare"/>: a scene that is loading names this clip; make it ready to
/// play without holding up a frame.</item>
/// <item><see cref="Play"/> starts the source's <see cref="AudioSource.Clip"/> from its beginning
/// with its <see cref="AudioSource.Loop"/> at its <see cref="AudioSource.Level"/>; a source that
/// is already playing restarts. Never called without a clip. A clip that is not ready yet may
/// start late (a tune by a frame or a few), never hold up the frame.</item>
/// <item><see cref="PlayOneShot"/> sounds a clip once, on its own voice that nobody stops,
/// at its volume times its bus's volume.</item>
/// <item><see cref="Stop"/> silences the source's voice; stopping a silent source does nothing.</item>
/// <item><see cref="IsPlaying"/>: a looping voice plays until stopped, another one until its
/// clip has run its length.</item>
/// <item><see cref="Update"/> once per frame with the unscaled seconds since the previous call
/// (sound does not follow the time scale): retire voices that ended, follow level changes
/// (a source's volume, a bus's volume).</item>
/// </list>
/// </remarks>
public interface IAudioOutput
{
    void Prepare(AudioClip clip);
    void Play(AudioSource source);
    void PlayOneShot(AudioClip clip, float volume, AudioBus bus, AudioSystem mixer);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void Update(float unscaledDelta);
}

/// <summary>One line of the headless audio log.</summary>
/// <param name="Frame">The runtime frame in which it happened.</param>
/// <param name="Clip">The clip's name.</param>
/// <param name="Event">"play", "restart" (played while playing), "shot" (a one-shot began),
/// "stop" (stopped while playing) or "end" (a clip that does not loop ran out).</param>
public readonly record struct AudioLogEntry(long Frame, string Clip, string Event)
{
    public override string ToString() => $"{Frame} {Clip} {Event}";
}

/// <summary>No sound; keeps a log of what would have played, timing clips by their length
/// in unscaled time. It never needs samples, so nothing is synthesised for it.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public bool Loop;
        public double Elapsed;
        public float Level;

        /// <summary>For a one-shot: its own volume and bus.</summary>
        public float Volume;
        public AudioBus Bus;
        public AudioSystem? Mixer;

        /// <summary>Started since the last update: the frame's time before it does not count.</summary>
        public bool Fresh;
    }

    private readonly List<Voice> _voices = new();
    /// <summary>Entries the log keeps: days of play in a few hundred kilobytes.</summary>
    public const int DefaultLogCapacity = 4096;

    private readonly BoundedLog<AudioLogEntry> _log;

    /// <param name="logCapacity">How many of the latest log entries are kept.</param>
    public HeadlessAudioOutput(int logCapacity = DefaultLogCapacity) => _log = new BoundedLog<AudioLogEntry>(logCapacity);

    /// <summary>The latest of everything played, restarted, stopped and ended, in order (the
    /// oldest entries go once the log is full: a game left running never fills the memory).</summary>
    public BoundedLog<AudioLogEntry> Log => _log;

    /// <summary>The frame the log entries are stamped with; the audio system keeps it current.</summary>
    public long Frame { get; internal set; }

    /// <summary>Names of the clips playing now, oldest first.</summary>
    public IEnumerable<string> Playing => _voices.Select(v => v.Clip.Name);

    /// <summary>The level each playing clip sounds at (as of the latest update), oldest first.</summary>
    public IEnumerable<(string Clip, float Level)> Levels => _voices.Select(v => (v.Clip.Name, v.Level));

    public void Prepare(AudioClip clip) { }

    public void Play(AudioSource source)
    {
        var clip = source.Clip ?? throw new ArgumentException("the source has no clip", nameof(source));
        var voice = Find(source);
        _log.Add(new(Frame, clip.Name, voice == null ? "play" : "restart"));
        if (voice == null) _voices.Add(voice = new Voice { Source = source });
        voice.Clip = clip;
        voice.Loop = source.Loop;
        voice.Level = source.Level;
        voice.Elapsed = 0;
        voice.Fresh = true;
    }

    public void PlayOneShot(AudioClip clip, float volume, AudioBus bus, AudioSystem mixer)
    {
        _log.Add(new(Frame, clip.Name, "shot"));
        _voices.Add(new Voice { Clip = clip, Volume = volume, Bus = bus, Mixer = mixer, Level = mixer.LevelOf(volume, bus), Fresh = true });
    }

    public void Stop(AudioSource source)
    {
        var voice = Find(source);
        if (voice == null) return;
        _voices.Remove(voice);
        _log.Add(new(Frame, voice.Clip.Name, "stop"));
    }

    public bool IsPlaying(AudioSource source) => Find(source) != null;

    /// <summary>Counts a voice's time from the first frame after the one it started in, so
    /// a clip of 0.5 s started in frame N stops sounding in frame N + 30 at 60 frames a second.</summary>
    public void Update(float unscaledDelta)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            v.Level = v.Source != null ? v.Source.Level : v.Mixer!.LevelOf(v.Volume, v.Bus);
            if (v.Fresh) v.Fresh = false;
            else v.Elapsed += unscaledDelta;
            if (v.Loop || v.Elapsed < v.Clip.Length - 1e-9) continue;
            _voices.RemoveAt(i--);
            _log.Add(new(Frame, v.Clip.Name, "end"));
        }
    }

    private Voice? Find(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (ReferenceEquals(_voices[i].Source, source)) return _voices[i];
        return null;
    }
}

/// <summary>The sound of one runtime: hands its sources to the output, keeps the volume of
/// each bus, and keeps the output's clock on unscaled time.</summary>
/// <remarks>The bus volumes belong to the player's settings: whoever owns those sets them
/// here (<see cref="SetVolume"/>) and every voice of the bus follows within the frame.</remarks>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly GameRuntime _runtime;
    private readonly float[] _busVolumes = [1f, 1f];
    private readonly List<(double Until, float Level)> _ducks = new();
    private float _duck = 1f;
    private double _lastUpdate;

    internal AudioSystem(GameRuntime runtime, IAudioOutput output)
    {
        _runtime = runtime;
        Output = output;
    }

    public IAudioOutput Output { get; }

    /// <summary>Sources in the scene, in the order they entered it.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The volume of a bus, 0 (silent) to 1 (as written); 1 until set.</summary>
    public float Volume(AudioBus bus) => _busVolumes[(int)bus];

    /// <summary>Sets a bus's volume, limited to 0..1; what plays on it follows at once.</summary>
    public void SetVolume(AudioBus bus, float volume) =>
        _busVolumes[(int)bus] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>The level a sound of this volume on this bus is heard at (the music lowered
    /// while a <see cref="DuckMusic"/> lasts).</summary>
    public float LevelOf(float volume, AudioBus bus) =>
        Math.Clamp(volume, 0f, 1f) * Volume(bus) * (bus == AudioBus.Music ? _duck : 1f);

    /// <summary>Holds the music at <paramref name="level"/> (0..1) of itself for
    /// <paramref name="seconds"/> of real time, so that a stinger is heard over the tune; of
    /// several at once the lowest holds. What plays follows at once.</summary>
    public void DuckMusic(float level, double seconds)
    {
        level = float.IsNaN(level) ? 1f : Math.Clamp(level, 0f, 1f);
        if (level >= 1f || !(seconds > 0)) return;
        _ducks.Add((_runtime.UnscaledTime + seconds, level));
        _duck = Math.Min(_duck, level);
    }

    /// <summary>Sounds a clip once on its own voice: it is not stopped by anything, not even
    /// by its caller's object going away (an enemy's death cry outlives the enemy).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, AudioBus bus = AudioBus.Effects)
    {
        Stamp();
        Output.PlayOneShot(clip, volume, bus, this);
    }

    /// <summary>A scene names this clip: the output gets it ready without holding up a frame.</summary>
    public void Prepare(AudioClip clip) => Output.Prepare(clip);

    internal void Attach(AudioSource source) => _sources.Add(source);

    internal void Detach(AudioSource source) => _sources.Remove(source);

    internal void Play(AudioSource source)
    {
        // A switched-off source stays silent, as it would be stopped on switching off anyway.
        if (source.Clip == null || !source.SceneObject.ActiveInHierarchy) return;
        Stamp();
        Output.Play(source);
    }

    internal void Stop(AudioSource source)
    {
        Stamp();
        Output.Stop(source);
    }

    /// <summary>Once per frame, after the late frame steps: sources of destroyed objects stop,
    /// then the output advances by the unscaled time since the previous frame.</summary>
    internal void Update()
    {
        Stamp();
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.SceneObject.IsDestroyed && Output.IsPlaying(s)) Output.Stop(s);
        }
        double now = _runtime.UnscaledTime;
        if (_ducks.Count > 0)
        {
            _duck = 1f;
            for (int i = _ducks.Count - 1; i >= 0; i--)
            {
                if (_ducks[i].Until <= now) _ducks.RemoveAt(i);
                else _duck = Math.Min(_duck, _ducks[i].Level);
            }
        }
        float delta = (float)(now - _lastUpdate);
        _lastUpdate = now;
        Output.Update(delta);
    }

    private void Stamp()
    {
        if (Output is HeadlessAudioOutput headless) headless.Frame = _runtime.Frame;
    }
}
