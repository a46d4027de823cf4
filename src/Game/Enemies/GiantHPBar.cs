namespace Graveblade.Game.Enemies;

/// <summary>Shows the giant's health as the fill of its own image, every frame, even while the
/// game is frozen. Once the giant is gone the bar keeps what it last showed: empty, when the
/// sword felled it.</summary>
public class GiantHPBar : Behaviour
{
    private Image healthbar = null!;

    /// <summary>The giant, carrying <see cref="EnemyGiantHP"/>.</summary>
    [Carries(typeof(EnemyGiantHP))]
    public SceneObject giant = null!;

    protected override void OnStart() => healthbar = Get<Image>()!;

    protected override void OnFrame()
    {
        if (giant is { IsDestroyed: false } g && g.Get<EnemyGiantHP>() is { } hp)
            healthbar.Fill = hp.health / hp.maxhealth;
    }
}
