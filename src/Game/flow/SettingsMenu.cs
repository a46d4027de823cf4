using System.Globalization;
using Graveblade.Platform;

namespace Graveblade.Game;

/// <summary>
/// The settings screen, over the start menu or the pause menu: music and effects volume,
/// fullscreen, window size, when the on-screen controls show, and a page of key and gamepad
/// bindings. Every change is kept at once in the player's settings file.
/// </summary>
/// <remarks>It sits on the screen's root object, which stays switched off until a settings
/// button calls <see cref="Open"/>. A binding button waits for the next key (the right mouse
/// button counts as one) or gamepad button and binds it, alone, to its control; Escape or a press on the other device gives
/// up. A key bound to two controls presses both, and the page says so.</remarks>
public class SettingsMenu : Behaviour
{
    private const float VolumeStep = 0.1f;

    public SceneObject mainpage = null!;
    public SceneObject keyspage = null!;

    public TextLabel music = null!;
    public TextLabel effects = null!;
    public TextLabel scale = null!;
    public Button fullscreen = null!;
    public Button controls = null!;

    /// <summary>The keyboard binding buttons, in the order of the game's controls.</summary>
    public Button leftkeys = null!, rightkeys = null!, jumpkeys = null!, attackkeys = null!, pausekeys = null!, throwkeys = null!;

    /// <summary>The gamepad binding buttons, in the same order.</summary>
    public Button leftpad = null!, rightpad = null!, jumppad = null!, attackpad = null!, pausepad = null!, throwpad = null!;

    /// <summary>Names the keys bound to two controls, or says that every key has one.</summary>
    public TextLabel conflicts = null!;

    /// <summary>The binding waited for: a control, on the keyboard or the gamepad.</summary>
    private int capturing = -1;
    private bool capturingPad;

    private GameSettings Settings => Runtime.Settings.Current;

    public void Open()
    {
        SceneObject.SetActive(true);
        mainpage.SetActive(true);
        keyspage.SetActive(false);
        Show();
    }

    public void Close()
    {
        StopCapture();
        SceneObject.SetActive(false);
    }

    public void MusicDown() => Change(s => s.MusicVolume -= VolumeStep);
    public void MusicUp() => Change(s => s.MusicVolume += VolumeStep);
    public void EffectsDown() => Change(s => s.EffectsVolume -= VolumeStep);
    public void EffectsUp() => Change(s => s.EffectsVolume += VolumeStep);
    public void Fullscreen() => Change(s => s.Fullscreen = !s.Fullscreen);
    public void ScaleDown() => Change(s => s.WindowScale = Step(s.WindowScale, -1));
    public void ScaleUp() => Change(s => s.WindowScale = Step(s.WindowScale, +1));

    /// <summary>Auto, always, never, and round again.</summary>
    public void Controls() => Change(s => s.OnScreenControls = (ControlsDisplay)(((int)s.OnScreenControls + 1) % 3));

    public void Keys()
    {
        mainpage.SetActive(false);
        keyspage.SetActive(true);
        Show();
    }

    public void KeysBack()
    {
        StopCapture();
        keyspage.SetActive(false);
        mainpage.SetActive(true);
        Show();
    }

    public void ResetKeys()
    {
        StopCapture();
        Change(s =>
        {
            s.Keys.Clear();
            s.Gamepad.Clear();
        });
    }

    public void BindLeftKey() => Capture(GameControl.Left, pad: false);
    public void BindRightKey() => Capture(GameControl.Right, pad: false);
    public void BindJumpKey() => Capture(GameControl.Jump, pad: false);
    public void BindAttackKey() => Capture(GameControl.Attack, pad: false);
    public void BindPauseKey() => Capture(GameControl.Pause, pad: false);
    public void BindThrowKey() => Capture(GameControl.Throw, pad: false);
    public void BindLeftPad() => Capture(GameControl.Left, pad: true);
    public void BindRightPad() => Capture(GameControl.Right, pad: true);
    public void BindJumpPad() => Capture(GameControl.Jump, pad: true);
    public void BindAttackPad() => Capture(GameControl.Attack, pad: true);
    public void BindPausePad() => Capture(GameControl.Pause, pad: true);
    public void BindThrowPad() => Capture(GameControl.Throw, pad: true);

    protected override void OnFrame()
    {
        if (capturing < 0 || Runtime.Input.Capturing) return;
        var taken = Runtime.Input.Captured;
        int control = capturing;
        bool pad = capturingPad;
        capturing = -1;
        string name = Graveblade.Game.Controls.NameOf((GameControl)control);
        // Escape, or a press on the other device, gives up.
        if (taken is ({ } key, null) && !pad && key != Key.Escape)
            Change(s => s.Keys[name] = [key]);
        else if (taken is (null, { } button) && pad)
            Change(s => s.Gamepad[name] = [button]);
        else
            Show();
    }

    private void Capture(GameControl control, bool pad)
    {
        capturing = (int)control;
        capturingPad = pad;
        Runtime.Input.StartCapture();
        Show();
    }

    private void StopCapture()
    {
        if (capturing < 0) return;
        capturing = -1;
        Runtime.Input.StopCapture();
    }

    private void Change(Action<GameSettings> change)
    {
        change(Settings);
        Runtime.Settings.Save();
        Show();
    }

    private static float Step(float current, int by)
    {
        var scales = GameSettings.WindowScales;
        int i = 0;
        while (i < scales.Count - 1 && scales[i] < current) i++;
        return scales[Math.Clamp(i + by, 0, scales.Count - 1)];
    }

    private static string Percent(float fraction) => ((int)MathF.Round(fraction * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Writes every value on the screen.</summary>
    private void Show()
    {
        var s = Settings;
        music.Text = Percent(s.MusicVolume);
        effects.Text = Percent(s.EffectsVolume);
        scale.Text = Percent(s.WindowScale);
        fullscreen.Label = s.Fullscreen ? "On" : "Off";
        controls.Label = s.OnScreenControls switch
        {
            ControlsDisplay.Always => "Always",
            ControlsDisplay.Never => "Never",
            _ => "Auto",
        };

        var bindings = Runtime.Input.Bindings;
        Button[] keyButtons = [leftkeys, rightkeys, jumpkeys, attackkeys, pausekeys, throwkeys];
        Button[] padButtons = [leftpad, rightpad, jumppad, attackpad, pausepad, throwpad];
        for (int i = 0; i < keyButtons.Length; i++)
        {
            keyButtons[i].Label = capturing == i && !capturingPad ? "Press a key" : Names(bindings.KeysOf(i));
            padButtons[i].Label = capturing == i && capturingPad ? "Press a button" : Names(bindings.GamepadOf(i));
        }
        var clashes = bindings.Conflicts();
        conflicts.Text = clashes.Count == 0 ? "" : "Bound twice: " + string.Join("; ", clashes);
    }

    private static string Names<T>(IReadOnlyList<T> items) => items.Count == 0 ? "(none)" : string.Join(", ", items.Select(i => KeyName(i!.ToString()!)));

    /// <summary>Short names that fit a button: "Stick Left" for "LeftStickLeft", "1" for "D1".</summary>
    private static string KeyName(string name) => name switch
    {
        _ when name.StartsWith("LeftStick", StringComparison.Ordinal) => "Stick " + name["LeftStick".Length..],
        _ when name.StartsWith("DPad", StringComparison.Ordinal) => "Pad " + name["DPad".Length..],
        _ when name.Length == 2 && name[0] == 'D' && char.IsDigit(name[1]) => name[1..],
        "LeftShoulder" => "LB",
        "RightShoulder" => "RB",
        "MouseRight" => "Right mouse",
        _ => name,
    };
}
