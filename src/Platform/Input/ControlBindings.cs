namespace Graveblade.Platform.Input;

/// <summary>
/// Which keys and gamepad buttons press each control of one running game: the game's own
/// (<see cref="GameDefinition.Controls"/>) until the player binds others.
/// </summary>
/// <remarks>A key may be bound to two controls (the settings screen shows it as a conflict);
/// it then presses both.</remarks>
public sealed class ControlBindings
{
    private readonly GameDefinition _game;
    private readonly Key[][] _keys;
    private readonly GamepadButton[][] _pads;
    private readonly uint[] _byKey = new uint[Enum.GetValues<Key>().Length];
    private readonly uint[] _byPad = new uint[Enum.GetValues<GamepadButton>().Length];

    internal ControlBindings(GameDefinition game)
    {
        if (game.Controls.Count > 32) throw new ArgumentException("a game may have at most 32 controls", nameof(game));
        _game = game;
        _keys = new Key[game.Controls.Count][];
        _pads = new GamepadButton[game.Controls.Count][];
        Reset();
    }

    public int Count => _keys.Length;

    public string NameOf(int control) => _game.Controls[control].Name;

    public IReadOnlyList<Key> KeysOf(int control) => _keys[control];

    public IReadOnlyList<GamepadButton> GamepadOf(int control) => _pads[control];

    /// <summary>The controls a key presses, one bit per control.</summary>
    internal uint ControlsOf(Key key) => (uint)key < (uint)_byKey.Length ? _byKey[(int)key] : 0u;

    internal uint ControlsOf(GamepadButton button) => (uint)button < (uint)_byPad.Length ? _byPad[(int)button] : 0u;

    /// <summary>Binds these keys, and only these, to the control.</summary>
    public void SetKeys(int control, IEnumerable<Key> keys)
    {
        _keys[control] = keys.Where(k => k != Key.None).Distinct().ToArray();
        Rebuild();
    }

    public void SetGamepad(int control, IEnumerable<GamepadButton> buttons)
    {
        _pads[control] = buttons.Distinct().ToArray();
        Rebuild();
    }

    /// <summary>Back to the game's own bindings.</summary>
    public void Reset()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = _game.Controls[i].Keys.ToArray();
            _pads[i] = _game.Controls[i].Gamepad.ToArray();
        }
        Rebuild();
    }

    /// <summary>Are the control's bindings the game's own.</summary>
    public bool IsDefault(int control) =>
        _keys[control].SequenceEqual(_game.Controls[control].Keys) && _pads[control].SequenceEqual(_game.Controls[control].Gamepad);

    /// <summary>Keys and gamepad buttons bound to more than one control, with those controls'
    /// names, as "A: left, jump".</summary>
    public IReadOnlyList<string> Conflicts()
    {
        var found = new List<string>();
        for (int k = 0; k < _byKey.Length; k++)
            if (System.Numerics.BitOperations.PopCount(_byKey[k]) > 1) found.Add($"{(Key)k}: {Names(_byKey[k])}");
        for (int p = 0; p < _byPad.Length; p++)
            if (System.Numerics.BitOperations.PopCount(_byPad[p]) > 1) found.Add($"{(GamepadButton)p}: {Names(_byPad[p])}");
        return found;
    }

    private string Names(uint mask)
    {
        var names = new List<string>();
        for (int i = 0; i < _keys.Length; i++)
            if ((mask & (1u << i)) != 0) names.Add(NameOf(i));
        return string.Join(", ", names);
    }

    private void Rebuild()
    {
        Array.Clear(_byKey);
        Array.Clear(_byPad);
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] == null) return;
            foreach (var k in _keys[i]) _byKey[(int)k] |= 1u << i;
            foreach (var p in _pads[i]) _byPad[(int)p] |= 1u << i;
        }
    }
}
