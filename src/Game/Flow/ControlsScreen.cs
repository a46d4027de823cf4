using System.Numerics;

namespace Graveblade.Game.Flow;

/// <summary>
/// The controls screen, over the start menu, the pause menu or the settings: one row for every
/// control the game has, its keys and its gamepad buttons drawn as key caps. Each control holds
/// up to <see cref="KeySlots"/> keys and <see cref="PadSlots"/> gamepad buttons; a cap binds a
/// new key (or button) in its slot, the "+" cap after them adds one. A key that already presses
/// another control asks first: swap (the other control takes this slot's old key), clear (the
/// other control lets it go), or cancel. Every change is kept at once in the settings file.
/// </summary>
/// <remarks>It sits on the screen's root object, switched off until a button calls
/// <see cref="Open"/>; the rows are made at the first opening, from the game's own list of
/// controls. While a cap waits for its key, Escape gives up, Backspace clears the slot, and a
/// press on the other device gives up.</remarks>
public class ControlsScreen : Behaviour
{
    public const int KeySlots = 4, PadSlots = 3;

    private const float CapHeight = 48f, CapGap = 8f, RowsTop = -170f, RowsBottom = 150f, RowPitch = 58f;
    private const float NameLeft = -570f, KeysLeft = -390f, KeysRight = 110f, PadsLeft = 130f, PadsRight = 570f;
    private const int CapOrder = 223;

    /// <summary>Room beyond the labels' margins: the cap's own rim.</summary>
    private const float CapPadding = 8f;

    /// <summary>Where the rows are made.</summary>
    public SceneObject rows = null!;

    /// <summary>The question that a cap asks: press a key, or what to do about a key bound twice.</summary>
    public SceneObject prompt = null!;
    public TextLabel question = null!;
    public TextLabel hint = null!;
    public Button swap = null!;
    public Button clear = null!;

    /// <summary>Says which keys press two controls, and how to mend that.</summary>
    public TextLabel conflicts = null!;

    /// <summary>The caps' picture.</summary>
    public Sprite? capsprite;

    /// <summary>The click of the menus' buttons (a <see cref="SoundCue"/>), if any.</summary>
    public SceneObject? clicksound;

    /// <summary>By control, its key caps and its gamepad caps, one for each slot: the cap after
    /// the last one bound is "+".</summary>
    private readonly List<Button[]> keycaps = new();
    private readonly List<Button[]> padcaps = new();

    /// <summary>The slot being bound: its control, its place, keyboard or gamepad.</summary>
    private int control = -1;
    private int slot;
    private bool pad;

    /// <summary>Waiting for the key or button.</summary>
    private bool capturing;

    /// <summary>A key or button taken that presses <see cref="other"/> as well, waiting for the answer.</summary>
    private Key taken;
    private GamepadButton takenPad;
    private int other = -1;

    private GameSettings Settings => Runtime.Settings.Current;
    private ControlBindings Bindings => Runtime.Input.Bindings;

    public void Open()
    {
        SceneObject.SetActive(true);
        if (keycaps.Count == 0) MakeRows();
        EndQuestion();
        Show();
        // The first key of the first control has the focus.
        if (keycaps.Count > 0) Runtime.Ui.Focus(keycaps[0][0]);
    }

    public void Close()
    {
        EndQuestion();
        SceneObject.SetActive(false);
    }

    /// <summary>Every control back to the game's own keys and buttons.</summary>
    public void ResetAll()
    {
        EndQuestion();
        Change(s =>
        {
            s.Keys.Clear();
            s.Gamepad.Clear();
        });
    }

    /// <summary>A cap was pressed: wait for the key (or button) for its slot.</summary>
    public void Bind(int control, int slot, bool pad)
    {
        EndQuestion();
        this.control = control;
        this.slot = slot;
        this.pad = pad;
        capturing = true;
        Runtime.Input.StartCapture();
        prompt.SetActive(true);
        question.Text = $"{Title(control)}: press {(pad ? "a gamepad button" : "a key")}";
        bool bound = slot < Bound(control, pad);
        hint.Text = bound ? "Escape gives up, Backspace clears this slot" : "Escape gives up";
        swap.SceneObject.SetActive(false);
        clear.SceneObject.SetActive(bound);
        clear.Label = "Clear slot";
        Show();
    }

    /// <summary>The key taken goes to this slot, and the other control takes this slot's old key
    /// in its place (or, when the slot was empty, simply lets it go).</summary>
    public void Swap()
    {
        if (other < 0) return;
        if (pad) Place(Pads(control), Pads(other), takenPad, swapping: true);
        else Place(Keys(control), Keys(other), taken, swapping: true);
    }

    /// <summary>Clear slot while waiting for a key; the key taken goes to this slot and every
    /// other control lets it go while asking about a key bound twice.</summary>
    public void Clear()
    {
        if (capturing)
        {
            ClearSlot();
            return;
        }
        if (other < 0) return;
        if (pad) Place(Pads(control), Pads(other), takenPad, swapping: false);
        else Place(Keys(control), Keys(other), taken, swapping: false);
    }

    /// <summary>Gives up the binding; nothing changes.</summary>
    public void Cancel()
    {
        EndQuestion();
        Show();
    }

    protected override void OnFrame()
    {
        if (!capturing || Runtime.Input.Capturing) return;
        capturing = false;
        var got = Runtime.Input.Captured;
        if (got is ({ } key, null) && key == Key.Back && slot < Bound(control, pad)) ClearSlot();
        else if (got is ({ } k, null) && !pad && k != Key.Escape) Take(k, default);
        else if (got is (null, { } b) && pad) Take(default, b);
        else Cancel();
    }

    private void Take(Key key, GamepadButton button)
    {
        int already = pad ? Pads(control).IndexOf(button) : Keys(control).IndexOf(key);
        other = -1;
        for (int i = 0; i < Bindings.Count && other < 0; i++)
            if (i != control && (pad ? Pads(i).Contains(button) : Keys(i).Contains(key))) other = i;
        // Bound to this control already: nothing to do, unless it is this very slot's key and
        // another control has it too (an old settings file), which is asked about as a clash.
        if (already >= 0 && (already != slot || other < 0))
        {
            Cancel();
            return;
        }
        taken = key;
        takenPad = button;
        if (other < 0)
        {
            if (pad) Place(Pads(control), null, button, swapping: false);
            else Place(Keys(control), null, key, swapping: false);
            return;
        }

        // Bound elsewhere: ask.
        string name = pad ? CapName(button.ToString()) : CapName(key.ToString());
        // The same key again has nothing to give back: only clearing mends it.
        bool bound = slot < Bound(control, pad) && already != slot;
        string old = bound ? (pad ? CapName(Pads(control)[slot].ToString()) : CapName(Keys(control)[slot].ToString())) : "";
        prompt.SetActive(true);
        question.Text = $"{name} presses {Title(other)} already";
        hint.Text = bound ? $"Swap: {Title(other)} takes {old}. Clear: {Title(other)} lets go of {name}." : $"Clear: {Title(other)} lets go of {name}.";
        swap.SceneObject.SetActive(bound);
        clear.SceneObject.SetActive(true);
        clear.Label = "Clear";
        Show();
        Runtime.Ui.Focus(bound ? swap : clear);
    }

    /// <summary>Puts the item in the slot; the other control (when given) loses it, taking this
    /// slot's old item in its place when swapping.</summary>
    private void Place<T>(List<T> mine, List<T>? theirs, T item, bool swapping) where T : struct, Enum
    {
        bool bound = slot < mine.Count;
        T old = bound ? mine[slot] : default;
        if (bound) mine[slot] = item;
        else mine.Add(item);
        if (theirs != null)
        {
            int at = theirs.IndexOf(item);
            if (swapping && bound && !theirs.Contains(old)) theirs[at] = old;
            else theirs.RemoveAt(at);
        }
        int mineControl = control, theirControl = other;
        EndQuestion();
        Change(s =>
        {
            Store(s, mineControl, mine);
            if (theirs != null)
            {
                // Every other control lets go of a key it still shares when clearing.
                Store(s, theirControl, theirs);
                if (!swapping)
                    for (int i = 0; i < Bindings.Count; i++)
                    {
                        var list = List<T>(i);
                        if (i != mineControl && i != theirControl && list.Remove(item)) Store(s, i, list);
                    }
            }
        });
    }

    private void ClearSlot()
    {
        int c = control;
        bool p = pad;
        var keys = Keys(c);
        var pads = Pads(c);
        if (p) pads.RemoveAt(slot);
        else keys.RemoveAt(slot);
        EndQuestion();
        Change(s =>
        {
            if (p) Store(s, c, pads);
            else Store(s, c, keys);
        });
    }

    private void Store<T>(GameSettings s, int c, List<T> items) where T : struct, Enum
    {
        string name = Bindings.NameOf(c);
        if (items is List<Key> keys) s.Keys[name] = keys.ToArray();
        else if (items is List<GamepadButton> pads) s.Gamepad[name] = pads.ToArray();
    }

    private List<T> List<T>(int c) where T : struct, Enum =>
        typeof(T) == typeof(Key) ? (List<T>)(object)Keys(c) : (List<T>)(object)Pads(c);

    private List<Key> Keys(int c) => Bindings.KeysOf(c).ToList();

    private List<GamepadButton> Pads(int c) => Bindings.GamepadOf(c).ToList();

    private int Bound(int c, bool onPad) => onPad ? Bindings.GamepadOf(c).Count : Bindings.KeysOf(c).Count;

    private void EndQuestion()
    {
        if (capturing) Runtime.Input.StopCapture();
        capturing = false;
        other = -1;
        prompt.SetActive(false);
    }

    private void Change(Action<GameSettings> change)
    {
        change(Settings);
        Runtime.Settings.Save();
        Show();
    }

    /// <summary>A row for each control: its name, then its caps, made once.</summary>
    private void MakeRows()
    {
        float pitch = Math.Min(RowPitch, (RowsBottom - RowsTop) / Math.Max(1, Bindings.Count - 1));
        for (int c = 0; c < Bindings.Count; c++)
        {
            float y = RowsTop + c * pitch;
            var row = Runtime.CreateObject(Title(c) + "Row", rows);
            Runtime.CreateObject(Title(c) + "Name", row).Add(new TextLabel
            {
                Text = Title(c),
                FontSize = 24f,
                Color = 0xFFE8DCC0,
                Align = "left",
                Anchor = Anchor.Center,
                Position = new Vector2(NameLeft + 85f, y),
                Size = new Vector2(170f, 40f),
                Order = CapOrder,
            });
            keycaps.Add(Caps(row, c, KeySlots, onPad: false, y));
            padcaps.Add(Caps(row, c, PadSlots, onPad: true, y));
        }
    }

    private Button[] Caps(SceneObject row, int c, int slots, bool onPad, float y)
    {
        var caps = new Button[slots];
        for (int s = 0; s < slots; s++)
        {
            var o = Runtime.CreateObject($"{Title(c)}{(onPad ? "Pad" : "Key")}{s + 1}", row);
            o.Add(new ControlCap { screen = SceneObject, control = c, slot = s, pad = onPad });
            caps[s] = o.Add(new Button
            {
                Anchor = Anchor.Center,
                Position = new Vector2(0f, y),
                Size = new Vector2(CapHeight, CapHeight),
                Order = CapOrder,
                Sprite = capsprite,
                Label = "+",
                OnClick = new ButtonAction { Target = o, Behaviour = nameof(ControlCap), Operation = nameof(ControlCap.Press) },
                OnDown = clicksound == null ? null : new ButtonAction { Target = clicksound, Behaviour = nameof(SoundCue), Operation = nameof(SoundCue.Play) },
            });
        }
        return caps;
    }

    /// <summary>Writes every cap and the conflicts line.</summary>
    private void Show()
    {
        for (int c = 0; c < keycaps.Count; c++)
        {
            Lay(keycaps[c], Bindings.KeysOf(c).Select(k => CapName(k.ToString())).ToList(), KeysLeft, KeysRight, c, onPad: false);
            Lay(padcaps[c], Bindings.GamepadOf(c).Select(b => CapName(b.ToString())).ToList(), PadsLeft, PadsRight, c, onPad: true);
        }
        var clashes = new List<string>();
        for (int k = 0; k < Bindings.Count; k++)
        {
            foreach (var key in Bindings.KeysOf(k))
                for (int j = k + 1; j < Bindings.Count; j++)
                    if (Bindings.KeysOf(j).Contains(key)) clashes.Add($"{CapName(key.ToString())} ({Title(k)}, {Title(j)})");
            foreach (var b in Bindings.GamepadOf(k))
                for (int j = k + 1; j < Bindings.Count; j++)
                    if (Bindings.GamepadOf(j).Contains(b)) clashes.Add($"{CapName(b.ToString())} ({Title(k)}, {Title(j)})");
        }
        conflicts.Text = clashes.Count == 0 ? "" : "Bound twice: " + string.Join(", ", clashes) + ". Press its cap and that key again to mend it.";
    }

    /// <summary>The caps of one control on one device, left to right from <paramref name="left"/>,
    /// each as wide as its name needs; the "+" after them while there is room for one more.</summary>
    private void Lay(Button[] caps, List<string> names, float left, float right, int c, bool onPad)
    {
        float x = left;
        float room = right - left;
        var widths = new List<float>();
        for (int s = 0; s < caps.Length; s++)
        {
            bool waiting = capturing && control == c && pad == onPad && slot == s;
            string label = s < names.Count ? names[s] : "+";
            if (waiting) label = "...";
            widths.Add(Math.Max(CapHeight, ButtonLabels.WidthFor(label, CapHeight) + CapPadding));
            caps[s].Label = label;
        }
        // Too many long names for the row: every cap gives up the same share.
        int shown = Math.Min(names.Count + 1, caps.Length);
        float needed = widths.Take(shown).Sum() + CapGap * (shown - 1);
        float squeeze = needed > room ? room / needed : 1f;
        for (int s = 0; s < caps.Length; s++)
        {
            var cap = caps[s];
            bool on = s < shown;
            if (cap.SceneObject.ActiveSelf != on) cap.SceneObject.SetActive(on);
            if (!on) continue;
            float w = MathF.Floor(widths[s] * squeeze);
            cap.Size = new Vector2(w, CapHeight);
            cap.Position = new Vector2(x + w / 2f, cap.Position.Y);
            x += w + CapGap * squeeze;
        }
    }

    /// <summary>"Jump" for the control "jump".</summary>
    private string Title(int c)
    {
        string name = Bindings.NameOf(c);
        return name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];
    }

    /// <summary>A short name that fits a cap: "Stick Left" for "LeftStickLeft", "1" for "D1".</summary>
    public static string CapName(string name) => name switch
    {
        _ when name.StartsWith("LeftStick", StringComparison.Ordinal) => "Stick " + name["LeftStick".Length..],
        _ when name.StartsWith("DPad", StringComparison.Ordinal) => "D-" + name["DPad".Length..],
        _ when name.Length == 2 && name[0] == 'D' && char.IsDigit(name[1]) => name[1..],
        "LeftShoulder" => "LB",
        "RightShoulder" => "RB",
        "LeftShift" => "L-Shift",
        "RightShift" => "R-Shift",
        "LeftControl" => "L-Ctrl",
        "RightControl" => "R-Ctrl",
        "LeftAlt" => "L-Alt",
        "RightAlt" => "R-Alt",
        "Escape" => "Esc",
        "Back" => "Backspace",
        "MouseRight" => "Right mouse",
        _ => name,
    };
}
