namespace Graveblade.Platform.Audio;

/// <summary>
/// A sound effect that the scene data sets off, so that no game behaviour has to know about
/// it. It sounds its <see cref="Clip"/> as a one-shot (it rings on after its object is gone)
/// when any of these happens:
/// <list type="bullet">
/// <item>a button action calls <see cref="Play"/>;</item>
/// <item>an animation event of its object's animator calls the operation named <see cref="Event"/>
/// (several cues of one object answer different events: "Footstep", "Jump");</item>
/// <item>its object enters the scene switched on, or is switched on, with <see cref="PlayOnEnable"/>
/// (a menu's stinger, a laser leaving its emitter);</item>
/// <item>an object tagged <see cref="TouchTag"/> begins to touch, or to overlap a trigger of,
/// its object (the sword meeting an enemy, the character reaching a pickup).</item>
/// </list>
/// </summary>
public sealed class SoundCue : Behaviour, IAnimationEventTarget
{
    /// <summary>The effect; a cue without one is silent.</summary>
    public AudioClip? Clip;

    /// <summary>The cue's own level, 0..1, before its bus's volume.</summary>
    public float Volume = 1f;

    public AudioBus Bus = AudioBus.Effects;

    /// <summary>The animation event operation that plays it; empty for none.</summary>
    public string Event = "";

    public bool PlayOnEnable;

    /// <summary>The tag of the objects whose touch plays it; empty for none.</summary>
    public string TouchTag = "";

    /// <summary>Seconds of real time after a play in which it does not play again (an
    /// object made of several colliders begins several touches at once).</summary>
    public float MinInterval = 0.05f;

    /// <summary>While it sounds the music is held at this fraction of its level (a stinger
    /// over the tune); 1 leaves the music alone.</summary>
    public float DuckMusic = 1f;

    private double _lastPlayed = double.NegativeInfinity;

    /// <summary>Sounds the clip once, unless it sounded less than <see cref="MinInterval"/> ago.</summary>
    public void Play()
    {
        if (Clip == null) return;
        double now = Runtime.UnscaledTime;
        if (now - _lastPlayed < MinInterval) return;
        _lastPlayed = now;
        Runtime.Audio.PlayOneShot(Clip, Volume, Bus);
        if (DuckMusic < 1f) Runtime.Audio.DuckMusic(DuckMusic, Clip.Length);
    }

    bool IAnimationEventTarget.TakesEvent(string operation) => Event.Length > 0 && operation == Event;

    void IAnimationEventTarget.OnEvent(string operation) => Play();

    protected internal override void OnLoad()
    {
        if (PlayOnEnable && SceneObject.ActiveInHierarchy) Play();
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (active && PlayOnEnable) Play();
    }

    protected internal override void OnContactBegin(Contact contact) => Touched(contact.Other);

    protected internal override void OnTriggerEnter(Collider other) => Touched(other.SceneObject);

    private void Touched(SceneObject other)
    {
        if (TouchTag.Length > 0 && other.Tag == TouchTag) Play();
    }

    protected override void ResetCloneState()
    {
        base.ResetCloneState();
        _lastPlayed = double.NegativeInfinity;
    }
}

/// <summary>A behaviour that takes animation events by a name set in its data, besides the
/// operations of its own class (<see cref="SoundCue"/>).</summary>
public interface IAnimationEventTarget
{
    /// <summary>Whether an event that calls <paramref name="operation"/> reaches it.</summary>
    bool TakesEvent(string operation);

    void OnEvent(string operation);
}
