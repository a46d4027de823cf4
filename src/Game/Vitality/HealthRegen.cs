namespace Graveblade.Game.Vitality;

/// <summary>
/// The regeneration pickup. While <see cref="regen"/> is true it gives the character one health
/// point every frame up to 100 and rewrites the "HP: " text. Stepping into it heals for half a
/// second; then the character's <see cref="PlayerLVLHP"/> switches it off for five seconds. It
/// starts out healing (unless the scene stores <see cref="regen"/> false), so until the first
/// visit every point lost comes back.
/// </summary>
public class HealthRegen : Behaviour
{
    /// <summary>The cap is tested before each point is added, so healing from 99.5 ends at 100.5.</summary>
    private const float HealUpTo = 100f;
    private const float HealPerFrame = 1f;
    private const float VisitSeconds = 0.5f;

    public TextLabel playerhp = null!;
    public bool regen = true;
    [Carries(typeof(PlayerLVLHP))]
    public SceneObject player = null!;

    /// <summary>Runs in every frame, also while a menu freezes the game: a visit begun before the
    /// freeze keeps healing, since its half second stands still.</summary>
    protected override void OnFrame()
    {
        if (!regen) return;
        var health = player.Get<PlayerLVLHP>()!;
        if (health.phealth >= HealUpTo) return;
        health.phealth += HealPerFrame;
        playerhp.Text = HealthText.Level(health.phealth);
    }

    /// <summary>A visit and the rest after it each run a pooled wait: one of each is made ready now.</summary>
    protected override void OnLoad()
    {
        Delay.Reserve<HealthRegen>(1);
        Delay.Reserve<SceneObject?>(1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == "Player") StartSequence(Regen());
    }

    /// <summary>A visit: heal for half a second, then rest (the character keeps the rest's timer,
    /// since this object is off meanwhile). A pooled wait, so a visit makes nothing.</summary>
    public IEnumerator<Wait> Regen() =>
        Delay.Then(this, static r => r.regen = true, VisitSeconds, static r =>
        {
            r.regen = false;
            r.player.Get<PlayerLVLHP>()!.DiasableRegen();
        });
}
