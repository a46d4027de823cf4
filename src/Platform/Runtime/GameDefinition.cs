namespace Graveblade.Platform.Runtime;

/// <summary>One on-screen control of the game: the name buttons give it in
/// <see cref="Button.Control"/>, and the keys and gamepad buttons that press it.</summary>
/// <param name="ClosesAdvert">Pressing it closes a full-screen advert (the game's pause control).</param>
/// <param name="PressedOnFocusLoss">The window losing the focus presses it while no menu is up
/// (the game's pause control: a player who turns away comes back to a paused game).</param>
public sealed record ControlDefinition(string Name, IReadOnlyList<Key> Keys, IReadOnlyList<GamepadButton> Gamepad, bool ClosesAdvert = false, bool PressedOnFocusLoss = false);

/// <summary>
/// What the platform learns from the game it runs: the names of its physics layers (scene
/// files name layers by them) and its on-screen controls with their keys and gamepad buttons.
/// A control is known to the platform by its place in <see cref="Controls"/>.
/// </summary>
public sealed class GameDefinition
{
    /// <summary>No layer names and no controls (tests that build scenes in code).</summary>
    public static readonly GameDefinition Empty = new(new Dictionary<string, int>(), []);

    private readonly Dictionary<string, int> _layers;
    private readonly int[] _controlByKey = new int[Enum.GetValues<Key>().Length];
    private readonly int[] _controlByPad = new int[Enum.GetValues<GamepadButton>().Length];

    public GameDefinition(IReadOnlyDictionary<string, int> layers, IReadOnlyList<ControlDefinition> controls)
    {
        _layers = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, layer) in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentException($"layer \"{name}\" is {layer}; layers are 0..31", nameof(layers));
            _layers.Add(name, layer);
        }
        Controls = controls;
        Array.Fill(_controlByKey, -1);
        Array.Fill(_controlByPad, -1);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (!names.Add(c.Name)) throw new ArgumentException($"two controls are called \"{c.Name}\"", nameof(controls));
            foreach (var k in c.Keys) Bind(_controlByKey, (int)k, i, k.ToString());
            foreach (var p in c.Gamepad) Bind(_controlByPad, (int)p, i, p.ToString());
        }

        void Bind(int[] table, int at, int control, string what)
        {
            if (table[at] >= 0) throw new ArgumentException($"{what} presses both \"{controls[table[at]].Name}\" and \"{controls[control].Name}\"", nameof(controls));
            table[at] = control;
        }
    }

    /// <summary>The layer names scene files may use, and their numbers.</summary>
    public IReadOnlyDictionary<string, int> Layers => _layers;

    public bool TryLayer(string name, out int layer) => _layers.TryGetValue(name, out layer);

    /// <summary>The name of a layer number, or null.</summary>
    public string? LayerName(int layer)
    {
        foreach (var (name, l) in _layers)
            if (l == layer) return name;
        return null;
    }

    public IReadOnlyList<ControlDefinition> Controls { get; }

    /// <summary>The place of the control with this exact name, or -1.</summary>
    public int ControlIndex(string name)
    {
        for (int i = 0; i < Controls.Count; i++)
            if (Controls[i].Name == name) return i;
        return -1;
    }

    /// <summary>The control a key presses, or -1.</summary>
    public int ControlFor(Key key) => (uint)key < (uint)_controlByKey.Length ? _controlByKey[(int)key] : -1;

    /// <summary>The control a gamepad button presses, or -1.</summary>
    public int ControlFor(GamepadButton button) => (uint)button < (uint)_controlByPad.Length ? _controlByPad[(int)button] : -1;

    /// <summary>"left, right or jump": the control names for a message.</summary>
    public string ControlNames => Controls.Count switch
    {
        0 => "(the game has no controls)",
        1 => Controls[0].Name,
        _ => string.Join(", ", Controls.Take(Controls.Count - 1).Select(c => c.Name)) + " or " + Controls[^1].Name,
    };
}
