namespace Graveblade.Game.Player;

/// <summary>The on-screen controls; keys and gamepad buttons are bound to them.</summary>
public enum GameControl { Left, Right, Jump, Attack, Pause, Throw }

/// <summary>The names the on-screen buttons give the controls ("left", "right", "jump",
/// "attack", "pause", "throw") and the keys and gamepad buttons that press each.</summary>
public static class Controls
{
    /// <summary>In the order of <see cref="GameControl"/>.</summary>
    public static readonly IReadOnlyList<ControlDefinition> All =
    [
        new("left", [Key.Left, Key.A], [GamepadButton.DPadLeft, GamepadButton.LeftStickLeft]),
        new("right", [Key.Right, Key.D], [GamepadButton.DPadRight, GamepadButton.LeftStickRight]),
        new("jump", [Key.Up, Key.W, Key.Space], [GamepadButton.A]),
        new("attack", [Key.J, Key.X, Key.Enter], [GamepadButton.X]),
        // The pause control also closes a full-screen advert, and pauses a game whose window
        // loses the focus.
        new("pause", [Key.Escape, Key.P], [GamepadButton.Start], ClosesAdvert: true, PressedOnFocusLoss: true),
        // Daggers, where the character carries them (the graveyard): held, it throws as the
        // held pointer does. No on-screen button stands for it; a touch throws already.
        new("throw", [Key.K, Key.MouseRight], [GamepadButton.Y]),
    ];

    public static string NameOf(GameControl control) => All[(int)control].Name;

    /// <summary>The control with this name (exact, lower case), or null.</summary>
    public static GameControl? Parse(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Name == name) return (GameControl)i;
        return null;
    }
}
