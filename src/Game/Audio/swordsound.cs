namespace Graveblade.Game.Audio;

/// <summary>The sword's whoosh, whatever the music choice: the attack control's press plays
/// it from its beginning, the release cuts it off.</summary>
// The game's own name for this behaviour is in lower case, and the scene files use it.
#pragma warning disable CS8981
public class swordsound : Behaviour
#pragma warning restore CS8981
{
    public AudioClip Audioclip = null!;
    public AudioSource Audiosource = null!;

    protected override void OnStart() => Audiosource.Clip = Audioclip;

    /// <summary>Plays the whoosh from its beginning, restarting it when it is still sounding.</summary>
    public void SwordSound() => Audiosource.Play();

    public void SwordSoundOff() => Audiosource.Stop();
}
