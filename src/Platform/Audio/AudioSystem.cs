namespace Graveblade.Platform.Audio;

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
