namespace Graveblade.Game.Vitality;

/// <summary>
/// The character's health in the graveyard, the score of the run and the best score of all
/// runs. The enemies and the laser hurt the character through it and the walkers' removal
/// scores through it; when the health runs out a better score is stored and the run ends in
/// the endless loss menu. The "HP: " text is written by the enemies that hurt, not here.
/// </summary>
public class PlayerHealth : EndlessRunHealth, IPlayerHealth
{
    protected override void EndRun(Lvl_Controller controller, LossCause cause) => controller.EndlessLostTo(cause);

    float IPlayerHealth.Health => phealth;
    float IPlayerHealth.MaxHealth => pmaxhealth;
    ref bool IPlayerHealth.Harmless => ref harmless;
    string IPlayerHealth.HpText => HealthText.Endless(phealth);
}
