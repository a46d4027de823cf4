namespace Graveblade.Game.Flow;

/// <summary>One key cap of the controls screen: pressed, it asks the screen to bind its slot.</summary>
public class ControlCap : Behaviour
{
    /// <summary>The screen's object (it carries the <see cref="ControlsScreen"/>).</summary>
    public SceneObject screen = null!;
    public int control;
    public int slot;
    public bool pad;

    public void Press() => screen.Get<ControlsScreen>()!.Bind(control, slot, pad);
}
