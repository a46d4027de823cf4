namespace Graveblade.Game.Endless;

/// <summary>
/// The graveyard's clock: every 15 seconds of running time a new wave is announced and, up to
/// wave 10, the spawners are retuned (shorter cooldowns, other paces, more spawners on).
/// From wave 11 on the waves only count: the difficulty of wave 10 holds for good.
/// </summary>
public class WaveSystem : Behaviour
{
    public const string Prefix = "Wave ";
    private const float WaveSeconds = 15f;
    private const float MiniWaveSeconds = 1f;

    public int wave;
    public TextLabel wavetext = null!;

    /// <summary>The main walkers from the left (positive paces).</summary>
    [Carries(typeof(spawner))]
    public SceneObject spawner = null!;

    /// <summary>The walkers from the right (a negative pace).</summary>
    [Carries(typeof(spawner))]
    public SceneObject spawnerR = null!;

    [Carries(typeof(spawner))]
    public SceneObject spawnermini = null!;
    [Carries(typeof(RandomSpawner))]
    public SceneObject spawnerrandom = null!;

    // Only switched on, at wave 10.
    [Carries(typeof(spawner))]
    public SceneObject spawner2 = null!;
    [Carries(typeof(spawner))]
    public SceneObject spawnerR2 = null!;
    [Carries(typeof(RandomSpawner))]
    public SceneObject spawnerrandom2 = null!;

    /// <summary>Waves whose texts are made as the arena loads: four hours of play.</summary>
    private const int WavesReady = 960;

    [ThreadStatic] private static NumberedTexts? s_texts;

    private static NumberedTexts Texts => s_texts ??= new NumberedTexts(Prefix, WavesReady + 1);

    /// <summary>The wave's text, "Wave 12".</summary>
    public static string WaveText(int wave) => Texts[wave];

    /// <summary>A wave comes in the middle of a fight: its text and its wait are made ready here.</summary>
    protected override void OnLoad()
    {
        Texts.Ready(2, WavesReady);
        Delay.Reserve<WaveSystem>(2);
        Delay.Reserve<SceneObject>(1);
    }

    /// <summary>The label keeps the scene's text until wave 2.</summary>
    protected override void OnStart()
    {
        wave = 1;
        StartSequence(Wave());
    }

    /// <summary>One wave's time; then the next wave begins, and its wait starts in the same
    /// step, so waves never drift.</summary>
    public IEnumerator<Wait> Wave() => Delay.Then(this, null, WaveSeconds, static w => w.NextWave());

    private void NextWave()
    {
        wave += 1;
        wavetext.Text = WaveText(wave);
        WaveDifficulty();
        StartSequence(Wave());
    }

    /// <summary>The mini wave: the mini spawner is on for one second.</summary>
    public IEnumerator<Wait> Mini1st() =>
        Delay.Then(spawnermini, static m => m.SetActive(true), MiniWaveSeconds, static m => m.SetActive(false));

    /// <summary>The row of the wave table for the new wave, in the row's order; a wave with
    /// no row changes nothing.</summary>
    private void WaveDifficulty()
    {
        switch (wave)
        {
            case 2:
                Paced(spawner).cooldown = 13f;
                Paced(spawnerR).velocity.X = -1.7f;
                break;
            case 3:
                Paced(spawner).cooldown = 12f;
                Paced(spawnerR).cooldown = 5f;
                break;
            case 4:
                StartSequence(Mini1st());
                break;
            case 5:
                spawnerrandom.SetActive(true);
                Paced(spawner).cooldown = 10f;
                break;
            case 6:
                spawnermini.SetActive(true);
                Paced(spawner).velocity.X = 1.3f;
                break;
            case 7:
                Paced(spawnermini).cooldown = 8f;
                Scattered(spawnerrandom).cooldown = 8f;
                Paced(spawner).cooldown = 7f;
                break;
            case 8:
                Scattered(spawnerrandom).cooldown = 6f;
                Paced(spawner).velocity.X = 1.5f;
                Paced(spawnerR).cooldown = 4f;
                Paced(spawnermini).cooldown = 6f;
                break;
            case 9:
                Scattered(spawnerrandom).cooldown = 4f;
                Paced(spawner).cooldown = 6f;
                break;
            case 10:
                spawner2.SetActive(true);
                spawnerR2.SetActive(true);
                spawnerrandom2.SetActive(true);
                break;
        }
    }

    private static spawner Paced(SceneObject o) => o.Get<spawner>()!;

    private static RandomSpawner Scattered(SceneObject o) => o.Get<RandomSpawner>()!;
}
