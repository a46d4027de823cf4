namespace Graveblade.Game.Audio;

/// <summary>A level's own tune. It starts only when music is stored as on; a level entered
/// before anything was stored stays silent.</summary>
public class Level_Music : Behaviour
{
    /// <summary>The level's tune: the scene names it where the level places its music.</summary>
    public AudioClip Audioclip = null!;
    public AudioSource Audiosource = null!;

    /// <summary>The stored choice as the start step read it; nothing else reads it.</summary>
    public int music;

    protected override void OnStart()
    {
        Audiosource.Clip = Audioclip;
        music = Runtime.Prefs.GetInt(MusicSwitch.Key);
        if (music == MusicSwitch.On) Audiosource.Play();
    }

    /// <summary>Plays the tune from its beginning; the stored choice is not consulted.</summary>
    public void Play() => Audiosource.Play();

    public void Stop() => Audiosource.Stop();
}
