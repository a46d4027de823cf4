namespace Graveblade.Platform;

/// <summary>The on-screen controls; keys and gamepad buttons are bound to them.</summary>
public enum GameControl { Left, Right, Jump, Attack, Pause }

/// <summary>Keyboard keys, named as MonoGame names them.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down, Space, Enter, Escape, Tab, Back,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The input of one runtime: pointer, keys and controls, fed by a device or a script,
/// delivered once per frame.</summary>
public sealed class InputSystem
{
    private readonly GameRuntime _runtime;
    internal InputSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The primary pointer is held (mouse left button or a touch).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer was released in this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    public bool IsKeyHeld(Key key) => false;

    internal void Deliver() { }
}
