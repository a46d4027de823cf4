namespace Graveblade.Game.Audio;

/// <summary>
/// Gives a menu scene its own tune on the menu music that came along (the credits have
/// theirs): the music object's clip becomes <see cref="tune"/>, from its beginning if it was
/// playing, silent if music is off. The menus' music button goes on switching it as before,
/// and the start menu brings back a fresh menu music with its own tune.
/// </summary>
public class MenuMusicTune : Behaviour
{
    public AudioClip tune = null!;

    protected override void OnStart()
    {
        if (Runtime.FindWithTag("Music")?.Get<AudioSource>() is not { } music || ReferenceEquals(music.Clip, tune)) return;
        bool playing = music.IsPlaying;
        music.Stop();
        music.Clip = tune;
        if (playing) music.Play();
    }
}
