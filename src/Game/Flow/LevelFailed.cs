namespace Graveblade.Game.Flow;

/// <summary>
/// A failure region: a pit the character falls into, or a solid hazard. Its trigger and its
/// solid shape have different rules. Falling into the trigger loses the level 0.8 s later (the
/// fall plays out first), but an enemy entering it loses at once. Touching the solid shape loses
/// at once, and an enemy touching it is removed while play goes on. The lost menu calls the
/// trigger a pit and the solid shape spikes, the two hazards the levels build from it.
/// </summary>
public class LevelFailed : Behaviour
{
    private const float FallSeconds = 0.8f;

    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Tag == "Player") Lose(LossCause.Spikes);
        if (contact.Other.Tag == "Enemy") contact.Other.Destroy();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == "Player") StartSequence(Die());
        if (other.SceneObject.Tag == "Enemy") Lose(LossCause.EnemyInPit);
    }

    /// <summary>The fall: the level is lost after 0.8 s of game time, unless this region is gone
    /// or switched off by then (its sequences stop with it).</summary>
    public IEnumerator<Wait> Die()
    {
        yield return Wait.ForSeconds(FallSeconds);
        Lose(LossCause.Pit);
    }

    private void Lose(LossCause why) => lvlcontroller.Get<Lvl_Controller>()!.LostTo(why);
}
