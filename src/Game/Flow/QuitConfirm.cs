namespace Graveblade.Game.Flow;

/// <summary>Asks before a game in play is closed: the pause menu's quit button brings this
/// question up over it, and only its own quit button (the pause menu's <c>Quit</c>) ends the
/// game. It sits on the question's root object, switched off until asked.</summary>
public class QuitConfirm : Behaviour
{
    public void Ask() => SceneObject.SetActive(true);

    public void Cancel() => SceneObject.SetActive(false);
}
