namespace Graveblade.Platform.Audio;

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
