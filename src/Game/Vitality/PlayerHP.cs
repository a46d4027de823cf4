namespace Graveblade.Game.Vitality;

/// <summary>
/// The graveyard health of <see cref="PlayerHealth"/> with a plain loss at its end: the same
/// fields, score and high score, but the run ends through <c>Lost</c>, with no advert. No
/// behaviour looks it up; it acts only where a scene attaches it.
/// </summary>
public class PlayerHP : EndlessRunHealth
{
    protected override void EndRun(Lvl_Controller controller, LossCause cause) => controller.LostTo(cause);
}
