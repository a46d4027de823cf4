namespace Graveblade.Game.Audio;

/// <summary>
/// The menu music: it keeps playing while the player moves between the menus. Its object
/// outlives scene loads; a level (or a return to the start menu, which brings a fresh one)
/// removes it by its tag "Music".
/// </summary>
[Carries(typeof(AudioSource))]
public class MenuMusic : Behaviour
{
    /// <summary>Not consulted: the music plays from the start step.</summary>
    public bool play = true;

    private AudioSource _audioSource = null!;

    protected override void OnLoad()
    {
        SceneObject.MakePersistent();
        _audioSource = Get<AudioSource>()!;
    }

    protected override void OnStart() => PlayMusic();

    /// <summary>Plays the menu music from its beginning.</summary>
    public void PlayMusic() => _audioSource.Play();

    public void StopMusic() => _audioSource.Stop();
}
