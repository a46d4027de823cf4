namespace Graveblade.Game.Vitality;

/// <summary>
/// The character's health in a level. It takes the level enemies' damage and loses the level
/// when the health runs out; it also holds what the enemies share about the character: the
/// <see cref="harmless"/> flag of a dying enemy and the <see cref="pass"/> count of the level-1
/// zombies defeated. The "HP: " text is written by whoever changes the health, not here.
/// </summary>
public class PlayerLVLHP : Behaviour, IPlayerHealth
{
    private const float FullHealth = 100f;

    /// <summary>Current health; nothing clamps it, so it may fall below 0 or rise above 100.</summary>
    public float phealth;

    /// <summary>Full health, the divisor of the bar.</summary>
    public float pmaxhealth;

    /// <summary>While true the enemies' contact countdown stands still: set by a dying enemy,
    /// cleared by its timed sequence or its removal.</summary>
    public bool harmless;

    /// <summary>Level-1 zombies defeated in this scene; the fifth wins the level.</summary>
    public int pass;

    /// <summary>The object carrying the level's <see cref="Lvl_Controller"/>.</summary>
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    /// <summary>The regeneration pickup, switched off and on as a whole; a level without
    /// one leaves it unset.</summary>
    public SceneObject? healthregen;

    protected override void OnStart()
    {
        phealth = FullHealth;
        pmaxhealth = FullHealth;
        HealthText.ReadyLevel();
        // The menu music came along from the menus; only the level's own music plays here.
        Runtime.FindWithTag("Music")?.Destroy();
    }

    /// <summary>Exactly 0 loses. Nothing is latched: every call that leaves the health at or
    /// below 0 calls <c>Lost</c> again. The "forgiving health" assist halves every damage.</summary>
    public void ReceiveDamage(float amount)
    {
        if (Runtime.Settings.Current.ForgivingHealth) amount *= 0.5f;
        phealth -= amount;
        if (phealth <= 0f)
            lvlcontroller.Get<Lvl_Controller>()!.LostTo(LossCause.Enemy);
    }

    /// <summary>Rests the pickup for five seconds. The wait runs here, on the character, so it
    /// goes on while the pickup's own object is switched off.</summary>
    public void DiasableRegen()
    {
        StartSequence(EnableRegen());
        healthregen?.SetActive(false);
    }

    public IEnumerator<Wait> EnableRegen() => PickupRest.EnableAfterRest(healthregen);

    float IPlayerHealth.Health => phealth;
    float IPlayerHealth.MaxHealth => pmaxhealth;
    ref bool IPlayerHealth.Harmless => ref harmless;
    string IPlayerHealth.HpText => HealthText.Level(phealth);

    public void LoadStartScene() => Runtime.LoadScene(SceneCatalog.StartMenu);

    public void LoadLevelsScene() => Runtime.LoadScene(SceneCatalog.LevelSelect);
}
