using System.Numerics;

namespace Graveblade.Tests.UI;

/// <summary>Operations for buttons to call; every call is written to <see cref="Log"/>.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Log = new();
    public string Label = "r";

    public void Down() => Log.Add(Label + ".down");
    public void Up() => Log.Add(Label + ".up");
    public void Hit() => Log.Add(Label + ".click");
}

/// <summary>A headless runtime with helpers to lay out buttons bound to a recorder.</summary>
public sealed class UiFixture
{
    public readonly GameRuntime Runtime;
    public readonly List<string> Log = new();

    public UiFixture(AdSettings? adverts = null)
    {
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Game = GameFacts.Definition, Adverts = adverts ?? new AdSettings { LoadDelay = 0 } });
    }

    public InputSystem Input => Runtime.Input;

    /// <summary>A recorder on its own object, labelled for the log.</summary>
    public SceneObject Target(string label)
    {
        var o = Runtime.CreateObject("target-" + label);
        o.Add(new Recorder { Log = Log, Label = label });
        return o;
    }

    /// <summary>A 100 x 40 button centred on the screen (plus an offset) whose down, up and
    /// click go to a recorder labelled <paramref name="label"/>.</summary>
    public Button Button(string label, Vector2 offset = default, int order = 0, string control = "", SceneObject? target = null)
    {
        target ??= Target(label);
        var o = Runtime.CreateObject("button-" + label);
        return o.Add(new Button
        {
            Anchor = Anchor.Center,
            Position = offset,
            Size = new Vector2(100f, 40f),
            Order = order,
            Control = control,
            OnDown = Action(target, "Down"),
            OnUp = Action(target, "Up"),
            OnClick = Action(target, "Hit"),
        });
    }

    public static ButtonAction Action(SceneObject target, string operation) =>
        new() { Target = target, Behaviour = nameof(Recorder), Operation = operation };

    /// <summary>The centre of the screen, where <see cref="Button"/> puts a button with no offset.</summary>
    public static readonly Vector2 Centre = new(640f, 360f);

    public void Press(Vector2 at) { Input.QueuePointer(at, true); Runtime.RunFrame(); }
    public void Release(Vector2 at) { Input.QueuePointer(at, false); Runtime.RunFrame(); }
    public void Key(Key key, bool down) { Input.QueueKey(key, down); Runtime.RunFrame(); }
}
