using System.Globalization;

namespace Graveblade.Game.Flow;

/// <summary>
/// The settings screen, over the start menu or the pause menu: music and effects volume,
/// fullscreen, window size and when the on-screen controls show; its Controls button opens
/// the controls screen (<see cref="ControlsScreen"/>). Every change is kept at once in the
/// player's settings file.
/// </summary>
/// <remarks>It sits on the screen's root object, which stays switched off until a settings
/// button calls <see cref="Open"/>.</remarks>
public class SettingsMenu : Behaviour
{
    private const float VolumeStep = 0.1f;

    public TextLabel music = null!;
    public TextLabel effects = null!;
    public TextLabel scale = null!;
    public Button fullscreen = null!;
    public Button controls = null!;

    private GameSettings Settings => Runtime.Settings.Current;

    public void Open()
    {
        SceneObject.SetActive(true);
        Show();
    }

    public void Close() => SceneObject.SetActive(false);

    public void MusicDown() => Change(s => s.MusicVolume -= VolumeStep);
    public void MusicUp() => Change(s => s.MusicVolume += VolumeStep);
    public void EffectsDown() => Change(s => s.EffectsVolume -= VolumeStep);
    public void EffectsUp() => Change(s => s.EffectsVolume += VolumeStep);
    public void Fullscreen() => Change(s => s.Fullscreen = !s.Fullscreen);
    public void ScaleDown() => Change(s => s.WindowScale = Step(s.WindowScale, -1));
    public void ScaleUp() => Change(s => s.WindowScale = Step(s.WindowScale, +1));

    /// <summary>Auto, always, never, and round again.</summary>
    public void Controls() => Change(s => s.OnScreenControls = (ControlsDisplay)(((int)s.OnScreenControls + 1) % 3));

    private void Change(Action<GameSettings> change)
    {
        change(Settings);
        Runtime.Settings.Save();
        Show();
    }

    /// <summary>Along the window sizes the screen has room for; a stored size bigger than the
    /// screen holds counts as the biggest it does, as the window itself is held to the screen.</summary>
    private float Step(float current, int by) => SettingChoices.Step(Runtime.Settings.FittingWindowScales(), current, by);

    private static string Percent(float fraction) => SettingChoices.Percent(fraction);

    /// <summary>Writes every value on the screen.</summary>
    private void Show()
    {
        var s = Settings;
        music.Text = Percent(s.MusicVolume);
        effects.Text = Percent(s.EffectsVolume);
        scale.Text = Percent(Step(s.WindowScale, 0));
        fullscreen.Label = s.Fullscreen ? "On" : "Off";
        controls.Label = s.OnScreenControls switch
        {
            ControlsDisplay.Always => "Always",
            ControlsDisplay.Never => "Never",
            _ => "Auto",
        };
    }
}
