namespace Graveblade.Game.Flow;

/// <summary>
/// The graveyard's laser. It vanishes on touching anything but the character; on its way it
/// takes the two walkers with it (no score: their death animation never plays) and only
/// vanishes on the small ones. The character it touches takes 100, which always ends a run.
/// </summary>
public class LaserEndless : Behaviour
{
    private const float Burn = 100f;

    /// <summary>Kept for the scene's sake; the endless laser never reads it.</summary>
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    /// <summary>Only contacts that begin on the laser's own object; each test stands alone.</summary>
    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        for (int i = 0; i < Laser.SceneryNames.Count; i++)
        {
            if (other.Name == Laser.SceneryNames[i]) SceneObject.Destroy();
        }
        if (other.Name == "Enemy(Clone)" || other.Name == "EnemyR(Clone)")
        {
            SceneObject.Destroy();
            other.Destroy();
        }
        if (other.Tag != "Player") SceneObject.Destroy();
        if (other.Tag == "Player") other.Get<PlayerHealth>()!.ReceiveDamageFrom(Burn, LossCause.Bolt);
    }
}
