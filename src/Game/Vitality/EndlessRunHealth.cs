namespace Graveblade.Game.Vitality;

/// <summary>
/// The character's health in the graveyard, the score of the run and the best score of all
/// runs, as both endless health behaviours hold them: <see cref="PlayerHealth"/> and
/// <see cref="PlayerHP"/> differ only in the menu their run ends in (<see cref="EndRun"/>).
/// The fields are declared here once; scene files and the state dump see them as each
/// kind's own, in this order.
/// </summary>
public abstract class EndlessRunHealth : Behaviour
{
    private const float FullHealth = 100f;

    /// <summary>Current health; nothing clamps it and nothing in the graveyard raises it.</summary>
    public float phealth;

    public float pmaxhealth;

    /// <summary>Points of this run; the start step does not reset a value the scene stores.</summary>
    public int score;

    public TextLabel scoreText = null!;

    /// <summary>The best score as stored when the run began; it keeps that value all run.</summary>
    public TextLabel highscoreText = null!;

    public TextLabel menuscoreText = null!;
    public TextLabel menuhighscoreText = null!;

    /// <summary>Owned by the enemies: a dying enemy protects the character for a moment.</summary>
    public bool harmless;

    /// <summary>The object carrying the scene's <see cref="Lvl_Controller"/>.</summary>
    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    /// <summary>A regeneration pickup, switched off and on as a whole.</summary>
    public SceneObject healthregen = null!;

    /// <summary>The operation of the scene's controller that opens this mode's loss menu,
    /// naming what ended the run.</summary>
    protected abstract void EndRun(Lvl_Controller controller, LossCause cause);

    protected override void OnStart()
    {
        phealth = FullHealth;
        pmaxhealth = FullHealth;
        EndlessScore.ShowStored(Runtime.Prefs, highscoreText);
        HealthText.ReadyEndless();
        // The menu music came along from the menus; the run has its own.
        Runtime.FindWithTag("Music")?.Destroy();
    }

    /// <summary>Exactly 0 ends the run. Nothing is latched: every call that leaves the health
    /// at or below 0 ends it again (two fatal hits in one step raise the menu twice).</summary>
    public void ReceiveDamage(float amount) => ReceiveDamageFrom(amount, LossCause.Enemy);

    /// <summary>As <see cref="ReceiveDamage"/>, from a harm other than the enemies' (the
    /// laser), which the loss menu names if it ends the run.</summary>
    public void ReceiveDamageFrom(float amount, LossCause cause)
    {
        phealth -= amount;
        if (phealth > 0f) return;
        RunOut(cause);
    }

    /// <summary>The health ran out: a better score is kept, the loss menu opens naming the
    /// cause, and its labels show this run's score and the best.</summary>
    private void RunOut(LossCause cause)
    {
        var controller = lvlcontroller.Get<Lvl_Controller>()!;
        EndlessScore.Keep(Runtime.Prefs, score);
        EndRun(controller, cause);
        EndlessScore.ShowOnMenu(Runtime.Prefs, score, menuscoreText, menuhighscoreText);
    }

    /// <summary>A walker's death animation has ended: one point.</summary>
    public void Score()
    {
        score += 1;
        scoreText.Text = EndlessScore.ScoreText(score);
    }

    /// <summary>Rests the pickup for five seconds; the wait runs here, on the character.</summary>
    public void DiasableRegen()
    {
        StartSequence(EnableRegen());
        healthregen.SetActive(false);
    }

    public IEnumerator<Wait> EnableRegen() => PickupRest.EnableAfterRest(healthregen);

    public void LoadStartScene() => Runtime.LoadScene(SceneCatalog.StartMenu);

    public void LoadLevelsScene() => Runtime.LoadScene(SceneCatalog.LevelSelect);
}
