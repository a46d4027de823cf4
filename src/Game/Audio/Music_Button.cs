namespace Graveblade.Game.Audio;

/// <summary>
/// The menus' music button. It shows the stored choice and, while music is off, stops the
/// menu music every frame: the menu music starts itself whatever the choice, and this
/// button silences it in the same frame.
/// </summary>
public class Music_Button : Behaviour
{
    public Sprite On = null!;
    public Sprite Off = null!;

    /// <summary>The stored choice as the latest start or frame step read it; <see cref="OnOff"/> decides on it.</summary>
    public int music;

    /// <summary>Not consulted.</summary>
    public bool on;

    /// <summary>A first start of the game chooses music on. The field keeps the 0 it read
    /// until the next frame step.</summary>
    protected override void OnStart()
    {
        music = Runtime.Prefs.GetInt(MusicSwitch.Key);
        if (music == 0) Runtime.Prefs.SetInt(MusicSwitch.Key, MusicSwitch.On);
    }

    protected override void OnFrame()
    {
        music = Runtime.Prefs.GetInt(MusicSwitch.Key);
        if (music == MusicSwitch.Off)
        {
            MusicSwitch.Show(SceneObject, Off);
            MenuMusic()?.StopMusic();
        }
        else MusicSwitch.Show(SceneObject, On);
    }

    /// <summary>Off stores the choice and lets the next frame step silence the music; on
    /// stores it and starts the menu music from its beginning.</summary>
    public void OnOff()
    {
        if (music == MusicSwitch.On) Runtime.Prefs.SetInt(MusicSwitch.Key, MusicSwitch.Off);
        else if (music == MusicSwitch.Off)
        {
            Runtime.Prefs.SetInt(MusicSwitch.Key, MusicSwitch.On);
            MenuMusic()?.PlayMusic();
        }
    }

    private MenuMusic? MenuMusic() => Runtime.FindWithTag("Music")?.Get<MenuMusic>();
}
