namespace Graveblade.Game.Vitality;

/// <summary>Shows the character's health as the fill of its own image, every frame: the level
/// health in the levels, the endless health in the arena. The image limits the fill to 0..1, so
/// a health above full shows a full bar and one at or below 0 an empty bar.</summary>
[Carries(typeof(Image))]
public class HealthBar : Behaviour
{
    private Image healthbar = null!;

    /// <summary>The character, carrying <see cref="PlayerLVLHP"/> or the arena's <see cref="PlayerHealth"/>.</summary>
    [Carries(typeof(IPlayerHealth))]
    public SceneObject player = null!;

    protected override void OnStart() => healthbar = Get<Image>()!;

    protected override void OnFrame()
    {
        var health = player.Get<IPlayerHealth>()!;
        healthbar.Fill = health.Health / health.MaxHealth;
    }
}
