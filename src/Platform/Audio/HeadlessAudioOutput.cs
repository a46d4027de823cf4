namespace Graveblade.Platform.Audio;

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

    /// <summary>Sounds at once that the output has voices for from the start, so a fight's
    /// first cries and clangs make none.</summary>
    private const int ReadyVoices = 16;

    private readonly List<Voice> _voices = new(ReadyVoices);

    /// <summary>Voices that ended, kept for the next sounds (a laser's zap at every bolt).</summary>
    private readonly Stack<Voice> _spare = new(ReadyVoices);
    /// <summary>Entries the log keeps: days of play in a few hundred kilobytes.</summary>
    public const int DefaultLogCapacity = 4096;

    private readonly BoundedLog<AudioLogEntry> _log;

    /// <param name="logCapacity">How many of the latest log entries are kept.</param>
    public HeadlessAudioOutput(int logCapacity = DefaultLogCapacity)
    {
        _log = new BoundedLog<AudioLogEntry>(logCapacity);
        for (int i = 0; i < ReadyVoices; i++) _spare.Push(new Voice());
    }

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
        if (voice == null)
        {
            voice = NewVoice();
            voice.Source = source;
            _voices.Add(voice);
        }
        voice.Clip = clip;
        voice.Loop = source.Loop;
        voice.Level = source.Level;
        voice.Elapsed = 0;
        voice.Fresh = true;
    }

    public void PlayOneShot(AudioClip clip, float volume, AudioBus bus, AudioSystem mixer)
    {
        _log.Add(new(Frame, clip.Name, "shot"));
        var voice = NewVoice();
        (voice.Clip, voice.Volume, voice.Bus, voice.Mixer) = (clip, volume, bus, mixer);
        voice.Level = mixer.LevelOf(volume, bus);
        voice.Fresh = true;
        _voices.Add(voice);
    }

    /// <summary>A voice as new: a spare one cleared, or a new one.</summary>
    private Voice NewVoice()
    {
        if (!_spare.TryPop(out var voice)) return new Voice();
        (voice.Source, voice.Clip, voice.Loop, voice.Elapsed, voice.Level) = (null, null!, false, 0, 0f);
        (voice.Volume, voice.Bus, voice.Mixer, voice.Fresh) = (0f, default, null, false);
        return voice;
    }

    private void Retire(Voice voice)
    {
        (voice.Source, voice.Mixer) = (null, null);
        _spare.Push(voice);
    }

    public void Stop(AudioSource source)
    {
        var voice = Find(source);
        if (voice == null) return;
        _voices.Remove(voice);
        _log.Add(new(Frame, voice.Clip.Name, "stop"));
        Retire(voice);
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
            Retire(v);
        }
    }

    private Voice? Find(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (ReferenceEquals(_voices[i].Source, source)) return _voices[i];
        return null;
    }
}
