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
/// <remarks>Sound runs on unscaled time: freezing the game does not pause it. A source with
/// <see cref="PlayOnStart"/> starts when it enters the scene active, and again each time its
/// object is switched on; a source whose object is switched off or destroyed stops.</remarks>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool PlayOnStart;

    /// <summary>Plays <see cref="Clip"/> from its beginning (nothing without a clip, or while its object is switched off).</summary>
    public void Play() => Runtime.Audio.Play(this);
    public void Stop() => Runtime.Audio.Stop(this);
    public bool IsPlaying => Runtime.Audio.Output.IsPlaying(this);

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
/// keeps one voice per source:
/// <list type="bullet">
/// <item><see cref="Play"/> starts the source's <see cref="AudioSource.Clip"/> from its beginning
/// with its <see cref="AudioSource.Loop"/> and <see cref="AudioSource.Volume"/>; a source that is
/// already playing restarts. Never called without a clip.</item>
/// <item><see cref="Stop"/> silences the source's voice; stopping a silent source does nothing.</item>
/// <item><see cref="IsPlaying"/>: a looping voice plays until stopped, another one until its
/// clip has run its length.</item>
/// <item><see cref="Update"/> once per frame with the unscaled seconds since the previous call
/// (sound does not follow the time scale): retire voices that ended, follow volume changes.</item>
/// </list>
/// </remarks>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void Update(float unscaledDelta);
}

/// <summary>One line of the headless audio log.</summary>
/// <param name="Frame">The runtime frame in which it happened.</param>
/// <param name="Clip">The clip's name.</param>
/// <param name="Event">"play", "restart" (played while playing), "stop" (stopped while
/// playing) or "end" (a clip that does not loop ran out).</param>
public readonly record struct AudioLogEntry(long Frame, string Clip, string Event)
{
    public override string ToString() => $"{Frame} {Clip} {Event}";
}

/// <summary>No sound; keeps a log of what would have played, timing clips by their length
/// in unscaled time.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public bool Loop;
        public double Elapsed;

        /// <summary>Started since the last update: the frame's time before it does not count.</summary>
        public bool Fresh;
    }

    private readonly List<Voice> _voices = new();
    private readonly List<AudioLogEntry> _log = new();

    /// <summary>Everything played, restarted, stopped and ended, in order.</summary>
    public IReadOnlyList<AudioLogEntry> Log => _log;

    /// <summary>The frame the log entries are stamped with; the audio system keeps it current.</summary>
    public long Frame { get; internal set; }

    /// <summary>Names of the clips playing now, oldest first.</summary>
    public IEnumerable<string> Playing => _voices.Select(v => v.Clip.Name);

    public void Play(AudioSource source)
    {
        var clip = source.Clip ?? throw new ArgumentException("the source has no clip", nameof(source));
        var voice = Find(source);
        _log.Add(new(Frame, clip.Name, voice == null ? "play" : "restart"));
        if (voice == null) _voices.Add(voice = new Voice { Source = source });
        voice.Clip = clip;
        voice.Loop = source.Loop;
        voice.Elapsed = 0;
        voice.Fresh = true;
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

/// <summary>The sound of one runtime: hands its sources to the output and keeps the output's
/// clock on unscaled time.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly GameRuntime _runtime;
    private double _lastUpdate;

    internal AudioSystem(GameRuntime runtime, IAudioOutput output)
    {
        _runtime = runtime;
        Output = output;
    }

    public IAudioOutput Output { get; }

    /// <summary>Sources in the scene, in the order they entered it.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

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
        float delta = (float)(now - _lastUpdate);
        _lastUpdate = now;
        Output.Update(delta);
    }

    private void Stamp()
    {
        if (Output is HeadlessAudioOutput headless) headless.Frame = _runtime.Frame;
    }
}
