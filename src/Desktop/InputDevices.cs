using Graveblade.Desktop.Rendering;
using Graveblade.Platform;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace Graveblade.Desktop;

/// <summary>Reads the mouse, touch screen, keyboard and first gamepad once per game frame and
/// hands their changes to the game's input as events. The pointer (mouse or first touch) is
/// given in virtual-screen pixels, through the window's letterbox; keys and gamepad buttons
/// go through the game's binding table.</summary>
internal sealed class InputDevices
{
    private const float StickThreshold = 0.5f;

    /// <summary>Our keys with the MonoGame key of the same name.</summary>
    public static readonly IReadOnlyList<(Keys Device, Key Game)> KeyTable = BuildKeyTable();

    private static readonly int PadButtons = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _keys = new bool[KeyTable.Count];
    private readonly bool[] _pads = new bool[PadButtons];
    private bool _pointerDown;
    private NVector2 _pointer = new(-1f, -1f);

    private static (Keys, Key)[] BuildKeyTable()
    {
        var table = new List<(Keys, Key)>();
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && ToDevice(key) is { } device) table.Add((device, key));
        return table.ToArray();
    }

    /// <summary>The MonoGame key our key is named after, or null if MonoGame has none.</summary>
    public static Keys? ToDevice(Key key) => Enum.TryParse<Keys>(key.ToString(), out var k) ? k : null;

    /// <param name="keyboardOwnedByHost">True while the host itself uses the keys (Alt+Enter):
    /// no new key presses reach the game then, though releases still do.</param>
    public void Poll(InputSystem input, Letterbox box, bool keyboardOwnedByHost)
    {
        PollPointer(input, box);

        var keyboard = Keyboard.GetState();
        for (int i = 0; i < KeyTable.Count; i++)
        {
            bool down = keyboard.IsKeyDown(KeyTable[i].Device);
            if (down == _keys[i] || (down && keyboardOwnedByHost)) continue;
            _keys[i] = down;
            input.QueueKey(KeyTable[i].Game, down);
        }

        var pad = GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One);
        for (int b = 0; b < PadButtons; b++)
        {
            bool down = pad.IsConnected && IsDown(pad, (GamepadButton)b);
            if (down == _pads[b]) continue;
            _pads[b] = down;
            input.QueueGamepad((GamepadButton)b, down);
        }
    }

    private void PollPointer(InputSystem input, Letterbox box)
    {
        bool down;
        NVector2 at;
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
            at = box.ToVirtual(t.Position.X, t.Position.Y);
        }
        else
        {
            var mouse = Mouse.GetState();
            down = mouse.LeftButton == ButtonState.Pressed;
            at = box.ToVirtual(mouse.X, mouse.Y);
        }

        if (at != _pointer)
        {
            _pointer = at;
            input.QueuePointerMove(at);
        }
        if (down != _pointerDown)
        {
            _pointerDown = down;
            input.QueuePointer(at, down);
        }
    }

    private static bool IsDown(GamePadState pad, GamepadButton button) => button switch
    {
        GamepadButton.DPadLeft => pad.DPad.Left == ButtonState.Pressed,
        GamepadButton.DPadRight => pad.DPad.Right == ButtonState.Pressed,
        GamepadButton.LeftStickLeft => pad.ThumbSticks.Left.X < -StickThreshold,
        GamepadButton.LeftStickRight => pad.ThumbSticks.Left.X > StickThreshold,
        GamepadButton.A => pad.Buttons.A == ButtonState.Pressed,
        GamepadButton.X => pad.Buttons.X == ButtonState.Pressed,
        GamepadButton.Start => pad.Buttons.Start == ButtonState.Pressed,
        _ => false,
    };
}
