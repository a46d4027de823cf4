namespace Graveblade.Game.Audio;

/// <summary>The music button of a level's HUD: shows the stored choice and switches the
/// level's music with it. Unlike the menus' button it stops nothing by itself.</summary>
// The game's own name for this behaviour is in lower case, and the scene files use it.
#pragma warning disable CS8981
public class levelmusicbutton : Behaviour
#pragma warning restore CS8981
{
    public Sprite On = null!;
    public Sprite Off = null!;

    /// <summary>The stored choice as the latest frame step read it; <see cref="OnOff"/> decides on it.</summary>
    public int music;

    /// <summary>Not consulted.</summary>
    public bool on;

    /// <summary>The object carrying the level's <see cref="Level_Music"/>.</summary>
    public SceneObject levelmusic = null!;

    protected override void OnFrame()
    {
        music = Runtime.Prefs.GetInt(MusicSwitch.Key);
        MusicSwitch.Show(SceneObject, music == MusicSwitch.Off ? Off : On);
    }

    /// <summary>Stores the other choice at once; the picture changes in the next frame step.
    /// Before any choice was stored it does nothing.</summary>
    public void OnOff()
    {
        if (music == MusicSwitch.On)
        {
            Runtime.Prefs.SetInt(MusicSwitch.Key, MusicSwitch.Off);
            levelmusic.Get<Level_Music>()!.Stop();
        }
        else if (music == MusicSwitch.Off)
        {
            Runtime.Prefs.SetInt(MusicSwitch.Key, MusicSwitch.On);
            levelmusic.Get<Level_Music>()!.Play();
        }
    }
}
